using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The few GL calls the renderer makes past rlgl: indexed drawing with 32-bit indices, which
/// rlgl's element drawing (16-bit only) cannot do, a depth-only clear, flushing and framebuffer
/// copies. Each is a no-op where the GL lacks it (see <see cref="Gl"/>).
/// </summary>
internal static unsafe class GlDirect
{
    /// <summary>True when 32-bit index drawing is available.</summary>
    public static bool Available
    {
        get
        {
            Gl.Load();
            return Gl.DrawElements != null;
        }
    }

    /// <summary>Clears the depth buffer only (no-op where GL could not be reached).</summary>
    public static void ClearDepth()
    {
        Gl.Load();
        if (Gl.Clear != null) Gl.Clear(Gl.DepthBufferBit);
    }

    /// <summary>
    /// Hands what was submitted so far to the GL. A software GL rasterises only what it was handed, so
    /// flushing part-way through a frame lets it shade the first draws while the rest are still being
    /// set up (no-op where GL could not be reached).
    /// </summary>
    public static void Flush()
    {
        Gl.Load();
        if (Gl.Flush != null) Gl.Flush();
    }

    /// <summary>Makes a depth texture answer lookups with filtered less-or-equal comparisons (no-op where GL could not be reached).</summary>
    public static void DepthCompare(uint texture)
    {
        Gl.Load();
        if (Gl.BindTexture == null || Gl.TexParameteri == null) return;
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, LessOrEqual);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    private const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    /// <summary>True when framebuffer copies are available.</summary>
    public static bool CanBlit
    {
        get
        {
            Gl.Load();
            return Gl.BlitFramebuffer != null;
        }
    }

    /// <summary>Copies the colour of the bound read framebuffer to the bound draw framebuffer, pixel for pixel.</summary>
    public static void BlitColor(int w, int h) => BlitColor(0, 0, w, h);

    /// <summary>Copies one rectangle of colour from the bound read framebuffer to the same place in the bound draw framebuffer.</summary>
    public static void BlitColor(int x0, int y0, int x1, int y1)
    {
        if (Deferred is { } later)
        {
            later.Add((Gl.Int(Gl.ReadFramebufferBinding), Gl.Int(Gl.DrawFramebufferBinding), x0, y0, x1, y1));
            return;
        }
        Gl.BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, Gl.ColorBufferBit, Gl.Nearest);
    }

    /// <summary>
    /// While set, copies are noted (read and draw framebuffers, rectangle) instead of made. A copy
    /// between unlike formats compiles a draw of the GL's own, which the warm-up helpers cannot make
    /// for this context; the rehearsal makes its copies last, while the helpers compile the rest.
    /// </summary>
    internal static List<(int Read, int Draw, int X0, int Y0, int X1, int Y1)>? Deferred;

    /// <summary>Makes the noted copies, leaving the window's framebuffer bound.</summary>
    internal static void MakeDeferred(List<(int Read, int Draw, int X0, int Y0, int X1, int Y1)> copies)
    {
        foreach (var c in copies)
        {
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, (uint)c.Read);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, (uint)c.Draw);
            Gl.BlitFramebuffer(c.X0, c.Y0, c.X1, c.Y1, c.X0, c.Y0, c.X1, c.Y1, Gl.ColorBufferBit, Gl.Nearest);
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Waits until the GL has executed everything submitted (no-op where GL could not be reached).</summary>
    public static void Finish()
    {
        Gl.Load();
        if (Gl.Finish != null) Gl.Finish();
    }

    /// <summary>Draws count indices of the bound vertex array, starting at index first.</summary>
    public static void DrawElements(int first, int count, bool wide)
    {
        int size = wide ? 4 : 2;
        Gl.DrawElements(Gl.Triangles, count, wide ? Gl.UnsignedInt : Gl.UnsignedShort, (void*)(nint)(first * size));
    }
}
