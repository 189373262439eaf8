using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

public class PostProcessTests
{
    private static (World World, PostProcessLayer Layer, PostProcessVolume Volume) Scene(bool ssr)
    {
        var world = new World();
        var layer = new SceneObject("Camera").AddComponent<PostProcessLayer>();
        var profile = new PostProcessProfile();
        profile.Add(new ScreenSpaceReflections { Enabled = ssr });
        var volume = new SceneObject("Volume") { Layer = Layers.Post }.AddComponent<PostProcessVolume>();
        volume.SharedProfile = profile;
        return (world, layer, volume);
    }

    [Theory]
    [InlineData(true, 1 << Layers.Post, true)]
    [InlineData(true, ~0, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1 << Layers.Default, false)]
    [InlineData(false, 1 << Layers.Post, false)]
    public void ReflectionsApplyOnlyWhileTheFlagAndTheMaskSaySo(bool flag, int mask, bool applies)
    {
        var (world, layer, _) = Scene(flag);
        layer.VolumeLayerMask = mask;
        Assert.Equal(applies, layer.ActiveEffect<ScreenSpaceReflections>(world.Registry.PostProcessVolumes) is not null);
    }

    [Fact]
    public void HiddenOrWeightlessVolumesApplyNothing()
    {
        var (world, layer, volume) = Scene(true);
        layer.VolumeLayerMask = 1 << Layers.Post;
        volume.Weight = 0f;
        Assert.Null(layer.ActiveEffect<ScreenSpaceReflections>(world.Registry.PostProcessVolumes));
        volume.Weight = 1f;
        volume.SceneObject.SetActive(false);
        Assert.Null(layer.ActiveEffect<ScreenSpaceReflections>(world.Registry.PostProcessVolumes));
        volume.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(volume.SceneObject);
        Assert.Empty(world.Registry.PostProcessVolumes);
    }

    [Fact]
    public void TheVolumesProfileIsItsOwnCopy()
    {
        var (_, _, volume) = Scene(true);
        var shared = volume.SharedProfile!;
        volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled = false;
        Assert.True(shared.GetSetting<ScreenSpaceReflections>().Enabled);
        Assert.Same(volume.Profile, volume.Profile);
        Assert.Throws<InvalidOperationException>(() => new PostProcessProfile { Name = "empty" }.GetSetting<ScreenSpaceReflections>());
    }
}
