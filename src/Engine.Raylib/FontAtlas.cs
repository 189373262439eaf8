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
                var cps = codepoints.ToArray();
                font = Raylib.LoadFontFromMemory(fileType, fileData, PixelSize, cps, cps.Length);
                ownsFont = font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning("could not read font " + file.Path + ": " + e.Message);
                ownsFont = false;
            }
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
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

    private void Unload()
    {
        if (loaded && ownsFont) Raylib.UnloadFont(font);
        loaded = false;
        ownsFont = false;
    }

    public void Dispose() => Unload();
}
