/*
 * Writes its colour and density into the current world's shared render settings on each enable, so
 * later field changes wait for the next one; disabling clears only the flag.
 */
using Engine.Core;
using Engine.Mathematics;

namespace Content;

/// <summary>The scene's fog, on while this object is shown.</summary>
public sealed class SceneFog : Behaviour
{
    public Color FogColor = new(0.78f, 0.82f, 0.87f, 1f);
    public float Density = 0.05f;

    protected override void OnEnabled()
    {
        var rs = World.Current.Registry.RenderSettings;
        rs.FogColor = FogColor;
        rs.FogDensity = Density;
        rs.Fog = true;
    }

    protected override void OnDisabled() => World.Current.Registry.RenderSettings.Fog = false;
}
