using System.Globalization;

namespace App.Tests;

public class HeadlessBenchTests
{
    // the frames are planned without a GL, so a run without a window counts the scene's draws too, and ends by itself
    [Fact]
    public void AHeadlessBenchReportsTheDrawListAndEnds()
    {
        using var app = new AppProcess("--no-window", "--host", "none", "--bench-frames", "20");
        Assert.Equal(0, app.WaitForExit());
        var line = Assert.Single(app.Stderr, l => l.StartsWith("bench ", StringComparison.Ordinal));
        var fields = line.Split(' ').Skip(1).Select(f => f.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("1280x720", fields["size"]);
        Assert.Equal("20", fields["frames"]);
        int draws = int.Parse(fields["draws"], CultureInfo.InvariantCulture), tris = int.Parse(fields["tris"], CultureInfo.InvariantCulture);
        // the car, its wheels and the ground are dozens of draws and tens of thousands of triangles
        Assert.InRange(draws, 20, 1000);
        Assert.InRange(tris, 5000, 10_000_000);
        Assert.True(double.Parse(fields["scene_ms"], CultureInfo.InvariantCulture) > 0, line);
    }
}
