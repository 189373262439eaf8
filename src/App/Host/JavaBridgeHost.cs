using Engine.Core;
using Engine.Platform;
using System.Buffers;
using System.Text.Json;

namespace App.Host;

/// <summary>
/// The host application's bridge class as the desktop sees it: every call of one of its static
/// methods becomes a callback line to the connected host. With no host connected calls are dropped.
/// </summary>
public sealed class JavaBridgeHost : IHostClass
{
    public const string ClassName = "com.korvel.vantrix.tool.JavaBridge";

    public static readonly IReadOnlyList<string> MethodNames =
    [
        "DoorStateCallback", "LightStateCallback", "DayAndNightCallback", "DoorClick", "TrunkClick",
        "TrunkStateCallback", "OrvoInited", "DoorWindowStateCallback", "IconDoorClick", "IconWarningClick",
        "IconTireClick", "IconWindowClick", "IconTrunkClick", "CameraCurAngleCallback",
    ];

    private static readonly HashSet<string> methods = new(MethodNames, StringComparer.Ordinal);

    private readonly World world;
    private volatile HostOutput? output;
    private long dropped;

    public JavaBridgeHost(World world) => this.world = world;

    public string Name => ClassName;

    /// <summary>Where callback lines go; null while no host is connected.</summary>
    public HostOutput? Output
    {
        get => output;
        set => output = value;
    }

    /// <summary>Clears the output only if it is still the given one (a newer client may have taken over).</summary>
    public void Detach(HostOutput o) => Interlocked.CompareExchange(ref output, null, o);

    /// <summary>Sees every callback line on the main thread, also while no host is connected (recording, replay).</summary>
    public event Action<byte[]>? Tap;

    /// <summary>Calls made while no host was connected.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public bool HasMethod(string method) => methods.Contains(method);

    /// <summary>Sees every call by method name, connected host or not (start-up timing watches "OrvoInited").</summary>
    public Action<string>? Observer { get; set; }

    public void CallStatic(string method, IReadOnlyList<HostValue> args)
    {
        if (!methods.Contains(method)) throw new HostMethodNotFoundException(ClassName, method);
        Observer?.Invoke(method);
        var o = output;
        var tap = Tap;
        if (o is null && tap is null)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        int frame = world.Time.FrameCount;
        var line = Format(method, args, frame, world.Time.GameTime);
        tap?.Invoke(line);
        if (o is null) Interlocked.Increment(ref dropped);
        else o.TryWriteCallback(line, frame);
    }

    /// <summary>{"callback":…,"class":…,"args":[…],"types":[…],"frame":…,"time":…}</summary>
    public static byte[] Format(string method, IReadOnlyList<HostValue> args, int frame, float time)
    {
        var buf = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buf, HostOutput.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("callback", method);
            w.WriteString("class", ClassName);
            w.WriteStartArray("args");
            foreach (var a in args)
            {
                switch (a.Type)
                {
                    case HostValueType.Int: w.WriteNumberValue(a.IntValue); break;
                    case HostValueType.Boolean: w.WriteBooleanValue(a.BoolValue); break;
                    default: WriteFloat(w, a.FloatValue); break;
                }
            }
            w.WriteEndArray();
            w.WriteStartArray("types");
            foreach (var a in args) w.WriteStringValue(a.TypeName);
            w.WriteEndArray();
            w.WriteNumber("frame", frame);
            w.WritePropertyName("time");
            WriteFloat(w, time);
            w.WriteEndObject();
        }
        return buf.WrittenSpan.ToArray();
    }

    // Shortest text that reads back as the same float; JSON has no NaN or infinities, so those go as names.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }
}
