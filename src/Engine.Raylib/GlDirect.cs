using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The one GL entry point the backend calls past rlgl: indexed drawing with 32-bit indices, which
/// rlgl's element drawing (16-bit only) cannot do. Resolved from the system GL library at start-up.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Triangles = 0x0004;
    public const int UnsignedShort = 0x1403;
    public const int UnsignedInt = 0x1405;

    private static delegate* unmanaged<int, int, int, void*, void> drawElements;
    private static delegate* unmanaged<uint, void> clear;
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

    /// <summary>Draws count indices of the bound vertex array, starting at index first.</summary>
    public static void DrawElements(int first, int count, bool wide)
    {
        int size = wide ? 4 : 2;
        drawElements(Triangles, count, wide ? UnsignedInt : UnsignedShort, (void*)(nint)(first * size));
    }
}
