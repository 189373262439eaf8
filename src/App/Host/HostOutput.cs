using System.Collections.Concurrent;
using System.Text.Json;
using Engine;

namespace App.Host;

/// <summary>
/// JSON lines to a host, written by a thread of their own so that a slow or stuck reader on the
/// other side never blocks the frame loop. The queue is bounded. Once it is three-quarters full the
/// output is congested: the pump stops taking that host's input until it drains, so a host that
/// reads loses nothing. Only a host that has read nothing for <see cref="StallLimit"/> while the
/// queue is that full is taken to have stopped reading: its input runs again and lines that find the
/// queue full are dropped, with a warning.
/// </summary>
public sealed class HostOutput : IDisposable
{
    public const int DefaultCapacity = 4096;

    /// <summary>How long a congested output may make no progress before it counts as stalled.</summary>
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(10);

    private readonly Stream stream;
    private readonly BlockingCollection<byte[]> lines;
    private readonly Thread writer;
    private long dropped;
    private volatile bool broken;
    private volatile bool closed;
    private long lastProgress = Environment.TickCount64;
    private bool stallWarned;

    public HostOutput(Stream stream, string name, int capacity = DefaultCapacity, TimeSpan? stallLimit = null)
    {
        this.stream = stream;
        Name = name;
        HighWater = Math.Max(1, capacity * 3 / 4);
        StallLimit = stallLimit ?? DefaultStallLimit;
        lines = new BlockingCollection<byte[]>(new ConcurrentQueue<byte[]>(), capacity);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "host output " + name };
        writer.Start();
    }

    public string Name { get; }
    public long Dropped => Interlocked.Read(ref dropped);
    public bool IsBroken => broken;
    public int Queued => lines.Count;
    public int HighWater { get; }
    public TimeSpan StallLimit { get; }

    /// <summary>
    /// Lines that may still be queued before the high-water mark: whoever feeds this output takes no
    /// more input than that in one go. 0 while the queue is at the mark and the host is still
    /// reading; unbounded once the host has read nothing for the stall limit (lines are then
    /// dropped instead), or when the output is gone. Main thread.
    /// </summary>
    public int Room
    {
        get
        {
            long now = Environment.TickCount64;
            if (broken || closed) return int.MaxValue;
            int queued = lines.Count;
            if (queued < HighWater)
            {
                Volatile.Write(ref lastProgress, now);
                stallWarned = false;
                return HighWater - queued;
            }
            if (now - Volatile.Read(ref lastProgress) <= (long)StallLimit.TotalMilliseconds) return 0;
            if (!stallWarned)
            {
                stallWarned = true;
                Log.Warning("host output " + Name + " has taken no line for " + StallLimit.TotalSeconds
                    + " s; its input runs again and lines that find the queue full are dropped");
            }
            return int.MaxValue;
        }
    }

    /// <summary>Queues one line (without its line feed). False when it was dropped.</summary>
    public bool TryWriteLine(byte[] utf8)
    {
        if (closed) return false;
        if (broken || !TryAdd(utf8))
        {
            long n = Interlocked.Increment(ref dropped);
            if (!broken && (n & (n - 1)) == 0) Log.Warning("host output " + Name + " is not keeping up; " + n + " lines dropped so far");
            return false;
        }
        return true;
    }

    private bool TryAdd(byte[] utf8)
    {
        try { return lines.TryAdd(utf8); }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Queues {"error":message}.</summary>
    public void WriteError(string message) => TryWriteLine(ErrorLine(message));

    /// <summary>Readable lines: quotes and non-ASCII text are not turned into \u escapes (no HTML is involved).</summary>
    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] ErrorLine(string message)
    {
        var buf = new System.Buffers.ArrayBufferWriter<byte>(64 + message.Length);
        using (var w = new Utf8JsonWriter(buf, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        return buf.WrittenSpan.ToArray();
    }

    private void WriteLoop()
    {
        try
        {
            foreach (var line in lines.GetConsumingEnumerable())
            {
                stream.Write(line);
                stream.WriteByte((byte)'\n');
                if (lines.Count == 0) stream.Flush();
                Volatile.Write(ref lastProgress, Environment.TickCount64);
            }
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            broken = true;
        }
    }

    /// <summary>Stops taking lines and waits up to the timeout for the queued ones to be written.</summary>
    public void Complete(TimeSpan timeout)
    {
        closed = true;
        try { lines.CompleteAdding(); }
        catch (ObjectDisposedException) { }
        writer.Join(timeout);
    }

    public void Dispose() => Complete(TimeSpan.FromSeconds(2));
}
