/*
 * Checks ScreenHull, which builds a convex outline around 2D points and can widen it by a margin.
 * Both tests size the buffers themselves, use the returned count to cut out the filled part and
 * judge it with Inside.
 */
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class ScreenHullTests
{
    /// <summary>
    /// The cross product is positive when p lies left of the edge, so the hull must be convex and
    /// counter-clockwise. For edge (10,10) to (50,10) and p (10,7) it is 40 * -3 = -120, outside.
    /// The small tolerance admits points on an edge.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> hull, Vector2 p)
    {
        for (int i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-3f) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 400)]
    public void HullHoldsEveryPointAndIsMadeOfThem(int seed, int count)
    {
        var rng = new Random(seed);
        var points = new Vector2[count + 3];
        // Halves of whole numbers are exact in a float, so the strict turn check below is not
        // upset by rounding.
        for (int i = 0; i < count; i++) points[i] = new Vector2(rng.Next(0, 1280), rng.Next(0, 720)) * 0.5f;
        // a repeated point and a point on an edge between two others
        points[count] = points[0];
        points[count + 1] = points[1];
        points[count + 2] = (points[2] + points[3]) * 0.5f;
        // Copied before the call, so the checks hold even if Convex reorders the points it is
        // given.
        var input = (Vector2[])points.Clone();

        var hull = new Vector2[points.Length + 1];
        int n = ScreenHull.Convex(points, hull);

        // The three extra points add no corner: two are repeats and one lies between two others.
        // The hull can thus have at most count corners.
        Assert.InRange(n, 3, count);
        var h = hull.AsSpan(0, n);
        foreach (var p in input) Assert.True(Inside(h, p), $"{p} outside the hull");
        for (int i = 0; i < n; i++)
        {
            Assert.Contains(h[i], input);
            // counter-clockwise, no collinear vertices: every turn is strictly left
            var a = h[i];
            var b = h[(i + 1) % n];
            var c = h[(i + 2) % n];
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f);
        }
    }

    [Fact]
    public void GrownHullTakesInThePixelsAlongsideAndNoMore()
    {
        Span<Vector2> triangle = stackalloc Vector2[] { new(10, 10), new(50, 10), new(10, 40) };
        var hull = new Vector2[4];
        int n = ScreenHull.Convex(triangle, hull);
        var scratch = new Vector2[n * 4];
        var grown = new Vector2[n * 4 + 1];
        // The margin of 2 applies along both axes at once, so (8,8) beside corner (10,10) is
        // inside though 2.8 away. The long edge moves to run from (52,12) to (12,42): at x = 31.5
        // it reaches y = 27.4, taking in 26, and at x = 33 it reaches 26.25, leaving 28 out.
        int g = ScreenHull.Grown(hull.AsSpan(0, n), 2f, scratch, grown);
        var outline = grown.AsSpan(0, g);

        // a pixel beside each corner and beside the long edge, across and along
        foreach (var p in new Vector2[] { new(8, 8), new(52, 8), new(8, 42), new(12, 42), new(52, 12), new(31.5f, 26f) })
            Assert.True(Inside(outline, p), $"{p} should be inside");
        // further out than the margin stays outside
        foreach (var p in new Vector2[] { new(7, 7), new(53, 10), new(10, 43), new(33, 28) })
            Assert.False(Inside(outline, p), $"{p} should be outside");
    }
}
