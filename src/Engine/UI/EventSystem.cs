using Engine.Core;
using System.Numerics;

namespace Engine.UI;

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
