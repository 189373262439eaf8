/// <summary>
/// Shared instances of the texts hosts send in nearly every message: the keys and names of the
/// dispatcher's events, the boolean words and small integers. A message made of these costs no
/// string allocation; any other text is copied as usual.
/// </summary>
internal static class CommonStrings
{
    // Enumerations, indices and frame rates all fit; bigger numbers are rare enough to copy.
    private const int SmallIntegerCount = 256;
    private static readonly string[] smallIntegers = MakeSmallIntegers();

    public const string Name = "name";

    // Matches are exact and case-sensitive; the compiler turns these switches into length and
    // character tests, which is cheaper than hashing the text.

    /// <summary>The shared instance of a key equal to <paramref name="text"/>, or null when there is none.</summary>
    public static string? FindKey(ReadOnlySpan<char> text) => text switch
    {
        "name" => Name,
        "index" => "index",
        "state" => "state",
        "up" => "up",
        "bottom" => "bottom",
        "left" => "left",
        "right" => "right",
        "type" => "type",
        "anti" => "anti",
        "post" => "post",
        "fog" => "fog",
        "frameRate" => "frameRate",
        "speed" => "speed",
        "ssr" => "ssr",
        "enable" => "enable",
        "warning" => "warning",
        "x" => "x",
        "y" => "y",
        "isOpen" => "isOpen",
        "license" => "license",
        "bg" => "bg",
        "tex" => "tex",
        _ => null,
    };

    /// <summary>The shared instance of a value equal to <paramref name="text"/>, or null when there is none.</summary>
    public static string? FindValue(ReadOnlySpan<char> text)
    {
        if (text.Length is > 0 and <= 3 && text[0] is >= '0' and <= '9') return FindSmallInteger(text);
        return text switch
        {
            "True" => "True",
            "False" => "False",
            "true" => "true",
            "false" => "false",
            "OnControllerDoorState" => "OnControllerDoorState",
            "OnControllerTrunkState" => "OnControllerTrunkState",
            "OnControllerScreenBounds" => "OnControllerScreenBounds",
            "OnControllerCarWindowState" => "OnControllerCarWindowState",
            "OnControllerCarDefault" => "OnControllerCarDefault",
            "OnControllerLightState" => "OnControllerLightState",
            "OnSceneConfig" => "OnSceneConfig",
            "OnTurnLightState" => "OnTurnLightState",
            "OnBeamLightState" => "OnBeamLightState",
            "OnControllerDayAndNightState" => "OnControllerDayAndNightState",
            "OnTargetFrameRate" => "OnTargetFrameRate",
            "OnMoveSpeed" => "OnMoveSpeed",
            "OnPostprocessVolume" => "OnPostprocessVolume",
            "OnCarWarningState" => "OnCarWarningState",
            "OnCarDoorIconState" => "OnCarDoorIconState",
            "OnCarWindowIconState" => "OnCarWindowIconState",
            "OnCarTireIconState" => "OnCarTireIconState",
            "OnCarTargetAngle" => "OnCarTargetAngle",
            "OnCarTrunkIconState" => "OnCarTrunkIconState",
            "OnCarLicense" => "OnCarLicense",
            "OnCarLicenseType" => "OnCarLicenseType",
            "OnCarBodyColorType" => "OnCarBodyColorType",
            "OnCustomCarLicenseColor" => "OnCustomCarLicenseColor",
            _ => null,
        };
    }

    // Only the canonical decimal form: "07" or "1 " must keep their own text.
    private static string? FindSmallInteger(ReadOnlySpan<char> text)
    {
        if (text.Length > 1 && text[0] == '0') return null;
        int n = 0;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return null;
            n = n * 10 + (c - '0');
        }
        return n < SmallIntegerCount ? smallIntegers[n] : null;
    }

    private static string[] MakeSmallIntegers()
    {
        var all = new string[SmallIntegerCount];
        for (int i = 0; i < all.Length; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return all;
    }
}
