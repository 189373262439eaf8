namespace Engine;

/// <summary>Live components the renderer, physics and animation passes walk each frame.</summary>
public sealed class SceneRegistry
{
    public List<Renderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Collider> Colliders { get; } = new();
    public List<Animator> Animators { get; } = new();
    public List<PostProcessVolume> PostProcessVolumes { get; } = new();
    public RenderSettings RenderSettings { get; set; } = new();

    internal void UpdateAnimators(float dt)
    {
        var list = Animators;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        }
    }
}
