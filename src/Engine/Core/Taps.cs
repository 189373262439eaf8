using Engine.Collision;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;

namespace Engine.Core;

/// <summary>What a tap on the 3D scene adds to a pointer event.</summary>
/// <summary>A component that wants taps on its object or on objects below it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>A layer drawn above the 3D scene (a UI overlay) that may take a touch before the scene sees it.</summary>
public interface ITouchClaimer
{
    /// <summary>True when the touch that begins here belongs to this layer.</summary>
    bool ClaimsTouch(in Touch touch);
}

/// <summary>
/// Follows the frame's first touch from press to release for one surface (the 3D scene or the UI)
/// and tells when it ends as a click: it began on a target, never went past the drag threshold, and
/// lifts over that same target while the target is still alive and active.
/// </summary>
internal sealed class PressTracker
{
    private SceneObject? pressed;
    private int pressedFinger = -1;

    public Vector2 PressPosition { get; private set; }

    /// <summary>The target being held, if any.</summary>
    public SceneObject? Pressed => EngineObject.IsAlive(pressed) ? pressed : null;

    /// <summary>Starts over with a touch that began on target, or on nothing of this surface (null).</summary>
    public void Press(SceneObject? target, in Touch touch)
    {
        pressed = target;
        pressedFinger = target is null ? -1 : touch.FingerId;
        PressPosition = touch.Position;
    }

    /// <summary>
    /// Follows a touch after it began. Returns the target a click goes to when this touch ends as one;
    /// underAt names the target under a screen point.
    /// </summary>
    public SceneObject? Follow(in Touch touch, float dragThreshold, Func<Vector2, SceneObject?> underAt)
    {
        if (touch.FingerId != pressedFinger) return null;
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (IsDrag(touch.Position, dragThreshold)) Release();
                return null;
            case TouchPhase.Canceled:
                Release();
                return null;
            case TouchPhase.Ended:
                var target = pressed;
                bool dragged = IsDrag(touch.Position, dragThreshold);
                Release();
                if (dragged || !EngineObject.IsAlive(target) || !target.ActiveInHierarchy) return null;
                return ReferenceEquals(underAt(touch.Position), target) ? target : null;
            default:
                return null;
        }
    }

    private bool IsDrag(Vector2 position, float threshold) => Vector2.DistanceSquared(position, PressPosition) > threshold * threshold;

    private void Release()
    {
        pressed = null;
        pressedFinger = -1;
    }

    /// <summary>Hands the click to the nearest active handler at or above target; what names the kind of handler in the log.</summary>
    public static void Click(SceneObject target, PointerEventData e, string what)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var handler = FindHandler(t.SceneObject);
            if (handler is null) continue;
            try
            {
                handler.OnPointerClick(e);
            }
            catch (Exception ex)
            {
                Log.Failure("'" + t.SceneObject.Name + "' " + handler.GetType().Name + " " + what, ex);
            }
            return;
        }
    }

    private static IPointerClickHandler? FindHandler(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not IPointerClickHandler h) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            return h;
        }
        return null;
    }
}

/// <summary>
/// Turns a tap on the 3D scene into a click: the first touch must begin and end (not cancel) over the
/// same collider's object, seen through the main camera. Runs once per frame after input is read.
/// </summary>
public sealed class TapDispatcher
{
    /// <summary>
    /// Pixels a finger may travel and still tap. Farther, the touch is a drag (the user turning the
    /// view) and clicks nothing, even if it ends over the object it began on.
    /// </summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly List<ITouchClaimer> claimers = new();
    private readonly PointerEventData eventData = new(EventSystem.Current);
    private readonly PressTracker tracker = new();
    private readonly Func<Vector2, SceneObject?> hitAt;
    private RaycastHit releaseHit;

    public TapDispatcher() => hitAt = p => HitObject(p, out releaseHit);

    public void AddClaimer(ITouchClaimer claimer)
    {
        if (!claimers.Contains(claimer)) claimers.Add(claimer);
    }

    public void RemoveClaimer(ITouchClaimer claimer) => claimers.Remove(claimer);

    /// <summary>The object under the touch that is being held, if any.</summary>
    public SceneObject? Pressed => tracker.Pressed;

    internal void Process(InputState input)
    {
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            tracker.Press(IsClaimed(touch) ? null : HitObject(touch.Position, out _), touch);
            return;
        }
        releaseHit = default;
        var target = tracker.Follow(touch, DragThreshold, hitAt);
        if (target is null) return;
        eventData.FingerId = touch.FingerId;
        eventData.PressPosition = tracker.PressPosition;
        eventData.Position = touch.Position;
        eventData.PressedObject = target;
        eventData.Hit = releaseHit;
        PressTracker.Click(target, eventData, "tap handler");
    }

    private bool IsClaimed(in Touch touch)
    {
        for (int i = 0; i < claimers.Count; i++)
        {
            try
            {
                if (claimers[i].ClaimsTouch(touch)) return true;
            }
            catch (Exception e)
            {
                Log.Failure(claimers[i].GetType().Name + " touch claim check", e);
            }
        }
        return false;
    }

    private static SceneObject? HitObject(Vector2 position, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(position);
        return Physics.Raycast(ray, out hit, cam.FarClip, cam.CullingMask) ? hit.Collider.SceneObject : null;
    }
}
