using Engine.Core;
using Engine.UI;
using System.Numerics;
using Raylib_cs;
using Image = Engine.UI.Image;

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
        // y up, like the UI's own pixels
        ScreenOverlayPass.Begin(world.Screen.Width, world.Screen.Height, yUp: true);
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
            ScreenOverlayPass.End();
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
