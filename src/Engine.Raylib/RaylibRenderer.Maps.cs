/*
 * Gives a shader program the texture maps and scalar settings of a material. SetSurfaceMaps finds
 * the program's uniform locations on first use and keeps them in mapLocations; each call then
 * binds maps through MapOf and writes scalars through Finite. The setters receive only a location,
 * so the program must already be in use.
 */
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>The texture maps of imported materials: normal, metallic-roughness, occlusion, emission, cutout and the clear coat's roughness.</summary>
public sealed partial class RaylibRenderer
{
    // units of the maps, between the base colour's (0) and the environment's (5 on)
    private const int BumpUnit = 1, MetalRoughUnit = 2, OcclusionUnit = 3, EmissionUnit = 4;

    private sealed record MapLocations(int Bump, int BumpScale, int MetalRough, int Occlusion, int OcclusionStrength, int Emission, int Cutoff, int CoatRoughness);

    /// <summary>
    /// Keyed by object identity, so a newly created program gets its own lookup.
    /// </summary>
    private readonly Dictionary<ShaderProgram, MapLocations> mapLocations = new(ReferenceEqualityComparer.Instance);

    private void SetSurfaceMaps(ShaderProgram p, PropertySet props)
    {
        if (!mapLocations.TryGetValue(p, out var l))
            mapLocations[p] = l = new MapLocations(p.Loc("uBumpMap"), p.Loc("uBumpScale"), p.Loc("uMetallicGlossMap"), p.Loc("uOcclusionMap"),
                p.Loc("uOcclusionStrength"), p.Loc("uEmissionMap"), p.Loc("uCutoff"), p.Loc("uClearCoatRoughness"));
        // A negative location means the program has no such sampler, so the texture lookup is
        // skipped too. SetKeyShadowUniforms also binds its map to unit 1.
        if (l.Bump >= 0) ShaderProgram.SetSampler(l.Bump, BumpUnit, TextureFor(MapOf(props, SurfaceMapProperties.BumpMap)));
        if (l.MetalRough >= 0) ShaderProgram.SetSampler(l.MetalRough, MetalRoughUnit, TextureFor(MapOf(props, SurfaceMapProperties.MetallicGlossMap)));
        if (l.Occlusion >= 0) ShaderProgram.SetSampler(l.Occlusion, OcclusionUnit, TextureFor(MapOf(props, SurfaceMapProperties.OcclusionMap)));
        if (l.Emission >= 0) ShaderProgram.SetSampler(l.Emission, EmissionUnit, TextureFor(MapOf(props, SurfaceMapProperties.EmissionMap)));
        ShaderProgram.Set(l.BumpScale, Finite(props, SurfaceMapProperties.BumpScale, 1f, -16f, 16f));
        ShaderProgram.Set(l.OcclusionStrength, Finite(props, SurfaceMapProperties.OcclusionStrength, 1f, 0f, 1f));
        // DrawShadowMap clamps the cutoff to this same range, so shadow holes match the visible
        // ones.
        ShaderProgram.Set(l.Cutoff, Finite(props, SurfaceMapProperties.Cutoff, 0.5f, 0f, 1f));
        ShaderProgram.Set(l.CoatRoughness, Finite(props, SurfaceMapProperties.ClearCoatRoughness, 0f, 0f, 1f));
        // the base colour's unit is the one left active, as the draw that follows expects
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
    }

    private static Texture? MapOf(PropertySet props, int id) => props.TryGetTexture(id, out var t) ? t : null;

    /// <summary>
    /// Reads only X. With fallback 0.5 and range 0 to 1, 1.7 becomes 1, while NaN, infinity or a
    /// missing value gives 0.5.
    /// </summary>
    private static float Finite(PropertySet props, int id, float fallback, float min, float max) =>
        props.TryGetVector(id, out var v) && float.IsFinite(v.X) ? Math.Clamp(v.X, min, max) : fallback;
}
