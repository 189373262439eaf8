using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Planning;
using Engine.Text;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The immediate-mode GUI pass: labels drawn straight onto the screen over the finished frame and
/// the UI, from a glyph atlas at the label's font size (our own font first, system fonts per glyph
/// after it). Labels are laid out each call (they change every few frames) into a kept buffer;
/// text running past its rectangle is drawn whole.
/// </summary>
internal sealed class GuiText(FontAtlasCache atlases) : IGui
{
    private readonly TextLayout.Result layout = new();

    /// <summary>Runs the world's GUI pass (or draws the labels it noted this frame) in screen pixels, origin top left, over whatever is on the screen.</summary>
    public void Draw(World world, GuiRecording? noted = null)
    {
        ScreenOverlayPass.Begin(world.Screen.Width, world.Screen.Height, yUp: false);
        try
        {
            if (noted is not null) noted.Replay(this);
            else world.DrawGui(this);
        }
        finally
        {
            ScreenOverlayPass.End();
        }
    }

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text) || !float.IsFinite(rect.X) || !float.IsFinite(rect.Y)) return;
        var atlas = Atlas(style.FontSize);
        atlas.Require(text);
        TextLayout.Build(text, atlas, atlas.BaseSize, TextAnchor.UpperLeft, layout);
        var pos = layout.Positions;
        if (pos.Count == 0) return;
        var uv = layout.UVs;
        var c = style.TextColor;
        // raylib's screen projection: origin top left, y down; the layout's y runs up from the top line
        float ax = MathF.Round(rect.X), ay = MathF.Round(rect.Y);
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        // each glyph is four points: lower left, lower right, upper left, upper right
        for (int q = 0; q + 3 < pos.Count; q += 4)
        {
            Vertex(pos[q + 2], uv[q + 2]);
            Vertex(pos[q], uv[q]);
            Vertex(pos[q + 1], uv[q + 1]);
            Vertex(pos[q + 3], uv[q + 3]);
        }
        Rlgl.End();

        void Vertex(Vector3 p, Vector2 t)
        {
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(ax + p.X, ay - p.Y);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private FontAtlas Atlas(int fontSize) => atlases.Get("", Math.Clamp(fontSize, 8, 128));
}
