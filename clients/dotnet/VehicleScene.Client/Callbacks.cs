using System.Globalization;
using System.Text.Json;

namespace VehicleScene.Client;

/// <summary>
/// One call of the host bridge class, as the scene reported it. Each of the scene's callbacks has a
/// record of its own name (<see cref="DoorStateCallback"/>, <see cref="CameraCurAngleCallback"/>, …)
/// with its values typed; a method this client does not know comes as <see cref="OtherCallback"/>.
/// </summary>
public abstract record SceneCallback
{
    /// <summary>The bridge method's name, for example "DoorStateCallback".</summary>
    public string Name { get; init; } = "";

    /// <summary>The values in call order: <see cref="int"/>, <see cref="bool"/> or <see cref="float"/>.</summary>
    public IReadOnlyList<object> Args { get; init; } = [];

    /// <summary>The host-side type of each value: "int", "boolean" or "float".</summary>
    public IReadOnlyList<string> Types { get; init; } = [];

    /// <summary>The scene's frame count at the call.</summary>
    public int Frame { get; init; }

    /// <summary>Game time in seconds since start-up at the call.</summary>
    public float Time { get; init; }

    /// <summary>The line as the scene sent it.</summary>
    public string Line { get; init; } = "";

    public sealed override string ToString() =>
        Name + "(" + string.Join(", ", Args.Select(a => a is bool b ? (b ? "true" : "false") : Convert.ToString(a, CultureInfo.InvariantCulture))) +
        ") at frame " + Frame.ToString(CultureInfo.InvariantCulture) + ", " + Time.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    /// <summary>The callback of a callback line, or null when the line is none.</summary>
    public static SceneCallback? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? FromJson(doc.RootElement, line) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static SceneCallback? FromJson(JsonElement obj, string line)
    {
        if (!obj.TryGetProperty("callback", out var nameEl) || nameEl.ValueKind != JsonValueKind.String) return null;
        string name = nameEl.GetString()!;
        var types = new List<string>();
        if (obj.TryGetProperty("types", out var typesEl) && typesEl.ValueKind == JsonValueKind.Array)
            foreach (var t in typesEl.EnumerateArray()) types.Add(t.ValueKind == JsonValueKind.String ? t.GetString()! : "");
        var args = new List<object>();
        bool readable = true;
        if (obj.TryGetProperty("args", out var argsEl) && argsEl.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var a in argsEl.EnumerateArray())
            {
                var value = Value(a, i < types.Count ? types[i] : null);
                if (value is null) readable = false;
                else args.Add(value);
                i++;
            }
        }
        SceneCallback? typed = readable ? Typed(name, args) : null;
        return (typed ?? new OtherCallback()) with
        {
            Name = name,
            Args = args,
            Types = types,
            Frame = obj.TryGetProperty("frame", out var f) && f.TryGetInt32(out int frame) ? frame : 0,
            Time = obj.TryGetProperty("time", out var t2) ? (Value(t2, "float") as float?) ?? 0f : 0f,
            Line = line,
        };
    }

    private static object? Value(JsonElement a, string? type)
    {
        switch (a.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (type != "float" && a.TryGetInt32(out int i)) return i;
                return a.TryGetDouble(out double d) ? (float)d : null;
            case JsonValueKind.String:
                // floats that JSON cannot hold travel as their names
                return a.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => null,
                };
            default: return null;
        }
    }

    private static SceneCallback? Typed(string name, List<object> a)
    {
        bool Is<T1>() => a.Count == 1 && a[0] is T1;
        bool Is2<T1, T2>() => a.Count == 2 && a[0] is T1 && a[1] is T2;
        return name switch
        {
            "DoorStateCallback" when Is2<int, bool>() => new DoorStateCallback((int)a[0], (bool)a[1]),
            "LightStateCallback" when Is<bool>() => new LightStateCallback((bool)a[0]),
            "DayAndNightCallback" when Is<bool>() => new DayAndNightCallback((bool)a[0]),
            "DoorClick" when Is2<int, bool>() => new DoorClick((int)a[0], (bool)a[1]),
            "TrunkClick" when Is<bool>() => new TrunkClick((bool)a[0]),
            "TrunkStateCallback" when Is<bool>() => new TrunkStateCallback((bool)a[0]),
            "OrvoInited" when a.Count == 0 => new OrvoInited(),
            "DoorWindowStateCallback" when Is2<int, bool>() => new DoorWindowStateCallback((int)a[0], (bool)a[1]),
            "IconDoorClick" when Is2<int, int>() => new IconDoorClick((int)a[0], (int)a[1]),
            "IconWarningClick" when Is<int>() => new IconWarningClick((int)a[0]),
            "IconTireClick" when Is<int>() => new IconTireClick((int)a[0]),
            "IconWindowClick" when Is2<int, bool>() => new IconWindowClick((int)a[0], (bool)a[1]),
            "IconTrunkClick" when Is<bool>() => new IconTrunkClick((bool)a[0]),
            "CameraCurAngleCallback" when a.Count == 2 && a[0] is float or int && a[1] is float or int =>
                new CameraCurAngleCallback(Convert.ToSingle(a[0], CultureInfo.InvariantCulture), Convert.ToSingle(a[1], CultureInfo.InvariantCulture)),
            _ => null,
        };
    }
}

/// <summary>A door was switched: the requested state, echoed (also when nothing changed).</summary>
public sealed record DoorStateCallback(int DoorIndex, bool Open) : SceneCallback;

/// <summary>The brake or fog light was switched.</summary>
public sealed record LightStateCallback(bool On) : SceneCallback;

/// <summary>Day or night was requested.</summary>
public sealed record DayAndNightCallback(bool IsNight) : SceneCallback;

/// <summary>The user tapped a door of the car; <see cref="Open"/> is its state now.</summary>
public sealed record DoorClick(int DoorIndex, bool Open) : SceneCallback;

/// <summary>The user tapped the trunk.</summary>
public sealed record TrunkClick(bool Open) : SceneCallback;

/// <summary>The trunk was switched.</summary>
public sealed record TrunkStateCallback(bool Open) : SceneCallback;

/// <summary>The scene is ready for messages (once, at the end of its first frame).</summary>
public sealed record OrvoInited() : SceneCallback;

/// <summary>A window was switched (open: down).</summary>
public sealed record DoorWindowStateCallback(int DoorIndex, bool Open) : SceneCallback;

/// <summary>A door icon was tapped; <see cref="State"/> as the host set it (0 closed, 1 open, 2 not locked).</summary>
public sealed record IconDoorClick(int Index, int State) : SceneCallback;

/// <summary>A warning icon was tapped.</summary>
public sealed record IconWarningClick(int Warning) : SceneCallback;

/// <summary>A tyre icon was tapped.</summary>
public sealed record IconTireClick(int Index) : SceneCallback;

/// <summary>A window icon was tapped.</summary>
public sealed record IconWindowClick(int Index, bool IsOpen) : SceneCallback;

/// <summary>The trunk icon was tapped.</summary>
public sealed record IconTrunkClick(bool IsOpen) : SceneCallback;

/// <summary>The camera settled at a view: pitch <see cref="X"/> and yaw <see cref="Y"/> in degrees.</summary>
public sealed record CameraCurAngleCallback(float X, float Y) : SceneCallback;

/// <summary>A callback this client has no record for, or whose values do not fit its record.</summary>
public sealed record OtherCallback() : SceneCallback;
