using Engine.Core;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns the X faults of a window that another client has taken away into a close. Xlib's own
/// handlers end the process with status 1: on an error (our window destroyed: BadWindow,
/// BadDrawable) and when the connection is cut (the client killed, the server gone).
/// </summary>
public static unsafe class X11Faults
{
    private const byte BadWindow = 3, BadDrawable = 9;

    private static delegate* unmanaged[Cdecl]<nint, nint, int> previous;
    private static delegate* unmanaged[Cdecl]<nint, int> previousIO;
    private static bool installed;
    private static volatile bool gone;
    private static int otherErrors;

    /// <summary>True once an X error has said that our window no longer exists.</summary>
    public static bool WindowGone => gone;

    /// <summary>Runs when the connection is cut, before the process ends with status 0; Xlib allows no return from there.</summary>
    public static Action? ConnectionLost { get; set; }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged[Cdecl]<nint, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    /// <summary>Installs the handlers, once the window is open; does nothing where there is no Xlib.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || installed) return;
        gone = false;
        try
        {
            previous = XSetErrorHandler(&OnError);
            previousIO = XSetIOErrorHandler(&OnIOError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Puts back the handlers that were there before, once the window is closed.</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        installed = false;
        XSetErrorHandler(previous);
        XSetIOErrorHandler(previousIO);
    }

    // XErrorEvent on LP64: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code (32), request_code
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint e)
    {
        try
        {
            // the shader warm-up's connections have a handler of their own; the one left is the window's,
            // and the window is all it draws to
            if (Glx.Owns(display) && previous != null) return previous(display, e);
            byte code = *(byte*)(e + 32);
            byte request = *(byte*)(e + 33);
            if (code is BadWindow or BadDrawable)
            {
                if (!gone) Log.Warning("the window was destroyed from outside (X error " + code + "): closing");
                gone = true;
                return 0;
            }
            // once it is gone, the rest are its echoes (the GL's drawable, the close); any other is no reason to end the scene
            if (!gone && Interlocked.Increment(ref otherErrors) <= 3) Log.Warning("X error " + code + " (request " + request + ") ignored");
        }
        catch
        {
            // nothing may unwind into Xlib
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        try
        {
            Log.Warning("the connection to the X server was cut (the window was closed from outside): ending the run");
            ConnectionLost?.Invoke();
            Log.Flush(TimeSpan.FromSeconds(2));
        }
        catch
        {
        }
        // not through the runtime's and the libraries' exit handlers: they would talk to the dead connection
        ExitNow(0);
        return 0;
    }
}
