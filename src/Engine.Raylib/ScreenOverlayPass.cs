using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GL state for drawing in screen pixels over the finished 3D picture (UI canvases, GUI labels):
/// full-window viewport, no depth, no culling, alpha blending. End restores what Begin changed.
/// </summary>
internal static class ScreenOverlayPass
{
    /// <param name="yUp">origin bottom left, as the UI's own pixels; otherwise top left</param>
    public static void Begin(int width, int height, bool yUp)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        if (yUp) Rlgl.Ortho(0, width, 0, height, -1, 1);
        else Rlgl.Ortho(0, width, height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }
}
