using Engine.Mathematics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Content.Vehicle;

/// <summary>
/// One car model's outlines, kept with the model so that building it again skips the search. An
/// outline is kept with the very points it was found from and given again only for the same points,
/// bit for bit: a model whose parts have moved or changed gets an outline of its own.
/// </summary>
public sealed class CarOutlines
{
    private readonly Dictionary<string, (Vector3[] points, Vector3[] outline)> kept = new();

    /// <summary>The outline of <paramref name="points"/>, the part set <paramref name="set"/>'s vertices in the car's frame.</summary>
    internal Vector3[] Of(string set, Vector3[] points)
    {
        lock (kept)
            if (kept.TryGetValue(set, out var k) && Same(k.points, points)) return k.outline;
        var outline = Find(points);
        lock (kept) kept[set] = (points, outline);
        return outline;
    }

    private static bool Same(Vector3[] a, Vector3[] b) =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    /// <summary>
    /// For each of a spread of directions, the point that reaches furthest that way, in point order,
    /// each once. Together they hug the points' convex outline, so the screen extent of markers at
    /// them is the parts' own (to a pixel or two) from any view around the car.
    /// </summary>
    internal static Vector3[] Find(Vector3[] all)
    {
        var dirs = new Vector3List(1024);
        for (float elevation = -30f; elevation <= 80f; elevation += 10f)
            for (float azimuth = 0; azimuth < 360; azimuth += 5)
            {
                float el = elevation * MathEx.Deg2Rad, az = azimuth * MathEx.Deg2Rad;
                dirs.Add(new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az)));
            }
        // every direction against every vertex was most of the car's build time; the search skips
        // runs of vertices that cannot reach the best found, starting from the last direction's
        var search = new OutlineSearch(all);
        var best = new int[dirs.Count];
        int hint = -1;
        for (int k = 0; k < dirs.Count; k++) hint = best[k] = search.Furthest(dirs[k], hint);
        var picked = new bool[all.Length];
        foreach (int i in best) if (i >= 0) picked[i] = true;
        var chosen = new Vector3List(256);
        for (int i = 0; i < all.Length; i++) if (picked[i]) chosen.Add(all[i]);
        return chosen.ToArray();
    }
}
