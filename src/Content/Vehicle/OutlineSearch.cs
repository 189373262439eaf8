using System.Numerics;

namespace Content.Vehicle;

/// <summary>
/// For many directions over one set of points, the first point (lowest index) reaching furthest
/// along each, or -1 when there are none. The points go in runs of 64 with a bounding box each, and
/// a run whose box cannot reach the best point found so far is not looked at; every point looked
/// at gets the same dot product, in the same order of operations, as <see cref="Vector3.Dot"/>,
/// so the answers are those of trying every point.
/// </summary>
internal sealed class OutlineSearch
{
    private const int RunLength = 64;
    // a box's reach is summed in floats as well; this slack keeps in the search any run whose
    // points could round past the reach (by far less than a micrometre at the car's size)
    private const float Slack = 1e-3f;

    private readonly float[] xs, ys, zs;
    private readonly Vector3[] low, high;

    public OutlineSearch(Vector3[] points)
    {
        int n = points.Length, runs = (n + RunLength - 1) / RunLength;
        xs = new float[n];
        ys = new float[n];
        zs = new float[n];
        for (int i = 0; i < n; i++) (xs[i], ys[i], zs[i]) = (points[i].X, points[i].Y, points[i].Z);
        low = new Vector3[runs];
        high = new Vector3[runs];
        for (int r = 0; r < runs; r++)
        {
            var lo = points[r * RunLength];
            var hi = lo;
            for (int i = r * RunLength + 1; i < Math.Min(n, (r + 1) * RunLength); i++)
            {
                lo = Vector3.Min(lo, points[i]);
                hi = Vector3.Max(hi, points[i]);
            }
            (low[r], high[r]) = (lo, hi);
        }
    }

    /// <param name="hint">A point likely to be near the answer (the last direction's, say), looked at first; -1: none.</param>
    public int Furthest(Vector3 dir, int hint = -1)
    {
        float best = float.MinValue;
        int found = -1;
        if ((uint)hint < (uint)xs.Length)
        {
            float d = xs[hint] * dir.X + ys[hint] * dir.Y + zs[hint] * dir.Z;
            if (d > best) (best, found) = (d, hint);
        }
        for (int r = 0; r < low.Length; r++)
        {
            var lo = low[r];
            var hi = high[r];
            float reach = (dir.X >= 0 ? hi.X : lo.X) * dir.X + (dir.Y >= 0 ? hi.Y : lo.Y) * dir.Y + (dir.Z >= 0 ? hi.Z : lo.Z) * dir.Z;
            if (reach + Slack < best) continue;
            for (int i = r * RunLength, end = Math.Min(xs.Length, i + RunLength); i < end; i++)
            {
                float d = xs[i] * dir.X + ys[i] * dir.Y + zs[i] * dir.Z;
                if (d > best || (d == best && i < found)) (best, found) = (d, i);
            }
        }
        return found;
    }
}
