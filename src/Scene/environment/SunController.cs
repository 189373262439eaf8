/*
 * Each update takes the sun's texture position and the cloud amounts from the cloud material,
 * samples the cloud texture there and lowers the intensity of the light on its own object by the
 * resulting density. The position comes from CloudsController, which writes it after its ray hits
 * the dome.
 */
using Engine.Core;
using Engine.Rendering;
using System.Globalization;
using System.Numerics;
using CarModel.Utility;

/// <summary>A simple sun dimmer on a light: reads the sun's place on the dome back from the cloud material.</summary>
public sealed class SunController : Behaviour
{
    public Material? cloudsmat;
    public float shadowFactor = 0.5f;
    private Light? sun;
    private Texture2D? cloudsTexture;
    private float cloudsAmount, cloudsHorizonAmount, cloudThickness;

    private bool warnedNoTexture, warnedNotFinite;

    protected override void OnStart()
    {
        sun = SceneObject.GetComponent<Light>();
        // Looked up only here, while the cloud amounts are read again every update.
        cloudsTexture = cloudsmat?.GetTexture(ShaderProperty.MainTex) as Texture2D;
    }

    protected override void OnUpdate()
    {
        var mat = cloudsmat;
        if (mat is null || sun is null) return;
        // Despite the name, X and Y are texture coordinates on the dome, not a direction.
        var sunDir = mat.GetVector(ShaderProperty.ToId("_SunDir"));
        cloudsAmount = mat.GetFloat("_Clouds");
        cloudsHorizonAmount = mat.GetFloat("_HorizonClouds");
        cloudThickness = mat.GetFloat("_CloudThickness");
        if (cloudsTexture is null)
        {
            if (!warnedNoTexture) Log.Warning("sun controller has no readable 2D cloud texture; the sun is not dimmed");
            warnedNoTexture = true;
            return;
        }
        float intensity = GetLightIntensity(new Vector2(sunDir.X, sunDir.Y));
        // departure: never hand the light a NaN or infinite intensity; keep the last good one
        if (float.IsFinite(intensity)) sun.Intensity = intensity;
        else if (!warnedNotFinite)
        {
            warnedNotFinite = true;
            Log.Warning("sun controller gave a sun intensity of " + intensity.ToString(CultureInfo.InvariantCulture) + "; the light keeps its last value");
        }
    }

    private float GetLightIntensity(Vector2 SunPos)
    {
        float c = cloudsTexture!.GetPixelBilinear(SunPos.X, SunPos.Y).R;
        float density = CloudMath.Density(SunPos, cloudsAmount, cloudsHorizonAmount, cloudThickness, c);
        Logger.Debug("cloudfactor2: " + density.ToString(CultureInfo.InvariantCulture));
        // Linear in density and not scaled by the light's initial intensity: density 0.5 with
        // factor 0.5 gives 0.75. A NaN density carries through to the caller's finite check.
        return 1f - density * shadowFactor;
    }
}
