using System.Globalization;
using Engine;
using MainGame.Scripts.Bridge.Scripts.Utils;

namespace CarModel.Bridge;

/// <summary>
/// The scene's entry point for host messages: parses each text, picks the row of its name in the
/// message table (<see cref="Messages"/>), converts the row's values and raises its event. Event
/// lists are process-wide; a list being raised is never changed under the caller, since
/// subscribing replaces the list.
/// </summary>
public sealed partial class OrvoDispatcher : Behaviour
{
    private static OrvoDispatcher? instance;

    /// <summary>The registered dispatcher, or none (a destroyed one counts as none).</summary>
    public static OrvoDispatcher? Instance => instance;

    public static event Action<int, bool>? OnControllerDoorState;
    public static event Action<bool>? OnControllerTrunkState;
    public static event Action<int, int, int, int>? OnControllerScreenBounds;
    public static event Action<int, bool>? OnControllerCarWindowState;
    public static event Action? OnControllerCarDefault;
    public static event Action<int, bool>? OnControllerLightState;
    public static event Action<int, bool, bool>? OnSceneConfig;
    public static event Action<int>? OnTurnLightState;
    public static event Action<int>? OnBeamLightState;
    public static event Action<bool>? OnControllerDayAndNightState;
    public static event Action<int>? OnSeTargetFrameRate;
    public static event Action<float>? OnMoveSpeed;
    public static event Action<bool>? OnPostSSRState;
    public static event Action<int, bool>? OnCarWarningState;
    public static event Action<bool, int, int>? OnCarDoorIconState;
    public static event Action<bool, int, int>? OnCarWindowIconState;
    public static event Action<bool, int>? OnCarTireIconState;
    public static event Action<float, float>? OnCarTargetAngle;
    public static event Action<bool, bool>? OnCarTrunkIconState;
    public static event Action<string>? OnCarLicense;
    public static event Action<int>? OnCarLicenseType;
    public static event Action<int>? OnCarBodyColorType;
    public static event Action<string, string>? OnCustomCarLicenseColor;

    protected override void OnWake()
    {
        if (instance != null) return;
        instance = this;
        World.Current.MarkPersistent(SceneObject);
    }

    /// <summary>
    /// Handles one host message. Any failure (no name, missing key, bad value, a failing handler)
    /// leaves this call; the delivering layer logs it and the map is not reused.
    /// </summary>
    public void ForwardEvent(string message)
    {
        var props = BridgeUtils.PropsStringToDict(message, out var parsedName);
        // the map's own lookup fails in the same way when the message has no name
        var name = parsedName ?? props.CallbackType();
        if (rowsByName.TryGetValue(name, out var row))
            Raise(row, props);
        else
            // Raises nothing, as before, but says so: a host whose name never matches (CR LF line
            // ends, a typing slip) would otherwise look at a scene that ignores it without a trace.
            WarnUnknown(name);
        BridgeUtils.ReleaseMap(props);
    }

    private static void WarnUnknown(string name)
    {
        string hint = name.EndsWith('\r') ? " (it ends in a carriage return: end the message's lines with a line feed alone)" : "";
        Engine.Log.Unhandled("host message name \"" + LogText.Clip(name, LogText.QuotedLength) + "\" matches no message; nothing raised" + hint);
    }

    internal static int ToInt(string s)
    {
        // Plain ASCII digits read the same in every culture, so they skip the culture's parser.
        if (s.Length is > 0 and <= 9)
        {
            int v = 0;
            foreach (char c in s)
            {
                uint d = (uint)(c - '0');
                if (d > 9) return ParseInt(s);
                v = v * 10 + (int)d;
            }
            return v;
        }
        return ParseInt(s);
    }

    private static int ParseInt(string s)
    {
        // the integer grammar allows only white space around the digits; the culture's parser also skips trailing NULs
        if (s.Contains('\0')) throw new FormatException("the integer " + Quoted(s) + " holds a NUL character");
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v)) return v;
        // the runtime's own messages repeat the whole value, however long
        throw new FormatException(Quoted(s) + " is not a 32-bit integer");
    }

    // "True"/"False" in any case, white space and NUL trimmed at both ends; nothing else.
    internal static bool ToBool(string s) =>
        bool.TryParse(s, out bool v) ? v : throw new FormatException(Quoted(s) + " is not True or False");

    /// <summary>A value as log lines quote it: cut at <see cref="LogText.QuotedLength"/> characters, with its full length.</summary>
    private static string Quoted(string s) => "\"" + LogText.Clip(s, LogText.QuotedLength) + "\"";

    // Digits only: the culture's parser also takes NaN and infinity symbols and rounds values past
    // the 32-bit range to infinity, none of which a scene can use; those fail like any other text.
    internal static float ToFloat(string s)
    {
        if (s.Contains('\0')) throw new FormatException("the number " + Quoted(s) + " holds a NUL character");
        if (!float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float v) || !float.IsFinite(v))
            throw new FormatException(Quoted(s) + " is not a finite 32-bit number");
        return v;
    }

    internal static string ToText(string s) => s;

    /// <summary>Forgets the registered dispatcher and every subscription (tests build fresh scenes).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        OnControllerDoorState = null;
        OnControllerTrunkState = null;
        OnControllerScreenBounds = null;
        OnControllerCarWindowState = null;
        OnControllerCarDefault = null;
        OnControllerLightState = null;
        OnSceneConfig = null;
        OnTurnLightState = null;
        OnBeamLightState = null;
        OnControllerDayAndNightState = null;
        OnSeTargetFrameRate = null;
        OnMoveSpeed = null;
        OnPostSSRState = null;
        OnCarWarningState = null;
        OnCarDoorIconState = null;
        OnCarWindowIconState = null;
        OnCarTireIconState = null;
        OnCarTargetAngle = null;
        OnCarTrunkIconState = null;
        OnCarLicense = null;
        OnCarLicenseType = null;
        OnCarBodyColorType = null;
        OnCustomCarLicenseColor = null;
    }
}
