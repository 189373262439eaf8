using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One texture holding every glyph the texts need so far, each rasterised from the face that
/// draws it (<see cref="GlyphFaces"/>): our own font first, system fonts per glyph after it, and a
/// box for a character no font has. Asking for a new code point rebuilds the atlas and bumps
/// <see cref="Generation"/> so text meshes are rebuilt.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphSource, IDisposable
{
    private const int Padding = 4;
    /// <summary>Size the glyphs are rasterised at; small atlases are drawn at about that size, so they skip mipmaps.</summary>
    private readonly int glyphPixels;
    /// <summary>Distinct characters one atlas takes; a host text of thousands of rare characters must not stall a frame.</summary>
    public const int MaxCodepoints = 1024;

    private readonly GlyphFaces faces;
    private readonly Dictionary<string, byte[]?> faceData = new();
    private readonly SortedSet<int> codepoints = new();
    private readonly Dictionary<int, GlyphMetrics> glyphs = new();
    private Raylib_cs.Texture2D texture;
    private bool loaded, overflowWarned;

    public int Generation { get; private set; }
    public float BaseSize => glyphPixels;
    public Vector2 AtlasSize => new(texture.Width, texture.Height);
    public uint TextureId => texture.Id;

    public FontAtlas(GlyphFaces faces, int pixelSize = 64)
    {
        this.faces = faces;
        glyphPixels = Math.Clamp(pixelSize, 8, 128);
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        codepoints.Add(0xB7);   // the middle dot of plate numbers
    }

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Makes sure every code point of text is in the atlas.</summary>
    public void Require(string text)
    {
        bool missing = !loaded;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32 || codepoints.Contains(r.Value)) continue;
            if (codepoints.Count >= MaxCodepoints)
            {
                if (!overflowWarned) Log.Warning("text uses more than " + MaxCodepoints + " distinct characters; the rest are left out");
                overflowWarned = true;
                break;
            }
            codepoints.Add(r.Value);
            missing = true;
        }
        if (missing) Load();
    }

    private byte[]? Data(IGlyphFace face)
    {
        if (faceData.TryGetValue(face.Key, out var d)) return d;
        d = null;
        if (face is FileFace ff)
        {
            try
            {
                d = TrueTypeCollection.ExtractFace(File.ReadAllBytes(ff.File.Path), ff.File.Index);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning("could not read font " + ff.File.Path + ": " + e.Message);
            }
        }
        faceData[face.Key] = d;
        return d;
    }

    private void Load()
    {
        Unload();
        // group the characters by the face that draws them; the rest become boxes
        var byFace = new Dictionary<int, List<int>>();
        var boxes = new List<int>();
        foreach (int cp in codepoints)
        {
            int f = faces.FaceOf(cp);
            if (f < 0) { if (!Rune.IsWhiteSpace(new Rune(cp))) boxes.Add(cp); continue; }
            if (!byFace.TryGetValue(f, out var list)) byFace[f] = list = new List<int>();
            list.Add(cp);
        }
        var all = new List<GlyphInfo>();
        var owned = new List<(IntPtr Glyphs, int Count)>();
        try
        {
            foreach (var (f, cps) in byFace.OrderBy(p => p.Key))
            {
                var data = Data(faces.Faces[f]);
                if (data is null) { boxes.AddRange(cps.Where(c => c != 32)); continue; }
                var arr = cps.ToArray();
                GlyphInfo* g;
                fixed (byte* pd = data)
                fixed (int* pc = arr)
                    g = Raylib.LoadFontData(pd, data.Length, glyphPixels, pc, arr.Length, FontType.Default);
                if (g == null) { boxes.AddRange(cps.Where(c => c != 32)); continue; }
                owned.Add(((IntPtr)g, arr.Length));
                for (int i = 0; i < arr.Length; i++) all.Add(g[i]);
            }
            foreach (int cp in boxes) all.Add(Box(cp));
            if (all.Count == 0) all.Add(Box(0xFFFD));

            var infos = all.ToArray();
            Rectangle* recs = null;
            Raylib_cs.Image atlas;
            fixed (GlyphInfo* pi = infos)
                atlas = Raylib.GenImageFontAtlas(pi, &recs, infos.Length, glyphPixels, Padding, 0);
            if (glyphPixels >= 32)
            {
                texture = MipmappedTexture(atlas);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                texture = Raylib.LoadTextureFromImage(atlas);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            Raylib.UnloadImage(atlas);

            glyphs.Clear();
            for (int i = 0; i < infos.Length; i++)
            {
                var g = infos[i];
                var rec = recs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : rec.Width != 0 ? rec.Width : glyphPixels * 0.3f;
                glyphs[g.Value] = new GlyphMetrics(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding,
                    g.OffsetX - Padding, g.OffsetY - Padding, adv);
            }
            Raylib.MemFree(recs);
        }
        finally
        {
            foreach (var (g, n) in owned) Raylib.UnloadFontData((GlyphInfo*)g, n);
            foreach (var g in all.Skip(owned.Sum(o => o.Count))) Raylib.MemFree(g.Image.Data);
        }
        loaded = true;
        Generation++;
    }

    /// <summary>A hollow box a little narrower than a Chinese character, standing on the baseline.</summary>
    private GlyphInfo Box(int codepoint)
    {
        int w = glyphPixels * 9 / 16, h = glyphPixels * 3 / 4, line = Math.Max(2, glyphPixels / 16);
        var px = (byte*)Raylib.MemAlloc((uint)(w * h));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = x < line || y < line || x >= w - line || y >= h - line ? (byte)255 : (byte)0;
        return new GlyphInfo
        {
            Value = codepoint,
            OffsetX = glyphPixels / 16,
            OffsetY = glyphPixels - h - glyphPixels / 8,
            AdvanceX = w + glyphPixels / 8,
            Image = new Raylib_cs.Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>The atlas as a texture with its mipmaps made on the CPU (see <see cref="MipChain"/>).</summary>
    private static Raylib_cs.Texture2D MipmappedTexture(Raylib_cs.Image atlas)
    {
        int bytesPerTexel = atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerTexel == 0 || atlas.Data == null)
        {
            var t = Raylib.LoadTextureFromImage(atlas);
            Raylib.GenTextureMipmaps(ref t);
            return t;
        }
        int w = atlas.Width, h = atlas.Height;
        var levels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, w * h * bytesPerTexel), w, h, bytesPerTexel, out int mips);
        uint id;
        fixed (byte* p = levels) id = Rlgl.LoadTexture(p, w, h, atlas.Format, mips);
        return new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = mips, Format = atlas.Format };
    }

    private void Unload()
    {
        if (loaded && texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
        loaded = false;
    }

    public void Dispose() => Unload();
}
