using System.Numerics;

namespace Engine;

/// <summary>
/// Screen-space overlay canvas, drawn over the 3D scene. UI rects below it lay out in screen pixels
/// (origin bottom left), and their world space is that same pixel space.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases draw in ascending order; a higher one lies on top and takes touches first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera a world-space canvas is seen through; none for a screen overlay.</summary>
    public Camera? WorldCamera => null;

    public UIRect? Rect => Transform as UIRect;

    internal override void OnRegistered(World world) => world.Registry.Canvases.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Canvases.Remove(this);
}

/// <summary>A UI element that can be hit by the UI ray caster (images, buttons).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

public sealed partial class PointerEventData
{
    public PointerEventData(EventSystem system) => EventSystem = system;
    public EventSystem EventSystem { get; }
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
}

public readonly record struct RaycastResult(SceneObject SceneObject, int Depth, int SortingOrder = 0);

/// <summary>
/// Finds the UI elements of one canvas under a screen point: active raycast targets whose rect
/// (rotation included) contains it, front-most (drawn last) first.
/// </summary>
public sealed class UIRaycaster : Behaviour
{
    /// <summary>Layers of scene objects that may block UI hits; an overlay canvas has nothing in front of it.</summary>
    public int BlockingMask { get; set; } = ~0;

    private static readonly IComparer<RaycastResult> FrontFirst = Comparer<RaycastResult>.Create((a, b) => b.Depth.CompareTo(a.Depth));

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // a pointer that is not finite is over nothing
        if (!IsActiveAndEnabled || !MathEx.IsFinite(eventData.Position)) return;
        int start = results.Count;
        int depth = 0;
        int order = GetComponent<Canvas>()?.SortingOrder ?? 0;
        Collect(Transform, eventData.Position, results, ref depth, order);
        if (results.Count - start > 1) results.Sort(start, results.Count - start, FrontFirst);
    }

    /// <summary>The front-most target under the point, without a result list.</summary>
    public bool RaycastTop(Vector2 position, out RaycastResult top)
    {
        top = default;
        if (!IsActiveAndEnabled || !MathEx.IsFinite(position)) return false;
        int depth = 0;
        bool found = false;
        int order = GetComponent<Canvas>()?.SortingOrder ?? 0;
        FindTop(Transform, position, ref depth, order, ref top, ref found);
        return found;
    }

    private static bool IsHit(Transform t, Vector2 p)
    {
        if (t is not UIRect rect) return false;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IRaycastTarget { RaycastTarget: true } && (c is not Behaviour b || b.Enabled))
                return rect.ContainsScreenPoint(p);
        }
        return false;
    }

    private static void Collect(Transform t, Vector2 p, List<RaycastResult> results, ref int depth, int order)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        depth++;
        if (IsHit(t, p)) results.Add(new RaycastResult(obj, depth, order));
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), p, results, ref depth, order);
    }

    private static void FindTop(Transform t, Vector2 p, ref int depth, int order, ref RaycastResult top, ref bool found)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        depth++;
        // later in the walk is drawn later, so it lies on top
        if (IsHit(t, p))
        {
            top = new RaycastResult(obj, depth, order);
            found = true;
        }
        for (int i = 0; i < t.ChildCount; i++) FindTop(t.GetChild(i), p, ref depth, order, ref top, ref found);
    }

    internal override void OnRegistered(World world) => world.Registry.UIRaycasters.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.UIRaycasters.Remove(this);
}

/// <summary>
/// Turns the frame's first touch into UI clicks: a click goes to the nearest click handler at or
/// above the front-most raycast target when the touch begins and ends on that same target and has
/// not travelled past the drag threshold the 3D taps use. A touch that begins on a UI target belongs
/// to the UI: the 3D scene does not see it as a tap.
/// </summary>
public sealed class EventSystem : ITouchClaimer
{
    private static readonly EventSystem orphan = new(null);
    private readonly World? world;
    private readonly PointerEventData eventData;
    private readonly PressTracker tracker = new();
    private readonly Func<Vector2, SceneObject?> topAt;
    private bool claimedThisFrame;

    internal EventSystem(World? world)
    {
        this.world = world;
        eventData = new PointerEventData(this);
        topAt = RaycastTop;
    }

    /// <summary>The event system of the running world.</summary>
    public static EventSystem Current => World.CurrentOrNull?.EventSystem ?? orphan;

    /// <summary>The target held by the current touch, if any.</summary>
    public SceneObject? Pressed => tracker.Pressed;

    /// <summary>The front-most UI raycast target under a screen point, over every canvas.</summary>
    public SceneObject? RaycastTop(Vector2 position)
    {
        if (world is null) return null;
        var list = world.Registry.UIRaycasters;
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].RaycastTop(position, out var hit)) continue;
            if (best is null || hit.SortingOrder >= bestOrder)
            {
                best = hit.SceneObject;
                bestOrder = hit.SortingOrder;
            }
        }
        return best;
    }

    public bool ClaimsTouch(in Touch touch) => claimedThisFrame;

    internal void Process(InputState input)
    {
        claimedThisFrame = false;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            var hit = RaycastTop(touch.Position);
            claimedThisFrame = hit is not null;
            tracker.Press(hit, touch);
            return;
        }
        var target = tracker.Follow(touch, world?.Taps.DragThreshold ?? 10f, topAt);
        if (target is null) return;
        eventData.Position = touch.Position;
        eventData.PressPosition = tracker.PressPosition;
        eventData.FingerId = touch.FingerId;
        eventData.PressedObject = target;
        eventData.Hit = default;
        PressTracker.Click(target, eventData, "UI click handler");
    }
}
