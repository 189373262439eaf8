/*
 * Checks start-up timing twice: directly, by marking steps on a StartupReport, and end to end, by
 * running the app without a window and parsing the report line from its standard error.
 */
namespace App.Tests;

public class StartupReportTests
{
    [Fact]
    public void StepsKeepTheirFirstTimeAndAHeadlessRunNeedsNoWindowSteps()
    {
        var r = new StartupReport(System.Diagnostics.Stopwatch.GetTimestamp(), mainMs: 40);
        // The time for "main" is passed in, and later steps count on from it, so "scene" cannot
        // come out below 40.
        Assert.Equal(40, r["main"]);
        r.Mark("scene");
        double scene = r["scene"];
        Assert.InRange(scene, 40, 10_000);
        // The pause makes a second mark measurably later, so equal values prove that the first one
        // was kept.
        Thread.Sleep(5);
        r.Mark("scene");
        Assert.Equal(scene, r["scene"]);
        r.Mark("first_frame");
        Assert.False(r.Complete(window: false));
        r.Mark("orvoinited");
        Assert.True(r.Complete(window: false));
        Assert.False(r.Complete(window: true));
        Assert.Matches(@"^startup main=40 scene=\d+ first_frame=\d+ orvoinited=\d+$", r.Line());
        Assert.Throws<ArgumentException>(() => r.Mark("lunch"));
    }

    [Fact]
    public void HeadlessRunReportsItsStartUpInOrder()
    {
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "3", "--startup-report");
        Assert.Equal(0, app.WaitForExit());
        var line = Assert.Single(app.Stderr, l => l.StartsWith("startup ", StringComparison.Ordinal));
        var t = line.Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        // The printed order is fixed and is not the order of the times: first_frame stands before
        // orvoinited.
        Assert.Equal(["main", "scene", "first_frame", "orvoinited"], t.Keys);
        // "OrvoInited" goes out at the end of the first frame, inside its step
        Assert.True(t["main"] <= t["scene"] && t["scene"] <= t["orvoinited"] && t["orvoinited"] <= t["first_frame"], line);
    }
}
