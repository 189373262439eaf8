using System.Buffers;
using System.Text.Json;
using Engine;

namespace App.Host;

/// <summary>
/// Writes a host session as JSON lines: a header, every host line as it takes effect (with its frame,
/// game time and source), every callback and reply the scene sends, frame intervals that differ from
/// the fixed step, screen size changes, the touches of the window's own pointer, and an end line.
/// Everything runs on the main thread; a write that fails stops the recording, never the scene.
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
    private readonly float fixedDt;
    private readonly string path;
    private int width, height;
    private bool failed, dirty, ended;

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
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);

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
        }, stamp: false);
        Flush();

        world.FrameStarted += OnFrameStarted;
        world.InputRead += OnInputRead;
        pump.CommandRun += OnCommand;
        pump.Replied += Out;
        tap = line => Out(null, line);
        bridge.Tap += tap;
    }

    /// <summary>Lines written so far, header included.</summary>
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
        if (dirty) Flush();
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
        if (failed || ended) return;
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
            Log.Error("recording " + path + ": a line of frame " + world.Time.FrameCount + " left out: " + e.Message);
            return;
        }
        try
        {
            file.Write(buffer.WrittenSpan);
            file.WriteByte((byte)'\n');
            Lines++;
            dirty = true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Fail(e);
        }
    }

    private void Flush()
    {
        if (failed) return;
        try
        {
            file.Flush();
            dirty = false;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        failed = true;
        Log.Error("recording " + path + " stopped: " + e.Message);
    }

    /// <summary>Writes the end line, which tells a replay how many frames the session ran.</summary>
    public void Dispose()
    {
        if (ended) return;
        world.FrameStarted -= OnFrameStarted;
        world.InputRead -= OnInputRead;
        pump.CommandRun -= OnCommand;
        pump.Replied -= Out;
        bridge.Tap -= tap;
        Write(w => w.WriteBoolean("end", true));
        ended = true;
        Flush();
        file.Dispose();
        if (!failed) Log.Info("recording " + path + ": " + Lines + " lines, " + world.Time.FrameCount + " frames");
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
