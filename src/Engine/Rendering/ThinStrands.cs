namespace Engine.Rendering;

/// <summary>
/// Material properties for strands thinner than a pixel (seals, seams): a strand breaks into dashes
/// where it is narrower than a pixel, so the renderer widens it along its normals to at least
/// <see cref="MinScreenWidth"/> pixels, minus the width it has of itself.
/// </summary>
public static class ThinStrands
{
    /// <summary>Least width on screen, in pixels; 0 or unset: drawn as modelled.</summary>
    public const string MinScreenWidth = "_MinScreenWidth";
    /// <summary>Half the strand's own width, in world units, which the widening need not add.</summary>
    public const string Radius = "_StrandRadius";

    public static readonly int MinScreenWidthId = ShaderProperty.ToId(MinScreenWidth);
    public static readonly int RadiusId = ShaderProperty.ToId(Radius);
}
