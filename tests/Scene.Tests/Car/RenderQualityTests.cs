/*
 * Checks how scene configuration messages reach the post-processing layer, the fog and the
 * reflections. Configuration messages set the antialiasing mode, the volume mask and the fog
 * together, while a separate message switches reflections on the volume's own profile. The tests
 * read the layer, the volume and the render settings straight after sending, without stepping a
 * frame.
 */
using Engine.Core;
using Engine.Rendering;

namespace Scene.Tests.Car;

public class RenderQualityTests
{
    /// <summary>
    /// The flags are written as True or False, the way bool joins to a string.
    /// </summary>
    private static string Config(int anti, bool post, bool fog) => "name=OnSceneConfig\nanti=" + anti + "\npost=" + post + "\nfog=" + fog;

    [Theory]
    [InlineData(1, false, false, AntialiasingMode.FastApproximate)]
    [InlineData(2, true, true, AntialiasingMode.SubpixelMorphological)]
    [InlineData(3, true, false, AntialiasingMode.Temporal)]
    public void SceneConfigSetsTheLayerAndTheFog(int anti, bool post, bool fog, AntialiasingMode mode)
    {
        using var s = new CarScene();
        var layer = s.Handler._processLayer;
        // Starting from High makes the drop to Low in mode 2 visible, and shows that the other
        // modes leave the quality alone.
        layer.SubpixelMorphologicalAntialiasing.Quality = SubpixelMorphologicalQuality.High;
        s.Send(Config(anti, post, fog));
        Assert.Equal(mode, layer.Antialiasing);
        // Only mode 1 turns fast mode on; the other rows see the value of a fresh scene.
        Assert.Equal(anti == 1, layer.FastApproximateAntialiasing.FastMode);
        Assert.Equal(anti == 2 ? SubpixelMorphologicalQuality.Low : SubpixelMorphologicalQuality.High, layer.SubpixelMorphologicalAntialiasing.Quality);
        // The mask has a single bit at the Post layer's index, so index 8 would give 256; with
        // post off it is 0 and selects no volumes.
        Assert.Equal(post ? 1 << Layers.NameToLayer("Post") : 0, layer.VolumeLayerMask);
        Assert.Equal(fog, s.Handler.FogObj.ActiveSelf);
        Assert.Equal(fog, s.World.Registry.RenderSettings.Fog);
    }

    [Fact]
    public void FastModeAndLowQualityAreNeverSwitchedBack()
    {
        using var s = new CarScene();
        var layer = s.Handler._processLayer;
        s.Send(Config(1, true, false));
        s.Send(Config(2, true, false));
        // Mode 0 comes last, after modes 1 and 2 have each left their mark, to show that changing
        // mode does not undo fast mode or low quality.
        s.Send(Config(0, true, false));
        Assert.Equal(AntialiasingMode.None, layer.Antialiasing);
        Assert.True(layer.FastApproximateAntialiasing.FastMode);
        Assert.Equal(SubpixelMorphologicalQuality.Low, layer.SubpixelMorphologicalAntialiasing.Quality);
    }

    [Fact]
    public void PostSelectsExactlyThePostLayersVolumes()
    {
        using var s = new CarScene();
        var layer = s.Handler._processLayer;
        var volume = s.World.FindObjectOfType<PostProcessVolume>()!;
        Assert.Equal(Layers.NameToLayer("Post"), volume.SceneObject.Layer);
        // Reflections are enabled up front, so whether the effect is found below depends on the
        // layer mask alone.
        volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled = true;

        s.Send(Config(0, true, false));
        // The volume sits on the Post layer, so the effect is found while the mask includes that
        // layer and is null once the mask is 0.
        Assert.NotNull(layer.ActiveEffect<ScreenSpaceReflections>(s.World.Registry.PostProcessVolumes));
        s.Send(Config(0, false, false));
        Assert.Null(layer.ActiveEffect<ScreenSpaceReflections>(s.World.Registry.PostProcessVolumes));
    }

    [Fact]
    public void OutOfRangeAntiAliasingGoesToTheLayerUnchanged()
    {
        using var s = new CarScene();
        s.Send(Config(7, false, false));
        // The number is cast to the enum without clamping, so a value with no named mode arrives
        // as it was sent.
        Assert.Equal(7, (int)s.Handler._processLayer.Antialiasing);
        s.Send(Config(-1, false, false));
        Assert.Equal(-1, (int)s.Handler._processLayer.Antialiasing);
        Assert.Empty(s.Log.Of(LogLevel.Error));
    }

    /// <summary>A second effect in the profile, to see that the switch touches only the reflections.</summary>
    private sealed class Vignette : PostProcessEffectSettings
    {
    }

    [Fact]
    public void SsrSwitchChangesOnlyTheVolumesOwnReflections()
    {
        using var s = new CarScene();
        var volume = s.World.FindObjectOfType<PostProcessVolume>()!;
        var shared = volume.SharedProfile!;
        // Added to the shared profile before this test first reads Profile, so the volume's own
        // copy carries the effect too.
        shared.Add(new Vignette());
        var layer = s.Handler._processLayer;
        // Captures the layer's settings as one tuple, which compares by value at the end.
        var before = (layer.Antialiasing, layer.VolumeLayerMask, layer.FastApproximateAntialiasing.FastMode, layer.SubpixelMorphologicalAntialiasing.Quality);

        s.Send("name=OnPostprocessVolume\nssr=True");
        Assert.True(volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled);
        s.Send("name=OnPostprocessVolume\nssr=False");

        Assert.False(volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled);
        Assert.True(volume.Profile.GetSetting<Vignette>().Enabled);
        // The switch works on the volume's own copy; the shared profile must keep its default, or
        // other users of it would change as well.
        Assert.NotSame(shared, volume.Profile);
        Assert.Equal(Content.SceneAssembly.DefaultReflections, shared.GetSetting<ScreenSpaceReflections>().Enabled);
        Assert.Equal(before, (layer.Antialiasing, layer.VolumeLayerMask, layer.FastApproximateAntialiasing.FastMode, layer.SubpixelMorphologicalAntialiasing.Quality));
    }

    [Fact]
    public void SsrSwitchStopsWithADestroyedController()
    {
        using var s = new CarScene();
        var controller = s.World.FindObjectOfType<PostProcessController>()!;
        // Taken before the controller is destroyed, since the volume outlives it and is still
        // needed for the check.
        var volume = controller.postProcessVolume;
        bool was = volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled;
        EngineObject.DestroyImmediate(controller);
        // Asks for the opposite of the current value, so a controller that still reacted would
        // visibly change it whatever the default is.
        s.Send("name=OnPostprocessVolume\nssr=" + !was);
        Assert.Equal(was, volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled);
    }
}
