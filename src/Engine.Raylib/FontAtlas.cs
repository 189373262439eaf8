using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A font rasterised by raylib for exactly the code points the texts need so far. Asking for a new
/// code point reloads the atlas (and bumps <see cref="Generation"/> so text meshes are rebuilt).
/// Without a font file it uses raylib's built-in font, which has Latin letters only.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphSource, IDisposable
{
    private const int PixelSize = 64;
    private readonly FontFile? file;
    private byte[]? fileData;
    private string fileType = ".ttf";
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, GlyphMetrics> glyphs = new();
    private Font font;
    private bool loaded, ownsFont;

    public int Generation { get; private set; }
    public float BaseSize => font.BaseSize;
    public Vector2 AtlasSize => new(font.Texture.Width, font.Texture.Height);
    public uint TextureId => font.Texture.Id;

    public FontAtlas(FontFile? file)
    {
        this.file = file;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        codepoints.Add(0xB7);   // the middle dot of plate numbers
    }

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Makes sure every code point of text is in the atlas.</summary>
    public void Require(string text)
    {
        bool missing = !loaded;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && codepoints.Add(r.Value)) missing = true;
        if (missing) Load();
    }

    private void Load()
    {
        Unload();
        if (file is not null)
        {
            try
            {
                if (fileData is null)
                {
                    fileData = TrueTypeCollection.ExtractFace(File.ReadAllBytes(file.Path), file.Index);
                    fileType = fileData.Length > 4 && fileData[0] == 'O' && fileData[1] == 'T' && fileData[2] == 'T' && fileData[3] == 'O' ? ".otf" : ".ttf";
                }
                ownsFont = LoadGlyphs(fileData, codepoints.ToArray(), out font);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning("could not read font " + file.Path + ": " + e.Message);
                ownsFont = false;
            }
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        glyphs.Clear();
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
            glyphs[g.Value] = new GlyphMetrics(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad,
                g.OffsetX - pad, g.OffsetY - pad, adv);
        }
        loaded = true;
        Generation++;
    }

    /// <summary>TrueType rasterising pads every glyph in the atlas by this many pixels.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the code points into an atlas texture with its mipmaps made on the CPU (see
    /// <see cref="MipChain"/>); false when the font data cannot be read.
    /// </summary>
    private static bool LoadGlyphs(byte[] data, int[] cps, out Font result)
    {
        result = default;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, PixelSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, PixelSize, GlyphPadding, 0);
        try
        {
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
                if (recs != null) Raylib.MemFree(recs);
                return false;
            }
            int w = atlas.Width, h = atlas.Height;
            var levels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, w * h * 2), w, h, 2, out int mips);
            uint id;
            fixed (byte* p = levels) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedGrayAlpha, mips);
            result = new Font
            {
                BaseSize = PixelSize,
                GlyphCount = cps.Length,
                GlyphPadding = GlyphPadding,
                Texture = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = mips, Format = PixelFormat.UncompressedGrayAlpha },
                Recs = recs,
                Glyphs = glyphs,
            };
            return id != 0;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    private void Unload()
    {
        if (loaded && ownsFont) Raylib.UnloadFont(font);
        loaded = false;
        ownsFont = false;
    }

    public void Dispose() => Unload();
}
