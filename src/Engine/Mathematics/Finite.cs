using Engine.Core;
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// Keeps values that feed the picture finite: a value that is not finite is refused, the old one
/// stays and the refusal is logged (once, then counted), so one bad number cannot blank the view.
/// </summary>
public static class Finite
{
    public static void Set(ref float field, float value, string what)
    {
        if (float.IsFinite(value)) field = value;
        else Refused(what);
    }

    public static void Set(ref Color field, Color value, string what)
    {
        if (MathEx.IsFinite(value.ToVector4())) field = value;
        else Refused(what);
    }

    public static void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (MathEx.IsFinite(value)) field = value;
        else Refused(what);
    }

    public static void Refused(string what) =>
        Log.Counted(LogLevel.Warning, "not finite " + what, what + " was given a value that is not finite; it keeps its last one");
}
