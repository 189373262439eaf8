using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Globalization;
using System.Numerics;

/// <summary>
/// Sits on the cloud dome: keeps it centred on the main camera, drifts the cloud texture with the
/// wind, finds the sun on the dome and dims the sun light by the cloud density there.
/// </summary>
public sealed class CloudsController : Behaviour
{
    public Light? sun;
    public bool CloudsDimSunlight = true;
    public float shadowFactor = 0.5f;
    /// <summary>The sun's intensity when the dome wakes; the dimming scales it. The scene's night look animates it.</summary>
    public float MaxSunIntensity;
    public Vector2 WindSpeed = new(0.001f, 0f);
    public bool UpdateFromShader;
    private float cloudsAmount;
    private float cloudsHorizonAmount;
    private float cloudThickness;
    private Vector4 offset;
    private float scale;
    private float shapeChangeSpeed;
    private MeshCollider? meshCollider;
    private Material cloudsmat = null!;
    private Texture2D? cloudsTexture;

    private bool warnedNoTexture, warnedNoSun, warnedNotFinite;

    public Material CloudsMaterial => cloudsmat;

    protected override void OnWake()
    {
        var renderer = SceneObject.GetComponent<Renderer>() ?? throw new InvalidOperationException("the cloud dome has no renderer");
        cloudsmat = renderer.Material!;
        cloudsTexture = cloudsmat.GetTexture(ShaderProperty.MainTex) as Texture2D;
        meshCollider = SceneObject.GetComponent<MeshCollider>();
        if (meshCollider is not null) meshCollider.Enabled = false;
        cloudsAmount = cloudsmat.GetFloat("_Clouds");
        cloudsHorizonAmount = cloudsmat.GetFloat("_HorizonClouds");
        cloudThickness = cloudsmat.GetFloat("_CloudThickness");
        offset = cloudsmat.GetVector(ShaderProperty.ToId("_Offset"));
        scale = cloudsmat.GetFloat("_Scale");
        shapeChangeSpeed = cloudsmat.GetFloat("_ShapeChangeSpeed");
        MaxSunIntensity = sun is null ? 0f : sun.Intensity;
    }

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam is not null) Transform.Position = cam.Transform.Position;

        if (UpdateFromShader) offset = cloudsmat.GetVector(ShaderProperty.ToId("_Offset"));
        float dt = Time.DeltaTime;
        offset.X += WindSpeed.X * dt;
        offset.Y += WindSpeed.Y * dt;
        cloudsmat.SetVector("_Offset", offset);

        if (sun is null)
        {
            // departure: nothing to aim the ray at; say so once instead of failing every frame
            if (!warnedNoSun) Log.Warning("clouds have no sun light to dim");
            warnedNoSun = true;
            return;
        }
        if (cloudsTexture is null)
        {
            // no sample can be taken: this frame's dimming and sun position are skipped, with one warning for the run
            if (!warnedNoTexture) Log.Warning("clouds have no readable 2D texture in _MainTex; the sun is not dimmed");
            warnedNoTexture = true;
            return;
        }
        if (meshCollider is null) return;

        meshCollider.Enabled = true;
        var ray = new Ray(Transform.Position, -sun.Transform.Forward);
        if (meshCollider.Raycast(ray, out var hit, 1000f))
        {
            var uv = hit.TextureCoord;
            if (UpdateFromShader)
            {
                cloudsAmount = cloudsmat.GetFloat("_Clouds");
                cloudsHorizonAmount = cloudsmat.GetFloat("_HorizonClouds");
                cloudThickness = cloudsmat.GetFloat("_CloudThickness");
                shapeChangeSpeed = cloudsmat.GetFloat("_ShapeChangeSpeed");
                scale = cloudsmat.GetFloat("_Scale");
            }
            if (CloudsDimSunlight)
            {
                float intensity = GetLightIntensity(uv) * MaxSunIntensity;
                // departure: a zero scale or a bad value would make the light NaN; keep the last good one
                if (float.IsFinite(intensity)) sun.Intensity = intensity;
                else if (!warnedNotFinite)
                {
                    warnedNotFinite = true;
                    Log.Warning("cloud dimming gave a sun intensity of " + intensity.ToString(CultureInfo.InvariantCulture) + "; the light keeps its last value");
                }
            }
            cloudsmat.SetVector("_SunDir", new Vector4(uv.X, uv.Y, 0f, 0f));
        }
        else
        {
            Log.Warning("couldn't sample sunposition");
        }
        meshCollider.Enabled = false;
    }

    /// <summary>Share of the sunlight that gets through the clouds where the sun stands on the dome.</summary>
    private float GetLightIntensity(Vector2 SunPos)
    {
        float u = (SunPos.X + offset.X) / scale;
        float v = (SunPos.Y + offset.Y) / scale;
        // game time since the scene loaded, so stepped runs give exact values
        float s = Time.GameTimeSinceSceneLoad * shapeChangeSpeed;
        var tex = cloudsTexture!;
        float a = tex.GetPixelBilinear(u - 0.05f * s, v).R;
        float b = tex.GetPixelBilinear(u + 0.05f * s, v).G;
        float m = tex.GetPixelBilinear(0.4f * u, 0.4f * v + 0.0835f * s).B;
        float density = CloudMath.Density(SunPos, cloudsAmount, cloudsHorizonAmount, cloudThickness, a * m + b * (1f - m));
        return 1f - shadowFactor * density * density;
    }

    public void SetClouds(float value)
    {
        cloudsAmount = value;
        cloudsmat.SetFloat("_Clouds", value);
    }

    public void SetCloudsHorizon(float value)
    {
        cloudsHorizonAmount = value;
        cloudsmat.SetFloat("_HorizonClouds", value);
    }

    public void SetThickness(float value)
    {
        cloudThickness = value;
        cloudsmat.SetFloat("_CloudThickness", value);
    }

    public void SetLightColor(Color value) => cloudsmat.SetColor("_cloudColorLight", value);

    public void SetDarkColor(Color value) => cloudsmat.SetColor("_cloudColorDark", value);

    public void SetFogColor(Color value) => cloudsmat.SetColor("_fogColor", value);

    public void SetFogIntensity(float value) => cloudsmat.SetFloat("_fog", value);

    public void SetFadeOut(float value) => cloudsmat.SetFloat("_FadeOut", value);
}

/// <summary>The cloud density both sun dimmers share.</summary>
internal static class CloudMath
{
    /// <summary>
    /// Cover blends from the zenith amount at the texture centre to the horizon amount on the
    /// inscribed circle and beyond; the density is the layer value above the uncovered share.
    /// </summary>
    public static float Density(Vector2 sunPos, float zenith, float horizon, float thickness, float layers)
    {
        float dx = 2f * (sunPos.X - 0.5f), dy = 2f * (sunPos.Y - 0.5f);
        float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
        float coverage = (1f - d) * zenith + d * horizon;
        float density = thickness * (layers - (1f - coverage));
        return density < 0f ? 0f : density > 1f ? 1f : density;     // NaN passes through, for the caller to catch
    }
}
