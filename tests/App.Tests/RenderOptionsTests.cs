/*
 * Checks how AppOptions.Parse turns command-line words into option values, what holds when an
 * option is left out, and which values end in an ArgumentException. An --aa name acts in two
 * places, the AntiAliasing option and the mode of a post-process layer, so one theory applies the
 * parsed start value to a real layer and then looks at both.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace App.Tests;

public class RenderOptionsTests
{
    [Fact]
    public void SceneScreenshotAndAntiAliasingOptionsParse()
    {
        // --msaa 0 has to give None, not null: null means that the command line named no mode, as
        // the empty one below shows.
        var o = AppOptions.Parse(new[] { "--scene", "showcase", "--screenshot", "out/a.png", "--screenshot-frame", "12", "--msaa", "0", "--bench-frames", "50", "--bench-capped", "--startup-report" });
        Assert.Equal("showcase", o.Scene);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.Equal(12, o.ScreenshotFrame);
        Assert.Equal(AntiAliasing.None, o.AntiAliasing);
        Assert.Equal(50, o.BenchFrames);
        Assert.True(o.BenchCapped && o.StartupReport);
        var d = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal("main", d.Scene);
        Assert.Null(d.AntiAliasing);
        Assert.False(d.BenchCapped || d.StartupReport);
        Assert.Equal(AntiAliasing.Msaa4x, AppOptions.Parse(new[] { "--msaa", "4" }).AntiAliasing);
        Assert.Equal(AntiAliasing.Msaa4x, AppOptions.Parse(new[] { "--aa", "msaa" }).AntiAliasing);
        // the later option wins
        Assert.Equal(AntiAliasing.None, AppOptions.Parse(new[] { "--msaa", "4", "--aa", "none" }).AntiAliasing);
        Assert.Null(d.StartAntialiasing);
        Assert.False(d.ShowFps);
        Assert.True(AppOptions.Parse(new[] { "--show-fps" }).ShowFps);
    }

    /// <summary>
    /// Fast mode and quality are checked on rows that don't choose them too, so a name that
    /// disturbs a setting of another mode fails here.
    /// </summary>
    [Theory]
    [InlineData("none", AntialiasingMode.None, false, SubpixelMorphologicalQuality.High)]
    [InlineData("fxaa", AntialiasingMode.FastApproximate, false, SubpixelMorphologicalQuality.High)]
    [InlineData("edge", AntialiasingMode.FastApproximate, false, SubpixelMorphologicalQuality.High)]
    [InlineData("fxaa-fast", AntialiasingMode.FastApproximate, true, SubpixelMorphologicalQuality.High)]
    [InlineData("smaa", AntialiasingMode.SubpixelMorphological, false, SubpixelMorphologicalQuality.High)]
    [InlineData("smaa-low", AntialiasingMode.SubpixelMorphological, false, SubpixelMorphologicalQuality.Low)]
    [InlineData("smaa-medium", AntialiasingMode.SubpixelMorphological, false, SubpixelMorphologicalQuality.Medium)]
    [InlineData("taa", AntialiasingMode.Temporal, false, SubpixelMorphologicalQuality.High)]
    [InlineData("msaa", AntialiasingMode.None, false, SubpixelMorphologicalQuality.High)]
    public void AaNamesSetTheStartingModeOfTheLayer(string name, AntialiasingMode mode, bool fast, SubpixelMorphologicalQuality quality)
    {
        var o = AppOptions.Parse(new[] { "--aa", name });
        // The SceneObject constructor is handed no world, so one is made before it.
        _ = new World();
        var layer = new SceneObject("Camera").AddComponent<PostProcessLayer>();
        o.StartAntialiasing!.Value.ApplyTo(layer);
        Assert.Equal(mode, layer.Antialiasing);
        Assert.Equal(fast, layer.FastApproximateAntialiasing.FastMode);
        Assert.Equal(quality, layer.SubpixelMorphologicalAntialiasing.Quality);
        // Multisampling is not a mode of the layer: "msaa" leaves the layer at None and sets
        // Msaa4x, while "smaa" sets the layer and leaves this option at None.
        Assert.Equal(name == "msaa" ? AntiAliasing.Msaa4x : AntiAliasing.None, o.AntiAliasing);
    }

    /// <summary>
    /// The numbers sit just beside accepted ones: --msaa takes 0 and 4 but not 2, and --aa takes
    /// names, not a sample count.
    /// </summary>
    [Theory]
    [InlineData("--scene", "garage")]
    [InlineData("--msaa", "2")]
    [InlineData("--aa", "smaa-ultra")]
    [InlineData("--aa", "2")]
    [InlineData("--screenshot-frame", "0")]
    public void BadValuesAreRefused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { option, value }));
}
