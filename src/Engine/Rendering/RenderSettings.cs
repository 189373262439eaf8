using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Ambient light, sky and fog of the loaded scene.</summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.42f, 1f);
    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.85f, 1f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.86f, 0.95f, 1f);
    public Color GroundColor { get; set; } = new(0.36f, 0.36f, 0.38f, 1f);
    /// <summary>Sky material, when the scene draws one; its properties feed the sky shader.</summary>
    public Material? Skybox { get; set; }
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f, 1f);
    public float FogDensity { get; set; } = 0.01f;
    public float ReflectionIntensity { get; set; } = 1f;
    public Light? Sun { get; set; }
    /// <summary>Multisample anti-aliasing the window should use (0, 2, 4, 8).</summary>
    public int AntiAliasing { get; set; } = 4;

    /// <summary>Back to the settings a world starts with, in place, so holders of this object see them.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        (AmbientLight, SkyTop, SkyHorizon, GroundColor, Skybox) = (d.AmbientLight, d.SkyTop, d.SkyHorizon, d.GroundColor, d.Skybox);
        (Fog, FogColor, FogDensity, ReflectionIntensity, Sun, AntiAliasing) = (d.Fog, d.FogColor, d.FogDensity, d.ReflectionIntensity, d.Sun, d.AntiAliasing);
    }
}
