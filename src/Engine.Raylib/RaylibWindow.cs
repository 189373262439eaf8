using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// A native window that runs the world's frame loop: it installs the renderer, the window's input
/// and screenshots, keeps the screen size in step, and records per-frame CPU timings.
/// </summary>
public sealed class RaylibWindow : IWindowHost, IFrameSurface
{
    private readonly WindowOptions options;
    private RaylibRenderer? renderer;
    private bool open;

    public FrameStats Stats { get; } = new();

    /// <summary>The renderer the window draws with; null once disposed.</summary>
    public RaylibRenderer? Renderer => renderer;

    /// <summary>Runs after each frame is drawn, before it is handed to the screen.</summary>
    public Action? BeforePresent { get; set; }

    public PassClock Passes => renderer?.Passes ?? throw new ObjectDisposedException(nameof(RaylibWindow));

    public bool TakesScreenshots => true;

    public KeyPresses PollKeys() => WindowKeys.Poll();

    public IClipboard? Clipboard { get; } = new RaylibClipboard();

    public RaylibWindow(WindowOptions options)
    {
        this.options = options;
        var flags = ConfigFlags.ResizableWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        // before anything else speaks to the X server: the warm-up threads open their own connections
        var warmup = options.ShaderWarmup ? ShaderWarmup.Start(WarmupThreads()) : null;
        FontAtlasCache.Prestart();
        // the window library goes on past a failed platform start and crashes in the GL set-up
        string? noDisplay = DisplayProbe.WhyNot();
        if (noDisplay is not null) throw new NoDisplayException(noDisplay);
        WindowStart.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        open = true;
        // Escape comes as a stroke like any key (KeyPresses): whoever reads them decides whether it ends the run,
        // since it may only end the typing in a text field
        RL.SetExitKey(KeyboardKey.Null);
        if (options.ConnectionLost is { } lost) X11Faults.ConnectionLost = lost;
        X11Faults.Install();
        if (!WindowEvents.Install()) Log.Warning("input: each button press is not seen, the mouse is sampled once a frame (" + WindowEvents.Unavailable + ")");
        FontAtlas.Stepped = options.FixedStep is not null;
        renderer = new RaylibRenderer { SceneSamples = options.AntiAliasing == AntiAliasing.Msaa4x ? 4 : 0, Warmup = warmup };
        renderer.Changes.Always = options.RenderAlways;
        renderer.BeforeDraw = () => RL.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
    }

    // the first frame compiles about ten states, so more threads than six mostly wait; the main thread
    // itself only waits for them, so all other cores help (and on a single core nothing would gain)
    private static int WarmupThreads() => Math.Min(Environment.ProcessorCount - 1, 6);

    /// <summary>Steps the world once per presented frame until stop() says so or the window closes.</summary>
    public void Run(World world, Func<bool> stop, Action afterFrame)
    {
        ObjectDisposedException.ThrowIf(renderer is null, this);
        world.Renderer = renderer;
        world.Screenshots.Available = true;
        var input = new WindowInput();
        world.Input.AddSource(input);
        appliedVsync = int.MinValue;
        // the window paces its own frames, drawn or not; the library's own wait would only cover drawn ones
        RL.SetTargetFPS(0);
        frameStart = 0;
        try
        {
            FrameLoop.Run(world, this, renderer, Stats, renderer.Passes, stop, BeforePresent, afterFrame);
        }
        finally
        {
            world.Input.RemoveSource(input);
            world.Screenshots.Available = false;
            var changes = renderer.Changes;
            Log.Info("frames drawn: " + changes.FramesDrawn + " of " + changes.FramesSeen + (changes.Always ? " (every frame drawn)" : " (drawn when they change: " + changes.Reasons() + ")"));
            // answer what is still waiting, so no caller hangs
            FinishScreenshots(world);
            if (ReferenceEquals(world.Renderer, renderer)) world.Renderer = null;
        }
    }

    /// <summary>
    /// Sizes the frame by the window's framebuffer as it is now: the window library tracks a resize,
    /// but the GL layer keeps the size it had at creation, and every pass, the viewport and the
    /// post-processing targets are sized by the GL layer's. Pixels, not screen units, where they differ.
    /// </summary>
    internal static void FollowFramebuffer(ScreenInfo screen)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // a minimised window reports nothing to draw into; the frame keeps its last size
        if (w <= 0 || h <= 0) return;
        SetFramebufferWidth(w);
        SetFramebufferHeight(h);
        screen.Width = w;
        screen.Height = h;
    }

    // in the window library, not in its C# binding
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlSetFramebufferWidth")]
    private static extern void SetFramebufferWidth(int width);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlSetFramebufferHeight")]
    private static extern void SetFramebufferHeight(int height);

    private int appliedVsync, fps;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double frameStart, deadline;

    // a window destroyed by another client closes like one closed by its user
    bool IFrameSurface.CloseRequested => RL.WindowShouldClose() || X11Faults.WindowGone;

    float IFrameSurface.NextStep(World world)
    {
        fps = options.Uncapped ? 0 : Math.Max(world.Settings.TargetFrameRate, 0);
        int vsync = options.Uncapped ? 0 : Math.Max(world.Settings.VSyncCount, 0);
        if (vsync != appliedVsync)
        {
            if (vsync >= 1) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVsync = vsync;
        }
        FollowFramebuffer(world.Screen);
        // content the window system lost must be presented again, changed or not
        if (WindowEvents.TakeExposed()) renderer?.Changes.Exposed();
        double now = clock.Elapsed.TotalSeconds;
        float dt = frameStart > 0 ? (float)(now - frameStart) : 0f;
        frameStart = now;
        if (dt <= 0f || dt > 0.25f) dt = 1f / 60f;
        if (options.FixedStep is float step) dt = step;
        return dt;
    }

    // the back buffer is cleared only when the renderer draws (BeforeDraw)
    void IFrameSurface.BeginDraw() => RL.BeginDrawing();

    void IFrameSurface.TakeScreenshots(World world) => TakeScreenshots(world);

    /// <summary>
    /// Swaps in the frame when it was drawn; a frame not drawn swaps nothing (the back buffer holds
    /// no picture of it), but the window's events are read all the same. Then waits for the frame's turn.
    /// </summary>
    void IFrameSurface.Present()
    {
        bool drawn = renderer is null || renderer.DrewLastFrame;
        if (drawn) RL.EndDrawing();
        else RL.PollInputEvents();
        // without a cap a drawn frame waits for the screen's refresh in its swap; one not drawn waits for as long
        Pace(fps > 0 ? fps : !options.Uncapped && !drawn ? 60 : 0);
    }

    /// <summary>Waits until the next frame is due at the frame-rate cap; a frame that ran late starts the count afresh.</summary>
    private void Pace(int fps)
    {
        if (fps <= 0) return;
        double period = 1.0 / fps;
        double now = clock.Elapsed.TotalSeconds;
        deadline += period;
        if (deadline < now - period || deadline > now + 2 * period) deadline = now;
        else if (deadline > now) Thread.Sleep(TimeSpan.FromSeconds(deadline - now));
    }

    /// <summary>Most screenshots being written at once; a request beyond them fails at once, so a slow disk cannot pile up frames.</summary>
    public const int MaxScreenshotsInFlight = 8;

    /// <summary>How long a closing window waits for screenshots still being written.</summary>
    public static readonly TimeSpan ScreenshotCloseWait = TimeSpan.FromSeconds(3);

    private sealed class ScreenshotJob(string path, Action<Exception?> done)
    {
        public readonly string Path = path;
        private Action<Exception?>? done = done;
        public Exception? Failure;

        /// <summary>Runs the callback once, whoever gets here first.</summary>
        public void Finish(Exception? failure)
        {
            var d = Interlocked.Exchange(ref done, null);
            if (d is null) return;
            try { d(failure); }
            catch (Exception e) { Log.Error("screenshot callback failed: " + e); }
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<ScreenshotJob> screenshotsWritten = new();
    private readonly List<(ScreenshotJob[] Jobs, Task Writing)> screenshotsInFlight = new();

    /// <summary>
    /// Captures the frame just drawn (still in the back buffer) for every waiting request; a helper
    /// encodes and writes it, and the callbacks run on this thread in a later frame, once written.
    /// </summary>
    private void TakeScreenshots(World world)
    {
        while (screenshotsWritten.TryDequeue(out var written)) written.Finish(written.Failure);
        screenshotsInFlight.RemoveAll(f => f.Writing.IsCompleted);
        if (world.Screenshots.Pending == 0) return;
        var jobs = new List<ScreenshotJob>();
        while (world.Screenshots.TryTake(out var path, out var done))
        {
            int busy = 0;
            foreach (var f in screenshotsInFlight) busy += f.Jobs.Length;
            if (busy + jobs.Count >= MaxScreenshotsInFlight)
            {
                new ScreenshotJob(path, done).Finish(new IOException(MaxScreenshotsInFlight + " screenshots are still being written; try again later"));
                continue;
            }
            jobs.Add(new ScreenshotJob(path, done));
        }
        if (jobs.Count == 0) return;
        Raylib_cs.Image image;
        try
        {
            image = RL.LoadImageFromScreen();
        }
        catch (Exception e)
        {
            foreach (var j in jobs) j.Finish(e);
            return;
        }
        var batch = jobs.ToArray();
        screenshotsInFlight.Add((batch, Task.Run(() => WriteScreenshots(image, batch))));
    }

    private void WriteScreenshots(Raylib_cs.Image image, ScreenshotJob[] jobs)
    {
        try
        {
            foreach (var job in jobs)
            {
                try { ScreenshotFiles.WritePng(job.Path, tmp => RL.ExportImage(image, tmp)); }
                catch (Exception e) { job.Failure = e; }
                screenshotsWritten.Enqueue(job);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Waits a bounded time for the screenshots being written, then answers every one still waiting.</summary>
    private void FinishScreenshots(World world)
    {
        var writing = screenshotsInFlight.Select(f => f.Writing).ToArray();
        bool all = writing.Length == 0 || Task.WaitAll(writing, ScreenshotCloseWait);
        while (screenshotsWritten.TryDequeue(out var written)) written.Finish(written.Failure);
        if (!all)
            foreach (var f in screenshotsInFlight)
                foreach (var j in f.Jobs) j.Finish(new IOException("still being written after " + ScreenshotCloseWait.TotalSeconds + " s when the window closed"));
        screenshotsInFlight.Clear();
        while (world.Screenshots.TryTake(out _, out var done))
            done(new InvalidOperationException("the window closed before the frame was drawn"));
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer?.Dispose();
        renderer = null;
        WindowEvents.Uninstall();
        RL.CloseWindow();
        X11Faults.Uninstall();
    }
}
