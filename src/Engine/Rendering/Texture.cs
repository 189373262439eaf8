using Engine.Mathematics;

namespace Engine.Rendering;

public enum WrapMode { Repeat, Clamp, Mirror }
public enum FilterMode { Point, Bilinear }

public abstract class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>The pixels hold display (sRGB) colours: smaller mip levels average them as light.</summary>
    public bool Srgb { get; set; }
    /// <summary>Bumped when pixels change, so a GPU copy knows to upload again.</summary>
    public int Version { get; protected set; }
}

/// <summary>A 2D texture whose pixels live on the CPU, readable with bilinear sampling.</summary>
public sealed class Texture2D : Texture
{
    private Color[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        pixels = new Color[width * height];
    }

    /// <summary>Row-major, row 0 at the bottom (v = 0).</summary>
    public ReadOnlySpan<Color> Pixels => pixels;

    public Color GetPixel(int x, int y) => pixels[WrapIndex(y, Height) * Width + WrapIndex(x, Width)];

    public void SetPixel(int x, int y, Color c)
    {
        // out-of-range x would silently land on the next row
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "pixel outside the texture");
        pixels[y * Width + x] = c;
        Version++;
    }

    public void SetPixels(ReadOnlySpan<Color> src)
    {
        if (src.Length != pixels.Length) throw new ArgumentException("pixel count does not match the texture size");
        src.CopyTo(pixels);
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>Samples at normalised coordinates (u right, v up) with bilinear filtering and this texture's wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Texel centres lie at half steps, so subtracting 0.5 makes whole numbers fall on centres:
        // at width 4, u = 0.125 gives x = 0, pure texel 0.
        float x = u * Width - 0.5f;
        float y = v * Height - 0.5f;
        // Adding 0.5 back undoes the shift, so the floor picks the texel that contains the point.
        if (Filter == FilterMode.Point) return GetPixel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        // Floor keeps fx and fy within 0 to 1, also for negative coordinates, so the blend needs
        // no clamp.
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, fx), Color.LerpUnclamped(c01, c11, fx), fy);
    }

    private int WrapIndex(int i, int n)
    {
        switch (Wrap)
        {
            case WrapMode.Clamp:
                return i < 0 ? 0 : (i >= n ? n - 1 : i);
            case WrapMode.Mirror:
                {
                    int period = 2 * n;
                    int m = ((i % period) + period) % period;
                    // The second half of the period runs backwards, repeating edge texels: with n
                    // = 4, i = 4 gives 3 and i = -1 becomes m = 7, then 0.
                    return m < n ? m : period - 1 - m;
                }
            default:
                // C# remainders keep the sign of i, hence the added n: for n = 4, -1 gives 3.
                return ((i % n) + n) % n;
        }
    }

    public static Texture2D Solid(Color c, int size = 1)
    {
        var t = new Texture2D(size, size);
        // Fills the array directly, so Version stays at 0.
        Array.Fill(t.pixels, c);
        return t;
    }
}
