using Engine.Core;
using Engine.Rendering;
using CarModel.Bridge;

/// <summary>Switches the screen-space reflections of the scene's post-processing volume on host request.</summary>
public sealed class PostProcessController : Behaviour
{
    public PostProcessVolume postProcessVolume = null!;

    protected override void OnWake() => OrvoDispatcher.OnPostSSRState += OrvoDispatcherOnOnPostSSRState;

    protected override void OnDestroyed() => OrvoDispatcher.OnPostSSRState -= OrvoDispatcherOnOnPostSSRState;

    public void OrvoDispatcherOnOnPostSSRState(bool ssrEnable)
    {
        // the volume's own profile: the shared profile asset stays as authored
        postProcessVolume.Profile.GetSetting<ScreenSpaceReflections>().Enabled = ssrEnable;
    }
}
