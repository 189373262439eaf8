/*
 * Holds two cloud presets and one blend factor between them, 0 giving the first and 1 the second.
 * Each update advances the current blend and pushes the mixed values into the cloud controller and
 * the scene fog; when a blend ends, a new random target and duration are drawn.
 */
using Engine.Core;
using Engine.Mathematics;

/// <summary>
/// Changes the weather by itself: every so often it picks a new random blend between two presets of
/// cloud settings and eases towards it along an S-curve.
/// </summary>
public sealed class CloudsAnimator : Behaviour
{
    public float CloudsTop1;
    public float CloudsHorizon1;
    public float Thickness1;
    public Color Light1 = new(1f, 1f, 1f, 1f);
    public Color Dark1 = new(0.5f, 0.5f, 0.5f, 1f);
    public Color FogColor1 = new(1f, 1f, 1f, 1f);
    public float FogIntensity1 = 0.01f;
    public Color SceneFogColor1 = new(1f, 1f, 1f, 1f);
    public float FadeOut1 = 0.25f;

    public float CloudsTop2;
    public float CloudsHorizon2;
    public float Thickness2;
    public Color Light2 = new(1f, 1f, 1f, 1f);
    public Color Dark2 = new(0.5f, 0.5f, 0.5f, 1f);
    public Color FogColor2 = new(1f, 1f, 1f, 1f);
    public float FogIntensity2 = 0.01f;
    public Color SceneFogColor2 = new(1f, 1f, 1f, 1f);
    public float FadeOut2 = 0.25f;

    public float minChangeDuration = 10f;
    public float maxChangeDuration = 100f;
    private float duration;
    private float progress;
    private float startFactor;
    private float endFactor;
    public CloudsController? cloudsController;

    protected override void OnStart()
    {
        // Seeds the starting look: SetNewTarget moves this value into startFactor before drawing
        // the real target.
        endFactor = World.Current.Random.Value();
        SetNewTarget();
    }

    protected override void OnUpdate()
    {
        progress += Time.DeltaTime / duration;
        if (progress < 1f)
        {
            float f = startFactor + MathEx.Clamp01(SCurve(progress)) * (endFactor - startFactor);
            UpdateClouds(f);
        }
        else
        {
            SetNewTarget();
        }
    }

    private void SetNewTarget()
    {
        duration = World.Current.Random.Range(minChangeDuration, maxChangeDuration);
        // Must precede the new draw, so that the next blend begins where the last one ended and
        // the sky does not jump.
        startFactor = endFactor;
        endFactor = World.Current.Random.Value();
        progress = 0f;
        UpdateClouds(startFactor);
    }

    /// <summary>
    /// Equals 3p² - 2p³, flat at both ends: 0.25 gives 0.156, 0.5 gives 0.5 and 1 gives 1.
    /// </summary>
    private static float SCurve(float progress)
    {
        float p = progress;
        return p * p * (1f - p) + p * (1f - (1f - p) * (1f - p));
    }

    private void UpdateClouds(float factor)
    {
        float f = MathEx.Clamp01(factor);
        // The controller has to be assigned, and its cloud material fetched, before the first
        // call. Its cover and thickness setters also refresh the copies its sun dimming reads.
        var c = cloudsController!;
        c.SetClouds(Lerp(CloudsTop1, CloudsTop2, f));
        c.SetCloudsHorizon(Lerp(CloudsHorizon1, CloudsHorizon2, f));
        c.SetThickness(Lerp(Thickness1, Thickness2, f));
        c.SetLightColor(Color.LerpUnclamped(Light1, Light2, f));
        c.SetDarkColor(Color.LerpUnclamped(Dark1, Dark2, f));
        c.SetFogColor(Color.LerpUnclamped(FogColor1, FogColor2, f));
        c.SetFogIntensity(Lerp(FogIntensity1, FogIntensity2, f));
        c.SetFadeOut(Lerp(FadeOut1, FadeOut2, f));
        // Scene fog belongs to the world's render settings, separate from the fog colour of the
        // cloud material set above.
        World.Current.Registry.RenderSettings.FogColor = Color.LerpUnclamped(SceneFogColor1, SceneFogColor2, f);
    }

    private static float Lerp(float a, float b, float t) => a + t * (b - a);
}
