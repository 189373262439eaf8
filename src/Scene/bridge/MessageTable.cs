using System.Collections.Frozen;
using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CarModel.Bridge;

/// <summary>How the dispatcher converts the text of a message value.</summary>
public enum MessageValueKind { Bool, Int, Float, Text }

/// <summary>A key a message reads, and how its value converts.</summary>
public readonly record struct MessageKey(string Name, MessageValueKind Kind);

/// <summary>One converted value; the kind of its key says which field holds it.</summary>
[StructLayout(LayoutKind.Explicit)]
internal struct MessageValue
{
    [FieldOffset(0)] public int Int;
    [FieldOffset(0)] public float Float;
    [FieldOffset(0)] public bool Bool;
    [FieldOffset(8)] public string? Text;
}

/// <summary>Room for the converted values of one message, on the stack.</summary>
[InlineArray(MessageRow.MaxKeys)]
internal struct MessageValues
{
    private MessageValue first;
}

/// <summary>Raises an event with the converted values in the order of its arguments.</summary>
internal delegate void MessageRaiser(ReadOnlySpan<MessageValue> arguments);

/// <summary>
/// One row of the dispatcher's table: the message name, the keys it reads in order with their
/// conversions, the event it raises and the order of that event's arguments. The dispatcher is
/// driven by these rows, so they are the message reference as the scene holds it.
/// </summary>
public sealed class MessageRow
{
    internal const int MaxKeys = 4;

    internal readonly MessageKey[] KeyArray;
    // For each key, in reading order, the position of its value among the event's arguments.
    internal readonly int[] ArgumentSlots;
    internal readonly MessageRaiser Raise;

    internal MessageRow(string name, string eventName, MessageKey[] keys, string[] arguments, MessageRaiser raise)
    {
        if (keys.Length > MaxKeys || arguments.Length != keys.Length)
            throw new ArgumentException("message " + name + ": " + keys.Length + " keys for " + arguments.Length + " arguments");
        Name = name;
        EventName = eventName;
        KeyArray = keys;
        Raise = raise;
        ArgumentSlots = new int[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            ArgumentSlots[i] = Array.IndexOf(arguments, keys[i].Name);
            if (ArgumentSlots[i] < 0) throw new ArgumentException("message " + name + ": key " + keys[i].Name + " is no argument");
        }
        Keys = Array.AsReadOnly(keys);
        Arguments = Array.AsReadOnly(arguments);
    }

    /// <summary>The value of the message's "name" entry that selects this row.</summary>
    public string Name { get; }

    /// <summary>The dispatcher's event this row raises.</summary>
    public string EventName { get; }

    /// <summary>The keys, in the order they are read and converted; a missing or bad one ends the message there.</summary>
    public ReadOnlyCollection<MessageKey> Keys { get; }

    /// <summary>The keys in the order their values are passed to the event's handlers.</summary>
    public ReadOnlyCollection<string> Arguments { get; }
}

public sealed partial class OrvoDispatcher
{
    private static MessageKey Bool(string key) => new(key, MessageValueKind.Bool);
    private static MessageKey Int(string key) => new(key, MessageValueKind.Int);
    private static MessageKey Float(string key) => new(key, MessageValueKind.Float);
    private static MessageKey Text(string key) => new(key, MessageValueKind.Text);

    private static readonly MessageRow[] rows =
    [
        new("OnControllerDoorState", nameof(OnControllerDoorState), [Bool("state"), Int("index")], ["index", "state"],
            static a => Own.OnControllerDoorState?.Invoke(a[0].Int, a[1].Bool)),
        new("OnControllerTrunkState", nameof(OnControllerTrunkState), [Bool("state")], ["state"],
            static a => Own.OnControllerTrunkState?.Invoke(a[0].Bool)),
        new("OnControllerScreenBounds", nameof(OnControllerScreenBounds), [Int("up"), Int("bottom"), Int("left"), Int("right")],
            ["up", "bottom", "left", "right"],
            static a => Own.OnControllerScreenBounds?.Invoke(a[0].Int, a[1].Int, a[2].Int, a[3].Int)),
        new("OnControllerCarWindowState", nameof(OnControllerCarWindowState), [Bool("state"), Int("index")], ["index", "state"],
            static a => Own.OnControllerCarWindowState?.Invoke(a[0].Int, a[1].Bool)),
        new("OnControllerCarDefault", nameof(OnControllerCarDefault), [], [],
            static _ => Own.OnControllerCarDefault?.Invoke()),
        new("OnControllerLightState", nameof(OnControllerLightState), [Int("type"), Bool("state")], ["type", "state"],
            static a => Own.OnControllerLightState?.Invoke(a[0].Int, a[1].Bool)),
        new("OnSceneConfig", nameof(OnSceneConfig), [Int("anti"), Bool("post"), Bool("fog")], ["anti", "post", "fog"],
            static a => Own.OnSceneConfig?.Invoke(a[0].Int, a[1].Bool, a[2].Bool)),
        new("OnTurnLightState", nameof(OnTurnLightState), [Int("state")], ["state"],
            static a => Own.OnTurnLightState?.Invoke(a[0].Int)),
        new("OnBeamLightState", nameof(OnBeamLightState), [Int("state")], ["state"],
            static a => Own.OnBeamLightState?.Invoke(a[0].Int)),
        new("OnControllerDayAndNightState", nameof(OnControllerDayAndNightState), [Bool("state")], ["state"],
            static a => Own.OnControllerDayAndNightState?.Invoke(a[0].Bool)),
        new("OnTargetFrameRate", nameof(OnSeTargetFrameRate), [Int("frameRate")], ["frameRate"],
            static a => Own.OnSeTargetFrameRate?.Invoke(a[0].Int)),
        new("OnMoveSpeed", nameof(OnMoveSpeed), [Float("speed")], ["speed"],
            static a => Own.OnMoveSpeed?.Invoke(a[0].Float)),
        new("OnPostprocessVolume", nameof(OnPostSSRState), [Bool("ssr")], ["ssr"],
            static a => Own.OnPostSSRState?.Invoke(a[0].Bool)),
        new("OnCarWarningState", nameof(OnCarWarningState), [Bool("enable"), Int("warning")], ["warning", "enable"],
            static a => Own.OnCarWarningState?.Invoke(a[0].Int, a[1].Bool)),
        new("OnCarDoorIconState", nameof(OnCarDoorIconState), [Bool("enable"), Int("state"), Int("index")], ["enable", "state", "index"],
            static a => Own.OnCarDoorIconState?.Invoke(a[0].Bool, a[1].Int, a[2].Int)),
        new("OnCarWindowIconState", nameof(OnCarWindowIconState), [Bool("enable"), Int("index"), Int("state")], ["enable", "index", "state"],
            static a => Own.OnCarWindowIconState?.Invoke(a[0].Bool, a[1].Int, a[2].Int)),
        new("OnCarTireIconState", nameof(OnCarTireIconState), [Bool("enable"), Int("index")], ["enable", "index"],
            static a => Own.OnCarTireIconState?.Invoke(a[0].Bool, a[1].Int)),
        new("OnCarTargetAngle", nameof(OnCarTargetAngle), [Float("x"), Float("y")], ["x", "y"],
            static a => Own.OnCarTargetAngle?.Invoke(a[0].Float, a[1].Float)),
        new("OnCarTrunkIconState", nameof(OnCarTrunkIconState), [Bool("enable"), Bool("isOpen")], ["enable", "isOpen"],
            static a => Own.OnCarTrunkIconState?.Invoke(a[0].Bool, a[1].Bool)),
        new("OnCarLicense", nameof(OnCarLicense), [Text("license")], ["license"],
            static a => Own.OnCarLicense?.Invoke(a[0].Text!)),
        new("OnCarLicenseType", nameof(OnCarLicenseType), [Int("type")], ["type"],
            static a => Own.OnCarLicenseType?.Invoke(a[0].Int)),
        new("OnCarBodyColorType", nameof(OnCarBodyColorType), [Int("type")], ["type"],
            static a => Own.OnCarBodyColorType?.Invoke(a[0].Int)),
        new("OnCustomCarLicenseColor", nameof(OnCustomCarLicenseColor), [Text("bg"), Text("tex")], ["bg", "tex"],
            static a => Own.OnCustomCarLicenseColor?.Invoke(a[0].Text!, a[1].Text!)),
    ];

    private static readonly FrozenDictionary<string, MessageRow> rowsByName =
        rows.ToFrozenDictionary(r => r.Name, StringComparer.Ordinal);

    /// <summary>The 23 messages the dispatcher handles, in table order.</summary>
    public static IReadOnlyList<MessageRow> Messages { get; } = Array.AsReadOnly(rows);

    // Reads and converts the row's keys in order, then raises its event once with them.
    private static void Raise(MessageRow row, PropertyMap props)
    {
        var keys = row.KeyArray;
        var slots = row.ArgumentSlots;
        var buffer = new MessageValues();
        Span<MessageValue> values = buffer;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var text = props[key.Name];
            ref var v = ref values[slots[i]];
            switch (key.Kind)
            {
                case MessageValueKind.Bool: v.Bool = ToBool(text); break;
                case MessageValueKind.Int: v.Int = ToInt(text); break;
                case MessageValueKind.Float: v.Float = ToFloat(text); break;
                default: v.Text = ToText(text); break;
            }
        }
        row.Raise(values[..keys.Length]);
    }
}
