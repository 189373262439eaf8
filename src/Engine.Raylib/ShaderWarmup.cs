using Engine.Core;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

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
        if (!Glx.Ready || !Gl.Ready) return null;
        // several threads are about to use the X library
        if (Glx.InitThreads() == 0) return null;
        Volatile.Write(ref xThreads, 1);
        Glx.CatchErrors();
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
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public void Dispose()
    {
        if (!jobs.IsAddingCompleted) jobs.CompleteAdding();
    }

    // ------------------------------------------------------------------ the threads

    private void Work()
    {
        WarmupContext? c = null;
        try
        {
            c = WarmupContext.Open(0);
            if (c is null) { Tell(false); return; }
            string renderer = Gl.Text(Gl.Renderer) ?? "";
            bool compilesAtDraw = renderer.Contains("llvmpipe", StringComparison.Ordinal);
            Tell(compilesAtDraw);
            if (!compilesAtDraw) return;
            foreach (var job in jobs.GetConsumingEnumerable())
            {
                // draw into a window made like the real one, so draws to the screen compile the same
                if (c is not null && fbConfigId != 0 && fbConfigId != c.ConfigId)
                {
                    c.Dispose();
                    c = WarmupContext.Open(fbConfigId);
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
            c?.Dispose();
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

    private void Run(WarmupContext c, DrawState s)
    {
        if (c.Draw(s)) Interlocked.Increment(ref compiled);
        // the cache is written in the background; closing the context (later) waits for it
        Gl.Finish();
    }
}
