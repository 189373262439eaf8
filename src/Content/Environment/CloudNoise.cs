using Engine.Mathematics;
using Engine.Rendering;

namespace Content.Environment;

/// <summary>
/// The cloud texture, made at start-up: three tileable layers of fractal gradient noise in red,
/// green and blue. Red and green are two cloud layers of fine detail; blue, coarser, is the mask
/// that mixes them. Each channel is stretched to span 0..1, so cover values mean the same everywhere.
/// </summary>
public static class CloudNoise
{
    public static Texture2D Create(int size = 128, int seed = 7)
    {
        var tex = new Texture2D(size, size, "Cloud noise") { Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        var r = Channel(size, seed, basePeriod: 4, octaves: 5);
        var g = Channel(size, seed + 101, basePeriod: 4, octaves: 5);
        var b = Channel(size, seed + 202, basePeriod: 2, octaves: 3);
        var px = new Color[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Color(r[i], g[i], b[i], 1f);
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>Octaves of periodic gradient noise, each twice the frequency and half the weight of the last.</summary>
    private static float[] Channel(int size, int seed, int basePeriod, int octaves)
    {
        var values = new float[size * size];
        float weight = 1f;
        for (int o = 0, period = basePeriod; o < octaves; o++, period *= 2, weight *= 0.5f)
        {
            var grads = Gradients(period, seed * 31 + o);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    values[y * size + x] += weight * Gradient(grads, period, (x + 0.5f) * period / size, (y + 0.5f) * period / size);
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in values) { min = MathF.Min(min, v); max = MathF.Max(max, v); }
        float k = max > min ? 1f / (max - min) : 0f;
        for (int i = 0; i < values.Length; i++) values[i] = (values[i] - min) * k;
        return values;
    }

    private static (float X, float Y)[] Gradients(int period, int seed)
    {
        var rng = new System.Random(seed);
        var g = new (float, float)[period * period];
        for (int i = 0; i < g.Length; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            g[i] = ((float)Math.Cos(a), (float)Math.Sin(a));
        }
        return g;
    }

    // lattice indices wrap at the period, so the layer tiles
    private static float Gradient((float X, float Y)[] g, int period, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float Dot(int ix, int iy, float dx, float dy)
        {
            var v = g[((iy % period + period) % period) * period + (ix % period + period) % period];
            return v.X * dx + v.Y * dy;
        }
        float u = Fade(fx), v = Fade(fy);
        float a = Dot(x0, y0, fx, fy), b = Dot(x0 + 1, y0, fx - 1, fy);
        float c = Dot(x0, y0 + 1, fx, fy - 1), d = Dot(x0 + 1, y0 + 1, fx - 1, fy - 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
