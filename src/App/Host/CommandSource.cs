using System.Collections.Concurrent;
using Engine;

namespace App.Host;

/// <summary>Where the pump takes commands from, in order. Only the main thread calls these.</summary>
public interface ICommandSource
{
    /// <summary>For log lines, for example "stdio" or "tcp client 2".</summary>
    string Name { get; }

    /// <summary>Takes the next command if one is ready; never blocks.</summary>
    bool TryTake(out HostCommand command);

    /// <summary>True once no command is ready and none will come.</summary>
    bool IsCompleted { get; }

    /// <summary>Sends an error back to whoever wrote the lines, if it can be reached.</summary>
    void ReplyError(string message);

    /// <summary>Sends the answer to a query (one JSON line, without its line feed) to whoever wrote the lines.</summary>
    void Reply(byte[] line) => Log.Info("host " + Name + ": " + System.Text.Encoding.UTF8.GetString(line));

    /// <summary>Most commands the source may run now: its host's output has room for about one line per command.</summary>
    int Room => int.MaxValue;

    /// <summary>Whether a line answered with a reply (a query, a bad line) may run now; false holds it back.</summary>
    bool CanReply => true;
}

/// <summary>
/// Commands read by a reader thread and handed to the main thread through a bounded queue; the
/// reader blocks when the queue is full, so a flood is taken in at the pace of the frame loop.
/// </summary>
public sealed class QueuedCommandSource : ICommandSource, IDisposable
{
    public const int DefaultCapacity = 256;

    private readonly BlockingCollection<HostCommand> queue;
    private readonly CancellationTokenSource cancel = new();

    public QueuedCommandSource(string name, HostOutput? replies = null, int capacity = DefaultCapacity)
    {
        Name = name;
        Replies = replies;
        queue = new BlockingCollection<HostCommand>(new ConcurrentQueue<HostCommand>(), capacity);
    }

    public string Name { get; }
    public HostOutput? Replies { get; }
    public int Count => queue.Count;

    /// <summary>The output this host's callbacks go to; the pump takes no more commands from here than it has room for.</summary>
    public HostOutput? Flow { get; init; }

    public int Room => Flow?.Room ?? int.MaxValue;

    public bool CanReply => (Replies?.CanReply ?? true) && (Answers?.CanReply ?? true);

    /// <summary>Reader side: waits for room; false when the source has been cancelled or completed.</summary>
    public bool Add(HostCommand command)
    {
        try
        {
            queue.Add(command, cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Reader side: no more commands will come.</summary>
    public void CompleteAdding()
    {
        try { queue.CompleteAdding(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Reads commands from a stream until it ends; returns how it ended (null: end of stream).</summary>
    public Exception? Pump(Utf8LineReader reader)
    {
        try
        {
            while (reader.ReadCommand() is { } cmd)
                if (!Add(cmd)) return null;
            return null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return e;
        }
        finally
        {
            CompleteAdding();
        }
    }

    public bool TryTake(out HostCommand command) => queue.TryTake(out command!);

    public bool IsCompleted => queue.IsCompleted;

    public void ReplyError(string message) => Replies?.WriteError(message);

    /// <summary>Where answers to queries go: the host's own output (stdout for stdio), else the replies.</summary>
    public HostOutput? Answers { get; init; }

    public void Reply(byte[] line)
    {
        var to = Answers ?? Replies;
        if (to is null) Log.Info("host " + Name + ": " + System.Text.Encoding.UTF8.GetString(line));
        else to.WriteReply(line);
    }

    public void Dispose()
    {
        cancel.Cancel();
        CompleteAdding();
    }
}

/// <summary>A script file, read on the main thread as the pump asks, so a script plays the same every run.</summary>
public sealed class ScriptCommandSource : ICommandSource, IDisposable
{
    private readonly Stream stream;
    private readonly Utf8LineReader reader;
    private bool done;

    public ScriptCommandSource(string path)
    {
        stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        reader = new Utf8LineReader(stream);
        Name = "script " + Path.GetFileName(path);
    }

    public string Name { get; }

    public bool TryTake(out HostCommand command)
    {
        command = null!;
        if (done) return false;
        HostCommand? next;
        try
        {
            next = reader.ReadCommand(allowComments: true);
        }
        catch (IOException e)
        {
            next = new InvalidLine(reader.LineNumber + 1, "read failed: " + e.Message);
            done = true;
        }
        if (next is null)
        {
            done = true;
            stream.Dispose();
            return false;
        }
        command = next;
        return true;
    }

    public bool IsCompleted => done;

    public void ReplyError(string message) { }

    public void Dispose() => stream.Dispose();
}
