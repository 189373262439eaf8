using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace HMI.UI.IVI.Car;

/// <summary>
/// The car's outline on the screen: the convex hull of the projected corners of its parts' boxes,
/// a little larger than the car itself, which is the safe side for keeping icons off it.
/// </summary>
public sealed class CarScreenOutline
{
    private Renderer[] parts = Array.Empty<Renderer>();
    private Vector2[] points = Array.Empty<Vector2>();
    private Vector2[] hull = Array.Empty<Vector2>();
    private int count;

    public int Count => count;

    /// <summary>Projects the car's visible parts through the camera; an empty outline when nothing projects.</summary>
    public void Update(Engine.Core.SceneObject? car, Engine.Rendering.Camera? cam)
    {
        count = 0;
        if (car == null || cam == null) return;
        if (parts.Length == 0 || Array.Exists(parts, p => p == null)) parts = car.GetComponentsInChildren<Renderer>();
        int n = 0;
        if (points.Length < parts.Length * 8) points = new Vector2[parts.Length * 8];
        Span<Vector3> c = stackalloc Vector3[8];
        foreach (var r in parts)
        {
            if (!r.IsVisible || r is TextMesh) continue;
            var b = r.Bounds;
            var lo = b.Min;
            var hi = b.Max;
            for (int k = 0; k < 8; k++)
            {
                var w = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var s = cam.WorldToScreenPoint(w);
                // a corner behind the camera has no place on the screen
                if (s.Z <= 0f || !float.IsFinite(s.X) || !float.IsFinite(s.Y)) continue;
                points[n++] = new Vector2(s.X, s.Y);
            }
        }
        if (hull.Length < n + 1) hull = new Vector2[n + 1];
        count = Convex(points.AsSpan(0, n), hull);
    }

    /// <summary>Whether the inner part of the box (its disc, not its clear corners) meets the outline.</summary>
    public bool Covers(Rect box)
    {
        if (count < 3) return false;
        for (int i = 1; i <= 3; i++)
            for (int j = 1; j <= 3; j++)
                if (Inside(new Vector2(box.X + box.Width * i / 4f, box.Y + box.Height * j / 4f))) return true;
        // an outline smaller than the box still meets it when one of its corners lies inside
        var inner = new Rect(box.X + box.Width / 4f, box.Y + box.Height / 4f, box.Width / 2f, box.Height / 2f);
        for (int i = 0; i < count; i++)
        {
            var p = hull[i];
            if (p.X >= inner.X && p.X <= inner.X + inner.Width && p.Y >= inner.Y && p.Y <= inner.Y + inner.Height) return true;
        }
        return false;
    }

    public bool Inside(Vector2 q)
    {
        if (count < 3) return false;
        for (int i = 0; i < count; i++)
            if (Cross(hull[i], hull[(i + 1) % count], q) < 0f) return false;
        return true;
    }

    // monotone chain, counter-clockwise, into hull (one longer than the points); returns its vertex count
    private static int Convex(Span<Vector2> p, Vector2[] hull)
    {
        int n = p.Length;
        if (n < 3) return 0;
        p.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f) k--;
            hull[k++] = p[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f) k--;
            hull[k++] = p[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
