using Engine.Core;
using System.Globalization;
using MainGame.Scripts.Bridge.Scripts.Utils;

namespace CarModel.Bridge;

/// <summary>
/// The scene's entry point for host messages: parses each text, picks the row of its name in the
/// message table (<see cref="Messages"/>), converts the row's values and raises its event. Event
/// lists are the world's; a list being raised is never changed under the caller, since
/// subscribing replaces the list.
/// </summary>
public sealed partial class OrvoDispatcher : Behaviour
{
    /// <summary>A world's registered dispatcher and its event lists.</summary>
    internal sealed class PerWorld
    {
        public OrvoDispatcher? Instance;

        public void Reset()
        {
            Instance = null;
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

        public Action<int, bool>? OnControllerDoorState;
        public Action<bool>? OnControllerTrunkState;
        public Action<int, int, int, int>? OnControllerScreenBounds;
        public Action<int, bool>? OnControllerCarWindowState;
        public Action? OnControllerCarDefault;
        public Action<int, bool>? OnControllerLightState;
        public Action<int, bool, bool>? OnSceneConfig;
        public Action<int>? OnTurnLightState;
        public Action<int>? OnBeamLightState;
        public Action<bool>? OnControllerDayAndNightState;
        public Action<int>? OnSeTargetFrameRate;
        public Action<float>? OnMoveSpeed;
        public Action<bool>? OnPostSSRState;
        public Action<int, bool>? OnCarWarningState;
        public Action<bool, int, int>? OnCarDoorIconState;
        public Action<bool, int, int>? OnCarWindowIconState;
        public Action<bool, int>? OnCarTireIconState;
        public Action<float, float>? OnCarTargetAngle;
        public Action<bool, bool>? OnCarTrunkIconState;
        public Action<string>? OnCarLicense;
        public Action<int>? OnCarLicenseType;
        public Action<int>? OnCarBodyColorType;
        public Action<string, string>? OnCustomCarLicenseColor;
    }

    // the ambient world's; one world's subscriptions never hear another's messages
    internal static PerWorld Own => World.Current.Local<PerWorld>();

    /// <summary>The registered dispatcher, or none (a destroyed one counts as none).</summary>
    public static OrvoDispatcher? Instance => World.CurrentOrNull?.Local<PerWorld>().Instance;

    public static event Action<int, bool>? OnControllerDoorState { add => Own.OnControllerDoorState += value; remove => Own.OnControllerDoorState -= value; }
    public static event Action<bool>? OnControllerTrunkState { add => Own.OnControllerTrunkState += value; remove => Own.OnControllerTrunkState -= value; }
    public static event Action<int, int, int, int>? OnControllerScreenBounds { add => Own.OnControllerScreenBounds += value; remove => Own.OnControllerScreenBounds -= value; }
    public static event Action<int, bool>? OnControllerCarWindowState { add => Own.OnControllerCarWindowState += value; remove => Own.OnControllerCarWindowState -= value; }
    public static event Action? OnControllerCarDefault { add => Own.OnControllerCarDefault += value; remove => Own.OnControllerCarDefault -= value; }
    public static event Action<int, bool>? OnControllerLightState { add => Own.OnControllerLightState += value; remove => Own.OnControllerLightState -= value; }
    public static event Action<int, bool, bool>? OnSceneConfig { add => Own.OnSceneConfig += value; remove => Own.OnSceneConfig -= value; }
    public static event Action<int>? OnTurnLightState { add => Own.OnTurnLightState += value; remove => Own.OnTurnLightState -= value; }
    public static event Action<int>? OnBeamLightState { add => Own.OnBeamLightState += value; remove => Own.OnBeamLightState -= value; }
    public static event Action<bool>? OnControllerDayAndNightState { add => Own.OnControllerDayAndNightState += value; remove => Own.OnControllerDayAndNightState -= value; }
    public static event Action<int>? OnSeTargetFrameRate { add => Own.OnSeTargetFrameRate += value; remove => Own.OnSeTargetFrameRate -= value; }
    public static event Action<float>? OnMoveSpeed { add => Own.OnMoveSpeed += value; remove => Own.OnMoveSpeed -= value; }
    public static event Action<bool>? OnPostSSRState { add => Own.OnPostSSRState += value; remove => Own.OnPostSSRState -= value; }
    public static event Action<int, bool>? OnCarWarningState { add => Own.OnCarWarningState += value; remove => Own.OnCarWarningState -= value; }
    public static event Action<bool, int, int>? OnCarDoorIconState { add => Own.OnCarDoorIconState += value; remove => Own.OnCarDoorIconState -= value; }
    public static event Action<bool, int, int>? OnCarWindowIconState { add => Own.OnCarWindowIconState += value; remove => Own.OnCarWindowIconState -= value; }
    public static event Action<bool, int>? OnCarTireIconState { add => Own.OnCarTireIconState += value; remove => Own.OnCarTireIconState -= value; }
    public static event Action<float, float>? OnCarTargetAngle { add => Own.OnCarTargetAngle += value; remove => Own.OnCarTargetAngle -= value; }
    public static event Action<bool, bool>? OnCarTrunkIconState { add => Own.OnCarTrunkIconState += value; remove => Own.OnCarTrunkIconState -= value; }
    public static event Action<string>? OnCarLicense { add => Own.OnCarLicense += value; remove => Own.OnCarLicense -= value; }
    public static event Action<int>? OnCarLicenseType { add => Own.OnCarLicenseType += value; remove => Own.OnCarLicenseType -= value; }
    public static event Action<int>? OnCarBodyColorType { add => Own.OnCarBodyColorType += value; remove => Own.OnCarBodyColorType -= value; }
    public static event Action<string, string>? OnCustomCarLicenseColor { add => Own.OnCustomCarLicenseColor += value; remove => Own.OnCustomCarLicenseColor -= value; }

    protected override void OnWake()
    {
        var own = Own;
        if (own.Instance != null) return;
        own.Instance = this;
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
        Engine.Core.Log.Unhandled("host message name \"" + LogText.Clip(name, LogText.QuotedLength) + "\" matches no message; nothing raised" + hint);
    }

    /// <summary>
    /// Nine digits are the limit of the fast path because 999999999 still fits an int, while ten
    /// digits can overflow. Empty, signed, padded or longer text goes to ParseInt.
    /// </summary>
    internal static int ToInt(string s)
    {
        // Plain ASCII digits read the same in every culture, so they skip the culture's parser.
        if (s.Length is > 0 and <= 9)
        {
            int v = 0;
            foreach (char c in s)
            {
                // The unsigned cast folds two range tests into one: a character below '0' wraps to
                // a huge number, so '-' fails d > 9 just as a letter does.
                uint d = (uint)(c - '0');
                if (d > 9) return ParseInt(s);
                // "42" runs 0, 4, 42; leading zeros add nothing, so "07" gives 7.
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

    /// <summary>
    /// Returns the same string instance, with no trimming or check.
    /// </summary>
    internal static string ToText(string s) => s;

    /// <summary>Forgets the registered dispatcher and every subscription (tests build fresh scenes).</summary>
    internal static void ResetForTests()
    {
        if (World.CurrentOrNull is { } w) w.Local<PerWorld>().Reset();
    }
}
