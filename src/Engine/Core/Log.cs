using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Engine.Core;

/// <summary>How much a line matters; debug is the scene's own running commentary.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Which layer wrote a line: the scene with the engine under it, or the desktop host layer around it.</summary>
public enum LogSource { Scene, Host }

/// <summary>The form of a stderr log line: text for people, one JSON object for programs.</summary>
public enum LogFormat { Text, Json }

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line with the layer that wrote it; a sink that keeps no source takes it as any other line.</summary>
    void Write(LogLevel level, LogSource source, string message) => Write(level, message);

    /// <summary>A notice (see the other overload) from the given layer.</summary>
    void Notice(LogSource source, string key, Func<string?> take) => Notice(key, take);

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
/// Each line carries the frame and game time it was written at, its level and its source; lines below
/// <see cref="Lowest"/> are not written at all.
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
    private readonly ConcurrentDictionary<string, (LogSource Source, Func<string?> Take)> notices = new(StringComparer.Ordinal);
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

    /// <summary>The form lines are written in.</summary>
    public LogFormat Format { get; set; } = LogFormat.Text;

    /// <summary>The lowest level written; null writes nothing.</summary>
    public LogLevel? Lowest { get; set; } = LogLevel.Debug;

    public void Write(LogLevel level, string message) => Write(level, LogSource.Scene, message);

    public void Write(LogLevel level, LogSource source, string message)
    {
        if (Lowest is not LogLevel lowest || level < lowest) return;
        var (frame, time) = Log.Stamp;
        string line = LogText.Line(Format, level, source, frame, time, message);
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

    public void Notice(string key, Func<string?> take) => Notice(LogSource.Scene, key, take);

    public void Notice(LogSource source, string key, Func<string?> take)
    {
        if (Lowest is not LogLevel lowest || LogLevel.Warning < lowest) return;
        notices[key] = (source, take);
        // a full queue keeps the writer busy anyway; it writes notices before its next line
        try { lines.TryAdd(Wake); }
        catch (InvalidOperationException) { }
    }

    private void WriteNotices(TextWriter writer)
    {
        foreach (var key in notices.Keys)
            if (notices.TryRemove(key, out var n) && n.Take() is { } message)
            {
                // stamped when written: the text says what is known by then
                var (frame, time) = Log.Stamp;
                writer.WriteLine(LogText.Line(Format, LogLevel.Warning, n.Source, frame, time, message));
            }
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
                        var (frame, time) = Log.Stamp;
                        writer.WriteLine(LogText.Line(Format, LogLevel.Warning, LogSource.Scene, frame, time,
                            "log output fell behind; " + (d - reported).ToString(CultureInfo.InvariantCulture) + " lines dropped"));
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
    private readonly List<(LogLevel Level, LogSource Source, string Message)> lines = new();
    private readonly ILogSink? next;

    public MemoryLogSink(ILogSink? next = null) => this.next = next;

    // notices are taken when the lines are looked at, as a writer thread takes them when it gets to them
    private readonly Dictionary<string, (LogSource Source, Func<string?> Take)> notices = new(StringComparer.Ordinal);

    public void Write(LogLevel level, string message) => Write(level, LogSource.Scene, message);

    public void Write(LogLevel level, LogSource source, string message)
    {
        lock (lines) lines.Add((level, source, message));
        next?.Write(level, source, message);
    }

    public void Notice(string key, Func<string?> take) => Notice(LogSource.Scene, key, take);

    public void Notice(LogSource source, string key, Func<string?> take)
    {
        lock (lines) notices[key] = (source, take);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => Entries.Select(l => (l.Level, l.Message)).ToArray();

    /// <summary>The lines with the layer that wrote each.</summary>
    public IReadOnlyList<(LogLevel Level, LogSource Source, string Message)> Entries
    {
        get
        {
            List<(LogSource Source, Func<string?> Take)> due;
            lock (lines)
            {
                due = notices.Values.ToList();
                notices.Clear();
            }
            foreach (var n in due)
                if (n.Take() is { } message) Write(LogLevel.Warning, n.Source, message);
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
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // C0 and C1 controls, DEL, and the line and paragraph separators some terminals honour.
    private static bool NeedsEscape(char c) => c < 0x20 || (c >= 0x7f && c < 0xa0) || c is '\u2028' or '\u2029';

    /// <summary>Characters of a value that a log line quotes; a longer one is cut there, with its full length.</summary>
    public const int QuotedLength = 80;

    /// <summary>The level as log lines name it.</summary>
    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    /// <summary>The source as log lines name it.</summary>
    public static string Name(LogSource source) => source == LogSource.Host ? "host" : "scene";

    /// <summary>
    /// One stderr line: <c>[frame 12 t=0.400 info scene] text</c>, or the same fields as one JSON object.
    /// The text is kept as it was written; only its control characters are escaped. Numbers are always
    /// written in the invariant form, whatever the current culture.
    /// </summary>
    public static string Line(LogFormat format, LogLevel level, LogSource source, int frame, float time, string message)
    {
        if (!float.IsFinite(time)) time = 0f;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(message.Length + 64);
        if (format == LogFormat.Json)
        {
            sb.Append("{\"frame\":").Append(frame.ToString(inv))
              .Append(",\"time\":").Append(time.ToString(inv))
              .Append(",\"level\":\"").Append(Name(level))
              .Append("\",\"source\":\"").Append(Name(source))
              .Append("\",\"text\":");
            JsonString(sb, message);
            return sb.Append('}').ToString();
        }
        sb.Append("[frame ").Append(frame.ToString(inv)).Append(" t=").Append(time.ToString("0.000", inv))
          .Append(' ').Append(Name(level)).Append(' ').Append(Name(source)).Append("] ");
        return sb.Append(Escape(message)).ToString();
    }

    // A JSON string that stays on one line on any terminal: controls, the line separators and
    // unpaired surrogates (which no UTF-8 can carry) are escaped, the rest is written as it is.
    private static void JsonString(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(c).Append(text[++i]);
            else if (char.IsSurrogate(c)) sb.Append("\\ufffd");
            else sb.Append(c);
        }
        sb.Append('"');
    }

    /// <summary>At most max characters of a value, with an ellipsis and the full length when cut.</summary>
    public static string Clip(string? text, int max = QuotedLength)
    {
        if (text is null) return "(none)";
        return text.Length <= max ? text : text[..max] + "… (" + text.Length + " characters)";
    }
}

/// <summary>Log lines of one source: <see cref="Log.Host"/> for the host layer around the scene.</summary>
public sealed class LogChannel
{
    private readonly LogSource source;

    internal LogChannel(LogSource source) => this.source = source;

    public void Debug(string message) => Log.Write(LogLevel.Debug, source, message);
    public void Info(string message) => Log.Write(LogLevel.Info, source, message);
    public void Warning(string message) => Log.Write(LogLevel.Warning, source, message);
    public void Error(string message) => Log.Write(LogLevel.Error, source, message);

    public void Exception(Exception e, string? context = null) =>
        Log.Write(LogLevel.Error, source, context is null ? e.ToString() : context + ": " + e);

    /// <inheritdoc cref="Log.Failure"/>
    public void Failure(string where, Exception e) => Log.Failure(source, where, e);

    /// <inheritdoc cref="Log.Notice"/>
    public void Notice(string key, Func<string?> take) => Log.Sink.Notice(source, key, take);
}

/// <summary>The engine's log. Any thread may write.</summary>
public static class Log
{
    private static readonly StderrLogSink stderr = new();
    // A sink set for one flow of execution (a test, an embedded run) and what it starts; the
    // process's stderr sink serves every other.
    private static readonly AsyncLocal<ILogSink?> scoped = new();

    /// <summary>Where lines of the calling flow go; null restores the process's stderr sink.</summary>
    public static ILogSink Sink
    {
        get => scoped.Value ?? stderr;
        set => scoped.Value = value;
    }

    private static ILogSink sink => Sink;

    /// <summary>Lines of the desktop host layer (protocol, panel, record and replay, the app's own).</summary>
    public static readonly LogChannel Host = new(LogSource.Host);

    /// <summary>
    /// A warning that the host message being handled was not handled (its name matches nothing):
    /// like an error, the host that sent it hears of it.
    /// </summary>
    public static void Unhandled(string message)
    {
        scope?.Failed(message);
        Write(LogLevel.Warning, LogSource.Scene, message);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, LogSource.Scene, message);
    public static void Info(string message) => Write(LogLevel.Info, LogSource.Scene, message);
    public static void Warning(string message) => Write(LogLevel.Warning, LogSource.Scene, message);
    public static void Error(string message) => Write(LogLevel.Error, LogSource.Scene, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, LogSource.Scene, context is null ? e.ToString() : context + ": " + e);

    /// <summary>A warning the log never drops (see <see cref="ILogSink.Notice"/>).</summary>
    public static void Notice(string key, Func<string?> take) => sink.Notice(LogSource.Scene, key, take);

    // The frame count in the high half, the game time's float bits in the low: one atomic word, so a
    // line written on any thread reads a frame and a time that belong together, at no cost per frame.
    // Each world keeps its own, so lines carry the frame of the world that wrote them.
    private static long stamp;

    private static ref long StampOf(World? w) => ref w is null ? ref stamp : ref w.logStamp;

    /// <summary>Called at the start of each frame with its count and game time; log lines carry them.</summary>
    public static void SetFrame(int frame, float time) =>
        Volatile.Write(ref StampOf(World.CurrentOrNull), ((long)frame << 32) | (uint)BitConverter.SingleToInt32Bits(time));

    /// <summary>The frame and game time of the ambient world's frame now running (0 and 0 before the first).</summary>
    public static (int Frame, float Time) Stamp
    {
        get
        {
            long s = Volatile.Read(ref StampOf(World.CurrentOrNull));
            return ((int)(s >> 32), BitConverter.Int32BitsToSingle((int)s));
        }
    }

    /// <summary>Lets queued lines out before the process ends.</summary>
    public static void Flush(TimeSpan timeout)
    {
        stderr.Flush(timeout);
    }

    // ------------------------------------------------------------ the line being handled

    // Set on the main thread while one host message is handled; other threads log as usual.
    [ThreadStatic] private static LogScope? scope;

    // Every line of the log and of its channels passes here.
    internal static void Write(LogLevel level, LogSource source, string message)
    {
        if (scope is { } s)
        {
            if (level == LogLevel.Error) s.Failed(message);
            message = s.Prefix + message;
        }
        sink.Write(level, source, message);
    }

    /// <summary>
    /// Runs body with every line this thread logs meanwhile prefixed with prefix; returns the first
    /// error logged (or unhandled warning), unprefixed, or null when there was none.
    /// </summary>
    public static string? Within(string prefix, Action body)
    {
        var outer = scope;
        var s = new LogScope(prefix);
        scope = s;
        try { body(); }
        finally { scope = outer; }
        return s.FirstFailure;
    }

    private sealed class LogScope(string prefix)
    {
        public readonly string Prefix = prefix;
        public string? FirstFailure;
        public void Failed(string message) => FirstFailure ??= message;
    }

    // ------------------------------------------------------------ repeated lines

    // per world, like the frame stamp: one world's repeating fault does not quiet another's
    private static readonly Dictionary<string, long> repeats = new(StringComparer.Ordinal);
    private static Dictionary<string, long> Repeats => World.CurrentOrNull?.logRepeats ?? repeats;
    private const int MaxRepeatKeys = 4096;

    /// <summary>
    /// Logs a line the first time its key is seen and then only at the 10th, 100th, 1000th... time,
    /// with the count, so a fault that repeats every frame does not flood the log. Returns the count.
    /// </summary>
    public static long Counted(LogLevel level, string key, string first, string? again = null) =>
        Counted(level, LogSource.Scene, key, first, again);

    internal static long Counted(LogLevel level, LogSource source, string key, string first, string? again = null)
    {
        long n;
        var counts = Repeats;
        lock (counts)
        {
            if (counts.Count >= MaxRepeatKeys && !counts.ContainsKey(key)) counts.Clear();
            counts.TryGetValue(key, out n);
            counts[key] = ++n;
        }
        if (n == 1) Write(level, source, first);
        else if (IsPowerOfTen(n)) Write(level, source, (again ?? first) + " (" + n.ToString(CultureInfo.InvariantCulture) + " times so far)");
        // a repeat the log leaves out still counts for the message being handled
        else if (level == LogLevel.Error) scope?.Failed(first);
        return n;
    }

    /// <summary>
    /// A failure of one step of the frame (a behaviour's step, a routine, a tween callback, a handler):
    /// logged in full once, then counted. where names the object, the behaviour and the step.
    /// </summary>
    public static void Failure(string where, Exception e) => Failure(LogSource.Scene, where, e);

    internal static void Failure(LogSource source, string where, Exception e)
    {
        string key = where + "\n" + e.GetType().FullName + "\n" + e.Message;
        Counted(LogLevel.Error, source, key, where + " failed: " + e, where + " failed again: " + e.GetType().Name + ": " + e.Message);
    }

    /// <summary>Forgets the counts (tests start afresh).</summary>
    public static void ResetCounts()
    {
        var counts = Repeats;
        lock (counts) counts.Clear();
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
