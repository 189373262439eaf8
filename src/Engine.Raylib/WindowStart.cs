using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Opens the window library's window. An X server (Xvfb above all) now and then drops a new
/// connection while others connect or close around it, and the window library goes on past a
/// failed platform start and then crashes in its GL set-up. So connections to the X server are
/// tried again after a short pause, and the windowing layer is started here, before the library is
/// asked for a window: the library finds it started and goes on with it.
/// </summary>
internal static unsafe class WindowStart
{
    /// <summary>Tries are a few milliseconds apart at first, about 1.3 s in all: a server that is there takes one of them.</summary>
    public static bool Retry(Func<bool> connect)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (connect()) return true;
            if (attempt == 7) return false;
            Thread.Sleep(10 << Math.Min(attempt, 4));
        }
    }

    /// <summary>Raylib's InitWindow, once its windowing layer is up; throws when that does not start.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        if (Init() != null && !Retry(() => glfwInit() != 0))
            throw new InvalidOperationException("the window could not be opened: the windowing layer did not start (the X server at DISPLAY="
                + Environment.GetEnvironmentVariable("DISPLAY") + " refused the connection)");
        Raylib.InitWindow(width, height, title);
    }

    /// <summary>True where the windowing layer can be started ahead of the library (its start found in the library file).</summary>
    public static bool StartsLayerFirst => Init() != null;

    private static delegate* unmanaged[Cdecl]<int> glfwInit;
    private static bool looked;

    // The layer is linked into the library without exporting its functions: found through the
    // library file's symbol table, as the window's input does. Null where that fails; the library
    // then starts it alone, as before.
    private static delegate* unmanaged[Cdecl]<int> Init()
    {
        if (looked || !OperatingSystem.IsLinux()) return glfwInit;
        looked = true;
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)
                || DlAddr(anchor, out var info) == 0 || info.FileName == 0)
                return null;
            var found = ElfSymbols.Functions(Marshal.PtrToStringUTF8(info.FileName)!, ["InitWindow", "glfwInit"]);
            if (found is null || !found.TryGetValue("InitWindow", out var at) || !found.TryGetValue("glfwInit", out var init)) return null;
            glfwInit = (delegate* unmanaged[Cdecl]<int>)(anchor - (nint)at + (nint)init);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        return glfwInit;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);
}
