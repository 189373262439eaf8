using Engine.Core;
using System.Globalization;
using System.Text.Json;

namespace App.Host;

/// <summary>
/// JSON lines to a host, written by a thread of their own so that a slow or stuck reader on the
/// other side never blocks the frame loop. The queue is bounded by bytes. Once it is three-quarters
/// full the output is congested: the pump stops taking that host's input until it drains, so a host
/// that reads loses nothing. Only a host that has read nothing for <see cref="StallLimit"/> while the
/// queue is that full is taken to have stopped reading: its input runs again and callbacks that find
/// the queue full are dropped. Answers and error lines are never dropped: they have a reserve of
/// their own, and the pump runs no line that needs one while the reserve is spent. The host learns of
/// dropped callbacks from one "dropped" line in their place, the log from a notice that is never lost.
/// </summary>
public sealed class HostOutput : IDisposable
{
    /// <summary>Bytes of queued line text (line feeds included) that callbacks may fill.</summary>
    public const long DefaultCapacity = 64L << 20;

    /// <summary>How long a congested output may make no progress before it counts as stalled.</summary>
    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(10);

    // A callback line is 100 to 250 bytes; the pump counts room in commands, each about one line.
    private const int BytesPerCommand = 256;
    // Room kept for the "dropped" line itself when a callback is weighed against the capacity.
    private const int DroppedLineBytes = 96;

    private readonly Stream stream;
    private readonly Thread writer;
    private readonly object gate = new();
    private readonly Queue<byte[]> queue = new();
    private long queuedBytes;
    private bool completed;
    private long dropped;
    private volatile bool broken;
    private volatile bool closed;
    private long lastProgress = Environment.TickCount64;
    private bool stallWarned;

    // callbacks dropped since the last line the host got: told before its next line
    private long untold;
    private int untoldFirst, untoldLast;
    // callbacks dropped that the log has not yet been told of
    private long unlogged;
    private int unloggedFirst, unloggedLast;
    private bool noticePending;

    public HostOutput(Stream stream, string name, long capacity = DefaultCapacity, TimeSpan? stallLimit = null)
    {
        this.stream = stream;
        Name = name;
        Capacity = Math.Max(1, capacity);
        HighWater = Math.Max(1, Capacity * 3 / 4);
        ReplyReserve = Math.Max(64 << 10, Capacity / 8);
        StallLimit = stallLimit ?? DefaultStallLimit;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "host output " + name };
        writer.Start();
    }

    public string Name { get; }
    /// <summary>Bytes of queued lines callbacks may fill.</summary>
    public long Capacity { get; }
    /// <summary>Bytes beyond the capacity kept for answers and errors.</summary>
    public long ReplyReserve { get; }
    public long HighWater { get; }
    public TimeSpan StallLimit { get; }
    /// <summary>Callbacks dropped so far (full queue, or a connection that is gone).</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    public bool IsBroken => broken;

    public long QueuedBytes
    {
        get { lock (gate) return queuedBytes; }
    }

    /// <summary>
    /// Commands that may still run before the high-water mark: whoever feeds this output takes no
    /// more input than that in one go. 0 while the queue is at the mark and the host is still
    /// reading; unbounded once the host has read nothing for the stall limit (callbacks are then
    /// dropped instead), or when the output is gone. Main thread.
    /// </summary>
    public int Room
    {
        get
        {
            long now = Environment.TickCount64;
            if (broken || closed) return int.MaxValue;
            long queued = QueuedBytes;
            if (queued < HighWater)
            {
                Volatile.Write(ref lastProgress, now);
                stallWarned = false;
                return (int)Math.Clamp((HighWater - queued) / BytesPerCommand, 1, int.MaxValue);
            }
            if (now - Volatile.Read(ref lastProgress) <= (long)StallLimit.TotalMilliseconds) return 0;
            if (!stallWarned)
            {
                stallWarned = true;
                Log.Host.Warning("host output " + Name + " has taken no line for " + StallLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture)
                    + " s; its input runs again and callbacks that find the queue full are dropped");
            }
            return int.MaxValue;
        }
    }

    /// <summary>
    /// Whether a line that needs an answer or an error may run now: the reply reserve is not spent.
    /// The pump holds such a line until it is, so replies are never dropped and memory stays bounded.
    /// </summary>
    public bool CanReply
    {
        get
        {
            if (broken || closed) return true;
            lock (gate) return queuedBytes < Capacity + ReplyReserve;
        }
    }

    /// <summary>Queues one callback line (without its line feed) of the given frame. False when it was dropped.</summary>
    public bool TryWriteCallback(byte[] utf8, int frame)
    {
        if (closed) return false;
        bool notify = false;
        lock (gate)
        {
            if (completed) return false;
            if (!broken)
            {
                long need = utf8.Length + 1 + (untold > 0 ? DroppedLineBytes : 0);
                if (queuedBytes + need <= Capacity)
                {
                    TellDroppedLocked();
                    EnqueueLocked(utf8);
                    return true;
                }
                // the log hears at the start of a gap and once more when the host is told of it
                if (untold++ == 0)
                {
                    untoldFirst = frame;
                    if (!noticePending) notify = noticePending = true;
                }
                untoldLast = frame;
                if (unlogged++ == 0) unloggedFirst = frame;
                unloggedLast = frame;
            }
        }
        Interlocked.Increment(ref dropped);
        // outside the lock: a sink may take the notice at once
        if (notify) Log.Host.Notice(NoticeKey, TakeNotice);
        return false;
    }

    /// <summary>Queues an answer or an error line: never dropped while the host is connected.</summary>
    public void WriteReply(byte[] utf8)
    {
        if (closed) return;
        lock (gate)
        {
            if (completed || broken) return;
            TellDroppedLocked();
            EnqueueLocked(utf8);
        }
    }

    /// <summary>Queues {"error":message}.</summary>
    public void WriteError(string message) => WriteReply(ErrorLine(message));

    private void EnqueueLocked(byte[] utf8)
    {
        queue.Enqueue(utf8);
        queuedBytes += utf8.Length + 1;
        if (queue.Count == 1) Monitor.Pulse(gate);
    }

    // The gap goes in its place, before the next line of any kind.
    private void TellDroppedLocked()
    {
        if (untold == 0) return;
        EnqueueLocked(DroppedLine(untold, untoldFirst, untoldLast));
        untold = 0;
        if (unlogged > 0 && !noticePending)
        {
            noticePending = true;
            // a sink that takes the notice at once does so on this thread, and the lock is reentrant
            Log.Host.Notice(NoticeKey, TakeNotice);
        }
    }

    private string NoticeKey => "host output " + Name + " dropped";

    private string? TakeNotice()
    {
        lock (gate)
        {
            noticePending = false;
            if (unlogged == 0) return null;
            string text = "host output " + Name + " dropped " + unlogged + " callbacks (frames " + unloggedFirst + " to " + unloggedLast
                + ") while its reader was stalled; " + (untold > 0 ? "the host is told before its next line" : "the host was told");
            unlogged = 0;
            return text;
        }
    }

    /// <summary>{"dropped":{"callbacks":N,"first_frame":F,"last_frame":G}}</summary>
    public static byte[] DroppedLine(long callbacks, int firstFrame, int lastFrame)
    {
        var buf = new System.Buffers.ArrayBufferWriter<byte>(80);
        using (var w = new Utf8JsonWriter(buf, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("dropped");
            w.WriteNumber("callbacks", callbacks);
            w.WriteNumber("first_frame", firstFrame);
            w.WriteNumber("last_frame", lastFrame);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buf.WrittenSpan.ToArray();
    }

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

    /// <summary>{"error":error,"message":name,"line":N,"source":kind}: a message the scene failed to handle (name null: it had none).</summary>
    public static byte[] MessageErrorLine(string error, string? message, long line, string source)
    {
        var buf = new System.Buffers.ArrayBufferWriter<byte>(96 + error.Length);
        using (var w = new Utf8JsonWriter(buf, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("error", error);
            if (message is null) w.WriteNull("message");
            else w.WriteString("message", message);
            w.WriteNumber("line", line);
            w.WriteString("source", source);
            w.WriteEndObject();
        }
        return buf.WrittenSpan.ToArray();
    }

    private void WriteLoop()
    {
        // lines go out in batches, one write for many, and count as queued until written
        var batch = new byte[64 << 10];
        try
        {
            while (true)
            {
                int length = 0;
                bool more;
                lock (gate)
                {
                    while (queue.Count == 0 && !completed) Monitor.Wait(gate);
                    if (queue.Count == 0) break;
                    while (queue.TryPeek(out var line) && (length == 0 || length + line.Length + 1 <= batch.Length))
                    {
                        if (line.Length + 1 > batch.Length) batch = new byte[line.Length + 1];
                        line.CopyTo(batch, length);
                        length += line.Length;
                        batch[length++] = (byte)'\n';
                        queue.Dequeue();
                    }
                }
                stream.Write(batch, 0, length);
                lock (gate)
                {
                    queuedBytes -= length;
                    more = queue.Count > 0;
                }
                if (!more) stream.Flush();
                Volatile.Write(ref lastProgress, Environment.TickCount64);
            }
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            broken = true;
            lock (gate)
            {
                queue.Clear();
                queuedBytes = 0;
            }
        }
    }

    /// <summary>How long the end of a run waits for a host that reads nothing of what is still queued for it.</summary>
    public static readonly TimeSpan DefaultDrainLimit = TimeSpan.FromSeconds(120);

    /// <summary>Stops taking lines and waits up to the timeout for the queued ones to be written.</summary>
    public void Complete(TimeSpan timeout)
    {
        Stop();
        writer.Join(timeout);
    }

    /// <summary>
    /// Stops taking lines and waits for the queued ones to be written for as long as the host keeps
    /// reading them: gives up only once it has read nothing for the limit (the run is ending, and a
    /// host that paused reading still gets every line).
    /// </summary>
    public void Drain(TimeSpan idleLimit)
    {
        Stop();
        while (!writer.Join(100))
            if (Environment.TickCount64 - Volatile.Read(ref lastProgress) > (long)idleLimit.TotalMilliseconds) return;
    }

    private void Stop()
    {
        closed = true;
        lock (gate)
        {
            // a gap at the very end is told too
            if (!completed && !broken) TellDroppedLocked();
            completed = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose() => Drain(DefaultDrainLimit);
}
