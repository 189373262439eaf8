using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VehicleScene.Client;

/// <summary>A car position: a door with its window, or a tyre.</summary>
public enum CarPosition { LeftFront = 0, RightFront = 1, LeftRear = 2, RightRear = 3 }

public enum DoorState { Closed = 0, Open = 1, NotLocked = 2 }

public enum WindowState { Up = 0, Down = 1 }

public enum Beam { Off = 0, Low = 1, High = 2 }

public enum TurnSignal { Off = 0, Left = 1, Right = 2, Hazard = 3 }

/// <summary>The lights switched by <see cref="SceneClient.SetLight"/>.</summary>
public enum CarLight { Brake = 0, Fog = 1 }

public enum Warning { HighWaterTemperature = 0, Handbrake = 1, LowVoltage = 2, SeatBelt = 3, EngineFailure = 4, LowOilLevel = 5, CleaningFluid = 6 }

public enum AntiAliasing { None = 0, FastApproximate = 1, SubpixelMorphological = 2, Temporal = 3 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The camera's view: pitch and yaw in degrees, distance from the car, vertical field of view, whether it is turning.</summary>
public sealed record CameraView(float X, float Y, float Distance, float Fov, bool Moving);

/// <summary>
/// One status icon of the overlay. <see cref="Rect"/> is x, y, width, height in pixels from the
/// bottom left; <see cref="Dot"/> the point on the car (none for warnings); <see cref="State"/> as the
/// host sent it (a number, a boolean for the trunk, nothing for tyres and warnings).
/// </summary>
public sealed record OverlayIcon(string Kind, int? Key, JsonElement State, string? Sprite, string? Side, bool Visible, float[]? Dot, float[] Rect)
{
    public float CenterX => Rect[0] + Rect[2] / 2;
    public float CenterY => Rect[1] + Rect[3] / 2;

    internal static OverlayIcon FromJson(JsonElement e)
    {
        static float[]? Floats(JsonElement e) => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().Select(v => v.GetSingle()).ToArray() : null;
        static string? Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        var key = e.GetProperty("key");
        return new OverlayIcon(e.GetProperty("kind").GetString() ?? "", key.ValueKind == JsonValueKind.Number ? key.GetInt32() : null,
            e.GetProperty("state").Clone(), Text(e.GetProperty("sprite")), Text(e.GetProperty("side")), e.GetProperty("visible").GetBoolean(),
            Floats(e.GetProperty("dot")), Floats(e.GetProperty("rect")) ?? [0, 0, 0, 0]);
    }
}

/// <summary>How <see cref="SceneClient.StartHeadless(SceneStartOptions?)"/> runs the scene.</summary>
public sealed class SceneStartOptions
{
    /// <summary>
    /// The scene: a VehicleScene.dll (run with dotnet) or an executable. Default: $VEHICLE_SCENE_APP,
    /// else VehicleScene.dll beside this program, else a build of the repository this program runs in.
    /// </summary>
    public string? AppPath { get; init; }

    /// <summary>Further command-line options, for example "--fixed-dt", "0.05".</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Run with a window instead of <c>--no-window</c> (still with the host on stdio).</summary>
    public bool Window { get; init; }

    public string? WorkingDirectory { get; init; }

    /// <summary>Variables set for the scene on top of this process's own.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>Where the scene's log lines are also written (for example <see cref="Console.Error"/>); none by default.</summary>
    public TextWriter? LogEcho { get; init; }
}

internal static class AppLocator
{
    public const string Variable = "VEHICLE_SCENE_APP";

    public static string Find(string? given)
    {
        var path = given ?? Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(path))
            return File.Exists(path) ? Path.GetFullPath(path) : throw new FileNotFoundException("the scene app " + path + " does not exist", path);
        var beside = Path.Combine(AppContext.BaseDirectory, "VehicleScene.dll");
        if (File.Exists(beside)) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                foreach (var cfg in new[] { "Release", "Debug" })
                {
                    var p = Path.Combine(dir.FullName, "src", "App", "bin", cfg, "net10.0", "VehicleScene.dll");
                    if (File.Exists(p)) return p;
                }
        throw new FileNotFoundException("the scene app was not found; build it (dotnet build -c Release src/App) or set " + Variable + " to its VehicleScene.dll");
    }
}

/// <summary>The text of a host message: name=NAME, then key=value lines.</summary>
public static class MessageText
{
    public static string Of(string name, params (string Key, object? Value)[] values)
    {
        Check("name", name);
        var sb = new StringBuilder("name=").Append(name);
        foreach (var (key, value) in values)
        {
            if (string.IsNullOrEmpty(key) || key.Contains('=') || key.Contains('\n') || key == "name")
                throw new ArgumentException("a key is not empty, holds no '=' or line feed and is not \"name\": \"" + key + "\"", nameof(values));
            var text = Format(value);
            Check(key, text);
            sb.Append('\n').Append(key).Append('=').Append(text);
        }
        return sb.ToString();
    }

    // a line feed would end the value and could smuggle in another key
    private static void Check(string key, string text)
    {
        if (text.Contains('\n')) throw new ArgumentException("the value of \"" + key + "\" holds a line feed", key);
    }

    /// <summary>A value as the scene reads it: True/False, invariant numbers (floats in their shortest exact form), enums as integers.</summary>
    public static string Format(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        string s => s,
        float f when !float.IsFinite(f) => throw new ArgumentOutOfRangeException(nameof(value), f, "numbers in messages are finite"),
        double d when !double.IsFinite(d) || Math.Abs(d) > float.MaxValue => throw new ArgumentOutOfRangeException(nameof(value), d, "numbers in messages are finite 32-bit values"),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => ((float)d).ToString("R", CultureInfo.InvariantCulture),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
