using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Xunit.Abstractions;

namespace App.Tests.Render;

/// <summary>A fact that runs only where a window can open (an X display on Linux), and says it was skipped elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run the tests under xvfb-run (as .ci/run does) to compare the golden images";
    }
}

/// <summary>A theory that runs only where a window can open, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run the tests under xvfb-run (as .ci/run does)";
    }
}

/// <summary>RGBA pixels of a PNG, read and written through raylib's image code (no window needed).</summary>
internal sealed unsafe class Picture
{
    public readonly int Width, Height;
    public readonly byte[] Rgba;

    public Picture(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
    }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new IOException("cannot read " + path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var p = new Picture(image.Width, image.Height);
            Marshal.Copy((IntPtr)image.Data, p.Rgba, 0, p.Rgba.Length);
            return p;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var data = Raylib.MemAlloc((uint)Rgba.Length);
        Marshal.Copy(Rgba, 0, (IntPtr)data, Rgba.Length);
        var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException("cannot write " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Half the size, each pixel the mean of a 2x2 block: also evens out edge stair-steps.</summary>
    public Picture Half()
    {
        var o = new Picture(Width / 2, Height / 2);
        for (int y = 0; y < o.Height; y++)
            for (int x = 0; x < o.Width; x++)
                for (int c = 0; c < 4; c++)
                {
                    int s = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                            s += Rgba[((2 * y + dy) * Width + 2 * x + dx) * 4 + c];
                    o.Rgba[(y * o.Width + x) * 4 + c] = (byte)((s + 2) / 4);
                }
        return o;
    }

    public Picture Crop(int x0, int y0, int w, int h)
    {
        var o = new Picture(w, h);
        for (int y = 0; y < h; y++)
            Array.Copy(Rgba, ((y0 + y) * Width + x0) * 4, o.Rgba, y * w * 4, w * 4);
        return o;
    }
}


/// <summary>
/// How far a picture may stray from its golden image: a pixel differs when one of its channels is
/// off by more than <see cref="Channel"/> of 255, and the picture fails when more than
/// <see cref="Share"/> of its pixels differ.
/// </summary>
public sealed record Tolerance(int Channel, double Share)
{
    public override string ToString() => Channel + "/255 per channel, " + (Share * 100).ToString("0.##", CultureInfo.InvariantCulture) + " % of pixels";
}

/// <summary>
/// The car in fixed views, rendered in real windows and compared with the golden images in
/// Render/Golden, each within its own tolerance. The runs fix what would make pictures differ
/// between runs (frame step, weather seed, anti-aliasing), so only a change of the look fails it.
/// On a failure the actual picture and a diff (differing pixels red) go to out/golden/.
/// To accept a new look, rerun with VEHICLESCENE_UPDATE_GOLDEN=1 (scripts/update-golden.sh).
/// </summary>
public class GoldenImageTests(ITestOutputHelper output)
{
    /// <summary>A channel differing by more than this counts the pixel as different.</summary>
    public const int ChannelTolerance = 40;
    /// <summary>Share of different pixels a view may have and still match.</summary>
    public const double PixelShareTolerance = 0.01;

    public const int FrameWidth = 1280, FrameHeight = 720;

    /// <summary>What a software GL may vary by between machines; runs on one machine repeat exactly.</summary>
    private static readonly Tolerance Usual = new(ChannelTolerance, PixelShareTolerance);

    // A lamp, a dot of reflection or one icon covers a few hundred pixels: the usual share would let
    // it vanish unseen, so these cases allow only a small fraction of what they show.
    private static readonly Tolerance Lamps = new(ChannelTolerance, 0.0001);
    private static readonly Tolerance IconsTolerance = new(ChannelTolerance, 0.001);
    private static readonly Tolerance PanelTolerance = new(ChannelTolerance, 0.002);

    // Anti-aliasing and reflections move many pixels by a little: a tighter channel sees them. Reflections
    // change about 0.6 % of the frame by more than that, so they allow a third of it.
    private static readonly Tolerance Edges = new(16, 0.001);
    private static readonly Tolerance Reflections = new(16, 0.002);

    /// <summary>One golden image: the script lines that lead to it, ending with the wait before the shot.</summary>
    /// <param name="Crop">The part of the full frame kept at full size; null keeps the whole frame at half size.</param>
    /// <param name="Baseline">The case that differs from this one only by what this one is named after.</param>
    private sealed record Case(string Name, string[] Lines, Tolerance Tolerance, (int X, int Y, int W, int H)? Crop = null, string? Baseline = null);

    /// <summary>One app process: its own options and the cases it shoots one after another.</summary>
    private sealed record Run(string Name, string[] Options, string[] Lead, Case[] Cases);

    private static string Json(string s) => JsonSerializer.Serialize(s);

    private static string M(string name, params string[] fields) =>
        "{\"message\":" + Json("name=" + name + string.Concat(fields.Select(f => "\n" + f))) + "}";

    private static string W(double seconds) => "{\"wait\":" + seconds.ToString(CultureInfo.InvariantCulture) + "}";

    private static readonly string Front = M("OnCarTargetAngle", "x=14", "y=140");       // front three-quarter, left side
    private static readonly string Rear = M("OnCarTargetAngle", "x=11", "y=322");        // rear three-quarter, right side
    private static readonly string RightBehind = M("OnCarTargetAngle", "x=11", "y=0");   // straight from behind

    private static string Beam(int state) => M("OnBeamLightState", "state=" + state);
    private static string Turn(int state) => M("OnTurnLightState", "state=" + state);
    private static string Lamp(int type, bool on) => M("OnControllerLightState", "type=" + type, "state=" + on);
    private static string Config(int anti, bool fog = false) => M("OnSceneConfig", "anti=" + anti, "post=True", "fog=" + fog);

    // A signal's clip restarts at its trigger, so a fixed wait after it gives a fixed phase of the
    // blink: this one lands on the lit plateau, away from the ramps.
    private const double LitPhase = 0.2;

    // Frame rate 0 lifts the window's cap, and the camera then follows its target-angle tween with
    // no easing of its own: it still ends on the same view, sooner, and the frame step stays fixed.
    private static readonly string[] FastLead = { W(0.1), M("OnTargetFrameRate", "frameRate=0") };

    private static readonly string[] OpenAll = Enumerable.Range(0, 4)
        .SelectMany(i => new[] { M("OnControllerDoorState", "index=" + i, "state=True"), M("OnControllerCarWindowState", "index=" + i, "state=True") })
        .Append(M("OnControllerTrunkState", "state=True")).ToArray();

    private static string[] Icons(int[] doors, int[] windows, bool trunkOpen) =>
        Enumerable.Range(0, 4).Select(i => M("OnCarDoorIconState", "enable=True", "state=" + doors[i], "index=" + i))
            .Concat(Enumerable.Range(0, 4).Select(i => M("OnCarWindowIconState", "enable=True", "index=" + i, "state=" + windows[i])))
            .Append(M("OnCarTrunkIconState", "enable=True", "isOpen=" + trunkOpen)).ToArray();

    private static readonly string[] AllWarningsAndTyres =
        Enumerable.Range(0, 7).Select(w => M("OnCarWarningState", "enable=True", "warning=" + w))
            .Concat(Enumerable.Range(0, 4).Select(i => M("OnCarTireIconState", "enable=True", "index=" + i))).ToArray();

    // Full-size crops: the car in the rear three-quarter view, where anti-aliasing shows on its
    // edges; the front view with the horizon and the beams' pools; the rear from behind, both lamps.
    private static readonly (int, int, int, int) CarEdges = (240, 200, 720, 360);
    private static readonly (int, int, int, int) FrontLamps = (0, 120, 960, 600);
    private static readonly (int, int, int, int) RearLamps = (320, 120, 640, 540);

    // The open panel's strip at full size, so its text is kept sharp.
    private static readonly (int, int, int, int) PanelStrip = (FrameWidth - 400, 0, 400, FrameHeight);

    private static Run StartAa(string aa) =>
        new("aa-" + aa, new[] { "--aa", aa }, FastLead, new[] { new Case("aa-" + aa, new[] { Rear, W(3) }, Edges, CarEdges, "aa-none") });

    private static readonly Run[] Runs =
    {
        new("day", new[] { "--aa", "none" }, new[] { W(1.5) }, new Case[]
        {
            new("closed-322", new[] { Rear, W(3) }, Usual),
            new("closed-140", new[] { Front, W(3) }, Usual),
            new("open-300", OpenAll.Append(M("OnCarTargetAngle", "x=16", "y=300")).Append(W(3)).ToArray(), Usual),
            new("plate", new[] { M("OnControllerCarDefault"), M("OnCarLicense", "license=京B·12345"), M("OnCarTargetAngle", "x=5", "y=180"), W(3) }, Usual, (560, 420, 200, 90)),
        }),
        new("night", new[] { "--aa", "none" }, FastLead, new Case[]
        {
            new("night-front", new[] { M("OnControllerDayAndNightState", "state=True"), Front, W(3) }, Lamps, FrontLamps),
            new("night-low-beam", new[] { Beam(1), W(1) }, Lamps, FrontLamps, "night-front"),
            new("night-high-beam", new[] { Beam(2), W(1) }, Lamps, FrontLamps, "night-low-beam"),
            new("night-left-signal", new[] { Beam(0), W(0.5), Turn(1), W(LitPhase) }, Lamps, FrontLamps, "night-front"),
            new("night-fog-lights", new[] { Turn(0), Lamp(1, true), W(0.5) }, Lamps, FrontLamps, "night-front"),
            new("night-rear", new[] { Lamp(1, false), RightBehind, W(3) }, Lamps, RearLamps),
            new("night-brake", new[] { Lamp(0, true), W(0.5) }, Lamps, RearLamps, "night-rear"),
            new("night-right-signal", new[] { Lamp(0, false), W(0.5), Turn(2), W(LitPhase) }, Lamps, RearLamps, "night-rear"),
            new("night-hazard", new[] { Turn(3), W(LitPhase) }, Lamps, RearLamps, "night-right-signal"),
        }),
        new("effects", new[] { "--aa", "none" }, FastLead, new Case[]
        {
            new("fog", new[] { Front, Config(0, fog: true), W(3) }, Usual, Baseline: "closed-140"),
            // the same view without fog or reflections, taken in this run, so reflections are told apart from it alone
            new("effects-off", new[] { Config(0), W(1) }, Reflections),
            new("ssr", new[] { M("OnPostprocessVolume", "ssr=True"), W(1) }, Reflections, Baseline: "effects-off"),
            // the modes a host can pick at run time; the others are starting options (runs below)
            new("aa-none", new[] { M("OnPostprocessVolume", "ssr=False"), Rear, W(3) }, Edges, CarEdges),
            new("aa-fxaa-fast", new[] { Config(1), W(0.5) }, Edges, CarEdges, "aa-none"),
            new("aa-smaa-low", new[] { Config(2), W(0.5) }, Edges, CarEdges, "aa-none"),
            new("aa-taa", new[] { Config(3), W(1) }, Edges, CarEdges, "aa-none"),
            // every kind of icon, every door and window state and both trunk states, over the two views
            new("icons-front", AllWarningsAndTyres.Concat(Icons(new[] { 1, 2, 0, 1 }, new[] { 1, 0, 1, 0 }, trunkOpen: true))
                .Prepend(Config(0)).Append(Front).Append(W(3)).ToArray(), IconsTolerance, Baseline: "closed-140"),
            new("icons-rear", Icons(new[] { 0, 1, 2, 2 }, new[] { 0, 1, 0, 1 }, trunkOpen: false).Append(Rear).Append(W(3)).ToArray(), IconsTolerance, Baseline: "closed-322"),
        }),
        StartAa("fxaa"),
        StartAa("smaa-medium"),
        StartAa("smaa-high"),
        StartAa("msaa"),
        new("panel", new[] { "--aa", "none", "--panel" }, FastLead, new Case[]
        {
            new("panel", new[] { Rear, W(3) }, PanelTolerance, PanelStrip),
            new("panel-scene", Array.Empty<string>(), Usual, Baseline: "closed-322"),
        }),
    };

    [DisplayFact]
    public void FixedViewsMatchTheGoldenImages()
    {
        string root = RepositoryRoot();
        string golden = Path.Combine(root, "tests", "App.Tests", "Render", "Golden");
        string outDir = Path.Combine(root, "out", "golden");
        bool update = Updating;
        var shots = Render();

        var failures = new List<string>();
        foreach (var c in Runs.SelectMany(r => r.Cases))
        {
            var frame = Picture.Load(shots[c.Name]);
            Assert.True(frame.Width == FrameWidth && frame.Height == FrameHeight,
                "the window came out " + frame.Width + "x" + frame.Height + ": run under a 24-bit screen of at least 1280x720 (xvfb-run -s \"-screen 0 1920x1080x24\")");
            var actual = c.Crop is { } k ? frame.Crop(k.X, k.Y, k.W, k.H) : frame.Half();
            string goldenPath = Path.Combine(golden, c.Name + ".png");
            if (update)
            {
                actual.Save(goldenPath);
                continue;
            }
            Assert.True(File.Exists(goldenPath), "no golden image " + goldenPath + "; make it with VEHICLESCENE_UPDATE_GOLDEN=1");
            var expected = Picture.Load(goldenPath);
            var (share, maxDelta, diff) = Compare(expected, actual, c.Tolerance.Channel);
            output.WriteLine(c.Name + ": " + (share * 100).ToString("0.000", CultureInfo.InvariantCulture) + " % of pixels differ, largest channel delta " + maxDelta + " (allowed: " + c.Tolerance + ")");
            if (share > c.Tolerance.Share)
            {
                actual.Save(Path.Combine(outDir, c.Name + "-actual.png"));
                diff!.Save(Path.Combine(outDir, c.Name + "-diff.png"));
                failures.Add(c.Name + ": " + (share * 100).ToString("0.00") + " % of pixels differ (largest channel delta " + maxDelta + ", allowed " + c.Tolerance + "); see out/golden/" + c.Name + "-diff.png");
            }
        }
        if (update) failures.AddRange(WeakCases());
        // a golden image no case makes any more would never be checked
        var names = Runs.SelectMany(r => r.Cases).Select(c => c.Name).ToHashSet();
        foreach (var f in Directory.GetFiles(golden, "*.png"))
            if (!names.Contains(Path.GetFileNameWithoutExtension(f)))
                failures.Add("golden image " + Path.GetFileName(f) + " belongs to no case; remove it");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Each case must stand out from its baseline by twice what its tolerance lets through, or the
    /// thing it is named after (a lamp, a mode, the icons) could vanish, or half of it (one lamp of
    /// a pair), and still pass.
    /// </summary>
    [Fact]
    public void EachCaseStandsOutFromItsBaselineBeyondItsTolerance()
    {
        // an update checks the pictures it has just written, at its end
        if (Updating) return;
        var weak = WeakCases();
        Assert.True(weak.Count == 0, string.Join("\n", weak));
    }

    private List<string> WeakCases()
    {
        string golden = Path.Combine(RepositoryRoot(), "tests", "App.Tests", "Render", "Golden");
        var byName = Runs.SelectMany(r => r.Cases).ToDictionary(c => c.Name);
        var weak = new List<string>();
        foreach (var c in byName.Values)
        {
            if (c.Baseline is not { } b) continue;
            Assert.True(byName[b].Crop == c.Crop, c.Name + " and its baseline " + b + " keep different parts of the frame");
            var (share, _, _) = Compare(Picture.Load(Path.Combine(golden, b + ".png")), Picture.Load(Path.Combine(golden, c.Name + ".png")), c.Tolerance.Channel);
            output.WriteLine(c.Name + " against " + b + ": " + (share * 100).ToString("0.000", CultureInfo.InvariantCulture) + " % (allowed " + c.Tolerance + ")");
            if (share < 2 * c.Tolerance.Share)
                weak.Add(c.Name + " differs from " + b + " in only " + (share * 100).ToString("0.000", CultureInfo.InvariantCulture) + " % of its pixels; it allows " + c.Tolerance);
        }
        return weak;
    }

    private static bool Updating => Environment.GetEnvironmentVariable("VEHICLESCENE_UPDATE_GOLDEN") == "1";

    [Fact]
    public void CaseNamesAreUniqueAndCropsFitTheFrame()
    {
        var cases = Runs.SelectMany(r => r.Cases).ToList();
        Assert.Equal(cases.Count, cases.Select(c => c.Name).Distinct().Count());
        foreach (var c in cases)
            if (c.Crop is { } k)
                Assert.True(k.X >= 0 && k.Y >= 0 && k.W > 0 && k.H > 0 && k.X + k.W <= FrameWidth && k.Y + k.H <= FrameHeight, c.Name);
    }

    [Fact]
    public void ComparisonCountsOnlyPixelsBeyondTheChannelTolerance()
    {
        var a = new Picture(10, 10);
        var b = new Picture(10, 10);
        Array.Fill(a.Rgba, (byte)100);
        Array.Fill(b.Rgba, (byte)(100 + ChannelTolerance));     // within tolerance everywhere
        b.Rgba[(3 * 10 + 4) * 4 + 1] = 250;                    // one green channel far off
        b.Rgba[(7 * 10 + 7) * 4 + 2] = 0;                      // one blue channel far off
        var (share, maxDelta, diff) = Compare(a, b);
        Assert.Equal(0.02, share, 6);
        Assert.Equal(150, maxDelta);
        Assert.Equal(255, diff!.Rgba[(3 * 10 + 4) * 4]);       // marked red
        Assert.NotEqual(255, diff.Rgba[(0 * 10 + 0) * 4]);

        var (tight, _, _) = Compare(a, b, channelTolerance: ChannelTolerance - 1);
        Assert.Equal(1.0, tight);                               // a tighter case counts every pixel

        var (allShare, _, _) = Compare(a, new Picture(5, 5));
        Assert.Equal(1.0, allShare);                            // a size change differs everywhere
    }

    internal static (double Share, int MaxDelta, Picture? Diff) Compare(Picture expected, Picture actual, int channelTolerance = ChannelTolerance)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height) return (1.0, 255, actual);
        var diff = new Picture(actual.Width, actual.Height);
        int differing = 0, maxDelta = 0;
        for (int i = 0; i < actual.Width * actual.Height; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(expected.Rgba[i * 4 + c] - actual.Rgba[i * 4 + c]));
            maxDelta = Math.Max(maxDelta, d);
            byte grey = (byte)((actual.Rgba[i * 4] + actual.Rgba[i * 4 + 1] + actual.Rgba[i * 4 + 2]) / 6);
            bool off = d > channelTolerance;
            if (off) differing++;
            diff.Rgba[i * 4] = off ? (byte)255 : grey;
            diff.Rgba[i * 4 + 1] = off ? (byte)0 : grey;
            diff.Rgba[i * 4 + 2] = off ? (byte)0 : grey;
            diff.Rgba[i * 4 + 3] = 255;
        }
        return ((double)differing / (actual.Width * actual.Height), maxDelta, diff);
    }

    /// <summary>Plays every run in a window of its own, all at once; returns each case's screenshot path.</summary>
    private static Dictionary<string, string> Render()
    {
        string dir = Path.Combine("golden-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shots = new Dictionary<string, string>();
        var started = new List<(Run Run, AppProcess App)>();
        try
        {
            foreach (var run in Runs)
            {
                var lines = new StringBuilder();
                foreach (var l in run.Lead) lines.Append(l).Append('\n');
                foreach (var c in run.Cases)
                {
                    foreach (var l in c.Lines) lines.Append(l).Append('\n');
                    string shot = Path.Combine(dir, c.Name + ".png").Replace('\\', '/');
                    lines.Append("{\"screenshot\":").Append(Json(shot)).Append("}\n");
                    shots[c.Name] = shot;
                }
                lines.Append("{\"quit\":true}\n");
                string script = Path.Combine(dir, run.Name + ".jsonl");
                File.WriteAllText(script, lines.ToString());
                started.Add((run, new AppProcess(new[] { "--size", FrameWidth + "x" + FrameHeight, "--host", "none", "--script", script, "--exit-after-script",
                    "--seed", "7", "--fixed-dt", "0.05" }.Concat(run.Options).ToArray())));
            }
            foreach (var (run, app) in started)
            {
                int code = app.WaitForExit();
                Assert.True(code == 0, "run " + run.Name + ": the app ended with " + code + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
                foreach (var c in run.Cases)
                    Assert.True(File.Exists(shots[c.Name]), "run " + run.Name + ": no screenshot " + shots[c.Name] + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
            }
        }
        finally
        {
            foreach (var (_, app) in started) app.Dispose();
        }
        return shots;
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VehicleScene.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no VehicleScene.sln above " + AppContext.BaseDirectory);
    }
}
