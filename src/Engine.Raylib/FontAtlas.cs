using Engine.Core;
using Engine.Rendering;
using Engine.Text;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One texture holding the glyphs the texts need, each rasterised from the face that draws it
/// (<see cref="GlyphFaces"/>): our own font first, system fonts per glyph after it, and a box for a
/// character no font has. The atlas is bounded: past <see cref="MaxCodepoints"/> characters, those
/// that no text has asked for the longest are evicted. Rasterised glyphs are kept, so a rebuild
/// rasterises only the characters that are new and then repacks; requests between two draws are
/// gathered into one rebuild. Each rebuild bumps <see cref="Generation"/> so text meshes are rebuilt.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphSource, IDisposable
{
    private const int Padding = 4;
    /// <summary>Size the glyphs are rasterised at; small atlases are drawn at about that size, so they skip mipmaps.</summary>
    private readonly int glyphPixels;
    /// <summary>Most distinct characters one atlas holds; a host text of thousands of rare characters must neither grow it nor stall a frame.</summary>
    public const int MaxCodepoints = 1024;

    private readonly GlyphFaces faces;
    private readonly FaceDataCache faceData = new(Read);
    // character -> when a text last asked for it (the fixed set never goes)
    private readonly Dictionary<int, long> wanted = new();
    // rasterised glyphs, each owning its image, kept across rebuilds
    private readonly Dictionary<int, GlyphInfo> raster = new();
    private readonly Dictionary<int, GlyphMetrics> glyphs = new();
    private Raylib_cs.Texture2D texture;
    private bool loaded, dirty = true, evictionWarned;
    private long stamp;
    private int generation;

    public int Generation { get { EnsureLoaded(); return generation; } }
    public float BaseSize => glyphPixels;
    public Vector2 AtlasSize { get { EnsureLoaded(); return new(texture.Width, texture.Height); } }
    public uint TextureId { get { EnsureLoaded(); return texture.Id; } }

    /// <summary>Characters the atlas holds now (or will at its next rebuild).</summary>
    public int Count => wanted.Count;

    /// <summary>True when the atlas holds the character now (or will at its next rebuild).</summary>
    public bool Holds(int codepoint) => wanted.ContainsKey(codepoint);

    /// <summary>True when the next use rebuilds the atlas (new characters, or some evicted).</summary>
    public bool Dirty => dirty || !loaded;

    public FontAtlas(GlyphFaces faces, int pixelSize = 64)
    {
        this.faces = faces;
        glyphPixels = Math.Clamp(pixelSize, 8, 128);
        for (int c = 32; c < 127; c++) wanted[c] = long.MaxValue;
        wanted[0xB7] = long.MaxValue;   // the middle dot of plate numbers
    }

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        EnsureLoaded();
        return glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Asks for every character of text; the atlas has them from its next use on.</summary>
    public void Require(string text)
    {
        long now = ++stamp;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            if (wanted.TryGetValue(r.Value, out long seen))
            {
                if (seen != long.MaxValue) wanted[r.Value] = now;
                continue;
            }
            wanted[r.Value] = now;
            dirty = true;
        }
        if (wanted.Count > MaxCodepoints) Evict(now);
    }

    // Drops the characters asked for longest ago down to three quarters of the bound, never the fixed
    // set nor the text being asked for now, unless that text alone is over the bound.
    private void Evict(long now)
    {
        int target = MaxCodepoints * 3 / 4;
        var old = wanted.Where(p => p.Value < now).OrderBy(p => p.Value).Select(p => p.Key).ToList();
        int i = 0;
        for (; wanted.Count > target && i < old.Count; i++) Forget(old[i]);
        if (wanted.Count > MaxCodepoints)
        {
            foreach (var cp in wanted.Where(p => p.Value == now).Select(p => p.Key).OrderDescending().Take(wanted.Count - MaxCodepoints).ToList())
                Forget(cp);
        }
        if (!evictionWarned)
        {
            evictionWarned = true;
            Log.Warning("glyph atlas full (" + MaxCodepoints + " characters): characters no text has asked for lately are dropped from it");
        }
        dirty = true;
    }

    private void Forget(int cp)
    {
        wanted.Remove(cp);
        if (!raster.Remove(cp, out var g) || g.Image.Data == null) return;
        if (building is not null) freeLater.Add(g.Image);
        else Raylib.UnloadImage(g.Image);
    }

    // One rebuild, made from a snapshot: the glyphs kept so far are only read and new ones are
    // rasterised into a list of its own, so it may run off the main thread.
    private sealed class Rebuild
    {
        public required GlyphInfo[] Kept;
        public required int[] Missing;
        public readonly Dictionary<int, GlyphInfo> New = new();
        public Raylib_cs.Image Atlas;
        public byte[]? Mips;
        public int MipLevels;
        public readonly Dictionary<int, GlyphMetrics> Metrics = new();
        public Exception? Failure;
    }

    private Task<Rebuild>? building;
    // images of glyphs evicted while a rebuild reads them; freed once it is done
    private readonly List<Raylib_cs.Image> freeLater = new();

    // The first atlas is made at once, so the first frame that shows a text has its glyphs. Later
    // rebuilds (rasterising the new characters and repacking: tens of milliseconds for a full atlas)
    // run on a worker while the frames go on with the atlas as it was; the new one takes over at
    // the first use after it is done.
    private void EnsureLoaded()
    {
        // a build begun before any frame used the atlas is waited for: the first frame shows its texts
        if (building is { } b && (b.IsCompleted || !used))
        {
            building = null;
            Apply(b.Result);
        }
        if (!dirty && loaded)
        {
            used = true;
            return;
        }
        if (building is not null) return;
        var r = Snapshot();
        // a stepped run's pictures repeat exactly: a rebuild finishing on a worker would land on a frame the machine's load picks
        if (!used || Stepped) Apply(Run(r));
        else building = Task.Run(() => Run(r));
        used = true;
    }

    private bool used;

    /// <summary>The frames step by a fixed interval: rebuilds are made at once, so the same run draws the same frames.</summary>
    public static bool Stepped { get; set; }

    private Rebuild Snapshot()
    {
        dirty = false;
        return new Rebuild
        {
            Kept = raster.Where(p => wanted.ContainsKey(p.Key)).Select(p => p.Value).ToArray(),
            Missing = wanted.Keys.Where(cp => !raster.ContainsKey(cp)).ToArray(),
        };
    }

    /// <summary>
    /// Rasterises and packs the characters asked for so far, here and now, for the first use to
    /// take over (the GL upload stays with that use). For an atlas made on a worker before the
    /// window's first frame, so the frame does not wait for the glyphs.
    /// </summary>
    public void Prebuild()
    {
        if (loaded || building is not null) return;
        building = Task.FromResult(Run(Snapshot()));
    }

    private Rebuild Run(Rebuild r)
    {
        try
        {
            Rasterise(r.Missing, r.New);
            var infos = r.Kept.Concat(r.New.Values).OrderBy(g => g.Value).ToList();
            bool placeholder = infos.Count == 0;
            if (placeholder) infos.Add(Box(0xFFFD));
            var arr = infos.ToArray();
            Rectangle* recs = null;
            fixed (GlyphInfo* pi = arr)
                r.Atlas = Raylib.GenImageFontAtlas(pi, &recs, arr.Length, glyphPixels, Padding, 0);
            for (int i = 0; i < arr.Length; i++)
            {
                var g = arr[i];
                var rec = recs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : rec.Width != 0 ? rec.Width : glyphPixels * 0.3f;
                r.Metrics[g.Value] = new GlyphMetrics(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding,
                    g.OffsetX - Padding, g.OffsetY - Padding, adv);
            }
            Raylib.MemFree(recs);
            if (placeholder) Raylib.UnloadImage(arr[0].Image);
            if (glyphPixels >= 32) r.Mips = MipBytes(r.Atlas, out r.MipLevels);
        }
        catch (Exception e)
        {
            r.Failure = e;
        }
        return r;
    }

    private void Apply(Rebuild r)
    {
        foreach (var (cp, g) in r.New)
        {
            if (wanted.ContainsKey(cp) && !raster.ContainsKey(cp)) raster[cp] = g;
            else if (g.Image.Data != null) Raylib.UnloadImage(g.Image);
        }
        foreach (var img in freeLater) Raylib.UnloadImage(img);
        freeLater.Clear();
        if (r.Failure is not null)
        {
            Log.Failure("glyph atlas rebuild", r.Failure);
            if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
            loaded = true; // the old atlas (or none) stays; the next new character tries again
            return;
        }
        // the atlas is shared by the UI and GUI passes: quads queued with the old texture are drawn before it goes
        if (loaded && texture.Id != 0) Rlgl.DrawRenderBatchActive();
        Unload();
        if (glyphPixels >= 32)
        {
            texture = MipmappedTexture(r.Atlas, r.Mips, r.MipLevels);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            // world text is narrowed to fit (a plate's letters to about half their width) and seen
            // at an angle: a mip chosen by the steeper of the two directions blurs thin strokes
            // away, so the mip follows the less squeezed direction and samples along the other
            Raylib.SetTextureFilter(texture, TextureFilter.Anisotropic8X);
        }
        else
        {
            texture = Raylib.LoadTextureFromImage(r.Atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.UnloadImage(r.Atlas);
        glyphs.Clear();
        foreach (var (cp, m) in r.Metrics) glyphs[cp] = m;
        loaded = true;
        generation++;
    }

    private static byte[]? Read(IGlyphFace face)
    {
        if (face is not FileFace ff) return null;
        try
        {
            return TrueTypeCollection.ExtractFace(File.ReadAllBytes(ff.File.Path), ff.File.Index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("could not read font " + ff.File.Path + ": " + e.Message);
            return null;
        }
    }

    // Rasterises the given characters from the faces that draw them into the kept glyphs; the rest
    // become boxes (white space that no face has stays out).
    private void Rasterise(int[] codepoints, Dictionary<int, GlyphInfo> into)
    {
        if (codepoints.Length == 0) return;
        var byFace = new Dictionary<int, List<int>>();
        foreach (int cp in codepoints)
        {
            int f = faces.FaceOf(cp);
            if (f < 0) { AddBox(cp, into); continue; }
            if (!byFace.TryGetValue(f, out var list)) byFace[f] = list = new List<int>();
            list.Add(cp);
        }
        foreach (var (f, cps) in byFace.OrderBy(p => p.Key))
        {
            var data = faceData.Get(faces.Faces[f]);
            if (data is null) { foreach (int cp in cps) AddBox(cp, into); continue; }
            var arr = cps.ToArray();
            GlyphInfo* g;
            fixed (byte* pd = data)
            fixed (int* pc = arr)
                g = Raylib.LoadFontData(pd, data.Length, glyphPixels, pc, arr.Length, FontType.Default);
            if (g == null) { foreach (int cp in cps) AddBox(cp, into); continue; }
            try
            {
                for (int i = 0; i < arr.Length; i++)
                {
                    var glyph = g[i];
                    // the font data's images go with it; keep a copy of each
                    if (glyph.Image.Data != null) glyph.Image = Raylib.ImageCopy(glyph.Image);
                    into[glyph.Value] = glyph;
                }
            }
            finally
            {
                Raylib.UnloadFontData(g, arr.Length);
            }
        }
    }

    private void AddBox(int cp, Dictionary<int, GlyphInfo> into)
    {
        if (cp == 32 || Rune.IsWhiteSpace(new Rune(cp))) return;
        into[cp] = Box(cp);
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

    /// <summary>The atlas's mip chain made on the CPU (see <see cref="MipChain"/>); null for a format it does not take.</summary>
    private static byte[]? MipBytes(Raylib_cs.Image atlas, out int mips)
    {
        mips = 1;
        int bytesPerTexel = BytesPerTexel(atlas.Format);
        if (bytesPerTexel == 0 || atlas.Data == null) return null;
        int w = atlas.Width, h = atlas.Height;
        return MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, w * h * bytesPerTexel), w, h, bytesPerTexel, out mips);
    }

    private static int BytesPerTexel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>The atlas as a texture with the mip chain given, or mipmaps made by the GL when there is none.</summary>
    private static Raylib_cs.Texture2D MipmappedTexture(Raylib_cs.Image atlas, byte[]? levels, int mips)
    {
        if (levels is null)
        {
            var t = Raylib.LoadTextureFromImage(atlas);
            Raylib.GenTextureMipmaps(ref t);
            return t;
        }
        int w = atlas.Width, h = atlas.Height;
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

    public void Dispose()
    {
        if (building is not null)
        {
            var r = building.GetAwaiter().GetResult();
            building = null;
            foreach (var g in r.New.Values)
                if (g.Image.Data != null) Raylib.UnloadImage(g.Image);
            if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
        }
        foreach (var img in freeLater) Raylib.UnloadImage(img);
        freeLater.Clear();
        Unload();
        foreach (var g in raster.Values)
            if (g.Image.Data != null) Raylib.UnloadImage(g.Image);
        raster.Clear();
    }
}
