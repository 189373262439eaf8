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

    private static nint window;
    private static volatile bool gone;
    private static int otherErrors;

    /// <summary>True once an X error has said that our window no longer exists.</summary>
    public static bool WindowGone => gone;

    /// <summary>Runs when the connection is cut, before the process ends with status 0; Xlib allows no return from there.</summary>
    public static Action? ConnectionLost { get; set; }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [DllImport("libX11.so.6")]
    private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    /// <summary>Installs the handlers for the window with this X id; does nothing where there is no Xlib.</summary>
    public static void Install(nint windowId)
    {
        if (!OperatingSystem.IsLinux()) return;
        window = windowId;
        gone = false;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // XErrorEvent on LP64: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code, request_code
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint e)
    {
        try
        {
            nint resource = *(nint*)(e + 16);
            byte code = *(byte*)(e + 32);
            byte request = *(byte*)(e + 33);
            if (code is BadWindow or BadDrawable || (window != 0 && resource == window))
            {
                if (!gone) Log.Warning("the window was destroyed from outside (X error " + code + "): closing");
                gone = true;
            }
            else if (!gone && Interlocked.Increment(ref otherErrors) <= 3)
                Log.Warning("X error " + code + " (request " + request + ") ignored");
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
        Environment.Exit(0);
        return 0;
    }
}
