using Engine.Animation;
using Engine.Collision;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Core;

/// <summary>Live components the renderer, physics and animation passes walk each frame.</summary>
public sealed class SceneRegistry
{
    public List<Renderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Collider> Colliders { get; } = new();
    public List<Animator> Animators { get; } = new();
    public List<PostProcessVolume> PostProcessVolumes { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    public List<UIRaycaster> UIRaycasters { get; } = new();
    public RenderSettings RenderSettings { get; set; } = new();

    internal void UpdateAnimators(float dt)
    {
        var list = Animators;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            // one animator's fault (a member setter of the scene's, an event) costs its own frame only
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Failure("'" + (a.IsAttached ? a.SceneObject.Name : "?") + "' Animator evaluation", e); }
        }
    }
}
