using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.UI;

/// <summary>A UI element that can be hit by the UI ray caster (images, buttons).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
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
