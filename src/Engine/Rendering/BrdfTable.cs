using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The split-sum table of image-based lighting: for a view angle and a roughness, the scale (x) and
/// bias (y) that turn a surface's reflectance at normal incidence into its share of the prefiltered
/// environment, integrated over the GGX lobe with Smith shadowing and Schlick's Fresnel.
/// </summary>
public static class BrdfTable
{
    /// <summary>A size x size table, rows by roughness (0..1), columns by the cosine of the view angle (0..1), cell centres.</summary>
    public static Vector2[] Build(int size, int samples = 128)
    {
        if (size < 1 || samples < 1) throw new ArgumentOutOfRangeException(nameof(size));
        var table = new Vector2[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                table[y * size + x] = Integrate((x + 0.5f) / size, (y + 0.5f) / size, samples);
        return table;
    }

    /// <summary>The scale and bias at one view cosine and roughness.</summary>
    public static Vector2 Integrate(float nDotV, float roughness, int samples)
    {
        nDotV = Math.Clamp(nDotV, 1e-4f, 1f);
        float a = MathF.Max(roughness * roughness, 1e-4f);
        var v = new Vector3(MathF.Sqrt(1f - nDotV * nDotV), 0f, nDotV);
        float scale = 0f, bias = 0f;
        for (int i = 0; i < samples; i++)
        {
            float u = (i + 0.5f) / samples, w = RadicalInverse((uint)i);
            // GGX-distributed half vector around +z
            float phi = 2f * MathF.PI * w;
            float cosT = MathF.Sqrt((1f - u) / (1f + (a * a - 1f) * u));
            float sinT = MathF.Sqrt(1f - cosT * cosT);
            var h = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            float vDotH = Vector3.Dot(v, h);
            var l = 2f * vDotH * h - v;
            float nDotL = l.Z;
            if (nDotL <= 0f) continue;
            float nDotH = MathF.Max(h.Z, 1e-6f);
            vDotH = MathF.Max(vDotH, 0f);
            float g = Smith(nDotV, nDotL, a);
            float visible = g * vDotH / (nDotH * nDotV);
            float fc = MathF.Pow(1f - vDotH, 5f);
            scale += (1f - fc) * visible;
            bias += fc * visible;
        }
        return new Vector2(scale, bias) / samples;
    }

    // Smith's shadowing with the k of environment lighting (alpha / 2)
    private static float Smith(float nDotV, float nDotL, float a)
    {
        float k = a * 0.5f;
        return nDotV / (nDotV * (1f - k) + k) * (nDotL / (nDotL * (1f - k) + k));
    }

    private static float RadicalInverse(uint bits)
    {
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return bits * 2.3283064365386963e-10f;
    }
}
