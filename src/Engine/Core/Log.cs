namespace Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes every line to stderr, so stdout stays free for protocol output.</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            var err = Console.Error;
            switch (level)
            {
                case LogLevel.Warning: err.Write("warning: "); break;
                case LogLevel.Error: err.Write("error: "); break;
            }
            err.WriteLine(message);
        }
    }
}

/// <summary>Keeps lines in memory for tests; optionally forwards to another sink.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    private readonly ILogSink? next;

    public MemoryLogSink(ILogSink? next = null) => this.next = next;

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
        next?.Write(level, message);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Clear()
    {
        lock (lines) lines.Clear();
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

    public static void Exception(Exception e, string? context = null) =>
        sink.Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);
}
