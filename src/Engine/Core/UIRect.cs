using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// A rectangle laid out inside its parent rect: anchors (fractions of the parent), a pivot (fraction
/// of itself), the position of the pivot relative to the anchors and the size beyond the anchors.
/// Its local position follows from those and the parent's size; setting a position moves the
/// anchored position instead. A rect with no rect above it lays out in the screen, so the world space
/// of a screen-overlay canvas is screen pixels with the origin at the bottom left.
/// </summary>
public sealed class UIRect : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private bool layoutDirty = true;
    private Vector2 laidOutScreen;

    public Vector2 AnchorMin { get => anchorMin; set { if (Refuse(value)) return; anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (Refuse(value)) return; anchorMax = value; Changed(); } }

    /// <summary>Changing the pivot keeps the anchored position: the rect moves around its pivot point.</summary>
    public Vector2 Pivot { get => pivot; set { if (Refuse(value)) return; pivot = value; Changed(); } }

    /// <summary>Position of the pivot relative to the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (Refuse(value)) return; anchoredPosition = value; Changed(); } }

    /// <summary>Size minus the size spanned by the anchors; changing it keeps the pivot where it is.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (Refuse(value)) return; sizeDelta = value; Changed(); } }

    /// <summary>Offset of the lower-left corner from its anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            if (Refuse(value)) return;
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from its anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            if (Refuse(value)) return;
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>Local rotation about z, in degrees.</summary>
    public float RotationZ
    {
        get => Engine.Mathematics.Rotation.ToEuler(LocalRotation).Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathEx.Deg2Rad);
    }

    // Layout never keeps a value that is not finite: the rectangle keeps its last one.
    private bool Refuse(Vector2 v)
    {
        if (MathEx.IsFinite(v)) return false;
        Finite.Refused("layout of '" + (IsAttached ? SceneObject.Name : "?") + "'");
        return true;
    }

    public Vector2 ParentSize => Parent is UIRect p ? p.RectSize : ScreenSize();

    private Vector2 ScreenSize()
    {
        var w = OwnWorld ?? World.CurrentOrNull;
        return w is null ? new Vector2(1280, 720) : new Vector2(w.Screen.Width, w.Screen.Height);
    }

    /// <summary>Size of this rect in its parent's units.</summary>
    public Vector2 RectSize => (anchorMax - anchorMin) * ParentSize + sizeDelta;

    /// <summary>This rect in its own space, pivot at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = RectSize;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Rect in the parent's space, origin at the parent's lower-left corner, unrotated.</summary>
    public Rect RectInParent
    {
        get
        {
            var ps = ParentSize;
            var min = anchorMin * ps + OffsetMin;
            var max = anchorMax * ps + OffsetMax;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Screen-pixel box around the rect's four corners (exact for unrotated rects).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>World corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>
    /// Maps a screen point onto this rect's plane, in its local space (pivot at the origin). With no
    /// camera the point is seen straight along +z, as a screen-overlay canvas is.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        Ray ray = camera is null
            ? new Ray(new Vector3(screen, -10000f), Vector3.UnitZ)
            : camera.ScreenPointToRay(screen);
        var normal = Vector3.Transform(Vector3.UnitZ, Rotation);
        float denom = Vector3.Dot(ray.Direction, normal);
        local = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(Position - ray.Origin, normal) / denom;
        if (t < 0f || !float.IsFinite(t)) return false;
        var p = InverseTransformPoint(ray.Origin + ray.Direction * t);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the (possibly rotated) rect.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPoint(screen, camera, out var local) && LocalRect.Contains(local);

    // The pivot's place in the parent's space (origin at the parent's pivot) for zero anchored position.
    private Vector2 AnchorReference()
    {
        var ps = ParentSize;
        var parentMin = Parent is UIRect p ? -p.pivot * ps : Vector2.Zero;
        return parentMin + ps * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    private void Changed() => MarkDirty();

    protected override void OnTransformChanged() => layoutDirty = true;

    private protected override void SyncLayout()
    {
        // the top rect of a tree lays out in the screen, whose size may change under it
        UIRect top = this;
        while (top.Parent is UIRect p) top = p;
        var screen = ScreenSize();
        if (top.laidOutScreen != screen)
        {
            top.laidOutScreen = screen;
            top.MarkDirty();
        }
        if (!layoutDirty) return;
        layoutDirty = false;
        var reference = AnchorReference();
        var lp = RawLocalPosition;
        RawLocalPosition = new Vector3(reference + anchoredPosition, lp.Z);
    }

    private protected override void OnLocalPositionSet()
    {
        var lp = RawLocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is UIRect o)
        {
            anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
            anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta;
        }
        MarkDirty();
    }
}
