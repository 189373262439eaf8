using Engine.Core;

namespace Engine.Rendering;

/// <summary>Anti-aliasing of a post-processing layer. Values outside the four named ones draw as none.</summary>
public enum AntialiasingMode { None, FastApproximate, SubpixelMorphological, Temporal }

public enum SubpixelMorphologicalQuality { Low, Medium, High }

/// <summary>Settings of the fast approximate pass.</summary>
public sealed class FastApproximateAntialiasing
{
    /// <summary>Fewer samples and no walk along the edge: cheaper, softer on long edges.</summary>
    public bool FastMode { get; set; }
}

/// <summary>Settings of the subpixel morphological passes.</summary>
public sealed class SubpixelMorphologicalAntialiasing
{
    public SubpixelMorphologicalQuality Quality { get; set; } = SubpixelMorphologicalQuality.High;
}

/// <summary>Settings of the temporal pass.</summary>
public sealed class TemporalAntialiasing
{
    /// <summary>Share of the new frame in each pixel's running average.</summary>
    public float Feedback { get; set; } = 0.12f;
    /// <summary>Jitter radius in pixels (0.5 covers the pixel).</summary>
    public float JitterSpread { get; set; } = 0.5f;
    /// <summary>Camera moves larger than this (metres) or turns larger than <see cref="CutDegrees"/> drop the history.</summary>
    public float CutDistance { get; set; } = 2f;
    public float CutDegrees { get; set; } = 30f;
}

/// <summary>Post-processing on a camera: anti-aliasing and the layers whose volumes it blends.</summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
public sealed class PostProcessLayer : Behaviour
{
    public AntialiasingMode Antialiasing { get; set; } = AntialiasingMode.None;
    public FastApproximateAntialiasing FastApproximateAntialiasing { get; } = new();
    public SubpixelMorphologicalAntialiasing SubpixelMorphologicalAntialiasing { get; } = new();
    public TemporalAntialiasing TemporalAntialiasing { get; } = new();
    /// <summary>Scene layers (bit per layer) whose volumes this layer blends; 0 blends none.</summary>
    public int VolumeLayerMask { get; set; }

    /// <summary>Whether volume v applies to this layer: active, weighted and on a masked scene layer.</summary>
    public bool Blends(PostProcessVolume v) =>
        v.IsActiveAndEnabled && v.Weight > 0f && (VolumeLayerMask & (1 << v.SceneObject.Layer)) != 0;

    /// <summary>The first enabled effect of type T among the volumes this layer blends, or null.</summary>
    public T? ActiveEffect<T>(IReadOnlyList<PostProcessVolume> volumes) where T : PostProcessEffectSettings
    {
        if (VolumeLayerMask == 0) return null;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!Blends(v)) continue;
            if (v.HasInstantiatedProfile || v.SharedProfile is not null)
                if (v.Profile.TryGetSettings<T>(out var e) && e.Enabled) return e;
        }
        return null;
    }
}

/// <summary>One effect in a profile; the stack applies it only while enabled.</summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
public abstract class PostProcessEffectSettings
{
    public bool Enabled { get; set; } = true;

    public virtual PostProcessEffectSettings Clone() => (PostProcessEffectSettings)MemberwiseClone();
}

/// <summary>Reflections ray-marched against the depth buffer: the car in the ground, the scene in the paint.</summary>
public sealed class ScreenSpaceReflections : PostProcessEffectSettings
{
    /// <summary>Furthest a reflected ray travels, in metres.</summary>
    public float MaximumMarchDistance { get; set; } = 6f;
    /// <summary>Share of the screen width over which reflections fade out towards its edges.</summary>
    public float Vignette { get; set; } = 0.12f;
    /// <summary>Scales the reflections' strength (0..1).</summary>
    public float Intensity { get; set; } = 1f;
}

/// <summary>A set of effects; a volume's own profile is a copy of its shared one.</summary>
public sealed class PostProcessProfile
{
    public string Name { get; set; } = "";
    public List<PostProcessEffectSettings> Settings { get; } = new();

    public T Add<T>(T settings) where T : PostProcessEffectSettings
    {
        Settings.Add(settings);
        return settings;
    }

    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        foreach (var s in Settings)
            if (s is T t)
            {
                settings = t;
                return true;
            }
        settings = null!;
        return false;
    }

    public T GetSetting<T>() where T : PostProcessEffectSettings =>
        TryGetSettings<T>(out var t) ? t : throw new InvalidOperationException("profile \"" + Name + "\" has no " + typeof(T).Name);

    public PostProcessProfile Clone()
    {
        var p = new PostProcessProfile { Name = Name + " (instance)" };
        foreach (var s in Settings) p.Settings.Add(s.Clone());
        return p;
    }
}

/// <summary>A post-processing volume on a scene layer; layers whose mask holds that layer blend its profile.</summary>
public sealed class PostProcessVolume : Behaviour
{
    private PostProcessProfile? profile;

    public bool IsGlobal { get; set; } = true;
    public float Weight { get; set; } = 1f;
    /// <summary>The profile asset, shared by every volume that uses it.</summary>
    public PostProcessProfile? SharedProfile { get; set; }

    public bool HasInstantiatedProfile => profile is not null;

    /// <summary>This volume's own profile: a copy of the shared one, made on first use, so changes stay here.</summary>
    public PostProcessProfile Profile
    {
        get => profile ??= SharedProfile?.Clone() ?? throw new InvalidOperationException("volume \"" + SceneObject.Name + "\" has no profile");
        set => profile = value;
    }

    internal override void OnRegistered(World world) => world.Registry.PostProcessVolumes.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.PostProcessVolumes.Remove(this);
}
