using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Convex outlines of points on the screen. The projected corners of a box in front of the camera
/// hold its whole image, so the outline of the corners of everything with edges to smooth bounds
/// the pixels the edge pass can change, much closer than the rectangle around them.
/// </summary>
internal static class ScreenHull
{
    private static readonly Comparison<Vector2> ByXThenY = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    /// <summary>
    /// The convex hull of the points (reordered in place), counter-clockwise without repeated or
    /// collinear vertices, into hull (as long as points plus one); returns its vertex count.
    /// </summary>
    public static int Convex(Span<Vector2> points, Span<Vector2> hull)
    {
        int n = points.Length;
        if (n < 3)
        {
            points.CopyTo(hull);
            return n;
        }
        points.Sort(ByXThenY);
        int k = 0;
        // lower chain left to right, then upper chain right to left (monotone chain)
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return k - 1;   // the last point is the first again
    }

    /// <summary>
    /// The hull grown by margin on every side (its sum with a square of half-width margin), so
    /// every pixel whose centre lies within margin of it across or along is inside; into result
    /// (four times the hull's length plus one). Returns the vertex count.
    /// </summary>
    public static int Grown(ReadOnlySpan<Vector2> hull, float margin, Span<Vector2> scratch, Span<Vector2> result)
    {
        int n = 0;
        foreach (var p in hull)
        {
            scratch[n++] = p + new Vector2(-margin, -margin);
            scratch[n++] = p + new Vector2(margin, -margin);
            scratch[n++] = p + new Vector2(margin, margin);
            scratch[n++] = p + new Vector2(-margin, margin);
        }
        return Convex(scratch[..n], result);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
