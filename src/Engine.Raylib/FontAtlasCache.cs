using Engine.Core;
using Engine.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The device's glyph atlases, one per font and pixel size, shared by 3D text, UI texts and GUI
/// labels. Each font holds at most <see cref="MaxSizesPerFont"/> sizes; past that a new size
/// shares the nearest one rather than each holding a texture.
/// </summary>
internal sealed class FontAtlasCache : IDisposable
{
    public const int MaxSizesPerFont = 8;
    /// <summary>The size 3D text is rasterised at: it is seen from any distance, so mipmapped from a large one.</summary>
    public const int WorldTextPixels = 64;

    private readonly Dictionary<(string Font, int Pixels), FontAtlas> atlases = new();
    private readonly Dictionary<string, List<int>> sizes = new();
    private static Task<FontAtlas>? prestarted;

    /// <summary>The atlas of font ("" the CJK-capable default) at pixels.</summary>
    public FontAtlas Get(string font, int pixels)
    {
        if (atlases.TryGetValue((font, pixels), out var a)) return a;
        if (!sizes.TryGetValue(font, out var known)) sizes[font] = known = new List<int>();
        if (known.Count >= MaxSizesPerFont)
        {
            int best = known[0];
            foreach (var k in known)
                if (Math.Abs(k - pixels) < Math.Abs(best - pixels)) best = k;
            return atlases[(font, best)];
        }
        if (font.Length == 0 && pixels == WorldTextPixels && Interlocked.Exchange(ref prestarted, null) is { } early)
        {
            try { a = early.Result; }
            catch (AggregateException e)
            {
                Log.Failure("font atlas made ahead", e.InnerException ?? e);
                a = NewAtlas(font, pixels);
            }
        }
        else a = NewAtlas(font, pixels);
        known.Add(pixels);
        atlases[(font, pixels)] = a;
        return a;
    }

    /// <summary>
    /// Makes the default font's 3D-text atlas (the plate's characters) on a worker, so the first
    /// frame finds it made: finding the font and rasterising its glyphs is plain CPU work of some
    /// tens of milliseconds, which the worker does while the window opens.
    /// </summary>
    public static void Prestart()
    {
        if (prestarted is not null) return;
        prestarted = Task.Run(() =>
        {
            var a = NewAtlas("", WorldTextPixels);
            a.Prebuild();
            return a;
        });
    }

    // fonts whose finding was logged: once each, whichever path or size asked first
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> logged = new();

    private static FontAtlas NewAtlas(string name, int pixels)
    {
        var file = FontFinder.Find(name);
        if (logged.TryAdd(name, 0))
        {
            if (file is not null)
                Log.Info("text font: " + file.Family + " from " + file.Path + (file.Index > 0 ? " (face " + file.Index + ")" : "") + ", found via " + file.Origin);
            else
                Log.Warning("no font of ours or with Chinese characters was found; text takes each glyph from any system font that has it");
        }
        var first = file is null ? Array.Empty<IGlyphFace>() : new IGlyphFace[] { new FileFace(file) };
        return new FontAtlas(new GlyphFaces(first, _ => FontFinder.FallbackFaces(), Log.Warning), pixels);
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        sizes.Clear();
    }
}
