using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The few GL entry points the backend calls past rlgl: indexed drawing with 32-bit indices, which
/// rlgl's element drawing (16-bit only) cannot do, a depth-only clear, flushing and framebuffer copies. Resolved from
/// the system GL library at start-up.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Triangles = 0x0004;
    public const int UnsignedShort = 0x1403;
    public const int UnsignedInt = 0x1405;

    private static delegate* unmanaged<int, int, int, void*, void> drawElements;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private static delegate* unmanaged<void> finish;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static bool tried;

    /// <summary>True when 32-bit index drawing is available.</summary>
    public static bool Available
    {
        get
        {
            if (!tried) Resolve();
            return drawElements != null;
        }
    }

    private static void Resolve()
    {
        tried = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glDrawElements", out var fn))
            {
                drawElements = (delegate* unmanaged<int, int, int, void*, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) clear = (delegate* unmanaged<uint, void>)c;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
                if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var b)) blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)b;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var g)) finish = (delegate* unmanaged<void>)g;
                if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) getIntegerv = (delegate* unmanaged<int, int*, void>)gi;
                return;
            }
        }
    }

    /// <summary>Clears the depth buffer only (no-op where GL could not be reached).</summary>
    public static void ClearDepth()
    {
        if (!tried) Resolve();
        if (clear != null) clear(0x0100);
    }

    /// <summary>
    /// Hands what was submitted so far to the GL. A software GL rasterises only what it was handed, so
    /// flushing part-way through a frame lets it shade the first draws while the rest are still being
    /// set up (no-op where GL could not be reached).
    /// </summary>
    public static void Flush()
    {
        if (!tried) Resolve();
        if (flush != null) flush();
    }

    /// <summary>True when framebuffer copies are available.</summary>
    public static bool CanBlit
    {
        get
        {
            if (!tried) Resolve();
            return blit != null;
        }
    }

    /// <summary>Copies the colour of the bound read framebuffer to the bound draw framebuffer, pixel for pixel.</summary>
    public static void BlitColor(int w, int h) => BlitColor(0, 0, w, h);

    /// <summary>Copies one rectangle of colour from the bound read framebuffer to the same place in the bound draw framebuffer.</summary>
    public static void BlitColor(int x0, int y0, int x1, int y1)
    {
        if (Deferred is { } later)
        {
            later.Add((Int(0x8CAA), Int(0x8CA6), x0, y0, x1, y1));
            return;
        }
        blit(x0, y0, x1, y1, x0, y0, x1, y1, 0x4000, 0x2600);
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
            Rlgl.BindFramebuffer(0x8CA8, (uint)c.Read);
            Rlgl.BindFramebuffer(0x8CA9, (uint)c.Draw);
            blit(c.X0, c.Y0, c.X1, c.Y1, c.X0, c.Y0, c.X1, c.Y1, 0x4000, 0x2600);
        }
        Rlgl.DisableFramebuffer();
    }

    private static int Int(int pname)
    {
        if (getIntegerv == null) return 0;
        int v = 0;
        getIntegerv(pname, &v);
        return v;
    }

    /// <summary>Waits until the GL has executed everything submitted (no-op where GL could not be reached).</summary>
    public static void Finish()
    {
        if (!tried) Resolve();
        if (finish != null) finish();
    }

    /// <summary>Draws count indices of the bound vertex array, starting at index first.</summary>
    public static void DrawElements(int first, int count, bool wide)
    {
        int size = wide ? 4 : 2;
        drawElements(Triangles, count, wide ? UnsignedInt : UnsignedShort, (void*)(nint)(first * size));
    }
}
