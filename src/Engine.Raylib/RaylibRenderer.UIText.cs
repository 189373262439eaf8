using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// UI texts: each laid out once per change with an atlas rasterised at its own pixel size (so small
/// labels stay sharp), drawn as quads placed on whole pixels after its canvas's images.
/// </summary>
public sealed partial class RaylibRenderer
{
    private sealed class UITextEntry
    {
        public readonly TextLayout.Result Layout = new();
        public int Version = int.MinValue, Generation = -1;
        public float Size = float.NaN, Width = float.NaN;
        public TextAnchor Alignment;
        public FontAtlas? Atlas;
    }

    private readonly Dictionary<UIText, UITextEntry> uiTextEntries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> uiTexts = new();
    private readonly List<UIText> uiTextsStale = new();
    private int uiTextFrames;

    /// <summary>Grows the atlases for new texts before anything is drawn, so no batch refers to a texture about to be replaced.</summary>
    private void PrepareTexts(List<Canvas> canvases)
    {
        bool anyDirty = false;
        for (int c = 0; c < canvases.Count; c++)
        {
            UIDrawList.Texts(canvases[c], uiTexts);
            for (int i = 0; i < uiTexts.Count; i++)
            {
                var t = uiTexts[i];
                if (uiTextEntries.TryGetValue(t, out var known) && known.Version == t.Version && known.Size == t.FontSize) continue;
                var atlas = UIAtlas(t.FontSize);
                atlas.Require(t.Text);
                anyDirty |= atlas.Dirty;
            }
            uiTexts.Clear();
        }
        // a rebuild may evict glyphs of texts that did not change: they ask again before it is made
        if (anyDirty)
        {
            for (int c = 0; c < canvases.Count; c++)
            {
                UIDrawList.Texts(canvases[c], uiTexts);
                for (int i = 0; i < uiTexts.Count; i++)
                    if (UIAtlas(uiTexts[i].FontSize) is { Dirty: true } a) a.Require(uiTexts[i].Text);
                uiTexts.Clear();
            }
        }
        if (++uiTextFrames % 120 != 0) return;
        foreach (var t in uiTextEntries.Keys)
            if (t.IsDestroyed || !t.IsAttached) uiTextsStale.Add(t);
        foreach (var t in uiTextsStale) uiTextEntries.Remove(t);
        uiTextsStale.Clear();
    }

    private void DrawTexts(Canvas canvas)
    {
        UIDrawList.Texts(canvas, uiTexts);
        for (int i = 0; i < uiTexts.Count; i++) DrawText(uiTexts[i]);
        uiTexts.Clear();
    }

    private void DrawText(UIText text)
    {
        var rect = text.Rect!.ScreenRect;
        var atlas = UIAtlas(text.FontSize);
        if (!uiTextEntries.TryGetValue(text, out var e))
        {
            e = new UITextEntry();
            uiTextEntries[text] = e;
        }
        if (e.Version != text.Version || e.Atlas != atlas || e.Generation != atlas.Generation || e.Size != text.FontSize
            || e.Width != rect.Width || e.Alignment != text.Alignment)
        {
            TextLayout.Build(text.Text, atlas, text.FontSize, text.Alignment, e.Layout, Math.Max(1f, rect.Width));
            e.Version = text.Version;
            e.Atlas = atlas;
            e.Generation = atlas.Generation;
            e.Size = text.FontSize;
            e.Width = rect.Width;
            e.Alignment = text.Alignment;
        }
        var pos = e.Layout.Positions;
        if (pos.Count == 0) return;
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float ax = MathF.Round(column switch { 0 => rect.X, 1 => rect.X + rect.Width / 2f, _ => rect.X + rect.Width });
        float ay = MathF.Round(row switch { 0 => rect.Y + rect.Height, 1 => rect.Y + rect.Height / 2f, _ => rect.Y });
        var uv = e.Layout.UVs;
        var col = text.Color;
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
        // each glyph is four points: lower left, lower right, upper left, upper right
        for (int q = 0; q + 3 < pos.Count; q += 4)
        {
            Vertex(pos[q], uv[q]);
            Vertex(pos[q + 2], uv[q + 2]);
            Vertex(pos[q + 3], uv[q + 3]);
            Vertex(pos[q + 1], uv[q + 1]);
        }
        Rlgl.End();

        void Vertex(System.Numerics.Vector3 p, System.Numerics.Vector2 t)
        {
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(ax + p.X, ay + p.Y);
        }
    }

    private FontAtlas UIAtlas(float fontSize) => atlases.Get("", Math.Clamp((int)MathF.Round(fontSize), 8, 96));

    private void DisposeUIText()
    {
        uiTextEntries.Clear();
    }
}
