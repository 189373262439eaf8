/*
 * Checks when a volume's effect reaches a camera's PostProcessLayer, and how Bloom turns a colour
 * into a glow weight. Scene builds a world, a layer and a volume whose profile holds a reflections
 * setting; the tests then change the mask, weight or active state and ask ActiveEffect, which
 * gives null when nothing applies. The bloom tests need no world and call the weight function
 * directly.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

public class PostProcessTests
{
    private static (World World, PostProcessLayer Layer, PostProcessVolume Volume) Scene(bool ssr)
    {
        // The world comes first: the objects made after it are not handed a world, yet the volume
        // is looked up in this one's registry.
        var world = new World();
        var layer = new SceneObject("Camera").AddComponent<PostProcessLayer>();
        var profile = new PostProcessProfile();
        profile.Add(new ScreenSpaceReflections { Enabled = ssr });
        var volume = new SceneObject("Volume") { Layer = Layers.Post }.AddComponent<PostProcessVolume>();
        volume.SharedProfile = profile;
        return (world, layer, volume);
    }

    /// <summary>
    /// The volume sits on Layers.Post, so the mask must have that bit: 1 &lt;&lt; Post and ~0 have
    /// it, 0 and 1 &lt;&lt; Default do not. A disabled effect stays out even when the mask matches.
    /// </summary>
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
        // Restores the weight so that the next null can only come from the inactive object.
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
        // Reading Profile gives the volume its own copy, so this change must not reach the shared
        // profile. Later reads return that same copy, or edits would be lost.
        volume.Profile.GetSetting<ScreenSpaceReflections>().Enabled = false;
        Assert.True(shared.GetSetting<ScreenSpaceReflections>().Enabled);
        Assert.Same(volume.Profile, volume.Profile);
        Assert.Throws<InvalidOperationException>(() => new PostProcessProfile { Name = "empty" }.GetSetting<ScreenSpaceReflections>());
    }
}

public class BloomTests
{
    /// <summary>
    /// The brightest channel decides: (2, 0.06, 0.04) averages only 0.7 yet glows fully. NaN,
    /// infinite and negative channels together must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]            // dark
    [InlineData(0.18f, 0f, 0f, 0f)]         // a tail lamp with the lights off stays out of the glow
    [InlineData(1.8f, 1.75f, 1.6f, 1f)]     // a lit head lamp glows fully
    [InlineData(2f, 0.06f, 0.04f, 1f)]      // so does a brake lamp, by its brightest channel
    [InlineData(float.NaN, float.PositiveInfinity, -3f, 0f)]
    public void OnlyLampsLitPastTheThresholdGlow(float r, float g, float b, float expected)
    {
        var fx = new Bloom();
        Assert.Equal(expected, Bloom.GlowWeight(new System.Numerics.Vector4(r, g, b, 1f), fx.Threshold), 3);
        Assert.Equal(expected > 0f, fx.Glows(new System.Numerics.Vector4(r, g, b, 1f)));
    }

    [Fact]
    public void TheGlowRisesSmoothlyPastTheThresholdAndBadSettingsFallBack()
    {
        float Weight(float level) => Bloom.GlowWeight(new System.Numerics.Vector4(level, level, level, 1f), 0.12f);
        float previous = 0f;
        for (float v = 0.3f; v < 1.2f; v += 0.05f)
        {
            Assert.True(Weight(v) >= previous);
            previous = Weight(v);
        }
        // A level of 0.55 must fall strictly between none and full, which rules out a hard step
        // that the rising check alone would accept.
        Assert.InRange(Weight(0.55f), 0.05f, 0.95f);
        // A NaN threshold must give white the same weight as 0.12 does. For the intensity, NaN
        // becomes 1 and 50 is cut to 4.
        Assert.Equal(Weight(1f), Bloom.GlowWeight(System.Numerics.Vector4.One, float.NaN));
        Assert.Equal(1f, new Bloom { Intensity = float.NaN }.SafeIntensity);
        Assert.Equal(4f, new Bloom { Intensity = 50f }.SafeIntensity);
    }
}
