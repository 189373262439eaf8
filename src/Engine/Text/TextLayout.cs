using Engine.Rendering;
using System.Numerics;
using System.Text;

namespace Engine.Text;

/// <summary>
/// One glyph of a font atlas, in atlas pixels at the font's base size: its cell in the atlas and
/// where that cell sits relative to the pen (x right, y down from the top of the line).
/// </summary>
public readonly record struct GlyphMetrics(float AtlasX, float AtlasY, float Width, float Height, float OffsetX, float OffsetY, float Advance);

public interface IGlyphSource
{
    float BaseSize { get; }
    Vector2 AtlasSize { get; }
    bool TryGetGlyph(int codepoint, out GlyphMetrics glyph);
}

/// <summary>
/// Lays text out as flat quads in the object's XY plane (x right, y up) facing -Z, so a viewer
/// looking along the object's +Z reads it left to right. Line height is the character size.
/// </summary>
public static class TextLayout
{
    public sealed class Result
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> UVs = new();
        public readonly List<int> Triangles = new();
        public float Width;
        public float Height;

        public void Clear()
        {
            Positions.Clear();
            UVs.Clear();
            Triangles.Clear();
            Width = Height = 0;
        }
    }

    /// <summary>Lays text out; lines wider than maxWidth (when above 0) are narrowed to it, glyph heights kept.</summary>
    public static void Build(string text, IGlyphSource font, float characterSize, TextAnchor anchor, Result into, float maxWidth = 0)
    {
        into.Clear();
        if (text.Length == 0 || font.BaseSize <= 0) return;
        float s = characterSize / font.BaseSize;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        float width = 0;
        var lineWidths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            float w = 0;
            foreach (var r in lines[i].EnumerateRunes())
                if (font.TryGetGlyph(r.Value, out var g)) w += g.Advance * s;
            lineWidths[i] = w;
            width = MathF.Max(width, w);
        }
        // narrow every line alike, so the lines of one text keep one letter shape
        float squeeze = maxWidth > 0 && width > maxWidth ? maxWidth / width : 1f;
        if (squeeze < 1f)
        {
            for (int i = 0; i < lineWidths.Length; i++) lineWidths[i] *= squeeze;
            width = maxWidth;
        }
        float sx = s * squeeze;
        float height = lines.Length * characterSize;
        into.Width = width;
        into.Height = height;

        int column = (int)anchor % 3;        // 0 left, 1 centre, 2 right
        int row = (int)anchor / 3;           // 0 upper, 1 middle, 2 lower
        float top = row switch { 0 => 0f, 1 => height / 2f, _ => height };
        var atlas = font.AtlasSize;

        for (int i = 0; i < lines.Length; i++)
        {
            float x = column switch { 0 => 0f, 1 => -lineWidths[i] / 2f, _ => -lineWidths[i] };
            float lineTop = top - i * characterSize;
            foreach (var r in lines[i].EnumerateRunes())
            {
                if (!font.TryGetGlyph(r.Value, out var g)) continue;
                if (g.Width > 0 && g.Height > 0 && !Rune.IsWhiteSpace(r))
                {
                    float x0 = x + g.OffsetX * sx, x1 = x0 + g.Width * sx;
                    float y1 = lineTop - g.OffsetY * s, y0 = y1 - g.Height * s;
                    float u0 = g.AtlasX / atlas.X, u1 = (g.AtlasX + g.Width) / atlas.X;
                    float vTop = g.AtlasY / atlas.Y, vBottom = (g.AtlasY + g.Height) / atlas.Y;
                    int b = into.Positions.Count;
                    into.Positions.Add(new Vector3(x0, y0, 0)); into.UVs.Add(new Vector2(u0, vBottom));
                    into.Positions.Add(new Vector3(x1, y0, 0)); into.UVs.Add(new Vector2(u1, vBottom));
                    into.Positions.Add(new Vector3(x0, y1, 0)); into.UVs.Add(new Vector2(u0, vTop));
                    into.Positions.Add(new Vector3(x1, y1, 0)); into.UVs.Add(new Vector2(u1, vTop));
                    // bottom-left, top-left, bottom-right and bottom-right, top-left, top-right face -Z
                    into.Triangles.Add(b); into.Triangles.Add(b + 2); into.Triangles.Add(b + 1);
                    into.Triangles.Add(b + 1); into.Triangles.Add(b + 2); into.Triangles.Add(b + 3);
                }
                x += g.Advance * sx;
            }
        }
    }
}
