namespace App.Tests;

public class RenderOptionsTests
{
    [Fact]
    public void SceneScreenshotAndMsaaOptionsParse()
    {
        var o = AppOptions.Parse(new[] { "--scene", "showcase", "--screenshot", "out/a.png", "--screenshot-frame", "12", "--msaa", "0", "--bench-frames", "50" });
        Assert.Equal("showcase", o.Scene);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.Equal(12, o.ScreenshotFrame);
        Assert.Equal(0, o.Msaa);
        Assert.Equal(50, o.BenchFrames);
        var d = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal("main", d.Scene);
        Assert.Null(d.Msaa);
    }

    [Theory]
    [InlineData("--scene", "garage")]
    [InlineData("--msaa", "2")]
    [InlineData("--screenshot-frame", "0")]
    public void BadValuesAreRefused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { option, value }));
}
