using Engine.RaylibBackend;

namespace App.Tests;

public class RenderOptionsTests
{
    [Fact]
    public void SceneScreenshotAndAntiAliasingOptionsParse()
    {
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
        Assert.Equal(AntiAliasing.Edge, AppOptions.Parse(new[] { "--aa", "edge" }).AntiAliasing);
        Assert.Equal(AntiAliasing.Msaa4x, AppOptions.Parse(new[] { "--aa", "msaa" }).AntiAliasing);
        // the later option wins
        Assert.Equal(AntiAliasing.None, AppOptions.Parse(new[] { "--msaa", "4", "--aa", "none" }).AntiAliasing);
    }

    [Theory]
    [InlineData("--scene", "garage")]
    [InlineData("--msaa", "2")]
    [InlineData("--aa", "fxaa")]
    [InlineData("--screenshot-frame", "0")]
    public void BadValuesAreRefused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { option, value }));
}
