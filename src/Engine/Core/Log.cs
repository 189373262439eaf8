using System.Collections.Concurrent;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A warning that must not be lost: the sink calls take when it can write it (null: nothing to
    /// say any more). A key holds one notice at a time, so take should say everything not yet said.
    /// </summary>
    void Notice(string key, Func<string?> take)
    {
        if (take() is { } message) Write(LogLevel.Warning, message);
    }
}

/// <summary>
/// Writes every line to stderr, so stdout stays free for protocol output. Lines go through a bounded
/// queue that a thread of its own writes out: a reader of stderr that stalls (a host that pipes it and
/// never reads) costs dropped lines, counted and reported once it reads again, never a waiting frame.
/// </summary>
public sealed class StderrLogSink : ILogSink, IDisposable
{
    public const int DefaultCapacity = 8192;

    private readonly BlockingCollection<string> lines;
    private readonly TextWriter? given;
    // opened by the writer thread: setting up the stream cost the first line's thread about 3 ms
    private TextWriter? writer;
    private readonly Thread thread;
    private long dropped;
    private long reported;
    // lines queued and not yet written out: Flush waits for this, since the queue empties before its
    // last line is written
    private long unwritten;
    // the writer is no thread-safe object: Flush and the writer thread take turns on it
    private readonly object gate = new();
    private volatile bool gone;
    // notices waiting to be written, one per key; never dropped, since a key holds one at a time
    private readonly ConcurrentDictionary<string, Func<string?>> notices = new(StringComparer.Ordinal);
    // wakes the writer for a notice; never written
    private static readonly string Wake = new('\0', 1);

    public StderrLogSink(TextWriter? writer = null, int capacity = DefaultCapacity)
    {
        given = writer;
        lines = new BlockingCollection<string>(new ConcurrentQueue<string>(), capacity);
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        thread.Start();
    }

    // The console's own streams share one lock between stdout and stderr: a writer stuck on a full
    // stderr pipe would hold up the callback lines on stdout too. The descriptor is written directly.
    private static TextWriter RawStderr()
    {
        try
        {
            var fd = new Microsoft.Win32.SafeHandles.SafeFileHandle(2, ownsHandle: false);
            return new StreamWriter(new FileStream(fd, FileAccess.Write, 1), new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return Console.Error;
        }
    }

    /// <summary>Lines dropped so far because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + LogText.Escape(message),
            LogLevel.Error => "error: " + LogText.Escape(message),
            _ => LogText.Escape(message),
        };
        bool added;
        Interlocked.Increment(ref unwritten);
        try { added = lines.TryAdd(line); }
        catch (InvalidOperationException) { added = false; }
        if (!added)
        {
            Interlocked.Decrement(ref unwritten);
            Interlocked.Increment(ref dropped);
        }
    }

    public void Notice(string key, Func<string?> take)
    {
        notices[key] = take;
        // a full queue keeps the writer busy anyway; it writes notices before its next line
        try { lines.TryAdd(Wake); }
        catch (InvalidOperationException) { }
    }

    private void WriteNotices(TextWriter writer)
    {
        foreach (var key in notices.Keys)
            if (notices.TryRemove(key, out var take) && take() is { } message)
                writer.WriteLine("warning: " + LogText.Escape(message));
    }

    private void WriteLoop()
    {
        var writer = given ?? RawStderr();
        Volatile.Write(ref this.writer, writer);
        try
        {
            foreach (var line in lines.GetConsumingEnumerable())
            {
                lock (gate)
                {
                    if (!notices.IsEmpty) WriteNotices(writer);
                    long d = Interlocked.Read(ref dropped);
                    if (d != reported)
                    {
                        writer.WriteLine("warning: log output fell behind; " + (d - reported) + " lines dropped");
                        reported = d;
                    }
                    if (!ReferenceEquals(line, Wake))
                    {
                        writer.WriteLine(line);
                        Interlocked.Decrement(ref unwritten);
                    }
                    if (lines.Count == 0) writer.Flush();
                }
            }
            lock (gate)
            {
                WriteNotices(writer);
                writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // stderr is gone; nothing more can be said
            gone = true;
        }
    }

    /// <summary>Waits up to the timeout for the queued lines to be written (the process is ending).</summary>
    public void Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!gone && (Interlocked.Read(ref unwritten) > 0 || !notices.IsEmpty) && DateTime.UtcNow < until) Thread.Sleep(5);
        // a writer still busy (its reader stalled) keeps the gate: the process ends without waiting on it
        if (!Monitor.TryEnter(gate, until - DateTime.UtcNow is { Ticks: > 0 } left ? left : TimeSpan.Zero)) return;
        try { Volatile.Read(ref writer)?.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { Monitor.Exit(gate); }
    }

    public void Dispose()
    {
        try { lines.CompleteAdding(); }
        catch (ObjectDisposedException) { }
        thread.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Keeps lines in memory for tests; optionally forwards to another sink.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    private readonly ILogSink? next;

    public MemoryLogSink(ILogSink? next = null) => this.next = next;

    // notices are taken when the lines are looked at, as a writer thread takes them when it gets to them
    private readonly Dictionary<string, Func<string?>> notices = new(StringComparer.Ordinal);

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
        next?.Write(level, message);
    }

    public void Notice(string key, Func<string?> take)
    {
        lock (lines) notices[key] = take;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            List<Func<string?>> due;
            lock (lines)
            {
                due = notices.Values.ToList();
                notices.Clear();
            }
            foreach (var take in due)
                if (take() is { } message) Write(LogLevel.Warning, message);
            lock (lines) return lines.ToArray();
        }
    }

    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

/// <summary>How values are shown in log lines.</summary>
public static class LogText
{
    /// <summary>
    /// Escapes control characters, so a logged value cannot end, overwrite or forge a line: a carriage
    /// return shows as \r, an escape as \x1b and so on. A line feed starts an indented continuation,
    /// so multi-line texts such as stack traces stay readable but no logged text can begin a line.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
            if (NeedsEscape(text[i])) break;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\n    ");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("x2"));
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return sb.ToString();
    }

    // C0 and C1 controls, DEL, and the line and paragraph separators some terminals honour.
    private static bool NeedsEscape(char c) => c < 0x20 || (c >= 0x7f && c < 0xa0) || c is '\u2028' or '\u2029';

    /// <summary>Characters of a value that a log line quotes; a longer one is cut there, with its full length.</summary>
    public const int QuotedLength = 80;

    /// <summary>At most max characters of a value, with an ellipsis and the full length when cut.</summary>
    public static string Clip(string? text, int max = QuotedLength)
    {
        if (text is null) return "(none)";
        return text.Length <= max ? text : text[..max] + "… (" + text.Length + " characters)";
    }
}

/// <summary>The engine's log. Any thread may write.</summary>
public static class Log
{
    private static ILogSink sink = new StderrLogSink();

    public static ILogSink Sink
    {
        get => sink;
        set => sink = value ?? new StderrLogSink();
    }

    public static void Info(string message) => sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => sink.Write(LogLevel.Error, message);

    /// <summary>A warning the log never drops (see <see cref="ILogSink.Notice"/>).</summary>
    public static void Notice(string key, Func<string?> take) => sink.Notice(key, take);

    public static void Exception(Exception e, string? context = null) =>
        sink.Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    /// <summary>Lets queued lines out before the process ends.</summary>
    public static void Flush(TimeSpan timeout)
    {
        if (sink is StderrLogSink s) s.Flush(timeout);
    }

    // ------------------------------------------------------------ repeated lines

    private static readonly Dictionary<string, long> repeats = new(StringComparer.Ordinal);
    private const int MaxRepeatKeys = 4096;

    /// <summary>
    /// Logs a line the first time its key is seen and then only at the 10th, 100th, 1000th... time,
    /// with the count, so a fault that repeats every frame does not flood the log. Returns the count.
    /// </summary>
    public static long Counted(LogLevel level, string key, string first, string? again = null)
    {
        long n;
        lock (repeats)
        {
            if (repeats.Count >= MaxRepeatKeys && !repeats.ContainsKey(key)) repeats.Clear();
            repeats.TryGetValue(key, out n);
            repeats[key] = ++n;
        }
        if (n == 1) sink.Write(level, first);
        else if (IsPowerOfTen(n)) sink.Write(level, (again ?? first) + " (" + n + " times so far)");
        return n;
    }

    /// <summary>
    /// A failure of one step of the frame (a behaviour's step, a routine, a tween callback, a handler):
    /// logged in full once, then counted. where names the object, the behaviour and the step.
    /// </summary>
    public static void Failure(string where, Exception e)
    {
        string key = where + "\n" + e.GetType().FullName + "\n" + e.Message;
        Counted(LogLevel.Error, key, where + " failed: " + e, where + " failed again: " + e.GetType().Name + ": " + e.Message);
    }

    /// <summary>Forgets the counts (tests start afresh).</summary>
    public static void ResetCounts()
    {
        lock (repeats) repeats.Clear();
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
