using System.Globalization;
using Engine;
using MainGame.Scripts.Bridge.Scripts.Utils;

namespace CarModel.Bridge;

/// <summary>
/// The scene's entry point for host messages: parses each text, picks the event by its name,
/// converts the event's values and raises it. Event lists are process-wide; a list being raised is
/// never changed under the caller, since subscribing replaces the list.
/// </summary>
public sealed class OrvoDispatcher : Behaviour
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
        switch (name)
        {
            case "OnControllerDoorState":
            {
                var stateValue = ToBool(props["state"]);
                var indexValue = ToInt(props["index"]);
                var handlers = OnControllerDoorState;
                handlers?.Invoke(indexValue, stateValue);
                break;
            }
            case "OnControllerTrunkState":
            {
                var stateValue = ToBool(props["state"]);
                var handlers = OnControllerTrunkState;
                handlers?.Invoke(stateValue);
                break;
            }
            case "OnControllerScreenBounds":
            {
                var upValue = ToInt(props["up"]);
                var bottomValue = ToInt(props["bottom"]);
                var leftValue = ToInt(props["left"]);
                var rightValue = ToInt(props["right"]);
                var handlers = OnControllerScreenBounds;
                handlers?.Invoke(upValue, bottomValue, leftValue, rightValue);
                break;
            }
            case "OnControllerCarWindowState":
            {
                var stateValue = ToBool(props["state"]);
                var indexValue = ToInt(props["index"]);
                var handlers = OnControllerCarWindowState;
                handlers?.Invoke(indexValue, stateValue);
                break;
            }
            case "OnControllerCarDefault":
            {
                var handlers = OnControllerCarDefault;
                handlers?.Invoke();
                break;
            }
            case "OnControllerLightState":
            {
                var typeValue = ToInt(props["type"]);
                var stateValue = ToBool(props["state"]);
                var handlers = OnControllerLightState;
                handlers?.Invoke(typeValue, stateValue);
                break;
            }
            case "OnSceneConfig":
            {
                var antiValue = ToInt(props["anti"]);
                var postValue = ToBool(props["post"]);
                var fogValue = ToBool(props["fog"]);
                var handlers = OnSceneConfig;
                handlers?.Invoke(antiValue, postValue, fogValue);
                break;
            }
            case "OnTurnLightState":
            {
                var stateValue = ToInt(props["state"]);
                var handlers = OnTurnLightState;
                handlers?.Invoke(stateValue);
                break;
            }
            case "OnBeamLightState":
            {
                var stateValue = ToInt(props["state"]);
                var handlers = OnBeamLightState;
                handlers?.Invoke(stateValue);
                break;
            }
            case "OnControllerDayAndNightState":
            {
                var stateValue = ToBool(props["state"]);
                var handlers = OnControllerDayAndNightState;
                handlers?.Invoke(stateValue);
                break;
            }
            case "OnTargetFrameRate":
            {
                var frameRateValue = ToInt(props["frameRate"]);
                var handlers = OnSeTargetFrameRate;
                handlers?.Invoke(frameRateValue);
                break;
            }
            case "OnMoveSpeed":
            {
                var speedValue = ToFloat(props["speed"]);
                var handlers = OnMoveSpeed;
                handlers?.Invoke(speedValue);
                break;
            }
            case "OnPostprocessVolume":
            {
                var ssrValue = ToBool(props["ssr"]);
                var handlers = OnPostSSRState;
                handlers?.Invoke(ssrValue);
                break;
            }
            case "OnCarWarningState":
            {
                var enableValue = ToBool(props["enable"]);
                var warningValue = ToInt(props["warning"]);
                var handlers = OnCarWarningState;
                handlers?.Invoke(warningValue, enableValue);
                break;
            }
            case "OnCarDoorIconState":
            {
                var enableValue = ToBool(props["enable"]);
                var stateValue = ToInt(props["state"]);
                var indexValue = ToInt(props["index"]);
                var handlers = OnCarDoorIconState;
                handlers?.Invoke(enableValue, stateValue, indexValue);
                break;
            }
            case "OnCarWindowIconState":
            {
                var enableValue = ToBool(props["enable"]);
                var indexValue = ToInt(props["index"]);
                var stateValue = ToInt(props["state"]);
                var handlers = OnCarWindowIconState;
                handlers?.Invoke(enableValue, indexValue, stateValue);
                break;
            }
            case "OnCarTireIconState":
            {
                var enableValue = ToBool(props["enable"]);
                var indexValue = ToInt(props["index"]);
                var handlers = OnCarTireIconState;
                handlers?.Invoke(enableValue, indexValue);
                break;
            }
            case "OnCarTargetAngle":
            {
                var xValue = ToFloat(props["x"]);
                var yValue = ToFloat(props["y"]);
                var handlers = OnCarTargetAngle;
                handlers?.Invoke(xValue, yValue);
                break;
            }
            case "OnCarTrunkIconState":
            {
                var enableValue = ToBool(props["enable"]);
                var isOpenValue = ToBool(props["isOpen"]);
                var handlers = OnCarTrunkIconState;
                handlers?.Invoke(enableValue, isOpenValue);
                break;
            }
            case "OnCarLicense":
            {
                var licenseValue = ToText(props["license"]);
                var handlers = OnCarLicense;
                handlers?.Invoke(licenseValue);
                break;
            }
            case "OnCarLicenseType":
            {
                var typeValue = ToInt(props["type"]);
                var handlers = OnCarLicenseType;
                handlers?.Invoke(typeValue);
                break;
            }
            case "OnCarBodyColorType":
            {
                var typeValue = ToInt(props["type"]);
                var handlers = OnCarBodyColorType;
                handlers?.Invoke(typeValue);
                break;
            }
            case "OnCustomCarLicenseColor":
            {
                var bgValue = ToText(props["bg"]);
                var texValue = ToText(props["tex"]);
                var handlers = OnCustomCarLicenseColor;
                handlers?.Invoke(bgValue, texValue);
                break;
            }
            default:
                // Raises nothing, as before, but says so: a host whose name never matches (CR LF line
                // ends, a typing slip) would otherwise look at a scene that ignores it without a trace.
                WarnUnknown(name);
                break;
        }
        BridgeUtils.ReleaseMap(props);
    }

    private static void WarnUnknown(string name)
    {
        string hint = name.EndsWith('\r') ? " (it ends in a carriage return: end the message's lines with a line feed alone)" : "";
        Engine.Log.Warning("host message name \"" + LogText.Clip(name, LogText.QuotedLength) + "\" matches no message; nothing raised" + hint);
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
