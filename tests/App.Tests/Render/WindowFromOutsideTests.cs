using System.Diagnostics;
using System.Text.Json;

namespace App.Tests.Render;

/// <summary>A test that needs a display and xdotool, to work the app's window from outside as a window manager or a user would.</summary>
internal static class OutsideWindow
{
    public static string? SkipReason()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display: run the tests under xvfb-run (as .ci/run does)";
        if (!OperatingSystem.IsLinux() || Xdotool() is null) return "xdotool is not installed (.ci/run installs it)";
        return null;
    }

    public static string? Xdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return Path.Combine(dir, "xdotool");
        return null;
    }

    /// <summary>The scene's window: the shader warm-up's helpers may hold windows of their own, so the titled one.</summary>
    public static string WindowOf(AppProcess app)
    {
        // --all: both the process and the title, not either, since other tests' windows may be open
        string[] search = ["search", "--sync", "--all", "--pid", app.Id.ToString(), "--name", "^Vehicle status scene$"];
        var (code, found, errors) = Run(search);
        // a window that went away while the search read it (a helper's, another test's) fails the whole search: look again
        for (int again = 0; code != 0 && errors.Contains("BadWindow") && again < 5; again++) (code, found, errors) = Run(search);
        Assert.True(code == 0, "xdotool " + string.Join(" ", search) + " failed: " + errors);
        var ids = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(ids);
        return ids[0];
    }

    public static string Xdotool(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.True(code == 0, "xdotool " + string.Join(" ", args) + " failed: " + errors);
        return output;
    }

    private static (int Code, string Output, string Errors) Run(string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail("xdotool " + string.Join(" ", args) + " did not finish");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Waits for the next answer to a query of this kind on stdout and returns it.</summary>
    public static string Answer(AppProcess app, string kind, int answeredBefore)
    {
        string prefix = "{\"" + kind + "\"";
        var sw = Stopwatch.StartNew();
        while (app.Stdout.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) == answeredBefore)
        {
            Assert.True(sw.Elapsed < AppProcess.Timeout && !app.HasExited, "no " + kind + " answer; stderr:\n" + string.Join("\n", app.Stderr.TakeLast(20)));
            Thread.Sleep(10);
        }
        return app.Stdout.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Last();
    }

    public static int Answers(AppProcess app, string kind) => app.Stdout.Count(l => l.StartsWith("{\"" + kind + "\"", StringComparison.Ordinal));
}

public sealed class OutsideWindowFactAttribute : FactAttribute
{
    public OutsideWindowFactAttribute() => Skip = OutsideWindow.SkipReason();
}

public sealed class OutsideWindowTheoryAttribute : TheoryAttribute
{
    public OutsideWindowTheoryAttribute() => Skip = OutsideWindow.SkipReason();
}

/// <summary>
/// The window resized from outside while the scene runs: the picture, the overlay and the icons
/// query all follow the new size in the same frames.
/// </summary>
public class WindowResizeTests
{
    private sealed record Icon(int Key, float X, float Y, float W, float H, float DotX, float DotY);

    [OutsideWindowFact]
    public void AfterAResizeThePictureFillsTheWindowAndIconsAreDrawnWhereTheQuerySaysTheyAre()
    {
        string dir = Path.Combine("resize-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var app = new AppProcess("--host", "stdio", "--size", "1280x720", "--aa", "none", "--seed", "7", "--fixed-dt", "0.05");
        app.WaitForStdout("OrvoInited");
        app.WriteLine("{\"message\":\"name=OnCarDoorIconState\\nenable=True\\nstate=1\\nindex=0\"}");
        app.WriteLine("{\"message\":\"name=OnCarDoorIconState\\nenable=True\\nstate=1\\nindex=3\"}");
        app.WriteLine("{\"wait\":1.5}");
        var (start, startIcons) = Shoot(app, dir, "1280x720");
        Assert.Equal((1280, 720), (start.Width, start.Height));
        Assert.Equal(2, startIcons.Count);

        string window = OutsideWindow.WindowOf(app);
        foreach (var (w, h) in new[] { (1920, 1080), (800, 600) })
        {
            OutsideWindow.Xdotool("windowsize", "--sync", window, w.ToString(), h.ToString());
            // the re-framed view settles and the icons, hidden while it moves, fade in again
            app.WriteLine("{\"wait\":1.5}");
            var (shot, icons) = Shoot(app, dir, w + "x" + h);
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Assert.Equal(startIcons.Select(i => i.Key), icons.Select(i => i.Key));
            foreach (var icon in icons)
            {
                var was = startIcons.Single(i => i.Key == icon.Key);
                Assert.True(icon.X >= 0 && icon.Y >= 0 && icon.X + icon.W <= w && icon.Y + icon.H <= h, $"door {icon.Key} at {icon} leaves {w}x{h}");
                // the icon's middle, its red symbol on a dark disc, looks as it did before the resize, at the
                // place the query gives (halved: a rectangle at a fraction of a pixel samples its edges a little apart)
                var middle = Middle(shot, icon);
                // at a quarter: an icon pulled to a whole-pixel edge draws its symbol crisp, one at a fraction of a pixel soft
                var (share, delta, _) = GoldenImageTests.Compare(Middle(start, was).Half().Half(), middle.Half().Half());
                int red = Enumerable.Range(0, middle.Width * middle.Height).Count(i => middle.Rgba[i * 4] > 150 && middle.Rgba[i * 4 + 1] < 100);
                Assert.True(share <= 0.2 && red >= 40,
                    $"{w}x{h}: door icon {icon.Key} is not drawn at ({icon.X},{icon.Y}): {share:P0} of its middle differs (largest delta {delta}), {red} red pixels");
                // and its dot, a white disc (a white ring where the car hides its part), is drawn on the car where the query puts it
                var dot = shot.Crop((int)MathF.Round(icon.DotX) - 6, h - (int)MathF.Round(icon.DotY) - 7, 13, 13);
                int white = Enumerable.Range(0, dot.Width * dot.Height).Count(i => dot.Rgba[i * 4] >= 170 && dot.Rgba[i * 4 + 1] >= 170 && dot.Rgba[i * 4 + 2] >= 170);
                Assert.True(white >= 12, $"{w}x{h}: door {icon.Key}'s dot is not drawn at ({icon.DotX},{icon.DotY}): {white} white pixels");
            }
        }
        app.WriteLine("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
        Directory.Delete(dir, recursive: true);
    }

    // 24x24 pixels round the rectangle's centre: inside the icon's disc, clear of what lies behind it
    private static Picture Middle(Picture p, Icon i) =>
        p.Crop((int)MathF.Round(i.X + i.W / 2f) - 12, p.Height - (int)MathF.Round(i.Y + i.H / 2f) - 12, 24, 24);

    private static (Picture Shot, List<Icon> Icons) Shoot(AppProcess app, string dir, string name)
    {
        string path = Path.Combine(dir, name + ".png").Replace('\\', '/');
        int answered = OutsideWindow.Answers(app, "icons");
        app.WriteLine("{\"screenshot\":" + JsonSerializer.Serialize(path) + "}");
        app.WriteLine("{\"query\":\"icons\"}");
        app.WaitForStderr("screenshot written to " + path);
        var answer = OutsideWindow.Answer(app, "icons", answered);
        var icons = new List<Icon>();
        foreach (var e in JsonDocument.Parse(answer).RootElement.GetProperty("icons").EnumerateArray())
        {
            Assert.True(e.GetProperty("visible").GetBoolean(), answer);
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var d = e.GetProperty("dot").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            icons.Add(new Icon(e.GetProperty("key").GetInt32(), r[0], r[1], r[2], r[3], d[0], d[1]));
        }
        return (Picture.Load(path), icons);
    }
}

/// <summary>Escape, pressed in the window, ends the run unless --exit-key none says no key does.</summary>
[Collection(DisplayAlone.Name)]
public class ExitKeyTests
{
    [OutsideWindowTheory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--exit-key", "none" }, false)]
    public void EscapeEndsAWindowedRunUnlessSwitchedOff(string[] options, bool ends)
    {
        using var app = new AppProcess(["--host", "stdio", "--aa", "none", .. options]);
        app.WaitForStdout("OrvoInited");
        string window = OutsideWindow.WindowOf(app);
        OutsideWindow.Xdotool("windowfocus", "--sync", window);
        OutsideWindow.Xdotool("key", "Escape");
        if (ends)
        {
            Assert.Equal(0, app.WaitForExit());
            return;
        }
        // the frames after the key still run and answer
        app.WriteLine("{\"wait\":0.5}");
        app.WriteLine("{\"query\":\"camera\"}");
        OutsideWindow.Answer(app, "camera", 0);
        Assert.False(app.HasExited);
        app.WriteLine("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
    }
}
