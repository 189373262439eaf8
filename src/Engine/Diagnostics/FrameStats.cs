using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>The stages of a frame whose time is measured separately (see <see cref="PassClock"/>).</summary>
public enum FramePass
{
    /// <summary>The cameras' surfaces: opaque, sky, transparent and 3D text.</summary>
    Scene,
    /// <summary>Full-screen passes over the finished scene image (smoothing, effects).</summary>
    Post,
    /// <summary>The 2D overlay drawn over the scene.</summary>
    UI,
    /// <summary>Handing the finished frame to the window (buffer swap).</summary>
    Present,
}

/// <summary>
/// Times the passes of the frame being drawn. A pass wraps its work in
/// <c>using (renderer.Passes.Measure(FramePass.Post)) { … }</c>; the window reads and clears the
/// figures once per frame. Passes do not nest: each measured span is charged to one pass.
///
/// A GL queues draws and runs them later, so a pass's own span holds only its submission. With
/// <see cref="Drain"/> on, every span first waits for the GL to finish what came before and at its
/// end waits for what it submitted, so each pass is charged with its real cost; that removes the
/// overlap between passes, so frame times are taken with it off.
/// </summary>
public sealed class PassClock
{
    public const int PassCount = 4;

    private readonly double[] ms = new double[PassCount];
    private readonly Action finish;

    /// <param name="finish">Waits until the GL has executed everything submitted (glFinish).</param>
    public PassClock(Action finish) => this.finish = finish;

    /// <summary>Wait for the GL at each pass boundary, so passes are charged with their rasterising.</summary>
    public bool Drain { get; set; }

    /// <summary>Milliseconds charged to a pass since the last <see cref="Clear"/>.</summary>
    public double this[FramePass pass] => ms[(int)pass];

    public void Clear() => Array.Clear(ms);

    /// <summary>Adds the time until the returned scope is disposed to the pass.</summary>
    public Scope Measure(FramePass pass)
    {
        if (Drain) finish();
        return new Scope(this, pass, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public readonly struct Scope : IDisposable
    {
        private readonly PassClock? clock;
        private readonly FramePass pass;
        private readonly long start;

        internal Scope(PassClock clock, FramePass pass, long start)
        {
            this.clock = clock;
            this.pass = pass;
            this.start = start;
        }

        public void Dispose()
        {
            if (clock is null) return;
            if (clock.Drain) clock.finish();
            clock.ms[(int)pass] += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }
}

/// <summary>One frame's figures as the window records them.</summary>
public struct FrameSample
{
    /// <summary>The world's frame minus rendering (behaviours, tweens, animation, host messages).</summary>
    public double UpdateMs;
    /// <summary>The renderer's Render call on the CPU.</summary>
    public double RenderMs;
    /// <summary>The whole frame including the buffer swap.</summary>
    public double FrameMs;
    public double SceneMs, PostMs, UIMs, PresentMs;
    /// <summary>Managed bytes allocated by the main thread and by every thread.</summary>
    public long Bytes, AllThreadBytes;
    public int DrawCalls, Triangles;
    /// <summary>The frame was drawn and presented (not skipped as showing nothing new).</summary>
    public bool Drawn;
}

/// <summary>
/// Recent frames' figures in a ring: CPU times of update, render and the whole frame, the passes'
/// times (see <see cref="PassClock"/>), draw calls, triangles and bytes allocated.
/// </summary>
public sealed class FrameStats
{
    private enum Column { Update, Render, Frame, Scene, Post, UI, Present, Bytes, AllBytes, Draws, Triangles, Drawn, Count }

    private readonly double[][] columns;
    private readonly int capacity;
    private int count, next;

    public FrameStats(int capacity = 4096)
    {
        this.capacity = capacity;
        columns = new double[(int)Column.Count][];
        for (int i = 0; i < columns.Length; i++) columns[i] = new double[capacity];
    }

    public int Count => count;
    public double LastUpdateMs => Last(Column.Update);
    public double LastRenderMs => Last(Column.Render);
    public double LastFrameMs => Last(Column.Frame);
    public long LastBytes => (long)Last(Column.Bytes);

    private double Last(Column c) => count == 0 ? 0 : columns[(int)c][(next - 1 + capacity) % capacity];

    public void Record(double updateMs, double renderMs, double frameMs, long allocatedBytes) =>
        Record(new FrameSample { UpdateMs = updateMs, RenderMs = renderMs, FrameMs = frameMs, Bytes = allocatedBytes, AllThreadBytes = allocatedBytes });

    public void Record(in FrameSample s)
    {
        Put(Column.Update, s.UpdateMs);
        Put(Column.Render, s.RenderMs);
        Put(Column.Frame, s.FrameMs);
        Put(Column.Scene, s.SceneMs);
        Put(Column.Post, s.PostMs);
        Put(Column.UI, s.UIMs);
        Put(Column.Present, s.PresentMs);
        Put(Column.Bytes, s.Bytes);
        Put(Column.AllBytes, s.AllThreadBytes);
        Put(Column.Draws, s.DrawCalls);
        Put(Column.Triangles, s.Triangles);
        Put(Column.Drawn, s.Drawn ? 1 : 0);
        next = (next + 1) % capacity;
        if (count < capacity) count++;
    }

    private void Put(Column c, double v) => columns[(int)c][next] = v;

    public void Reset() => count = next = 0;

    public readonly record struct Figure(double Mean, double P50, double P95, double P99, double Max)
    {
        public Figure(double mean, double p95) : this(mean, p95, p95, p95, p95) { }
    }

    public Figure Update => Summarise(Column.Update);
    public Figure Render => Summarise(Column.Render);
    public Figure Frame => Summarise(Column.Frame);
    public Figure Bytes => Summarise(Column.Bytes);
    public Figure AllThreadBytes => Summarise(Column.AllBytes);
    public Figure DrawCalls => Summarise(Column.Draws);
    public Figure Triangles => Summarise(Column.Triangles);
    public Figure Pass(FramePass p) => Summarise(Column.Scene + (int)p);

    private Figure Summarise(Column c)
    {
        if (count == 0) return default;
        var source = columns[(int)c];
        var s = new double[count];
        // the newest count samples (the ring may have wrapped)
        for (int i = 0; i < count; i++) s[i] = source[(next - count + i + capacity) % capacity];
        double mean = s.Average();
        Array.Sort(s);
        return new Figure(mean, Rank(s, 0.50), Rank(s, 0.95), Rank(s, 0.99), s[^1]);
    }

    // nearest rank: the smallest sample with at least q of the samples at or below it
    private static double Rank(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string Summary() =>
        string.Create(CultureInfo.InvariantCulture,
            $"frames {count}: update ms mean {Update.Mean:0.000} p95 {Update.P95:0.000}; render ms mean {Render.Mean:0.000} p95 {Render.P95:0.000}; " +
            $"frame ms mean {Frame.Mean:0.000} p95 {Frame.P95:0.000} ({(Frame.Mean > 0 ? 1000.0 / Frame.Mean : 0):0.0} fps); bytes/frame mean {Bytes.Mean:0} p95 {Bytes.P95:0}");

    /// <summary>
    /// The frame-time figures as key=value fields on one line (scripts read them): frame ms mean,
    /// p50, p95, p99, max; update and render means; draws, triangles and bytes per frame.
    /// </summary>
    public string Fields()
    {
        var f = Frame;
        var sb = new StringBuilder();
        var ic = CultureInfo.InvariantCulture;
        sb.Append(ic, $"frames={count} fps={(f.Mean > 0 ? 1000.0 / f.Mean : 0):0.0} frame_mean={f.Mean:0.00} frame_p50={f.P50:0.00} ");
        sb.Append(ic, $"frame_p95={f.P95:0.00} frame_p99={f.P99:0.00} frame_max={f.Max:0.00} ");
        sb.Append(ic, $"update_mean={Update.Mean:0.00} render_mean={Render.Mean:0.00} draws={DrawCalls.Mean:0} tris={Triangles.Mean:0} ");
        sb.Append(ic, $"bytes_main={Bytes.Mean:0} bytes_all={AllThreadBytes.Mean:0} drawn_share={Summarise(Column.Drawn).Mean:0.000}");
        return sb.ToString();
    }

    /// <summary>
    /// Each pass's mean milliseconds and share of the frame, from frames drawn with
    /// <see cref="PassClock.Drain"/> on: scene_ms=… scene_pct=… and so on, then update.
    /// </summary>
    public string PassFields()
    {
        var ic = CultureInfo.InvariantCulture;
        double total = Frame.Mean;
        var sb = new StringBuilder();
        sb.Append(ic, $"drained_frames={count} drained_frame_mean={total:0.00}");
        foreach (var p in Enum.GetValues<FramePass>())
        {
            double m = Pass(p).Mean;
            sb.Append(ic, $" {p.ToString().ToLowerInvariant()}_ms={m:0.00} {p.ToString().ToLowerInvariant()}_pct={(total > 0 ? 100 * m / total : 0):0}");
        }
        double u = Update.Mean;
        sb.Append(ic, $" update_ms={u:0.00} update_pct={(total > 0 ? 100 * u / total : 0):0}");
        return sb.ToString();
    }
}
