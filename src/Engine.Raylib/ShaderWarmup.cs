using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Compiles the first frame's draws on several threads before the frame is drawn.
///
/// A software GL (Mesa's llvmpipe) turns each program into machine code at its first draw, for the
/// exact state of that draw, on the drawing thread: on a fresh machine that is most of the start-up.
/// It also keeps what it compiled in its on-disk shader cache, which every context of the process
/// reads. So helper threads, each with a context of its own on its own display connection, make one
/// tiny draw for each state the first frame will use (<see cref="DrawState"/>); the real draws then
/// find the code in the cache instead of compiling it one after another. Where the GL is not llvmpipe,
/// the cache is switched off or anything here fails, nothing happens and the first frame compiles as
/// it always did.
/// </summary>
public sealed unsafe class ShaderWarmup : IDisposable
{
    private readonly BlockingCollection<DrawState> jobs = new();
    private readonly Thread[] threads;
    private readonly CountdownEvent finished;
    private readonly ManualResetEventSlim known = new();
    private volatile int useful = -1;             // -1 not known yet, 0 no, 1 yes
    private volatile int fbConfigId;
    private int compiled;

    /// <summary>Draw states handed to the threads, and how many of them were drawn.</summary>
    public int Submitted { get; private set; }
    public int Compiled => compiled;
    public int Threads => threads.Length;

    private readonly Action<ShaderWarmup>? whenDone;
    private readonly Stopwatch age = Stopwatch.StartNew();

    private ShaderWarmup(int count, bool background = false, Action<ShaderWarmup>? whenDone = null)
    {
        this.whenDone = whenDone;
        threads = new Thread[count];
        finished = new CountdownEvent(count);
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "shader warm-up " + i };
            // behind the frames: nothing waits for these
            if (background) threads[i].Priority = ThreadPriority.BelowNormal;
            threads[i].Start();
        }
    }

    /// <summary>Milliseconds since the threads started.</summary>
    public double AgeMs => age.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Helpers that compile, behind the running frames, states later frames are likely to draw;
    /// nothing waits for them. Only after a first warm-up that found them useful (the X library is
    /// set up for threads then). whenDone runs on the last helper once all are closed.
    /// </summary>
    public static ShaderWarmup? Background(int threads, Action<ShaderWarmup> whenDone)
    {
        if (threads < 1 || Volatile.Read(ref xThreads) == 0) return null;
        return new ShaderWarmup(threads, background: true, whenDone);
    }

    private static int xThreads;

    /// <summary>
    /// Starts the threads, which open their contexts while the window opens; null where warming
    /// cannot help (not X11, or Mesa's shader cache switched off).
    /// </summary>
    public static ShaderWarmup? Start(int threads)
    {
        if (threads < 1 || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (IsTrue("MESA_SHADER_CACHE_DISABLE") || IsTrue("MESA_GLSL_CACHE_DISABLE")) return null;
        if (!X.Ready || !Gl.Ready) return null;
        // several threads are about to use the X library
        if (X.InitThreads() == 0) return null;
        Volatile.Write(ref xThreads, 1);
        X.CatchErrors();
        return new ShaderWarmup(threads);
    }

    private static bool IsTrue(string name) =>
        Environment.GetEnvironmentVariable(name) is { } v && (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase));

    /// <summary>True once a thread's context says the GL is one that compiles at draw time; false when it is not or no context could be made.</summary>
    public bool IsUseful(TimeSpan wait)
    {
        known.Wait(wait);
        return useful == 1;
    }

    /// <summary>Says which frame-buffer configuration the real window has, before the first state comes.</summary>
    internal void Begin(int windowFbConfig) => fbConfigId = windowFbConfig;

    /// <summary>Hands over one state to compile, at once, unless an equal one came before.</summary>
    internal bool Add(DrawState state)
    {
        if (jobs.IsAddingCompleted || !seen.Add(state.Key())) return false;
        Submitted++;
        jobs.Add(state);
        return true;
    }

    /// <summary>No more states will come.</summary>
    internal void Complete()
    {
        if (!jobs.IsAddingCompleted) jobs.CompleteAdding();
    }

    private readonly HashSet<string> seen = new();

    /// <summary>Waits until every thread has compiled its share and closed its context (and with it flushed the cache).</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (!jobs.IsAddingCompleted) jobs.CompleteAdding();
        if (!finished.Wait(timeout)) return false;
        TrimHeap();
        return true;
    }

    // the helpers' contexts are gone, but their C heaps stay with the process (tens of MB) unless handed back
    private static void TrimHeap()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public void Dispose()
    {
        if (!jobs.IsAddingCompleted) jobs.CompleteAdding();
    }

    // ------------------------------------------------------------------ the threads

    private sealed class Context
    {
        public nint Display, Config, Glx, Colormap;
        public nuint Window;
        public int ConfigId;
        public readonly Dictionary<string, uint> Programs = new();
        public readonly Dictionary<string, uint> Framebuffers = new();
        public uint Vao;
        public readonly uint[] Buffers = new uint[16];
        public uint Indices;
    }

    private void Work()
    {
        Context? c = null;
        try
        {
            c = Open(0);
            if (c is null) { Tell(false); return; }
            string renderer = Gl.Text(0x1F01) ?? "";
            bool compilesAtDraw = renderer.Contains("llvmpipe", StringComparison.Ordinal);
            Tell(compilesAtDraw);
            if (!compilesAtDraw) return;
            foreach (var job in jobs.GetConsumingEnumerable())
            {
                // draw into a window made like the real one, so draws to the screen compile the same
                if (c is not null && fbConfigId != 0 && fbConfigId != c.ConfigId)
                {
                    Close(c);
                    c = Open(fbConfigId);
                }
                if (c is not null) Run(c, job);
            }
        }
        catch (Exception e)
        {
            Tell(false);
            Log.Warning("shader warm-up thread stopped: " + e.Message);
        }
        finally
        {
            if (c is not null) Close(c);
            if (finished.Signal() && whenDone is not null)
            {
                TrimHeap();
                try { whenDone(this); }
                catch (Exception e) { Log.Warning("shader warm-up report failed: " + e.Message); }
            }
        }
    }

    private void Tell(bool yes)
    {
        if (yes) useful = 1;
        else if (useful == -1 && Interlocked.Increment(ref failedThreads) == threads.Length) useful = 0;
        if (useful != -1) known.Set();
    }

    private int failedThreads;

    private void Run(Context c, DrawState s)
    {
        if (Draw(c, s)) Interlocked.Increment(ref compiled);
        // the cache is written in the background; closing the context (later) waits for it
        Gl.Finish();
    }

    private static Context? Open(int configId)
    {
        var c = new Context();
        // the server may drop one connection of the many opened at once here (see WindowStart)
        if (!WindowStart.Retry(() => (c.Display = X.OpenDisplay(0)) != 0)) return null;
        X.Own(c.Display, true);
        int screen = X.DefaultScreen(c.Display);
        int[] attribs = configId != 0
            ? new[] { X.GlxFbConfigId, configId, 0 }
            : new[] { X.GlxXRenderable, 1, X.GlxDrawableType, 1, X.GlxRenderType, 1, X.GlxDoubleBuffer, 1, X.GlxRedSize, 8, X.GlxGreenSize, 8,
                X.GlxBlueSize, 8, X.GlxAlphaSize, 8, X.GlxDepthSize, 24, X.GlxStencilSize, 8, 0 };
        int n = 0;
        nint* configs;
        fixed (int* a = attribs) configs = X.ChooseFBConfig(c.Display, screen, a, &n);
        if (configs == null || n == 0)
        {
            X.CloseDisplay(c.Display);
            return null;
        }
        c.Config = configs[0];
        X.Free((nint)configs);
        int id = 0;
        X.GetFBConfigAttrib(c.Display, c.Config, X.GlxFbConfigId, &id);
        c.ConfigId = id;
        var visual = X.GetVisualFromFBConfig(c.Display, c.Config);
        if (visual == null)
        {
            X.CloseDisplay(c.Display);
            return null;
        }
        nuint root = X.RootWindow(c.Display, visual->Screen);
        c.Colormap = X.CreateColormap(c.Display, root, visual->Visual, 0);
        var wa = new X.SetWindowAttributes { Colormap = c.Colormap };
        // never mapped: it only gives the context a drawable with the real window's formats
        c.Window = X.CreateWindow(c.Display, root, 0, 0, 16, 16, 0, visual->Depth, 1, visual->Visual, (1 << 3) | (1 << 13), &wa);
        X.Free((nint)visual);
        int* ctxAttribs = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
        c.Glx = X.CreateContextAttribs is null ? 0 : X.CreateContextAttribs(c.Display, c.Config, 0, 1, ctxAttribs);
        if (c.Glx == 0 || X.MakeContextCurrent(c.Display, c.Window, c.Window, c.Glx) == 0)
        {
            Close(c);
            return null;
        }
        uint vao;
        Gl.GenVertexArrays(1, &vao);
        c.Vao = vao;
        fixed (uint* b = c.Buffers) Gl.GenBuffers(c.Buffers.Length, b);
        var zeros = new byte[BufferBytes];
        fixed (byte* z = zeros)
            foreach (var buffer in c.Buffers)
            {
                Gl.BindBuffer(Gl.ArrayBuffer, buffer);
                Gl.BufferData(Gl.ArrayBuffer, BufferBytes, z, 0x88E4);
            }
        uint indices;
        Gl.GenBuffers(1, &indices);
        c.Indices = indices;
        return c;
    }

    private const int BufferBytes = 4096;

    private static void Close(Context c)
    {
        if (c.Display == 0) return;
        if (c.Glx != 0)
        {
            X.MakeContextCurrent(c.Display, 0, 0, 0);
            X.DestroyContext(c.Display, c.Glx);
        }
        if (c.Window != 0) X.DestroyWindow(c.Display, c.Window);
        if (c.Colormap != 0) X.FreeColormap(c.Display, c.Colormap);
        X.CloseDisplay(c.Display);
        X.Own(c.Display, false);
        c.Display = 0;
    }

    private static bool Draw(Context c, DrawState s)
    {
        uint program = ProgramFor(c, s);
        if (program == 0) return false;
        Gl.UseProgram(program);

        // where it draws
        if (s.Targets is null) Gl.BindFramebuffer(Gl.Framebuffer, 0);
        else
        {
            uint fbo = FramebufferFor(c, s.Targets);
            if (fbo == 0) return false;
            Gl.BindFramebuffer(Gl.Framebuffer, fbo);
            fixed (int* d = s.DrawBuffers) Gl.DrawBuffers(s.DrawBuffers.Length, d);
        }
        Gl.Viewport(0, 0, 4, 4);

        // what it reads
        foreach (var t in s.Samplers)
        {
            var name = Encoding.UTF8.GetBytes(t.Uniform + "\0");
            int loc;
            fixed (byte* b = name) loc = Gl.GetUniformLocation(program, b);
            if (loc >= 0) Gl.Uniform1i(loc, t.Unit);
            Gl.ActiveTexture(Gl.Texture0 + t.Unit);
            if (!t.Bound) { Gl.BindTexture(t.Target, 0); continue; }
            uint tex = TextureFor(t);
            if (tex == 0) return false;
            Gl.BindTexture(t.Target, tex);
        }
        Gl.ActiveTexture(Gl.Texture0);

        // how its vertices come
        Gl.BindVertexArray(c.Vao);
        for (uint i = 0; i < 16; i++) DisableAttrib(i);
        foreach (var v in s.Inputs)
        {
            if (!v.Enabled || v.Location >= 16) continue;
            if (v.BufferGroup >= c.Buffers.Length || v.Offset < 0 || v.Offset + 4L * Math.Max(v.Stride, 16) > BufferBytes) return false;
            Gl.BindBuffer(Gl.ArrayBuffer, c.Buffers[v.BufferGroup]);
            Gl.VertexAttribPointer((uint)v.Location, v.Size, v.Type, v.Normalized ? (byte)1 : (byte)0, v.Stride, (void*)v.Offset);
            Gl.EnableVertexAttribArray((uint)v.Location);
        }
        Gl.BindBuffer(Gl.ElementArrayBuffer, c.Indices);
        var zeros = stackalloc uint[3];
        Gl.BufferData(Gl.ElementArrayBuffer, s.WideIndices ? 12 : 6, zeros, 0x88E8);

        // how it writes
        foreach (var sw in DrawState.SwitchNames)
            if (Array.IndexOf(s.Switches, sw) >= 0) Gl.Enable(sw);
            else Gl.Disable(sw);
        Gl.BlendFuncSeparate(s.Blend[0], s.Blend[1], s.Blend[2], s.Blend[3]);
        Gl.BlendEquationSeparate(s.Blend[4], s.Blend[5]);
        Gl.DepthFunc(s.DepthFunc);
        Gl.DepthMask(s.DepthWrite ? (byte)1 : (byte)0);
        Gl.ColorMask(B(s.ColorMask[0]), B(s.ColorMask[1]), B(s.ColorMask[2]), B(s.ColorMask[3]));

        // one triangle of three equal corners: nothing is shaded, but the draw is compiled
        Gl.DrawElements(0x0004, 3, s.WideIndices ? 0x1405 : 0x1403, null);
        return true;
    }

    private static byte B(bool v) => v ? (byte)1 : (byte)0;

    private static readonly delegate* unmanaged<uint, void> disableAttrib = ResolveDisable();
    private static delegate* unmanaged<uint, void> ResolveDisable() =>
        NativeLibrary.TryLoad("libGL.so.1", out var lib) && NativeLibrary.TryGetExport(lib, "glDisableVertexAttribArray", out var p)
            ? (delegate* unmanaged<uint, void>)p : null;

    private static void DisableAttrib(uint i)
    {
        if (disableAttrib != null) disableAttrib(i);
    }

    private static uint ProgramFor(Context c, DrawState s)
    {
        // a program of its own for every state: compiling a program for one state changes what the
        // GL keys its next state's code by, while the real frame, finding the first in the cache,
        // asks with the unchanged key
        var key = s.Key();
        if (c.Programs.TryGetValue(key, out var p)) return p;
        p = Gl.CreateProgram();
        Gl.AttachShader(p, Shader(0x8B31, s.Vertex));
        Gl.AttachShader(p, Shader(0x8B30, s.Fragment));
        foreach (var (name, loc) in s.Attributes)
        {
            if (loc < 0) continue;
            var n = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* b = n) Gl.BindAttribLocation(p, (uint)loc, b);
        }
        Gl.LinkProgram(p);
        int linked = 0;
        Gl.GetProgramiv(p, 0x8B82, &linked);
        if (linked == 0) p = 0;
        c.Programs[key] = p;
        return p;
    }

    private static uint Shader(int type, string source)
    {
        uint sh = Gl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            int len = bytes.Length;
            Gl.ShaderSource(sh, 1, &ptr, &len);
        }
        Gl.CompileShader(sh);
        return sh;
    }

    private static uint FramebufferFor(Context c, DrawState.Attachment[] targets)
    {
        var key = string.Join(";", targets);
        if (c.Framebuffers.TryGetValue(key, out var fbo)) return fbo;
        Gl.GenFramebuffers(1, &fbo);
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        foreach (var a in targets)
        {
            if (Layout(a.InternalFormat) is not var (format, type)) { fbo = 0; break; }
            uint tex;
            Gl.GenTextures(1, &tex);
            Gl.BindTexture(Gl.Texture2D, tex);
            Gl.TexImage2D(Gl.Texture2D, 0, a.InternalFormat, 4, 4, 0, format, type, null);
            Gl.TexParameteri(Gl.Texture2D, 0x2801, 0x2600);
            int point = a.Point == Gl.DepthAttachment && a.InternalFormat is 0x88F0 or 0x8CAD or 0x84F9 ? Gl.DepthStencilAttachment : a.Point;
            Gl.FramebufferTexture2D(Gl.Framebuffer, point, Gl.Texture2D, tex, 0);
        }
        if (fbo != 0)
        {
            var f = (delegate* unmanaged<int, int>)CheckStatus;
            if (f != null && f(Gl.Framebuffer) != 0x8CD5) fbo = 0;
        }
        c.Framebuffers[key] = fbo;
        return fbo;
    }

    private static readonly nint CheckStatus =
        NativeLibrary.TryLoad("libGL.so.1", out var lib) && NativeLibrary.TryGetExport(lib, "glCheckFramebufferStatus", out var p) ? p : 0;

    private static uint TextureFor(DrawState.SamplerInput t)
    {
        if (Layout(t.InternalFormat) is not var (format, type)) return 0;
        uint tex;
        Gl.GenTextures(1, &tex);
        Gl.BindTexture(t.Target, tex);
        // only whether each side is a power of two and whether there are mip levels reach the compiled code
        int w = t.PotWidth ? 4 : 3, h = t.PotHeight ? 4 : 3;
        int faces = t.Target == Gl.TextureCubeMap ? 6 : 1;
        for (int level = 0; ; level++)
        {
            for (int f = 0; f < faces; f++)
                Gl.TexImage2D(faces == 6 ? 0x8515 + f : t.Target, level, t.InternalFormat, w, h, 0, format, type, null);
            if (!t.Mipmapped || (w == 1 && h == 1)) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Gl.TexParameteri(t.Target, 0x2801, t.MinFilter);
        Gl.TexParameteri(t.Target, 0x2800, t.MagFilter);
        Gl.TexParameteri(t.Target, 0x2802, t.WrapS);
        Gl.TexParameteri(t.Target, 0x2803, t.WrapT);
        Gl.TexParameteri(t.Target, 0x8072, t.WrapR);
        Gl.TexParameteri(t.Target, 0x884C, t.CompareMode);
        Gl.TexParameteri(t.Target, 0x884D, t.CompareFunc);
        Gl.TexParameteri(t.Target, 0x8E42, t.SwizzleR);
        Gl.TexParameteri(t.Target, 0x8E43, t.SwizzleG);
        Gl.TexParameteri(t.Target, 0x8E44, t.SwizzleB);
        Gl.TexParameteri(t.Target, 0x8E45, t.SwizzleA);
        return tex;
    }

    /// <summary>Pixel format and type that go with an internal format; null for those not copied.</summary>
    internal static (int Format, int Type)? Layout(int internalFormat) => internalFormat switch
    {
        0x8058 or 0x8C43 => (0x1908, 0x1401),            // RGBA8, SRGB8_ALPHA8
        0x8051 or 0x8C41 => (0x1907, 0x1401),            // RGB8, SRGB8
        0x822B => (0x8227, 0x1401),                      // RG8
        0x8229 => (0x1903, 0x1401),                      // R8
        0x881A or 0x8814 => (0x1908, 0x1406),            // RGBA16F, RGBA32F
        0x881B or 0x8815 => (0x1907, 0x1406),            // RGB16F, RGB32F
        0x822F or 0x8230 => (0x8227, 0x1406),            // RG16F, RG32F
        0x822D or 0x822E => (0x1903, 0x1406),            // R16F, R32F
        0x81A5 or 0x81A6 or 0x81A7 => (0x1902, 0x1405),  // DEPTH_COMPONENT16/24/32
        0x8CAC => (0x1902, 0x1406),                      // DEPTH_COMPONENT32F
        0x88F0 => (0x84F9, 0x84FA),                      // DEPTH24_STENCIL8
        0x8CAD => (0x84F9, 0x8DAD),                      // DEPTH32F_STENCIL8
        // unsized ones come back as given; the window library makes its depth images so
        0x1908 => (0x1908, 0x1401),                      // RGBA
        0x1907 => (0x1907, 0x1401),                      // RGB
        0x8227 => (0x8227, 0x1401),                      // RG
        0x1903 => (0x1903, 0x1401),                      // RED
        0x1902 => (0x1902, 0x1405),                      // DEPTH_COMPONENT
        0x84F9 => (0x84F9, 0x84FA),                      // DEPTH_STENCIL
        _ => null,
    };

    // ------------------------------------------------------------------ X11 and GLX

    internal static class X
    {
        public const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5, GlxRedSize = 8,
            GlxGreenSize = 9, GlxBlueSize = 10, GlxAlphaSize = 11, GlxDepthSize = 12, GlxStencilSize = 13, GlxFbConfigId = 0x8013;

        [StructLayout(LayoutKind.Sequential)]
        public struct VisualInfo
        {
            public nint Visual;
            public nuint VisualId;
            public int Screen, Depth;
        }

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
        private static readonly ConcurrentDictionary<nint, byte> ours = new();
        private static int installed;

        /// <summary>
        /// The X library's own error handler ends the process. An error on a warm-up connection only
        /// fails that warm-up draw; errors anywhere else go to the handler that was there before.
        /// </summary>
        public static void CatchErrors()
        {
            if (SetErrorHandler == null || Interlocked.Exchange(ref installed, 1) == 1) return;
            previousHandler = SetErrorHandler(&OnError);
        }

        /// <summary>True for a warm-up connection (errors on it are the warm-up's).</summary>
        public static bool Owns(nint display) => ours.ContainsKey(display);

        public static void Own(nint display, bool yes)
        {
            if (yes) ours[display] = 0;
            else ours.TryRemove(display, out _);
        }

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
        public static delegate* unmanaged<nint, int, int*, int*, nint*> ChooseFBConfig;
        public static delegate* unmanaged<nint, nint, int, int*, int> GetFBConfigAttrib;
        public static delegate* unmanaged<nint, nint, VisualInfo*> GetVisualFromFBConfig;
        public static delegate* unmanaged<nint, nint, nint, int, int*, nint> CreateContextAttribs;
        public static delegate* unmanaged<nint, nuint, nuint, nint, int> MakeContextCurrent;
        public static delegate* unmanaged<nint, nint, void> DestroyContext;
        public static delegate* unmanaged<nint> GetCurrentContext, GetCurrentDisplay;
        public static delegate* unmanaged<nint, nint, int, int*, int> QueryContext;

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
            return QueryContext(d, ctx, GlxFbConfigId, &id) == 0 ? id : 0;
        }
    }
}
