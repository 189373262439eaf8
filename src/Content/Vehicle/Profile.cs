/*
 * Interpolates between knots with cubic Hermite pieces: the constructor works out one slope per
 * knot, and the indexer finds the span around a position and blends its two values and slopes.
 * Knots must come in strictly ascending z, since slopes divide by the gaps and the search walks
 * upwards.
 */
namespace Content.Vehicle;

/// <summary>A smooth curve through (z, value) knots, flat beyond the end knots.</summary>
internal sealed class Profile
{
    private readonly float[] z;
    private readonly float[] v;
    private readonly float[] m;

    public Profile(params (float z, float v)[] knots)
    {
        int n = knots.Length;
        z = new float[n];
        v = new float[n];
        for (int i = 0; i < n; i++) (z[i], v[i]) = (knots[i].z, knots[i].v);
        m = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (n == 1) break;
            if (i == 0) m[i] = (v[1] - v[0]) / (z[1] - z[0]);
            else if (i == n - 1) m[i] = (v[i] - v[i - 1]) / (z[i] - z[i - 1]);
            else
            {
                // monotone tangents: no bumps between knots that would ripple the paint
                float d0 = (v[i] - v[i - 1]) / (z[i] - z[i - 1]);
                float d1 = (v[i + 1] - v[i]) / (z[i + 1] - z[i]);
                // The harmonic mean favours the gentler side: slopes 1 and 3 give 1.5. A flat side
                // or a turn gives 0, which also avoids dividing by zero.
                m[i] = d0 * d1 <= 0f ? 0f : 2f / (1f / d0 + 1f / d1);
            }
        }
    }

    public float this[float at]
    {
        get
        {
            if (at <= z[0]) return v[0];
            if (at >= z[^1]) return v[^1];
            // The end checks above guarantee that this search stops within the array.
            int i = 1;
            while (z[i] < at) i++;
            float h = z[i] - z[i - 1];
            float s = (at - z[i - 1]) / h;
            float s2 = s * s, s3 = s2 * s;
            // Slopes are per unit of z, so h scales them to the span's 0 to 1 range.
            return (2 * s3 - 3 * s2 + 1) * v[i - 1] + (s3 - 2 * s2 + s) * h * m[i - 1]
                 + (-2 * s3 + 3 * s2) * v[i] + (s3 - s2) * h * m[i];
        }
    }
}
