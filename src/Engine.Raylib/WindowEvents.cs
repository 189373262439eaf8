using Engine.Core;
using System.Numerics;
using System.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's mouse buttons, keys, characters and wheel as the windowing layer reports them, one
/// by one, between two frames. The window library keeps only the state at each poll, so a button
/// pressed and released between two polls would never be seen; its layer underneath calls back for
/// every event, and these callbacks sit in front of the library's own (which still run, first).
/// The layer is linked into the library without exporting its functions, so they are found through
/// the library file's own symbol table; where that fails the window falls back to sampling.
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setMouseButton, setKey, setChar, setScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> previousChar;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousScroll;
    // the window's content was lost (uncovered, or its size changed): a frame must be presented anew
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setRefresh;
    private static delegate* unmanaged[Cdecl]<nint, void> previousRefresh;
    private static volatile bool exposed;
    private static nint window;

    /// <summary>True while the callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the callbacks could not be put in place, if they could not.</summary>
    public static string? Unavailable { get; private set; }

    public static readonly PointerQueue Mouse = new(0);
    private static readonly KeyStrokeQueue strokes = new(Mouse);
    private static float wheel;

    /// <summary>Puts the callbacks in front of the window library's, once its window is open, on its thread.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        Unavailable = Resolve();
        if (Unavailable is not null) return false;
        var w = glfwGetCurrentContext();
        if (w == 0 || w != (nint)Raylib.GetWindowHandle())
        {
            Unavailable = "the window library's window is not the current context";
            return false;
        }
        window = w;
        strokes.Clear();
        wheel = 0;
        previousMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouseButton(w, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        previousKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(w, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        previousChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(w, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        previousScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(w, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        if (setRefresh != null) previousRefresh = (delegate* unmanaged[Cdecl]<nint, void>)setRefresh(w, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        Installed = true;
        return true;
    }

    /// <summary>Gives the window library its callbacks back, before its window closes.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        Installed = false;
        setMouseButton(window, (nint)previousMouseButton);
        setKey(window, (nint)previousKey);
        setChar(window, (nint)previousChar);
        setScroll(window, (nint)previousScroll);
        if (setRefresh != null) setRefresh(window, (nint)previousRefresh);
        window = 0;
    }

    /// <summary>The strokes since the last call that are due (<see cref="KeyStrokeQueue"/>), in order, into a reused list.</summary>
    public static List<KeyStroke> TakeStrokes(List<KeyStroke> into) => strokes.Take(into);

    /// <summary>The window asked for its content to be drawn again since the last call (always false without the callbacks).</summary>
    public static bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint w)
    {
        if (previousRefresh != null) previousRefresh(w);
        exposed = true;
    }

    /// <summary>Wheel notches since the last call, positive away from the user.</summary>
    public static float TakeWheel()
    {
        float w = wheel;
        wheel = 0;
        return w;
    }

    // ------------------------------------------------------------------ callbacks (the main thread, inside the frame's event poll)

    private const int Press = 1, Repeat = 2;
    private const int ShiftMod = 1, ControlMod = 2;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint w, int button, int action, int mods)
    {
        if (previousMouseButton != null) previousMouseButton(w, button, action, mods);
        if (button != (int)MouseButton.Left) return;
        try
        {
            // the library has already followed every motion before this event
            var at = WindowInput.ToScene(Raylib.GetMousePosition(),
                new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            if (action == Press) Mouse.Press(at);
            else Mouse.Release(at);
        }
        catch (Exception e)
        {
            // an exception must not cross into native code
            Log.Failure("mouse button event", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint w, int key, int scancode, int action, int mods)
    {
        if (previousKey != null) previousKey(w, key, scancode, action, mods);
        if (StrokeOf(key, action, mods) is { } s) strokes.Add(s);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint w, uint codepoint)
    {
        if (previousChar != null) previousChar(w, codepoint);
        if (codepoint < 32 || codepoint > 0x10FFFF || !Rune.IsValid((int)codepoint)) return;
        try
        {
            strokes.Add(new KeyStroke(StrokeKind.Text, char.ConvertFromUtf32((int)codepoint)));
        }
        catch (Exception e)
        {
            Log.Failure("character event", e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint w, double x, double y)
    {
        if (previousScroll != null) previousScroll(w, x, y);
        if (double.IsFinite(y)) wheel = Math.Clamp(wheel + (float)y, -1000f, 1000f);
    }

    /// <summary>The stroke a key event makes, if any; key codes and modifiers as the windowing layer gives them.</summary>
    internal static KeyStroke? StrokeOf(int key, int action, int mods)
    {
        bool press = action == Press;
        switch ((KeyboardKey)key)
        {
            case KeyboardKey.Backspace when press || action == Repeat: return new KeyStroke(StrokeKind.Backspace);
            case KeyboardKey.Enter or KeyboardKey.KpEnter when press: return new KeyStroke(StrokeKind.Enter);
            case KeyboardKey.Escape when press: return new KeyStroke(StrokeKind.Escape);
            case KeyboardKey.F1 when press: return new KeyStroke(StrokeKind.F1);
            case KeyboardKey.V when press && (mods & ControlMod) != 0: return new KeyStroke(StrokeKind.Paste);
            case KeyboardKey.Insert when press && (mods & ShiftMod) != 0: return new KeyStroke(StrokeKind.Paste);
            default: return null;
        }
    }

    // ------------------------------------------------------------------ finding the windowing layer

    private static delegate* unmanaged[Cdecl]<nint> glfwGetCurrentContext;

    private static readonly string[] Needed =
        ["GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback"];

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>Finds the layer's functions in the loaded library; null when found, else why not.</summary>
    private static string? Resolve()
    {
        if (setMouseButton != null) return null;
        if (!OperatingSystem.IsLinux()) return "only looked for on Linux";
        try
        {
            if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)
                || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var exported2))
                return "the window library is not loaded";
            if (DlAddr(exported, out var info) == 0 || info.FileName == 0) return "the window library's file is unknown";
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            var names = Needed.Append("PollInputEvents").Append("glfwSetWindowRefreshCallback").ToArray();
            var found = ElfSymbols.Functions(path, names);
            if (found is null || Needed.Append("PollInputEvents").Any(n => !found.ContainsKey(n))) return "the window library has no symbol table to find its windowing layer in";
            // both exported functions must agree on where the file is loaded, or the table is not this library's
            nint b = exported - (nint)found["GetWindowHandle"];
            if (exported2 - (nint)found["PollInputEvents"] != b) return "the window library's symbol table does not match the loaded library";
            glfwGetCurrentContext = (delegate* unmanaged[Cdecl]<nint>)(b + (nint)found["glfwGetCurrentContext"]);
            setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b + (nint)found["glfwSetKeyCallback"]);
            setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b + (nint)found["glfwSetCharCallback"]);
            setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b + (nint)found["glfwSetScrollCallback"]);
            if (found.TryGetValue("glfwSetWindowRefreshCallback", out var refresh)) setRefresh = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b + (nint)refresh);
            setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(b + (nint)found["glfwSetMouseButtonCallback"]);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }
}
