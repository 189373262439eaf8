using Engine.Core;
using Engine.Platform;
using System.Collections.Concurrent;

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
    void Reply(byte[] line) => Log.Host.Info("host " + Name + ": " + System.Text.Encoding.UTF8.GetString(line));

    /// <summary>Most commands the source may run now: its host's output has room for about one line per command.</summary>
    int Room => int.MaxValue;

    /// <summary>The kind of source the error lines of its messages name: "stdio", "tcp", "script" or "panel".</summary>
    string Kind => Name.Split(' ')[0];

    /// <summary>Sends the error line of a message the scene failed to handle to whoever wrote it, if it can be reached.</summary>
    void ReplyFailure(byte[] line) { }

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

    public void ReplyFailure(byte[] line) => (Answers ?? Replies)?.WriteReply(line);

    public void Reply(byte[] line)
    {
        var to = Answers ?? Replies;
        if (to is null) Log.Host.Info("host " + Name + ": " + System.Text.Encoding.UTF8.GetString(line));
        else to.WriteReply(line);
    }

    public void Dispose()
    {
        cancel.Cancel();
        CompleteAdding();
    }
}

/// <summary>
/// A script: a regular file, or a pipe the operator names (a named pipe, or a shell's process
/// substitution). A thread of its own opens and reads it, with a host's line limits, so a pipe that
/// nobody writes to, or a file on a stalled disk, holds the script only, never a frame. A regular
/// file plays the same on every run: the pump waits for its next line, briefly, when the reader
/// has not got there yet (it keeps a queue ahead of the pump, so this happens only on a slow disk).
/// </summary>
public sealed class ScriptCommandSource : ICommandSource, IDisposable
{
    /// <summary>The longest the pump waits for a regular file's next line; after one such wait its lines run as they come.</summary>
    public static readonly TimeSpan SlowFileWait = TimeSpan.FromMilliseconds(250);

    private readonly BlockingCollection<HostCommand> queue = new(new ConcurrentQueue<HostCommand>(), QueuedCommandSource.DefaultCapacity);
    private readonly CancellationTokenSource cancel = new();
    private readonly string path;
    private readonly bool regular;
    private Stream? stream;
    private bool late;

    /// <summary>Opens a regular file at once (failures pass to the caller); a pipe is opened by the reader.</summary>
    public ScriptCommandSource(string path)
    {
        this.path = path;
        Name = "script " + Path.GetFileName(path);
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Pipe or FileKind.Missing))
            throw new IOException(path + " is " + FileKinds.Describe(kind) + "; a script is a regular file or a pipe");
        regular = kind != FileKind.Pipe;
        if (regular) stream = Open();
        new Thread(Read) { IsBackground = true, Name = "host " + Name }.Start();
    }

    private FileStream Open() => new(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    public string Name { get; }

    private void Read()
    {
        long line = 0;
        try
        {
            stream ??= Open();
            var reader = new Utf8LineReader(stream);
            try
            {
                while (reader.ReadCommand(allowComments: true) is { } cmd)
                {
                    line = reader.LineNumber;
                    queue.Add(cmd, cancel.Token);
                }
            }
            catch (IOException e)
            {
                queue.Add(new InvalidLine(reader.LineNumber + 1, "read failed: " + e.Message), cancel.Token);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the pipe could not be opened: the first line says so
            try { queue.Add(new InvalidLine(line + 1, "cannot open the script: " + e.Message), cancel.Token); }
            catch (Exception x) when (x is OperationCanceledException or InvalidOperationException or ObjectDisposedException) { }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or ObjectDisposedException)
        {
        }
        finally
        {
            try { queue.CompleteAdding(); }
            catch (ObjectDisposedException) { }
            try { stream?.Dispose(); }
            catch (IOException) { }
        }
    }

    public bool TryTake(out HostCommand command)
    {
        if (queue.TryTake(out command!)) return true;
        if (!regular || late || queue.IsCompleted) return false;
        if (queue.TryTake(out command!, SlowFileWait)) return true;
        if (queue.IsCompleted) return false;
        late = true;
        Log.Host.Warning("host " + Name + ": the file is slow to read; its lines now run as they arrive");
        return false;
    }

    public bool IsCompleted => queue.IsCompleted;

    public void ReplyError(string message) { }

    public void Dispose()
    {
        cancel.Cancel();
        try { queue.CompleteAdding(); }
        catch (ObjectDisposedException) { }
    }
}
