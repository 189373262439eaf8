namespace Engine;

public enum AntialiasingMode { None, FastApproximate, SubpixelMorphological, Temporal }

/// <summary>Post-processing on a camera: anti-aliasing mode and the layers whose volumes apply.</summary>
public sealed class PostProcessLayer : Behaviour
{
    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.None;
    public bool FastMode { get; set; }
    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int Quality { get; set; } = 2;
    public int VolumeLayerMask { get; set; }
}

/// <summary>A post-processing volume; its profile holds the screen-space reflection switch.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public bool IsGlobal { get; set; } = true;
    public float Weight { get; set; } = 1f;
    public bool ScreenSpaceReflections { get; set; }
}
