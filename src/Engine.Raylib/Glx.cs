/*
 * Binds the X11 and GLX functions at run time by name from the two system libraries and keeps them
 * as raw function pointers. Ready triggers the lookup on first use and remembers the outcome;
 * until it has returned true, pointers may be null and must not be called. A connection registered
 * through Own has its X errors swallowed by OnError once CatchErrors has installed that handler,
 * while errors on other connections are passed on. CurrentConfigId reads which frame-buffer
 * configuration the calling thread's context uses.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The X11 and GLX calls of the warm-up: a display connection per helper thread, a never-mapped
/// window with the real window's frame-buffer configuration, and a context on it.
/// </summary>
internal static unsafe class Glx
{
    /// <summary>
    /// The first three are keys for the attribute list given to CreateContextAttribs, a run of key
    /// and value pairs ended by 0; ContextCoreProfile is a value for the ContextProfileMask key.
    /// </summary>
    public const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, ContextCoreProfile = 1;
    public const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5, GlxRedSize = 8,
        GlxGreenSize = 9, GlxBlueSize = 10, GlxAlphaSize = 11, GlxDepthSize = 12, GlxStencilSize = 13, GlxFbConfigId = 0x8013;

    /// <summary>
    /// Holds just the leading fields of Xlib's XVisualInfo, so it is for reading through the
    /// pointer GetVisualFromFBConfig returns, not for allocating or stepping through an array.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct VisualInfo
    {
        public nint Visual;
        public nuint VisualId;
        public int Screen, Depth;
    }

    /// <summary>
    /// Field order and widths must match Xlib's XSetWindowAttributes, as CreateWindow reads it by
    /// raw offset. In a 64-bit process the three ints end at byte 44 and padding puts BackingPlanes
    /// at 48; the whole takes 112 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SetWindowAttributes
    {
        public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Colormap, Cursor;
    }

    public static delegate* unmanaged<int> InitThreads;
    public static delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>> SetErrorHandler;
    private static delegate* unmanaged<nint, nint, int> previousHandler;
    /// <summary>
    /// Used as a set, the byte values mean nothing. It is concurrent because helper threads can add
    /// and remove connections while OnError looks one up.
    /// </summary>
    private static readonly ConcurrentDictionary<nint, byte> ours = new();
    private static int installed;

    /// <summary>
    /// The X library's own error handler ends the process. An error on a warm-up connection only
    /// fails that warm-up draw; errors anywhere else go to the handler that was there before.
    /// </summary>
    public static void CatchErrors()
    {
        // A null SetErrorHandler returns before the flag is touched, so a call made before Ready
        // has resolved the pointers leaves a later call free to install. The exchange lets one
        // caller through; a second install would store OnError as its own previous handler and
        // make it call itself without end.
        if (SetErrorHandler == null || Interlocked.Exchange(ref installed, 1) == 1) return;
        previousHandler = SetErrorHandler(&OnError);
    }

    /// <summary>True for a warm-up connection (errors on it are the warm-up's).</summary>
    public static bool Owns(nint display) => ours.ContainsKey(display);

    /// <summary>
    /// X reports errors some time after the request that caused them, so a connection has to be
    /// registered before its first risky request and stay so while replies are pending.
    /// </summary>
    public static void Own(nint display, bool yes)
    {
        if (yes) ours[display] = 0;
        else ours.TryRemove(display, out _);
    }

    /// <summary>
    /// Xlib calls this through its address, and managed code cannot call it directly. Returning at
    /// all lets the process go on.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        if (ours.ContainsKey(display) || previousHandler == null) return 0;
        return previousHandler(display, error);
    }
    public static delegate* unmanaged<nint, nint> OpenDisplay;
    public static delegate* unmanaged<nint, int> CloseDisplay, DefaultScreen;
    public static delegate* unmanaged<nint, int, nuint> RootWindow;
    public static delegate* unmanaged<nint, nuint, nint, int, nint> CreateColormap;
    public static delegate* unmanaged<nint, nint, int> FreeColormap;
    public static delegate* unmanaged<nint, nuint, int, int, uint, uint, uint, int, uint, nint, nuint, SetWindowAttributes*, nuint> CreateWindow;
    public static delegate* unmanaged<nint, nuint, int> DestroyWindow;
    public static delegate* unmanaged<nint, int> Free;
    /// <summary>
    /// The fourth argument receives the number of configurations; the returned array belongs to the
    /// caller and goes back through Free.
    /// </summary>
    public static delegate* unmanaged<nint, int, int*, int*, nint*> ChooseFBConfig;
    public static delegate* unmanaged<nint, nint, int, int*, int> GetFBConfigAttrib;
    public static delegate* unmanaged<nint, nint, VisualInfo*> GetVisualFromFBConfig;
    public static delegate* unmanaged<nint, nint, nint, int, int*, nint> CreateContextAttribs;
    public static delegate* unmanaged<nint, nuint, nuint, nint, int> MakeContextCurrent;
    public static delegate* unmanaged<nint, nint, void> DestroyContext;
    public static delegate* unmanaged<nint> GetCurrentContext, GetCurrentDisplay;
    public static delegate* unmanaged<nint, nint, int, int*, int> QueryContext;

    /// <summary>
    /// 0 is not tried yet, 1 is resolved, -1 is failed; a failure is kept, so the libraries are not
    /// searched again.
    /// </summary>
    private static int state;

    public static bool Ready
    {
        get
        {
            if (state == 0) state = Resolve() ? 1 : -1;
            return state == 1;
        }
    }

    private static bool Resolve()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        // F clears this on a missing export but carries on, so one absent name makes the result
        // false while the other pointers are still filled in.
        bool ok = true;
        nint F(nint lib, string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var p)) return p;
            ok = false;
            return 0;
        }
        InitThreads = (delegate* unmanaged<int>)F(x11, "XInitThreads");
        SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)F(x11, "XSetErrorHandler");
        OpenDisplay = (delegate* unmanaged<nint, nint>)F(x11, "XOpenDisplay");
        CloseDisplay = (delegate* unmanaged<nint, int>)F(x11, "XCloseDisplay");
        DefaultScreen = (delegate* unmanaged<nint, int>)F(x11, "XDefaultScreen");
        RootWindow = (delegate* unmanaged<nint, int, nuint>)F(x11, "XRootWindow");
        CreateColormap = (delegate* unmanaged<nint, nuint, nint, int, nint>)F(x11, "XCreateColormap");
        FreeColormap = (delegate* unmanaged<nint, nint, int>)F(x11, "XFreeColormap");
        CreateWindow = (delegate* unmanaged<nint, nuint, int, int, uint, uint, uint, int, uint, nint, nuint, SetWindowAttributes*, nuint>)F(x11, "XCreateWindow");
        DestroyWindow = (delegate* unmanaged<nint, nuint, int>)F(x11, "XDestroyWindow");
        Free = (delegate* unmanaged<nint, int>)F(x11, "XFree");
        ChooseFBConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)F(gl, "glXChooseFBConfig");
        GetFBConfigAttrib = (delegate* unmanaged<nint, nint, int, int*, int>)F(gl, "glXGetFBConfigAttrib");
        GetVisualFromFBConfig = (delegate* unmanaged<nint, nint, VisualInfo*>)F(gl, "glXGetVisualFromFBConfig");
        // Looked up as a plain export although it is an extension function; a libGL that does not
        // export it makes Ready false.
        CreateContextAttribs = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)F(gl, "glXCreateContextAttribsARB");
        MakeContextCurrent = (delegate* unmanaged<nint, nuint, nuint, nint, int>)F(gl, "glXMakeContextCurrent");
        DestroyContext = (delegate* unmanaged<nint, nint, void>)F(gl, "glXDestroyContext");
        GetCurrentContext = (delegate* unmanaged<nint>)F(gl, "glXGetCurrentContext");
        GetCurrentDisplay = (delegate* unmanaged<nint>)F(gl, "glXGetCurrentDisplay");
        QueryContext = (delegate* unmanaged<nint, nint, int, int*, int>)F(gl, "glXQueryContext");
        return ok;
    }

    /// <summary>The frame-buffer configuration of the context current on this thread; 0 when there is none.</summary>
    public static int CurrentConfigId()
    {
        if (!Ready) return 0;
        nint d = GetCurrentDisplay(), ctx = GetCurrentContext();
        if (d == 0 || ctx == 0) return 0;
        int id = 0;
        // glXQueryContext returns 0 on success, so a non-zero result is turned into the "none"
        // answer.
        return QueryContext(d, ctx, GlxFbConfigId, &id) == 0 ? id : 0;
    }
}
