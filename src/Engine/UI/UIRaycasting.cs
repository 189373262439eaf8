using System.Numerics;

namespace Engine;

/// <summary>Screen-space overlay canvas; UI rects below it are laid out in screen pixels.</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
    /// <summary>Scale from reference pixels to screen pixels.</summary>
    public float ScaleFactor { get; set; } = 1f;
}

/// <summary>A UI element that can be hit by the UI ray caster (images, buttons).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

/// <summary>The event system whose pointer events UI ray casters answer.</summary>
public sealed class EventSystem
{
    private static EventSystem? current;
    public static EventSystem Current => current ??= new EventSystem();
}

public sealed partial class PointerEventData
{
    public PointerEventData(EventSystem system) => EventSystem = system;
    public EventSystem EventSystem { get; }
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
}

public readonly record struct RaycastResult(SceneObject SceneObject, int Depth);

/// <summary>
/// Finds the UI elements of one canvas under a screen point: active raycast targets whose screen
/// rect contains it, front-most (drawn last) first.
/// </summary>
public sealed class UIRaycaster : Behaviour
{
    /// <summary>Layers of scene objects that may block UI hits; an overlay canvas has nothing in front of it.</summary>
    public int BlockingMask { get; set; } = ~0;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // a pointer that is not finite is over nothing
        if (!IsActiveAndEnabled || !MathEx.IsFinite(eventData.Position)) return;
        int depth = 0;
        Collect(Transform, eventData.Position, results, ref depth);
        results.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }

    private static void Collect(Transform t, Vector2 p, List<RaycastResult> results, ref int depth)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        depth++;
        if (t is UIRect rect)
        {
            foreach (var c in obj.Components)
            {
                if (c is IRaycastTarget { RaycastTarget: true } && (c is not Behaviour b || b.Enabled) && rect.ScreenRect.Contains(p))
                {
                    results.Add(new RaycastResult(obj, depth));
                    break;
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), p, results, ref depth);
    }
}
