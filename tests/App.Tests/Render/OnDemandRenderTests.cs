/*
 * Plays one scripted session through two app processes, one with the default options and one with
 * `--render-always`, and compares their screenshots byte by byte. `Session` is a template: its
 * `SHOT` entries become screenshot commands named after the run, and the same entries later give
 * the pairs of files to load. The app's log then has to show that the default run really drew
 * fewer frames, since equal pictures alone would not prove that.
 */
using System.Text;

namespace App.Tests.Render;

/// <summary>Frames drawn only when they change look exactly like frames drawn every time.</summary>
public class OnDemandRenderTests
{
    // a session that changes a little of everything, with still stretches between: the screenshots
    // fall both right after changes and long after them
    private static readonly string[] Session =
    [
        "{\"wait\":1}",
        "SHOT still",
        "{\"message\":\"name=OnCarTargetAngle\\nx=20\\ny=45\"}",
        "{\"wait\":0.1}",
        "SHOT turning",
        "{\"wait\":2}",
        "SHOT turned",
        "{\"message\":\"name=OnBeamLightState\\nstate=1\"}",
        "{\"message\":\"name=OnCarWarningState\\nwarning=0\\nenable=True\"}",
        "{\"wait\":0.05}",
        "SHOT lamps",
        "{\"message\":\"name=OnControllerDoorState\\nindex=0\\nstate=True\"}",
        "{\"wait\":0.3}",
        "SHOT door",
        "{\"message\":\"name=OnControllerDayAndNightState\\nstate=False\"}",
        "{\"wait\":3}",
        "SHOT night",
        "{\"touch\":{\"phase\":\"began\",\"x\":400,\"y\":300}}",
        "{\"touch\":{\"phase\":\"moved\",\"x\":430,\"y\":300}}",
        "{\"touch\":{\"phase\":\"moved\",\"x\":470,\"y\":300}}",
        "SHOT dragged",
        "{\"touch\":{\"phase\":\"ended\",\"x\":470,\"y\":300}}",
        "{\"wait\":2.5}",
        "SHOT settled",
        "{\"quit\":true}",
    ];

    [DisplayFact]
    public void ScreenshotsOfASessionAreTheSameDrawnOnDemandAndDrawnEveryFrame()
    {
        string dir = Path.Combine("on-demand-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The order matters: the frame counts below are read by position, 0 for on-demand and 1
        // for always.
        var runs = new[] { ("on-demand", Array.Empty<string>()), ("always", new[] { "--render-always" }) };
        var apps = new List<AppProcess>();
        try
        {
            foreach (var (name, extra) in runs)
            {
                var sb = new StringBuilder();
                // For example, "SHOT door" becomes a screenshot command for on-demand-door.png in
                // the first run and always-door.png in the second.
                foreach (var line in Session)
                    sb.Append(line.StartsWith("SHOT ", StringComparison.Ordinal)
                        ? "{\"screenshot\":\"" + dir + "/" + name + "-" + line[5..] + ".png\"}" : line).Append('\n');
                string script = Path.Combine(dir, name + ".jsonl");
                File.WriteAllText(script, sb.ToString());
                // Both runs share the seed and the fixed time step, so only the drawing mode can
                // set their pictures apart.
                apps.Add(new AppProcess(new[] { "--size", "480x270", "--host", "none", "--seed", "5", "--fixed-dt", "1/30",
                    "--script", script, "--exit-after-script" }.Concat(extra).ToArray()));
            }
            foreach (var app in apps) Assert.True(app.WaitForExit() == 0, string.Join("\n", app.Stderr.TakeLast(20)));

            foreach (var shot in Session.Where(l => l.StartsWith("SHOT ", StringComparison.Ordinal)).Select(l => l[5..]))
            {
                var a = Picture.Load(Path.Combine(dir, "on-demand-" + shot + ".png"));
                var b = Picture.Load(Path.Combine(dir, "always-" + shot + ".png"));
                // Equal sizes also mean equally long pixel arrays, which the shared index below
                // relies on.
                Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
                int differing = 0;
                for (int i = 0; i < a.Rgba.Length; i++) if (a.Rgba[i] != b.Rgba[i]) differing++;
                Assert.True(differing == 0, shot + ": " + differing + " bytes differ");
            }
            // and the on-demand run did skip frames: the still stretches are most of the session
            var drawn = apps.Select(app => app.Log.Last(l => l.Text.StartsWith("frames drawn: ", StringComparison.Ordinal)).Text.Split(' ')).ToArray();
            // Split at spaces, word 2 is the number of frames drawn and word 4 the number it is
            // measured against.
            Assert.Equal(drawn[1][2], drawn[1][4]);
            // Integer arithmetic, multiplied first: with 270 frames the limit is 810 / 4 = 202, so
            // 201 drawn passes and 202 fails.
            Assert.True(int.Parse(drawn[0][2]) < int.Parse(drawn[0][4]) * 3 / 4, string.Join(" ", drawn[0]));
        }
        finally
        {
            // Also reached when a launch or an assertion throws, so processes already started are
            // still disposed.
            foreach (var app in apps) app.Dispose();
        }
    }
}
