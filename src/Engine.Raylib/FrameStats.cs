/*
 * Keeps the newest samples in four parallel ring buffers that share one write position and one
 * count. Record writes a slot in all four and moves on; the Last properties read the slot just
 * behind the write position. Update, Render, Frame and Bytes copy out and sort the filled samples
 * on each read, so they cost far more than Record.
 */
namespace Engine.RaylibBackend;

/// <summary>
/// CPU cost of recent frames: update (the world's frame minus rendering), render submission, the
/// whole frame including the buffer swap, and bytes the main thread allocated.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] update, render, frame;
    private readonly long[] bytes;
    private int count, next;

    public FrameStats(int capacity = 4096)
    {
        update = new double[capacity];
        render = new double[capacity];
        frame = new double[capacity];
        bytes = new long[capacity];
    }

    public int Count => count;
    public double LastUpdateMs => At(update);
    public double LastRenderMs => At(render);
    public double LastFrameMs => At(frame);
    public long LastBytes => count == 0 ? 0 : bytes[(next - 1 + bytes.Length) % bytes.Length];

    /// <summary>
    /// Adding the length before the remainder keeps the index from going negative: with next at 0
    /// and 4096 slots, it gives 4095.
    /// </summary>
    private double At(double[] a) => count == 0 ? 0 : a[(next - 1 + a.Length) % a.Length];

    public void Record(double updateMs, double renderMs, double frameMs, long allocatedBytes)
    {
        update[next] = updateMs;
        render[next] = renderMs;
        frame[next] = frameMs;
        bytes[next] = allocatedBytes;
        next = (next + 1) % update.Length;
        // Stops growing at the capacity; from then on each new sample overwrites the oldest.
        if (count < update.Length) count++;
    }

    /// <summary>
    /// The arrays keep their old values, which count 0 hides from the readers.
    /// </summary>
    public void Reset() => count = next = 0;

    public readonly record struct Figure(double Mean, double P95);

    public Figure Update => Summarise(update);
    public Figure Render => Summarise(render);
    public Figure Frame => Summarise(frame);
    public Figure Bytes => Summarise(Array.ConvertAll(bytes, b => (double)b));

    private Figure Summarise(double[] source)
    {
        if (count == 0) return default;
        var s = new double[count];
        // the newest count samples (the ring may have wrapped)
        for (int i = 0; i < count; i++) s[i] = source[(next - count + i + source.Length) % source.Length];
        double mean = s.Average();
        Array.Sort(s);
        // Nearest rank, from zero: 10 samples give ceil(9.5) - 1 = 9, the largest.
        int rank = (int)Math.Ceiling(0.95 * count) - 1;
        return new Figure(mean, s[Math.Clamp(rank, 0, count - 1)]);
    }

    public string Summary() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames {count}: update ms mean {Update.Mean:0.000} p95 {Update.P95:0.000}; render ms mean {Render.Mean:0.000} p95 {Render.P95:0.000}; " +
            $"frame ms mean {Frame.Mean:0.000} p95 {Frame.P95:0.000} ({(Frame.Mean > 0 ? 1000.0 / Frame.Mean : 0):0.0} fps); bytes/frame mean {Bytes.Mean:0} p95 {Bytes.P95:0}");
}
