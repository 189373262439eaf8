using System.Text.RegularExpressions;

namespace App.Tests.Render;

/// <summary>
/// The first frame's shaders compiled on helper threads: every state the first frame draws is one
/// the helpers can copy, and the rehearsal behind it leaves no trace in the pictures.
/// </summary>
public sealed class ShaderWarmupTests
{
    // the default edge smoothing draws the scene to the screen and copies part of it back; the others
    // draw it offscreen, into images of their own formats
    [DisplayTheory]
    [InlineData("fxaa")]
    [InlineData("smaa")]
    [InlineData("taa")]
    public void FirstFramesLookTheSameWithAndWithoutTheWarmUpAndEveryStateCompiles(string aa)
    {
        // two apps of their own, side by side
        var with = Task.Run(() => Run(aa, warmup: true));
        var without = Task.Run(() => Run(aa, warmup: false));
        var (withShots, withLog) = with.GetAwaiter().GetResult();
        var (withoutShots, withoutLog) = without.GetAwaiter().GetResult();

        var used = withLog.FirstOrDefault(l => l.Contains("shader warm-up: "));
        Assert.True(used is not null, "no warm-up line:\n" + string.Join("\n", withLog.TakeLast(20)));
        Assert.DoesNotContain(withoutLog, l => l.Contains("shader warm-up: "));
        if (!used!.Contains("not used"))
        {
            var m = Regex.Match(used, @"(\d+) of (\d+) first-frame draw states");
            Assert.True(m.Success, used);
            Assert.True(int.Parse(m.Groups[2].Value) > 0, used);
            Assert.True(m.Groups[1].Value == m.Groups[2].Value, "states the helpers could not copy: " + used);
            // the lamp and fog programs compiled behind the frames, when they were done before the run ended
            var later = withLog.FirstOrDefault(l => l.Contains("later draw states"));
            if (later is not null)
            {
                var n = Regex.Match(later, @"(\d+) of (\d+) later draw states");
                Assert.True(n.Success && n.Groups[1].Value == n.Groups[2].Value && int.Parse(n.Groups[2].Value) > 0, later);
            }
        }

        // the first frame is the rehearsed one; the later one would show temporal or state leftovers
        for (int i = 0; i < withShots.Length; i++)
        {
            var a = Picture.Load(withShots[i]);
            var b = Picture.Load(withoutShots[i]);
            var (share, maxDelta, _) = GoldenImageTests.Compare(a, b);
            string Drawn(IReadOnlyList<string> log) => string.Join(" | ", log.Where(l => l.Contains("frames drawn") || l.Contains("warning") || l.Contains("slow")));
            Assert.True(share == 0, "shot " + i + ": " + (share * 100).ToString("0.00") + " % of pixels differ (largest channel delta " + maxDelta + ")"
                + "\nwith the warm-up: " + Drawn(withLog) + "\nwithout: " + Drawn(withoutLog));
        }
    }

    private static (string[] Shots, IReadOnlyList<string> Log) Run(string aa, bool warmup)
    {
        string dir = Path.Combine("warmup-run", Guid.NewGuid().ToString("N"));
        string cache = Path.GetFullPath(Path.Combine(dir, "shader-cache"));
        Directory.CreateDirectory(cache);
        string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s.Replace('\\', '/'));
        var shots = new[] { Path.Combine(dir, "first.png"), Path.Combine(dir, "later.png") };
        string script = Path.Combine(dir, "shots.jsonl");
        File.WriteAllText(script,
            "{\"screenshot\":" + Json(shots[0]) + "}\n{\"wait\":4}\n{\"screenshot\":" + Json(shots[1]) + "}\n{\"quit\":true}\n");
        var args = new List<string> { "--size", "640x360", "--host", "none", "--script", script, "--exit-after-script", "--aa", aa, "--seed", "7", "--fixed-dt", "0.05" };
        if (!warmup) args.Add("--no-shader-warmup");
        // an empty shader cache of its own, as on a fresh machine, so the helpers have everything to compile
        using var app = new AppProcess(new Dictionary<string, string> { ["MESA_SHADER_CACHE_DIR"] = cache }, args.ToArray());
        int code = app.WaitForExit();
        Assert.True(code == 0, "the app ended with " + code + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
        foreach (var s in shots) Assert.True(File.Exists(s), "no screenshot " + s + ":\n" + string.Join("\n", app.Stderr.TakeLast(20)));
        return (shots, app.Stderr);
    }
}
