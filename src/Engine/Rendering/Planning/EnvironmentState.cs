using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>
/// What an environment probe captures of a camera's sky: its colours, the sun, the reflection
/// strength and the cloud time. A device keeps the state it last captured and refreshes the probe
/// once the frame's state differs from it by more than the eye would notice in a reflection.
/// </summary>
public readonly record struct EnvironmentState(
    Vector3 SkyTop, Vector3 SkyHorizon, Vector3 SkyGround, Vector4 Sun, Vector3 SunColor, float Reflection, float CloudTime)
{
    /// <summary>Relative change of a sky colour that starts a refresh.</summary>
    public const float ColourTolerance = 0.04f;
    /// <summary>Seconds of cloud drift between refreshes while clouds are drawn.</summary>
    public const float CloudSeconds = 2f;

    /// <param name="clouds">A cloud layer is drawn: its drift refreshes the probe now and then.</param>
    public static EnvironmentState Of(in FrameConstants f, bool clouds) =>
        new(f.SkyTop, f.SkyHorizon, f.SkyGround, f.Sun, f.SunColor, f.Reflection,
            clouds && float.IsFinite(f.SceneTime) ? f.SceneTime : 0f);

    /// <summary>
    /// How strongly the studio's soft lights show: none under a daylight sky, fully once the horizon
    /// is as dark as a night's, so a car at night keeps its outline in their reflections.
    /// </summary>
    public float Studio
    {
        get
        {
            float l = Luma(SkyHorizon);
            if (!float.IsFinite(l)) return 0f;
            float t = Math.Clamp((l - 0.15f) / (0.8f - 0.15f), 0f, 1f);
            return 1f - t * t * (3f - 2f * t);
        }
    }

    /// <summary>True when a probe that captured <paramref name="captured"/> should capture this state instead.</summary>
    public bool Differs(in EnvironmentState captured)
    {
        if (Colour(SkyTop, captured.SkyTop) || Colour(SkyHorizon, captured.SkyHorizon) || Colour(SkyGround, captured.SkyGround)
            || Colour(SunColor, captured.SunColor))
            return true;
        var a = new Vector3(Sun.X, Sun.Y, Sun.Z);
        var b = new Vector3(captured.Sun.X, captured.Sun.Y, captured.Sun.Z);
        if (Vector3.Dot(a, b) < 0.9995f * a.Length() * b.Length() || MathF.Abs(Sun.W - captured.Sun.W) > 0.002f) return true;
        if (MathF.Abs(Reflection - captured.Reflection) > ColourTolerance * MathF.Max(captured.Reflection, 0.05f)) return true;
        return MathF.Abs(CloudTime - captured.CloudTime) >= CloudSeconds;
    }

    private static bool Colour(Vector3 now, Vector3 then)
    {
        var d = Vector3.Abs(now - then);
        float scale = MathF.Max(MathF.Max(then.X, MathF.Max(then.Y, then.Z)), 0.01f);
        float m = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        // a non-finite colour is never captured: the probe keeps what it had
        return float.IsFinite(m) && m > ColourTolerance * scale;
    }

    private static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
}
