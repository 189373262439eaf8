using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Engine.RaylibBackend;

/// <summary>
/// The UI pass: after the 3D scene, every canvas draws its images as textured quads in screen
/// pixels (origin bottom left), alpha-blended, with no depth test. Thin lines are images too, whose
/// sprite fades out across its edges, so they come out anti-aliased at any angle.
/// </summary>
public sealed partial class RaylibRenderer
{
    private readonly List<Canvas> uiCanvases = new();
    private readonly List<Image> uiImages = new();
    private Vector3[] uiCorners = new Vector3[4];

    /// <summary>UI images drawn in the last frame.</summary>
    public int LastUIImages { get; private set; }

    private void DrawCanvases(World world)
    {
        LastUIImages = 0;
        UIDrawList.Canvases(world, uiCanvases);
        if (uiCanvases.Count == 0) return;
        PrepareTexts(uiCanvases);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // y up, like the UI's own pixels
        Rlgl.Ortho(0, world.Screen.Width, 0, world.Screen.Height, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        try
        {
            for (int c = 0; c < uiCanvases.Count; c++)
            {
                UIDrawList.Images(uiCanvases[c], uiImages);
                for (int i = 0; i < uiImages.Count; i++) DrawImage(uiImages[i]);
                DrawTexts(uiCanvases[c]);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Rlgl.EnableBackfaceCulling();
            uiImages.Clear();
            uiCanvases.Clear();
        }
    }

    private void DrawImage(Image image)
    {
        var rect = image.Rect!;
        rect.GetWorldCorners(uiCorners);
        var sprite = image.Sprite;
        uint tex = sprite is null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite.Texture);
        var uv0 = sprite?.UvMin ?? Vector2.Zero;
        var uv1 = sprite?.UvMax ?? Vector2.One;
        var col = image.Color;
        byte r = ToByte(col.R), g = ToByte(col.G), b = ToByte(col.B), a = ToByte(col.A);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex2f(uiCorners[0].X, uiCorners[0].Y);
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Rlgl.Vertex2f(uiCorners[1].X, uiCorners[1].Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex2f(uiCorners[2].X, uiCorners[2].Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Rlgl.Vertex2f(uiCorners[3].X, uiCorners[3].Y);
        Rlgl.End();
        LastUIImages++;
    }
}
