using Engine.Core;
using Engine.Platform;
using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;

namespace App.Host;

/// <summary>
/// Writes a host session as JSON lines: a header, every host line as it takes effect (with its frame,
/// game time and source), every callback and reply the scene sends, frame intervals that differ from
/// the fixed step, screen size changes, the touches of the window's own pointer, and an end line.
/// Lines are made on the main thread and written by a thread of its own, a frame at a time, so a
/// file that takes its writes slowly or not at all (a pipe nobody reads, a full disk) stops the
/// recording with one error, never the scene, and costs at most <see cref="MaxQueuedBytes"/>.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    public const int FormatVersion = 1;

    private readonly World world;
    private readonly HostPump pump;
    private readonly JavaBridgeHost bridge;
    private readonly Action<byte[]> tap;
    private readonly FileStream file;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    // this frame's lines, handed to the writer at the next frame's start
    private readonly ArrayBufferWriter<byte> batch = new(4096);
    private readonly BlockingCollection<(byte[] Bytes, int Length)> toWrite = new();
    private readonly Thread writer;
    private readonly object gate = new();
    private readonly float fixedDt;
    private readonly string path;
    private long queuedBytes;
    private int width, height;
    private int failed;
    private bool ended;

    /// <summary>Most bytes waiting for the writer; past it the file is taken to accept no more writes.</summary>
    public const long MaxQueuedBytes = 16L << 20;

    /// <summary>How long the run waits at its end for the writer to write the rest and the end line.</summary>
    public static readonly TimeSpan EndWait = TimeSpan.FromSeconds(3);

    /// <summary>How long start-up waits for a pipe or device to open.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(5);

    /// <summary>The recording in progress, for an end that cannot wait for the main thread (see <see cref="EndNow"/>).</summary>
    public static SessionRecorder? Current { get; private set; }

    /// <summary>Opens the file (failures pass to the caller, before anything has started) and writes the header.</summary>
    public SessionRecorder(string path, World world, HostPump pump, JavaBridgeHost bridge, string scene, float fixedDt, int? seed = null)
    {
        this.path = path;
        this.world = world;
        this.pump = pump;
        this.bridge = bridge;
        this.fixedDt = fixedDt;
        width = world.Screen.Width;
        height = world.Screen.Height;
        file = Open(path);

        Write(w =>
        {
            w.WriteNumber("recording", FormatVersion);
            w.WriteString("app", "VehicleScene " + AppOptions.Version);
            w.WriteString("scene", scene);
            w.WriteStartArray("size");
            w.WriteNumberValue(width);
            w.WriteNumberValue(height);
            w.WriteEndArray();
            w.WriteNumber("fixedDt", fixedDt);
            if (seed is int s) w.WriteNumber("seed", s);
            // the messages' texts are kept as sent, so their replay must read them in the same culture
            w.WriteString("culture", AppOptions.CultureName(System.Globalization.CultureInfo.CurrentCulture));
        }, stamp: false);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "recording" };
        writer.Start();
        Flush();
        Current = this;

        world.FrameStarted += OnFrameStarted;
        world.InputRead += OnInputRead;
        pump.CommandRun += OnCommand;
        pump.Replied += Out;
        tap = line => Out(null, line);
        bridge.Tap += tap;
    }

    /// <summary>
    /// Opens the file, creating its folder: a regular file at once, anything else (a pipe, a device)
    /// within <see cref="OpenWait"/>, since a named pipe does not open until it has a reader.
    /// </summary>
    private static FileStream Open(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Directory or FileKind.Socket) throw new IOException(path + " is " + FileKinds.Describe(kind));
        FileStream Create() => new(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            return FileKinds.OpenWithin(Create, OpenWait) ?? throw new IOException(path + " is " + FileKinds.Describe(kind) + " that nobody opened within " + OpenWait.TotalSeconds + " s");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return Create();
    }

    /// <summary>Lines made so far, header included.</summary>
    public int Lines { get; private set; }

    /// <summary>Records a line the scene sent to one host (a query reply) or to every host (a callback, no source).</summary>
    private void Out(ICommandSource? source, byte[] line) => Write(w =>
    {
        if (source is not null) w.WriteString("source", source.Name);
        w.WritePropertyName("out");
        w.WriteRawValue(line, skipInputValidation: true);
    });

    private void OnFrameStarted()
    {
        Flush();
        float dt = world.Time.UnscaledDeltaTime;
        if (dt != fixedDt) Write(w => w.WriteNumber("dt", dt), time: false);
        if (world.Screen.Width != width || world.Screen.Height != height)
        {
            width = world.Screen.Width;
            height = world.Screen.Height;
            Write(w =>
            {
                w.WriteStartArray("screen");
                w.WriteNumberValue(width);
                w.WriteNumberValue(height);
                w.WriteEndArray();
            }, time: false);
        }
    }

    // The window's own pointer: what is left after the injected touch and after a host UI took its own.
    private void OnInputRead()
    {
        var input = world.Input;
        for (int i = input.InjectedCount; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            Write(w =>
            {
                w.WriteStartObject("pointer");
                w.WriteNumber("finger", t.FingerId);
                w.WriteString("phase", HostCommandJson.PhaseName(t.Phase));
                w.WriteNumber("x", t.Position.X);
                w.WriteNumber("y", t.Position.Y);
                w.WriteNumber("dx", t.DeltaPosition.X);
                w.WriteNumber("dy", t.DeltaPosition.Y);
                w.WriteEndObject();
            });
        }
    }

    private void OnCommand(ICommandSource source, HostCommand command) => Write(w =>
    {
        w.WriteString("source", source.Name);
        if (command is InvalidLine bad) w.WriteString("error", bad.Describe());
        else
        {
            w.WritePropertyName("in");
            HostCommandJson.Write(w, command);
        }
    });

    private void Write(Action<Utf8JsonWriter> body, bool stamp = true, bool time = true)
    {
        if (Volatile.Read(ref failed) != 0 || ended) return;
        lock (gate)
        {
            if (ended) return;
            buffer.Clear();
            try
            {
                using var w = new Utf8JsonWriter(buffer, HostOutput.WriterOptions);
                w.WriteStartObject();
                if (stamp)
                {
                    w.WriteNumber("frame", world.Time.FrameCount);
                    if (time) w.WriteNumber("time", world.Time.GameTime);
                }
                body(w);
                w.WriteEndObject();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // a text JSON cannot hold (an unpaired surrogate): that line is left out, the recording goes on
                Log.Host.Error("recording " + path + ": a line of frame " + world.Time.FrameCount + " left out: " + e.Message);
                return;
            }
            batch.Write(buffer.WrittenSpan);
            batch.Write("\n"u8);
            Lines++;
        }
    }

    /// <summary>Hands the lines made so far to the writer.</summary>
    private void Flush()
    {
        lock (gate)
        {
            if (batch.WrittenCount == 0 || Volatile.Read(ref failed) != 0) return;
            int n = batch.WrittenCount;
            if (Interlocked.Add(ref queuedBytes, n) > MaxQueuedBytes)
            {
                Fail("the file has taken no writes for " + (MaxQueuedBytes >> 20) + " MB of lines (a pipe nobody reads?)");
                return;
            }
            var bytes = ArrayPool<byte>.Shared.Rent(n);
            batch.WrittenSpan.CopyTo(bytes);
            batch.Clear();
            try { toWrite.Add((bytes, n)); }
            catch (InvalidOperationException) { ArrayPool<byte>.Shared.Return(bytes); }
        }
    }

    private void WriteLoop()
    {
        try
        {
            foreach (var (bytes, n) in toWrite.GetConsumingEnumerable())
            {
                try
                {
                    if (Volatile.Read(ref failed) == 0)
                    {
                        file.Write(bytes, 0, n);
                        file.Flush();
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
                {
                    Fail(e.Message);
                }
                Interlocked.Add(ref queuedBytes, -n);
                ArrayPool<byte>.Shared.Return(bytes);
            }
        }
        finally
        {
            // what is still buffered was reported already, if it failed
            try { file.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
            {
                Fail(e.Message);
            }
        }
    }

    /// <summary>True once a write failed; the failure has been reported, once.</summary>
    public bool Failed => Volatile.Read(ref failed) != 0;

    private void Fail(string why)
    {
        if (Interlocked.Exchange(ref failed, 1) == 0) Log.Host.Error("recording " + path + " stopped: " + why);
    }

    /// <summary>Writes the end line, which tells a replay how many frames the session ran.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (ended) return;
            world.FrameStarted -= OnFrameStarted;
            world.InputRead -= OnInputRead;
            pump.CommandRun -= OnCommand;
            pump.Replied -= Out;
            bridge.Tap -= tap;
            Write(w => w.WriteBoolean("end", true));
            Finish();
        }
        if (!Failed) Log.Host.Info("recording " + path + ": " + Lines + " lines, " + world.Time.FrameCount + " frames");
    }

    /// <summary>
    /// Ends the recording from any thread, when the main thread cannot (the run is being ended from
    /// outside): with the end line when the current frame is whole, else without it (a replay then
    /// plays the whole frames). Waits at most <see cref="EndWait"/>.
    /// </summary>
    public void EndNow(bool frameWhole)
    {
        if (!Monitor.TryEnter(gate, EndWait)) return;
        try
        {
            if (ended) return;
            if (frameWhole) Write(w => w.WriteBoolean("end", true));
            Finish();
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    // under the gate
    private void Finish()
    {
        Flush();
        ended = true;
        toWrite.CompleteAdding();
        if (!writer.Join(EndWait)) Fail("the file took no writes for " + EndWait.TotalSeconds + " s at the end of the run; it has no end line");
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

/// <summary>Host commands written back as the protocol lines they were read from.</summary>
public static class HostCommandJson
{
    public static void Write(Utf8JsonWriter w, HostCommand command)
    {
        w.WriteStartObject();
        switch (command)
        {
            case MessageCommand m:
                w.WriteString("message", m.Text);
                break;
            case WaitCommand wait:
                w.WriteNumber("wait", wait.Seconds);
                break;
            case TouchCommand t:
                w.WriteStartObject("touch");
                w.WriteString("phase", PhaseName(t.Phase));
                w.WriteNumber("x", t.X);
                w.WriteNumber("y", t.Y);
                w.WriteEndObject();
                break;
            case ScreenshotCommand s:
                w.WriteString("screenshot", s.Path);
                break;
            case QuitCommand:
                w.WriteBoolean("quit", true);
                break;
            case QueryCommand q:
                w.WriteString("query", q.What);
                break;
            default:
                // a command this writer does not know yet still leaves a readable trace
                w.WriteString("unknown", command.GetType().Name);
                break;
        }
        w.WriteEndObject();
    }

    public static string PhaseName(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "canceled",
    };
}
