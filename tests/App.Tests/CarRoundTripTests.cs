/*
 * Has the app export its built-in car to a file, then runs the app once with the built-in car and
 * once with that file, on equal input, and compares the two. One test feeds Session through stdin
 * and wants identical stdout; the other has Shoot turn Views into a script for each car and
 * compares the screenshots within a tolerance. Both pairs of runs fix the seed and the frame step,
 * without which the outputs could not be set side by side. The folders belong to the test instance
 * and Dispose removes them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using App.Tests.Render;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The built-in car written by --export-car and loaded back with --car is the same scene: the same
/// callbacks and query answers for one host session, and the same pictures within the golden-image tolerance.
/// </summary>
public sealed class CarRoundTripTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the exported car and the scripts. xUnit makes a new instance for each test, so the two
    /// tests export to different folders and can't overwrite each other.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("car-round-trip-").FullName;
    // screenshots go only inside the app's working folder, by a relative path
    private readonly string shotDir = Path.Combine("round-trip-run", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Two separate tries, so that a file still held open in one folder doesn't keep the other
        // from being deleted.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        try { if (Directory.Exists(shotDir)) Directory.Delete(shotDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fields are joined by line breaks and then serialized, which escapes the breaks and keeps the
    /// message on one input line: state=1 for OnBeamLightState becomes
    /// "name=OnBeamLightState\nstate=1". The Chinese character of a licence plate is escaped too,
    /// so the line is plain ASCII whatever the pipe's encoding.
    /// </summary>
    private static string M(string name, params string[] fields) =>
        "{\"message\":" + JsonSerializer.Serialize("name=" + name + string.Concat(fields.Select(f => "\n" + f))) + "}";

    /// <summary>
    /// The invariant culture keeps the decimal point; a German locale would write 0,2 and break the
    /// JSON.
    /// </summary>
    private static string W(double seconds) => "{\"wait\":" + seconds.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// Three input lines in one string. The touch ends where it began, so it has no movement, and
    /// the wait of 0.2 s, six frames at 1/30, parts it from the next tap.
    /// </summary>
    private static string Tap(int x, int y) =>
        "{\"touch\":{\"phase\":\"began\",\"x\":" + x + ",\"y\":" + y + "}}\n{\"touch\":{\"phase\":\"ended\",\"x\":" + x + ",\"y\":" + y + "}}\n" + W(0.2);

    /// <summary>
    /// Waits for a clean exit before handing out the path, so the file is complete when another run
    /// loads it.
    /// </summary>
    private string Export()
    {
        var file = Path.Combine(dir, "car.glb");
        using var app = new AppProcess("--export-car", file);
        Assert.Equal(0, app.WaitForExit());
        return file;
    }

    // doors, a window, the trunk, lamps, paint and plate, the icons laid against the car's parts, and
    // taps on the doors (what a tap hits is the parts' tap boxes)
    private static readonly string[] Session =
    {
        W(0.2),
        M("OnControllerDoorState", "index=0", "state=True"),
        M("OnControllerCarWindowState", "index=1", "state=True"),
        M("OnControllerTrunkState", "state=True"),
        M("OnControllerLightState", "type=1", "state=True"),
        M("OnControllerLightState", "type=0", "state=True"),
        M("OnBeamLightState", "state=1"),
        M("OnCarBodyColorType", "type=2"),
        M("OnCarLicense", "license=京A·12345"),
        M("OnCarDoorIconState", "enable=True", "state=1", "index=0"),
        M("OnCarWindowIconState", "enable=True", "index=1", "state=1"),
        M("OnCarTireIconState", "enable=True", "index=2"),
        M("OnCarTrunkIconState", "enable=True", "isOpen=True"),
        W(1.5),
        "{\"query\":\"icons\"}",
        "{\"query\":\"camera\"}",
        M("OnBeamLightState", "state=0"),
        M("OnControllerLightState", "type=1", "state=False"),
        M("OnControllerLightState", "type=0", "state=False"),
        M("OnControllerDoorState", "index=0", "state=False"),
        M("OnControllerTrunkState", "state=False"),
        W(1.5),
        "{\"query\":\"icons\"}",
        Tap(731, 332), Tap(790, 455), Tap(640, 300), Tap(520, 454), Tap(866, 290),
        M("OnCarTargetAngle", "x=11", "y=322"),
        W(2),
        Tap(700, 380), Tap(520, 420),
        "{\"query\":\"icons\"}",
        "{\"quit\":true}",
    };

    /// <summary>
    /// Both cars go through here with the same seed, step and session; the options passed in are
    /// the only difference between two runs. Stdout is returned only after the exit, when it can no
    /// longer grow.
    /// </summary>
    private static IReadOnlyList<string> Play(params string[] options)
    {
        using var app = new AppProcess(new[] { "--no-window", "--seed", "7", "--fixed-dt", "1/30" }.Concat(options).ToArray());
        foreach (var line in Session) app.WriteLine(line);
        Assert.Equal(0, app.WaitForExit());
        Assert.Empty(app.Errors);
        return app.Stdout;
    }

    /// <summary>
    /// Compares whole output lines with no tolerance, so a part that moved slightly in the export
    /// shows up as a changed icon position or tap result.
    /// </summary>
    [Fact]
    public void The_exported_car_answers_a_host_session_line_for_line_as_the_built_in_car()
    {
        var file = Export();
        var builtIn = Play();
        var imported = Play("--car", file);
        // the session reaches what it is meant to: the taps land on doors, the icons are placed
        Assert.True(builtIn.Count(l => l.Contains("\"DoorClick\"", StringComparison.Ordinal)) >= 3, string.Join("\n", builtIn));
        // Session asks for the icons three times, and the opening "[{" matches only a list with at
        // least one entry. Without this check, two runs that both placed no icons would pass as
        // equal.
        Assert.Equal(3, builtIn.Count(l => l.StartsWith("{\"icons\":[{", StringComparison.Ordinal)));
        // every callback, argument, frame and time, and every dot and rectangle of the icons, exactly
        Assert.Equal(builtIn, imported);
    }

    /// <summary>
    /// Static fields are set in the order they are written, so both tolerances must stay above
    /// Views, which copies them.
    /// </summary>
    private static readonly Tolerance Usual = new(GoldenImageTests.ChannelTolerance, GoldenImageTests.PixelShareTolerance);
    /// <summary>
    /// The share is a fraction: 0.0001 of the 345,600 pixels in a crop of 640 by 540 lets 34 pixels
    /// differ, and 35 fail.
    /// </summary>
    private static readonly Tolerance Lamps = new(GoldenImageTests.ChannelTolerance, 0.0001);

    /// <summary>The views the golden images show, each a script section ending in a screenshot.</summary>
    private static readonly (string Name, string[] Lines, Tolerance Tolerance, (int X, int Y, int W, int H)? Crop)[] Views =
    {
        ("front", new[] { M("OnCarTargetAngle", "x=14", "y=140"), W(3) }, Usual, null),
        ("rear", new[] { M("OnCarTargetAngle", "x=11", "y=322"), W(3) }, Usual, null),
        ("open", Enumerable.Range(0, 4).SelectMany(i => new[] { M("OnControllerDoorState", "index=" + i, "state=True"), M("OnControllerCarWindowState", "index=" + i, "state=True") })
            .Append(M("OnControllerTrunkState", "state=True")).Append(M("OnCarTargetAngle", "x=16", "y=300")).Append(W(3)).ToArray(), Usual, null),
        ("plate", new[] { M("OnControllerCarDefault"), M("OnCarLicense", "license=京B·12345"), M("OnCarTargetAngle", "x=5", "y=180"), W(3) }, Usual, (560, 420, 200, 90)),
        // the lamps by night: a lamp covers few pixels, so few may differ
        ("night-low-beam", new[] { M("OnControllerDayAndNightState", "state=True"), M("OnBeamLightState", "state=1"), M("OnCarTargetAngle", "x=14", "y=140"), W(3) }, Lamps, (0, 120, 960, 600)),
        ("night-brake", new[] { M("OnBeamLightState", "state=0"), M("OnControllerLightState", "type=0", "state=True"), M("OnCarTargetAngle", "x=11", "y=0"), W(3) }, Lamps, (320, 120, 640, 540)),
    };

    /// <summary>
    /// Runs nothing itself: it writes the script and returns the screenshot path for each view
    /// name, plus the script's own path under the key "script", which no view may therefore use as
    /// its name.
    /// </summary>
    private Dictionary<string, string> Shoot(string tag, params string[] options)
    {
        Directory.CreateDirectory(shotDir);
        var lines = new StringBuilder(W(1.5) + "\n");
        var shots = new Dictionary<string, string>();
        foreach (var v in Views)
        {
            // The views share one run and nothing is reset between them, so their order counts:
            // night-brake sends no day-and-night message and relies on night-low-beam having
            // switched to night.
            foreach (var l in v.Lines) lines.Append(l).Append('\n');
            // The tag keeps the two cars' pictures apart, since both scripts write to the same
            // folder.
            shots[v.Name] = Path.Combine(shotDir, tag + "-" + v.Name + ".png").Replace('\\', '/');
            lines.Append("{\"screenshot\":").Append(JsonSerializer.Serialize(shots[v.Name])).Append("}\n");
        }
        lines.Append("{\"quit\":true}\n");
        var script = Path.Combine(dir, tag + ".jsonl");
        File.WriteAllText(script, lines.ToString());
        return new Dictionary<string, string>(shots) { ["script"] = script };
    }

    /// <summary>
    /// Needs a display, as it takes real screenshots. Pictures are read only after both apps have
    /// ended, and differences are collected so that one failing view doesn't hide the others.
    /// </summary>
    [DisplayFact]
    public void The_exported_car_looks_as_the_built_in_car_within_the_golden_image_tolerance()
    {
        var file = Export();
        var a = Shoot("built-in");
        var b = Shoot("imported");
        string[] common = { "--size", GoldenImageTests.FrameWidth + "x" + GoldenImageTests.FrameHeight, "--host", "none", "--exit-after-script", "--seed", "7", "--fixed-dt", "0.05", "--aa", "none" };
        // Both processes are started before either is waited for, so the two runs overlap.
        using (var builtIn = new AppProcess(common.Concat(new[] { "--script", a["script"] }).ToArray()))
        using (var imported = new AppProcess(common.Concat(new[] { "--script", b["script"], "--car", file }).ToArray()))
        {
            Assert.True(builtIn.WaitForExit() == 0, string.Join("\n", builtIn.Stderr.TakeLast(20)));
            Assert.True(imported.WaitForExit() == 0, string.Join("\n", imported.Stderr.TakeLast(20)));
        }
        var failures = new List<string>();
        foreach (var v in Views)
        {
            // Views with a crop are compared on that region alone, so a small lamp or plate isn't
            // diluted by the background; the others go through Half. Both cars' pictures get the
            // same cut.
            Picture Cut(Picture p) => v.Crop is { } k ? p.Crop(k.X, k.Y, k.W, k.H) : p.Half();
            var (share, maxDelta, diff) = GoldenImageTests.Compare(Cut(Picture.Load(a[v.Name])), Cut(Picture.Load(b[v.Name])), v.Tolerance.Channel);
            output.WriteLine(v.Name + ": " + (share * 100).ToString("0.000", CultureInfo.InvariantCulture) + " % of pixels differ, largest channel delta " + maxDelta + " (allowed: " + v.Tolerance + ")");
            // A share exactly at the limit passes. Only failing views leave files behind.
            if (share > v.Tolerance.Share)
            {
                var outDir = RepoFiles.Path(Path.Combine("out", "round-trip"));
                // File.Copy creates no folders, so the output folder must exist by the time this
                // save returns.
                diff!.Save(Path.Combine(outDir, v.Name + "-diff.png"));
                File.Copy(b[v.Name], Path.Combine(outDir, v.Name + "-imported.png"), true);
                File.Copy(a[v.Name], Path.Combine(outDir, v.Name + "-built-in.png"), true);
                failures.Add(v.Name + ": " + (share * 100).ToString("0.00", CultureInfo.InvariantCulture) + " % of pixels differ (largest channel delta " + maxDelta + ", allowed " + v.Tolerance + "); see out/round-trip/" + v.Name + "-diff.png");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
