using System.Diagnostics;
using System.Text.Json;

namespace App.Tests.Render;

/// <summary>A fact that needs a display and xdotool, to resize the app's window from outside as a window manager would.</summary>
public sealed class ResizableWindowFactAttribute : FactAttribute
{
    public ResizableWindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run the tests under xvfb-run (as .ci/run does)";
        else if (!OperatingSystem.IsLinux() || WindowResizeTests.Xdotool() is null)
            Skip = "xdotool is not installed (.ci/run installs it)";
    }
}

/// <summary>
/// The window resized from outside while the scene runs: the picture, the overlay and the icons
/// query all follow the new size in the same frames.
/// </summary>
public class WindowResizeTests
{
    public static string? Xdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return Path.Combine(dir, "xdotool");
        return null;
    }

    private sealed record Icon(int Key, float X, float Y, float W, float H, float DotX, float DotY);

    [ResizableWindowFact]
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

        string window = WindowOf(app);
        foreach (var (w, h) in new[] { (1920, 1080), (800, 600) })
        {
            Run(Xdotool()!, "windowsize", "--sync", window, w.ToString(), h.ToString());
            app.WriteLine("{\"wait\":0.5}");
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
                var (share, delta, _) = GoldenImageTests.Compare(Middle(start, was).Half(), middle.Half());
                int red = Enumerable.Range(0, middle.Width * middle.Height).Count(i => middle.Rgba[i * 4] > 150 && middle.Rgba[i * 4 + 1] < 100);
                Assert.True(share <= 0.2 && red >= 40,
                    $"{w}x{h}: door icon {icon.Key} is not drawn at ({icon.X},{icon.Y}): {share:P0} of its middle differs (largest delta {delta}), {red} red pixels");
                // and its dot, a white disc, is drawn on the car where the query puts it
                var dot = shot.Crop((int)MathF.Round(icon.DotX) - 1, h - (int)MathF.Round(icon.DotY) - 2, 3, 3);
                Assert.True(dot.Rgba.All(c => c >= 170), $"{w}x{h}: door {icon.Key}'s dot is not drawn at ({icon.DotX},{icon.DotY})");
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
        int answered = app.Stdout.Count(l => l.StartsWith("{\"icons\"", StringComparison.Ordinal));
        app.WriteLine("{\"screenshot\":" + JsonSerializer.Serialize(path) + "}");
        app.WriteLine("{\"query\":\"icons\"}");
        app.WaitForStderr("screenshot written to " + path);
        var sw = Stopwatch.StartNew();
        while (app.Stdout.Count(l => l.StartsWith("{\"icons\"", StringComparison.Ordinal)) == answered)
        {
            Assert.True(sw.Elapsed < AppProcess.Timeout && !app.HasExited, "no icons answer; stderr:\n" + string.Join("\n", app.Stderr.TakeLast(20)));
            Thread.Sleep(10);
        }
        var answer = app.Stdout.Where(l => l.StartsWith("{\"icons\"", StringComparison.Ordinal)).Last();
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

    private static string WindowOf(AppProcess app)
    {
        // the shader warm-up's helpers may hold windows of their own: the titled one is the scene's
        var ids = Run(Xdotool()!, "search", "--sync", "--pid", app.Id.ToString(), "--name", "^Vehicle status scene$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(ids);
        return ids[0];
    }

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail(file + " " + string.Join(" ", args) + " did not finish");
        }
        Assert.True(p.ExitCode == 0, file + " " + string.Join(" ", args) + " failed: " + errors.Result);
        return output.Result;
    }
}
