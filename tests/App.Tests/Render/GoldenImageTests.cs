using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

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
/// The car in a few fixed views, rendered in a real window and compared with the golden images in
/// Render/Golden within a tolerance. The run fixes what would make pictures differ between runs
/// (frame step, weather seed, anti-aliasing), so only a change of the look fails it. On a
/// failure the actual picture and a diff (differing pixels red) go to out/golden/.
/// To accept a new look, rerun with VEHICLESCENE_UPDATE_GOLDEN=1 (scripts/update-golden.sh).
/// </summary>
public class GoldenImageTests
{
    /// <summary>A channel differing by more than this counts the pixel as different.</summary>
    public const int ChannelTolerance = 40;
    /// <summary>Share of different pixels a view may have and still match.</summary>
    public const double PixelShareTolerance = 0.01;

    private static readonly string[] OpenAll = Enumerable.Range(0, 4)
        .SelectMany(i => new[] { "name=OnControllerDoorState\nindex=" + i + "\nstate=True", "name=OnControllerCarWindowState\nindex=" + i + "\nstate=True" })
        .Append("name=OnControllerTrunkState\nstate=True").ToArray();

    /// <summary>Name, host messages before the shot, and for the plate the crop of the full-size frame.</summary>
    private static readonly (string Name, string[] Messages, (int X, int Y, int W, int H)? Crop)[] Views =
    {
        ("closed-322", new[] { "name=OnCarTargetAngle\nx=11\ny=322" }, null),
        ("closed-140", new[] { "name=OnCarTargetAngle\nx=14\ny=140" }, null),
        ("open-300", OpenAll.Append("name=OnCarTargetAngle\nx=16\ny=300").ToArray(), null),
        ("plate", new[] { "name=OnControllerCarDefault", "name=OnCarLicense\nlicense=京B·12345", "name=OnCarTargetAngle\nx=5\ny=180" }, (560, 420, 200, 90)),
    };

    [DisplayFact]
    public void FixedViewsMatchTheGoldenImages()
    {
        string root = RepositoryRoot();
        string golden = Path.Combine(root, "tests", "App.Tests", "Render", "Golden");
        string outDir = Path.Combine(root, "out", "golden");
        bool update = Environment.GetEnvironmentVariable("VEHICLESCENE_UPDATE_GOLDEN") == "1";
        var shots = Render();

        var failures = new List<string>();
        foreach (var (name, _, crop) in Views)
        {
            var frame = Picture.Load(shots[name]);
            Assert.True(frame.Width == 1280 && frame.Height == 720,
                "the window came out " + frame.Width + "x" + frame.Height + ": run under a 24-bit screen of at least 1280x720 (xvfb-run -s \"-screen 0 1920x1080x24\")");
            var actual = crop is { } c ? frame.Crop(c.X, c.Y, c.W, c.H) : frame.Half();
            string goldenPath = Path.Combine(golden, name + ".png");
            if (update)
            {
                actual.Save(goldenPath);
                continue;
            }
            Assert.True(File.Exists(goldenPath), "no golden image " + goldenPath + "; make it with VEHICLESCENE_UPDATE_GOLDEN=1");
            var expected = Picture.Load(goldenPath);
            var (share, maxDelta, diff) = Compare(expected, actual);
            if (share > PixelShareTolerance)
            {
                actual.Save(Path.Combine(outDir, name + "-actual.png"));
                diff!.Save(Path.Combine(outDir, name + "-diff.png"));
                failures.Add(name + ": " + (share * 100).ToString("0.00") + " % of pixels differ (largest channel delta " + maxDelta + "); see out/golden/" + name + "-diff.png");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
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

        var (allShare, _, _) = Compare(a, new Picture(5, 5));
        Assert.Equal(1.0, allShare);                            // a size change differs everywhere
    }

    internal static (double Share, int MaxDelta, Picture? Diff) Compare(Picture expected, Picture actual)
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
            bool off = d > ChannelTolerance;
            if (off) differing++;
            diff.Rgba[i * 4] = off ? (byte)255 : grey;
            diff.Rgba[i * 4 + 1] = off ? (byte)0 : grey;
            diff.Rgba[i * 4 + 2] = off ? (byte)0 : grey;
            diff.Rgba[i * 4 + 3] = 255;
        }
        return ((double)differing / (actual.Width * actual.Height), maxDelta, diff);
    }

    /// <summary>Runs the app in a window through the views; returns each view's screenshot path.</summary>
    private static Dictionary<string, string> Render()
    {
        string dir = Path.Combine("golden-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var lines = new StringBuilder();
        string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);
        lines.Append("{\"wait\":1.5}\n");
        var shots = new Dictionary<string, string>();
        foreach (var (name, messages, _) in Views)
        {
            foreach (var m in messages) lines.Append("{\"message\":").Append(Json(m)).Append("}\n");
            lines.Append("{\"wait\":3}\n");
            string shot = Path.Combine(dir, name + ".png").Replace('\\', '/');
            lines.Append("{\"screenshot\":").Append(Json(shot)).Append("}\n");
            shots[name] = shot;
        }
        lines.Append("{\"quit\":true}\n");
        string script = Path.Combine(dir, "views.jsonl");
        File.WriteAllText(script, lines.ToString());

        using var app = new AppProcess("--size", "1280x720", "--host", "none", "--script", script, "--exit-after-script",
            "--aa", "none", "--seed", "7", "--fixed-dt", "0.05");
        int code = app.WaitForExit();
        Assert.True(code == 0, "the app ended with " + code + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
        foreach (var shot in shots.Values)
            Assert.True(File.Exists(shot), "no screenshot " + shot + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
        return shots;
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VehicleScene.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no VehicleScene.sln above " + AppContext.BaseDirectory);
    }
}
