using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering.Planning;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Multisampling of the scene's offscreen image (the post-processing stack smooths edges more cheaply on a software GL).</summary>
public enum AntiAliasing
{
    None,
    /// <summary>4x multisampling; several times dearer than the stack's passes on a software GL.</summary>
    Msaa4x,
}

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Scene";
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.None;
    /// <summary>Ignore the world's frame-rate cap and vertical sync (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Game time each frame advances by, instead of the real frame time (repeatable pictures).</summary>
    public float? FixedStep { get; init; }
    /// <summary>Draw and present every frame, even one that shows nothing new.</summary>
    public bool RenderAlways { get; init; }
    /// <summary>Compile the first frame's shaders on helper threads (a software GL only).</summary>
    public bool ShaderWarmup { get; init; } = true;
    /// <summary>Runs when the connection to the window system is cut, just before the process ends (no way out is left then).</summary>
    public Action? ConnectionLost { get; init; }
}

/// <summary>The keys a desktop tool needs from the window since the last frame.</summary>
/// <param name="Strokes">Every stroke in the order typed; valid until the next poll.</param>
/// <param name="Wheel">Mouse wheel notches since the last frame, positive away from the user.</param>
public readonly record struct KeyPresses(IReadOnlyList<KeyStroke> Strokes, float Wheel = 0f)
{
    public static readonly KeyPresses None = new(Array.Empty<KeyStroke>());
}

/// <summary>A window could not be opened for want of a display: a plain user error, not a fault.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// What runs the world's frame loop: a window with its renderer, input and screenshots, or a
/// headless host that steps by a fixed interval and plans frames without drawing them.
/// </summary>
public interface IWindowHost : IDisposable
{
    /// <summary>Per-frame figures (times, draws, triangles, allocation).</summary>
    FrameStats Stats { get; }
    /// <summary>Times of the frame's passes.</summary>
    PassClock Passes { get; }
    /// <summary>Screenshots of the drawn frame can be taken.</summary>
    bool TakesScreenshots { get; }
    /// <summary>Runs after each frame is drawn, before it is handed to the screen.</summary>
    Action? BeforePresent { get; set; }
    /// <summary>Steps the world once per frame until stop() says so (or the window closes).</summary>
    void Run(World world, Func<bool> stop, Action afterFrame);
    /// <summary>Reads and empties the window's key queue; call once per frame, after the frame was presented.</summary>
    KeyPresses PollKeys();
    /// <summary>The window system's clipboard; null without a window.</summary>
    IClipboard? Clipboard { get; }
}

/// <summary>What a renderer tells of the frame it last drew.</summary>
public interface IFrameCounts
{
    /// <summary>Seconds the last Render call took on the CPU.</summary>
    double LastRenderSeconds { get; }
    int LastDrawCalls { get; }
    int LastTriangles { get; }
    /// <summary>The last frame was drawn (a renderer that draws only what changed may skip one).</summary>
    bool LastFrameDrawn => true;
}

/// <summary>The platform's part of each frame: a window, or nothing at all.</summary>
public interface IFrameSurface
{
    /// <summary>The window was closed, by its user or from outside.</summary>
    bool CloseRequested { get; }
    /// <summary>Brings the world's frame-rate cap and screen size to the platform; the game seconds the coming frame steps by.</summary>
    float NextStep(World world);
    /// <summary>Starts drawing the frame, before the world's step.</summary>
    void BeginDraw();
    /// <summary>After the step, while the frame is still in the back buffer.</summary>
    void TakeScreenshots(World world);
    /// <summary>Hands the frame to the screen.</summary>
    void Present();
}

/// <summary>
/// The frame loop of every run: step the world by the surface's clock, present, record the
/// frame's figures, then the caller's per-frame work. Windowed and headless runs differ only in
/// the surface (its clock and what drawing and presenting do).
/// </summary>
public static class FrameLoop
{
    public static void Run(World world, IFrameSurface surface, IFrameCounts renderer, FrameStats stats, PassClock passes,
        Func<bool> stop, Action? beforePresent, Action afterFrame)
    {
        while (!stop() && !surface.CloseRequested)
        {
            float dt = surface.NextStep(world);
            passes.Clear();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long allBytes0 = GC.GetTotalAllocatedBytes(precise: true);
            long t0 = Stopwatch.GetTimestamp();
            surface.BeginDraw();
            world.Step(dt);
            double stepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            surface.TakeScreenshots(world);
            beforePresent?.Invoke();
            using (passes.Measure(FramePass.Present)) surface.Present();
            double frameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            long allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBytes0;
            double renderMs = renderer.LastRenderSeconds * 1000.0;
            stats.Record(new FrameSample
            {
                UpdateMs = Math.Max(0, stepMs - renderMs),
                RenderMs = renderMs,
                FrameMs = frameMs,
                SceneMs = passes[FramePass.Scene],
                PostMs = passes[FramePass.Post],
                UIMs = passes[FramePass.UI],
                PresentMs = passes[FramePass.Present],
                Bytes = bytes,
                AllThreadBytes = allBytes,
                DrawCalls = renderer.LastDrawCalls,
                Triangles = renderer.LastTriangles,
                Drawn = renderer.LastFrameDrawn,
            });
            afterFrame();
        }
    }
}

/// <summary>
/// The frame loop without a window: game time advances by a fixed step per frame, as fast as the
/// machine goes, and a <see cref="NullRenderDevice"/> plans each frame, so the draw lists are built
/// and counted as a window would draw them.
/// </summary>
public sealed class HeadlessHost : IWindowHost, IFrameSurface
{
    private readonly float step;
    private readonly NullRenderDevice device;

    public HeadlessHost(float step)
    {
        this.step = step;
        device = new NullRenderDevice(Passes);
    }

    public FrameStats Stats { get; } = new();
    public PassClock Passes { get; } = new(() => { });
    public bool TakesScreenshots => false;
    public Action? BeforePresent { get; set; }
    public NullRenderDevice Device => device;

    private World? world;

    public void Run(World world, Func<bool> stop, Action afterFrame)
    {
        this.world = world;
        // a paced run serves a host and draws nowhere: planning frames no one measures would be its main cost
        if (!Realtime) world.Renderer = device;
        try
        {
            FrameLoop.Run(world, this, device, Stats, Passes, stop, BeforePresent, afterFrame);
        }
        finally
        {
            if (ReferenceEquals(world.Renderer, device)) world.Renderer = null;
        }
    }

    /// <summary>Go at the world's frame-rate cap in real time (the step's rate without one), not as fast as the machine goes; frames are then not planned.</summary>
    public bool Realtime { get; init; }

    /// <summary>With <see cref="Realtime"/>, step by the real time since the last frame instead of the fixed step.</summary>
    public bool MeasuredStep { get; init; }

    private readonly Stopwatch clock = new();
    private double frameStart, deadline;

    bool IFrameSurface.CloseRequested => false;

    float IFrameSurface.NextStep(World world)
    {
        if (!Realtime) return step;
        if (!clock.IsRunning) clock.Start();
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - frameStart);
        bool first = frameStart == 0;
        frameStart = now;
        if (!MeasuredStep || first || !(dt > 0f) || dt > 0.25f) return step;
        return dt;
    }

    void IFrameSurface.BeginDraw() { }
    void IFrameSurface.TakeScreenshots(World world) { }

    void IFrameSurface.Present()
    {
        if (!Realtime) return;
        int fps = LastFrameRate;
        double period = fps > 0 ? 1.0 / fps : step;
        double now = clock.Elapsed.TotalSeconds;
        deadline += period;
        // a frame that ran late starts the count afresh rather than racing to catch up
        if (deadline < now - period || deadline > now + 2 * period) deadline = now;
        else if (deadline > now) Thread.Sleep(TimeSpan.FromSeconds(deadline - now));
    }

    private int LastFrameRate => world?.Settings.TargetFrameRate ?? 0;

    public KeyPresses PollKeys() => KeyPresses.None;

    public IClipboard? Clipboard => null;

    public void Dispose() { }
}
