using Engine.Core;
using Engine.Rendering;
using Engine.Text;
using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns each <see cref="TextMesh"/> into a flat glyph mesh on the GPU, rebuilt when its text,
/// size, anchor or font atlas changes. Its atlases (one per font name; "" the CJK-capable default)
/// come from the device's shared cache.
/// </summary>
internal sealed class TextRenderer(FontAtlasCache atlases) : IDisposable
{
    internal sealed class Entry : IDisposable
    {
        public readonly GpuMesh Mesh = new();
        public int Version = int.MinValue, Generation = -1;
        public float Size = float.NaN, MaxWidth = float.NaN;
        public TextAnchor Anchor;
        public uint TextureId;
        public bool Empty;

        public void Dispose() => Mesh.Dispose();
    }

    private readonly Dictionary<TextMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> stale = new();
    private readonly TextLayout.Result layout = new();
    private int frames;

    /// <summary>Grows the atlases for new texts first, so no mesh is built against an atlas about to change.</summary>
    public void BeginFrame(World world)
    {
        var list = world.Registry.Renderers;
        bool anyDirty = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not TextMesh tm || tm.Text.Length == 0 || !tm.IsVisible) continue;
            if (entries.TryGetValue(tm, out var known) && known.Version == tm.Version) continue;
            var atlas = Atlas(tm.FontName);
            atlas.Require(tm.Text);
            anyDirty |= atlas.Dirty;
        }
        // A rebuild may evict glyphs of texts that did not change: they ask again now, so the one
        // rebuild of this frame has them and no mesh of this frame meets an atlas that changed after it.
        if (anyDirty)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is TextMesh tm && tm.Text.Length > 0 && tm.IsVisible && Atlas(tm.FontName) is { Dirty: true } a) a.Require(tm.Text);
        if (++frames % 120 != 0) return;
        foreach (var tm in entries.Keys)
            if (tm.IsDestroyed || !tm.IsAttached) stale.Add(tm);
        foreach (var tm in stale)
        {
            entries[tm].Dispose();
            entries.Remove(tm);
        }
        stale.Clear();
    }

    /// <summary>The mesh to draw for tm, or null when it shows nothing.</summary>
    public Entry? Prepare(TextMesh tm)
    {
        if (tm.Text.Length == 0) return null;
        var atlas = Atlas(tm.FontName);
        if (!entries.TryGetValue(tm, out var e))
        {
            e = new Entry();
            entries[tm] = e;
        }
        if (e.Version != tm.Version || e.Generation != atlas.Generation || e.Size != tm.CharacterSize || e.Anchor != tm.Anchor || e.MaxWidth != tm.MaxWidth)
        {
            atlas.Require(tm.Text);
            TextLayout.Build(tm.Text, atlas, tm.CharacterSize, tm.Anchor, layout, tm.MaxWidth);
            int n = layout.Positions.Count;
            var normals = new Vector3[n];
            Array.Fill(normals, -Vector3.UnitZ);
            var colors = new Vector4[n];
            Array.Fill(colors, Vector4.One);
            e.Mesh.Upload(layout.Positions.ToArray(), normals, layout.UVs.ToArray(), colors, new[] { layout.Triangles.ToArray() });
            e.Version = tm.Version;
            e.Generation = atlas.Generation;
            e.Size = tm.CharacterSize;
            e.Anchor = tm.Anchor;
            e.MaxWidth = tm.MaxWidth;
            e.TextureId = atlas.TextureId;
            e.Empty = n == 0;
        }
        return e.Empty ? null : e;
    }

    private FontAtlas Atlas(string name) => atlases.Get(name, FontAtlasCache.WorldTextPixels);

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Dispose();
        entries.Clear();
    }
}
