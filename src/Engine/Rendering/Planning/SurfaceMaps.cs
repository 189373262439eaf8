using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>The texture maps beyond the base colour a lit material has; each one is a define of its program.</summary>
[Flags]
public enum SurfaceMaps
{
    None = 0,
    Normal = 1,
    MetallicRoughness = 2,
    Occlusion = 4,
    Emission = 8,
    /// <summary>Alpha below the cutoff is cut away.</summary>
    Cutout = 16,
    /// <summary>The clear coat has a roughness of its own.</summary>
    CoatRoughness = 32,
}

/// <summary>Material properties the lit maps read, and the program variants that read them.</summary>
public static class SurfaceMapProperties
{
    public static readonly int BumpMap = ShaderProperty.ToId("_BumpMap");
    public static readonly int BumpScale = ShaderProperty.ToId("_BumpScale");
    public static readonly int MetallicGlossMap = ShaderProperty.ToId("_MetallicGlossMap");
    public static readonly int OcclusionMap = ShaderProperty.ToId("_OcclusionMap");
    public static readonly int OcclusionStrength = ShaderProperty.ToId("_OcclusionStrength");
    public static readonly int EmissionMap = ShaderProperty.ToId("_EmissionMap");
    public static readonly int Cutoff = ShaderProperty.ToId("_Cutoff");
    public static readonly int ClearCoatRoughness = ShaderProperty.ToId("_ClearCoatRoughness");

    /// <summary>The maps a material draws with (its own properties: blocks recolour, they bring no maps).</summary>
    public static SurfaceMaps Of(Material m)
    {
        var p = m.Properties;
        if (p.IsEmpty) return SurfaceMaps.None;
        var maps = SurfaceMaps.None;
        if (Has(p, BumpMap)) maps |= SurfaceMaps.Normal;
        if (Has(p, MetallicGlossMap)) maps |= SurfaceMaps.MetallicRoughness;
        if (Has(p, OcclusionMap)) maps |= SurfaceMaps.Occlusion;
        if (Has(p, EmissionMap)) maps |= SurfaceMaps.Emission;
        if (p.TryGetVector(Cutoff, out var c) && float.IsFinite(c.X)) maps |= SurfaceMaps.Cutout;
        if (p.TryGetVector(ClearCoatRoughness, out var r) && float.IsFinite(r.X) && r.X > 0f) maps |= SurfaceMaps.CoatRoughness;
        return maps;
    }

    private static bool Has(PropertySet p, int id) => p.TryGetTexture(id, out var t) && t is not null;

    private static readonly ConcurrentDictionary<(ShaderVariant, SurfaceMaps), ShaderVariant> variants = new();

    /// <summary>The variant with the maps' defines added; the variant itself without maps.</summary>
    public static ShaderVariant With(ShaderVariant v, SurfaceMaps maps) =>
        maps == SurfaceMaps.None ? v : variants.GetOrAdd((v, maps), k => ShaderVariant.Extended(k.Item1, ", maps " + Names(k.Item2), Defines(k.Item2)));

    internal static string[] Defines(SurfaceMaps maps)
    {
        var list = new List<string>();
        if ((maps & SurfaceMaps.Normal) != 0) list.Add("MAP_NORMAL");
        if ((maps & SurfaceMaps.MetallicRoughness) != 0) list.Add("MAP_METAL_ROUGH");
        if ((maps & SurfaceMaps.Occlusion) != 0) list.Add("MAP_OCCLUSION");
        if ((maps & SurfaceMaps.Emission) != 0) list.Add("MAP_EMISSION");
        if ((maps & SurfaceMaps.Cutout) != 0) list.Add("MAP_CUTOUT");
        if ((maps & SurfaceMaps.CoatRoughness) != 0) list.Add("MAP_COAT_ROUGHNESS");
        return list.ToArray();
    }

    private static string Names(SurfaceMaps maps) => maps.ToString().Replace(", ", "+", StringComparison.Ordinal);
}
