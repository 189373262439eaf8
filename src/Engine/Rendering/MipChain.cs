using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Mipmap levels made on the CPU, each from the one above by filtering at the new texel centres
/// (a 2x2 average where a side halves evenly), down to 1x1, packed level after level as GL takes
/// them. A software GL generates mipmaps with blit shaders that it first has to compile, which
/// costs about a tenth of a second at start-up; a small texture takes well under a millisecond here.
/// </summary>
internal static class MipChain
{
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(Math.Max(width, height), 1));

    /// <summary>Level 0 followed by every smaller level; channels bytes per texel, rows bottom to top.</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels) =>
        Build(level0, width, height, channels, false, out levels);

    /// <param name="srgb">The colour channels (not the fourth) hold sRGB values: they are averaged as light, so a fine
    /// pattern keeps its brightness from afar.</param>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, bool srgb, out int levels)
    {
        if (width <= 0 || height <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (level0.Length != width * height * channels) throw new ArgumentException("level 0 does not match its size");
        levels = LevelCount(width, height);
        int total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * channels;
        var data = new byte[total];
        level0.CopyTo(data);
        int src = 0, dst = level0.Length;
        int sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(data.AsSpan(src, sw * sh * channels), sw, sh, data.AsSpan(dst, dw * dh * channels), dw, dh, channels, srgb);
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return data;
    }

    private static readonly float[] ToLight = MakeToLight();

    private static float[] MakeToLight()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float c = i / 255f;
            t[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return t;
    }

    private static byte FromLight(float l)
    {
        l = Math.Clamp(l, 0f, 1f);
        float c = l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)(c * 255f + 0.5f), 0, 255);
    }

    // Bilinear at each destination texel's centre, edges clamped: what a linear blit to half size does.
    // With srgb, on light: colour channels through the sRGB curve, a fourth (alpha) as it is.
    private static void Downsample(ReadOnlySpan<byte> s, int sw, int sh, Span<byte> d, int dw, int dh, int ch, bool srgb)
    {
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sh / dh - 0.5f, 0f, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sw / dw - 0.5f, 0f, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                for (int c = 0; c < ch; c++)
                {
                    bool colour = srgb && c < 3;
                    float a = s[(y0 * sw + x0) * ch + c], b = s[(y0 * sw + x1) * ch + c];
                    float e = s[(y1 * sw + x0) * ch + c], f = s[(y1 * sw + x1) * ch + c];
                    if (colour) (a, b, e, f) = (ToLight[(int)a], ToLight[(int)b], ToLight[(int)e], ToLight[(int)f]);
                    float top = a + (b - a) * tx, bottom = e + (f - e) * tx;
                    float v = top + (bottom - top) * ty;
                    d[(y * dw + x) * ch + c] = colour ? FromLight(v) : (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
                }
            }
        }
    }
}
