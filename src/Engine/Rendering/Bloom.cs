using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Glow round lit lamps: the surfaces that give off their own light (emissive materials lit past
/// <see cref="Threshold"/>) spread a soft halo over the finished frame, under the UI.
/// </summary>
public sealed class Bloom : PostProcessEffectSettings
{
    /// <summary>Strength of the halo (0..4).</summary>
    public float Intensity { get; set; } = 1.6f;
    /// <summary>Linear emission at which a surface starts to glow; dimmer ones (a tail lamp with the lights off) do not.</summary>
    public float Threshold { get; set; } = 0.12f;

    /// <summary>Whether a surface with this emission (as set, not yet made linear) takes part.</summary>
    public bool Glows(Vector4 emission) => GlowWeight(emission, Threshold) > 0f;

    /// <summary>
    /// Share of a surface's glow that goes into the halo: none at or below the threshold, all of it
    /// from four times it on, smooth between.
    /// </summary>
    public static float GlowWeight(Vector4 emission, float threshold)
    {
        float t = float.IsFinite(threshold) ? Math.Clamp(threshold, 1e-3f, 10f) : 0.12f;
        float lit = MathF.Max(Lin(emission.X), MathF.Max(Lin(emission.Y), Lin(emission.Z)));
        if (!(lit > t)) return 0f;
        float x = Math.Clamp((lit - t) / (3f * t), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float Lin(float c) => float.IsFinite(c) && c > 0f ? MathF.Pow(c, 2.2f) : 0f;

    /// <summary>The strength to draw with: finite and within 0..4.</summary>
    public float SafeIntensity => float.IsFinite(Intensity) ? Math.Clamp(Intensity, 0f, 4f) : 1f;
}
