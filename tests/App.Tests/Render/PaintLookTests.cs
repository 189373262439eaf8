using System.Text;
using System.Text.Json;

namespace App.Tests.Render;

/// <summary>
/// The paint's look measured in a real window: white reads white and black black in the sun's shade
/// by day, a colour keeps its hue, and at night the lacquer shows the studio's lights as soft sheens
/// and thin lines, not as clipped white patches.
/// </summary>
public sealed class PaintLookTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    // the front door in a side view, in the sun's shade: lit by the sky alone
    private static readonly (int X, int Y, int W, int H) Door = (470, 320, 170, 120);
    // the front three-quarter view at night: the body above the wheels, the bonnet, and bare floor
    private static readonly (int X, int Y, int W, int H) Body = (240, 190, 720, 230), Bonnet = (300, 320, 200, 40), Floor = (900, 550, 200, 100);

    // screenshots are written only inside the scene's working folder, which is the test's own
    private readonly string dir = Path.Combine("paint-look", Guid.NewGuid().ToString("N"));
    private static Dictionary<string, Picture>? shots;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private static string M(string text) => "{\"message\":" + JsonSerializer.Serialize(text) + "}";
    private static string W(double s) => "{\"wait\":" + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    private Dictionary<string, Picture> Shots()
    {
        if (shots is not null) return shots;
        Directory.CreateDirectory(dir);
        var names = new List<string>();
        var lines = new StringBuilder();
        void Add(params string[] l) { foreach (var s in l) lines.Append(s).Append('\n'); }
        void Shot(string name)
        {
            names.Add(name);
            Add("{\"screenshot\":" + JsonSerializer.Serialize(Path.Combine(dir, name + ".png").Replace('\\', '/')) + "}");
        }
        Add(W(0.1), M("name=OnTargetFrameRate\nframeRate=0"), M("name=OnCarTargetAngle\nx=5\ny=90"));
        foreach (var (type, name) in new[] { (1, "white"), (2, "black"), (4, "red") })
        {
            Add(M("name=OnCarBodyColorType\ntype=" + type), W(3));
            Shot(name);
        }
        Add(M("name=OnCarBodyColorType\ntype=0"), M("name=OnControllerDayAndNightState\nstate=True"), M("name=OnCarTargetAngle\nx=12\ny=140"), W(4));
        Shot("night");
        Add("{\"quit\":true}");
        string script = Path.Combine(dir, "look.jsonl");
        File.WriteAllText(script, lines.ToString());
        using (var app = new AppProcess("--size", Width + "x" + Height, "--host", "none", "--script", script, "--exit-after-script",
                   "--seed", "7", "--fixed-dt", "0.05", "--aa", "none"))
            Assert.True(app.WaitForExit() == 0, string.Join("\n", app.Stderr.TakeLast(20)));
        return shots = names.ToDictionary(n => n, n => Picture.Load(Path.Combine(dir, n + ".png")));
    }

    private static double Luma(Picture p, int i) => (0.2126 * p.Rgba[i * 4] + 0.7152 * p.Rgba[i * 4 + 1] + 0.0722 * p.Rgba[i * 4 + 2]) / 255.0;

    private static IEnumerable<int> Pixels(Picture p, (int X, int Y, int W, int H) r) =>
        Enumerable.Range(r.Y, r.H).SelectMany(y => Enumerable.Range(r.X, r.W).Select(x => y * p.Width + x));

    private static double MeanLuma(Picture p, (int X, int Y, int W, int H) r) => Pixels(p, r).Average(i => Luma(p, i));

    [DisplayTheory]
    [InlineData("white", 0.72, 0.88)]
    [InlineData("black", 0.0, 0.16)]
    public void PaintInTheSkyLightReadsItsOwnLightness(string paint, double low, double high)
    {
        double l = MeanLuma(Shots()[paint], Door);
        Assert.InRange(l, low, high);
    }

    [DisplayFact]
    public void ColouredPaintKeepsItsHue()
    {
        var p = Shots()["red"];
        double r = Pixels(p, Door).Average(i => p.Rgba[i * 4]), g = Pixels(p, Door).Average(i => p.Rgba[i * 4 + 1]), b = Pixels(p, Door).Average(i => p.Rgba[i * 4 + 2]);
        Assert.True(r > 2 * g && r > 2 * b, $"the red door came out ({r:0}, {g:0}, {b:0})");
    }

    [DisplayFact]
    public void NightLacquerShowsSoftLightsAndNoWhitePatches()
    {
        var p = Shots()["night"];
        // the studio's lights clipped to white once covered about 5 % of the body; lines and sheens stay well under 2 %
        double bright = Pixels(p, Body).Count(i => Luma(p, i) >= 0.6) / (double)(Body.W * Body.H);
        Assert.True(bright < 0.02, $"{bright:P2} of the body reads near white");
        double bonnet = MeanLuma(p, Bonnet), floor = MeanLuma(p, Floor);
        Assert.True(bonnet > floor + 0.03, $"the bonnet ({bonnet:0.000}) does not stand out from the floor ({floor:0.000})");
    }
}
