using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle laid out inside its parent rect: anchors (fractions of the parent), a pivot (fraction
/// of itself) and the offsets of its lower-left and upper-right corners from their anchors.
/// </summary>
public sealed class UIRect : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 offsetMin = new(-50, -50);
    private Vector2 offsetMax = new(50, 50);

    public Vector2 AnchorMin { get => anchorMin; set { if (Refuse(value)) return; anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (Refuse(value)) return; anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { if (Refuse(value)) return; pivot = value; Changed(); } }
    public Vector2 OffsetMin { get => offsetMin; set { if (Refuse(value)) return; offsetMin = value; Changed(); } }
    public Vector2 OffsetMax { get => offsetMax; set { if (Refuse(value)) return; offsetMax = value; Changed(); } }

    /// <summary>Size minus the size spanned by the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            if (Refuse(value)) return;
            var pos = AnchoredPosition;
            offsetMin = pos - value * pivot;
            offsetMax = pos + value * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => offsetMin + (offsetMax - offsetMin) * pivot;
        set
        {
            if (Refuse(value)) return;
            var d = value - AnchoredPosition;
            offsetMin += d;
            offsetMax += d;
            Changed();
        }
    }

    // Layout never keeps a value that is not finite: the rectangle keeps its last one.
    private bool Refuse(Vector2 v)
    {
        if (MathEx.IsFinite(v)) return false;
        Finite.Refused("layout of '" + (IsAttached ? SceneObject.Name : "?") + "'");
        return true;
    }

    public Vector2 ParentSize => Transform.Parent is UIRect p ? p.RectSize : ScreenSize();

    private static Vector2 ScreenSize()
    {
        var w = World.CurrentOrNull;
        return w is null ? new Vector2(1280, 720) : new Vector2(w.Screen.Width, w.Screen.Height);
    }

    /// <summary>Size of this rect in its parent's units.</summary>
    public Vector2 RectSize => (anchorMax - anchorMin) * ParentSize + (offsetMax - offsetMin);

    /// <summary>This rect in its own space, pivot at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = RectSize;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Rect in the parent's space, origin at the parent's lower-left corner.</summary>
    public Rect RectInParent
    {
        get
        {
            var ps = ParentSize;
            var min = anchorMin * ps + offsetMin;
            var max = anchorMax * ps + offsetMax;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Rect in screen pixels (origin bottom left), following the chain of parent rects.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = RectInParent;
            var offset = Vector2.Zero;
            for (var p = Transform.Parent as UIRect; p is not null; p = p.Transform.Parent as UIRect)
                offset += p.RectInParent.Position;
            return new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
        }
    }

    private void Changed() => MarkDirty();

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is UIRect o)
        {
            anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
            offsetMin = o.offsetMin; offsetMax = o.offsetMax;
        }
    }
}
