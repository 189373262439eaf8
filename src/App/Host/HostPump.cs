using Engine.Core;
using Engine.Platform;
using System.Collections.Concurrent;
using System.Numerics;

namespace App.Host;

/// <summary>
/// Runs host commands on the main thread at the start of every frame, before messages are delivered
/// and input is read. Each source runs in its own order and stops at a wait that has not yet run
/// out, after a touch (one touch per frame over all sources), or after its share of lines for the frame.
/// </summary>
public sealed class HostPump : IDisposable
{
    public const string ReceiverObject = "OrvoDispatcher";
    public const string ReceiverMethod = "ForwardEvent";

    /// <summary>Frames a quit waits for screenshots still being written.</summary>
    public const int QuitGraceFrames = 120;

    private sealed class Entry(ICommandSource source, Action? finished)
    {
        public readonly ICommandSource Source = source;
        public readonly Action? Finished = finished;
        public HostCommand? Held;
        public double ResumeAt = double.NegativeInfinity;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly ConcurrentQueue<Entry> added = new();
    private int screenshotsPending;
    private bool quitting;
    private int quitWaitFrames;

    public HostPump(World world, int maxCommandsPerFrame = 256)
    {
        this.world = world;
        MaxCommandsPerFrame = maxCommandsPerFrame;
        world.FrameStarted += OnFrameStarted;
        world.InputRead += AnswerQueries;
    }

    /// <summary>Answers a query with one JSON line; without it queries get an error.</summary>
    public Func<QueryCommand, byte[]>? Queries { get; set; }

    /// <summary>Sees every answer to a query, on the main thread, before it goes to its source.</summary>
    public event Action<ICommandSource, byte[]>? Replied;

    private readonly List<(ICommandSource Source, QueryCommand Query)> queries = new();

    private void AnswerQueries()
    {
        if (queries.Count == 0) return;
        for (int i = 0; i < queries.Count; i++)
        {
            var (source, q) = queries[i];
            try
            {
                if (Queries is null) Report(source, "query \"" + q.What + "\" cannot be answered here");
                else
                {
                    var line = Queries(q);
                    Replied?.Invoke(source, line);
                    source.Reply(line);
                }
            }
            catch (Exception ex)
            {
                Report(source, "query \"" + q.What + "\" failed: " + ex.Message);
            }
        }
        queries.Clear();
    }

    /// <summary>Most commands one source runs in one frame; the rest wait for the next frame.</summary>
    public int MaxCommandsPerFrame { get; }

    public int SourceCount => entries.Count + added.Count;

    /// <summary>True once a quit line has run (or is waiting only for screenshots).</summary>
    public bool QuitSeen => quitting;

    /// <summary>Runs on the main thread for every command as it takes effect (a touch held for a later frame, when it runs).</summary>
    public event Action<ICommandSource, HostCommand>? CommandRun;

    /// <summary>Adds a source from any thread; it starts at the next frame. finished runs on the main
    /// thread once every one of its commands has run, including its last wait.</summary>
    public void Add(ICommandSource source, Action? finished = null) => added.Enqueue(new Entry(source, finished));

    private void OnFrameStarted()
    {
        while (added.TryDequeue(out var e)) entries.Add(e);
        bool touched = false;
        for (int i = 0; i < entries.Count && !quitting; i++)
        {
            // one source's fault (an observer, a screenshot request) costs that source this frame only
            try { Run(entries[i], ref touched); }
            catch (Exception ex) { Log.Host.Failure("host " + entries[i].Source.Name + " commands", ex); }
        }

        if (quitting)
        {
            if (Volatile.Read(ref screenshotsPending) == 0 || ++quitWaitFrames > QuitGraceFrames) world.Settings.RequestQuit();
            return;
        }

        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Held is null && e.Source.IsCompleted && world.Time.GameTimeDouble >= e.ResumeAt - Epsilon)
            {
                entries.RemoveAt(i);
                try { e.Finished?.Invoke(); }
                catch (Exception ex) { Log.Host.Exception(ex, "host source " + e.Source.Name + " finished"); }
            }
        }
    }

    // Game time sums float frame intervals; a wait that is due within this is due now.
    private const double Epsilon = 1e-6;

    private void Run(Entry e, ref bool touched)
    {
        if (world.Time.GameTimeDouble < e.ResumeAt - Epsilon) return;
        // Callbacks are host data: a host that does not keep up with its output is read no faster
        // than it reads (its commands wait in its queue, then in its socket), so none is dropped.
        int limit = Math.Min(MaxCommandsPerFrame, e.Source.Room);
        for (int n = 0; n < limit; n++)
        {
            HostCommand cmd;
            if (e.Held is { } held)
            {
                cmd = held;
                e.Held = null;
            }
            else if (!e.Source.TryTake(out cmd)) return;

            // An answer or an error is never dropped: its line waits until the host's output has room for it.
            // A message may fail and be answered with an error, so it waits too.
            if ((cmd is QueryCommand or InvalidLine or ScreenshotCommand or MessageCommand) && !e.Source.CanReply)
            {
                e.Held = cmd;
                return;
            }

            if (CommandRun is { } observer && !(cmd is TouchCommand && touched)) observer(e.Source, cmd);
            switch (cmd)
            {
                case MessageCommand m:
                    world.Messages.Post(ReceiverObject, ReceiverMethod, m.Text, Origin(e.Source, m));
                    break;
                case WaitCommand w:
                    if (w.Seconds > 0)
                    {
                        e.ResumeAt = world.Time.GameTimeDouble + w.Seconds;
                        return;
                    }
                    break;
                case TouchCommand t:
                    if (touched)
                    {
                        e.Held = t;
                        return;
                    }
                    world.Input.Inject(t.Phase, new Vector2(t.X, t.Y));
                    touched = true;
                    return;
                case ScreenshotCommand s:
                    Screenshot(e.Source, s);
                    // the picture is this frame's, so the lines after it wait for the next frame
                    if (world.Screenshots.Available) return;
                    break;
                case QuitCommand:
                    quitting = true;
                    return;
                case QueryCommand q:
                    // answered once this frame's messages are in, and the next line waits for the next frame
                    queries.Add((e.Source, q));
                    return;
                case InvalidLine bad:
                    // after the messages before it, whose failures are logged as they are delivered
                    var source = e.Source;
                    string error = bad.Describe();
                    world.Messages.Then(() => Report(source, error));
                    break;
            }
        }
    }

    /// <summary>
    /// Runs on the main thread right after each message a source sent has been handled, in delivery
    /// order, with the first error its handling logged (null when it was handled).
    /// </summary>
    public event Action<ICommandSource, MessageCommand, string?>? MessageHandled;

    private MessageOrigin Origin(ICommandSource source, MessageCommand m)
    {
        string prefix = "host " + source.Name + ": " + (m.LineNumber > 0 ? "line " + m.LineNumber + ": " : "");
        return new MessageOrigin(prefix, failure =>
        {
            // at the point its callbacks would have come, before the next message's
            if (failure is not null) source.ReplyFailure(HostOutput.MessageErrorLine(failure, NameOf(m.Text), m.LineNumber, source.Kind));
            MessageHandled?.Invoke(source, m, failure);
        });
    }

    // The value of the first "name=" line, as the scene reads it; null when there is none.
    private static string? NameOf(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("name=", StringComparison.Ordinal)) return line[5..];
        return null;
    }

    private void Screenshot(ICommandSource source, ScreenshotCommand shot)
    {
        string path = shot.Path;
        string line = shot.LineNumber > 0 ? "line " + shot.LineNumber + ": " : "";
        Interlocked.Increment(ref screenshotsPending);
        world.Screenshots.Request(path, failure =>
        {
            Interlocked.Decrement(ref screenshotsPending);
            if (failure is null) Log.Host.Info("host " + source.Name + ": screenshot written to " + path);
            else Report(source, line + "screenshot " + path + " failed: " + failure.Message);
        });
    }

    private static void Report(ICommandSource source, string message)
    {
        Log.Host.Error("host " + source.Name + ": " + message);
        source.ReplyError(message);
    }

    public void Dispose()
    {
        world.FrameStarted -= OnFrameStarted;
        world.InputRead -= AnswerQueries;
        foreach (var e in entries)
            if (e.Source is IDisposable d) d.Dispose();
        entries.Clear();
    }
}
