/*
 * Runs the built app as a child process to check which culture its numbers are read and written
 * in, and that its log agrees with its recording. Session talks to the app over standard input
 * under a German locale and hands back the camera pitches along with the finished process, which
 * AssertInvariantNumbers then examines beside the recording. The log tests run without a host and
 * read standard error after the exit. Temp scripts and recordings are deleted in finally blocks,
 * so a failed assertion leaves none behind.
 */
using System.Text.Json;

namespace App.Tests;

/// <summary>The run's culture against the shell's locale, and the log's fields, forms and levels, against the built app.</summary>
public class CultureAndLogTests
{
    // a comma-decimal locale, as on a German desktop
    private static readonly Dictionary<string, string> German = new() { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8" };

    private static string TempPath(string ext) => Path.Combine(Path.GetTempPath(), "vs-culture-" + Guid.NewGuid().ToString("N") + ext);

    /// <summary>
    /// The text of x goes in unparsed, so the app's culture alone decides what "12,5" means. The
    /// doubled backslashes leave a JSON escape in the string, which keeps the message on one input
    /// line.
    /// </summary>
    private static string Turn(string x) => "{\"message\":\"name=OnCarTargetAngle\\nx=" + x + "\\ny=90\"}";

    /// <summary>Turns the view to each pitch text in turn and returns the camera's pitch after each.</summary>
    private static (List<double> Pitches, AppProcess App) Session(string record, string[] pitches, params string[] args)
    {
        var app = new AppProcess(German, ["--no-window", "--record", record, .. args]);
        app.WriteLine("{\"wait\":0.5}");
        foreach (var p in pitches)
        {
            app.WriteLine(Turn(p));
            // Three seconds let the camera finish its turn, so the query returns the settled pitch
            // and not one on the way there.
            app.WriteLine("{\"wait\":3}");
            app.WriteLine("{\"query\":\"camera\"}");
        }
        app.WriteLine("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
        // Answers come back in the order of the queries, so the list lines up with the pitches
        // passed in. GetDouble reads JSON's decimal point whatever culture the test itself runs
        // in.
        var got = app.Stdout.Where(l => l.StartsWith("{\"camera\"", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("camera").GetProperty("x").GetDouble()).ToList();
        return (got, app);
    }

    /// <summary>
    /// Called for the invariant and the de-DE run alike: the same literal texts must hold in both,
    /// which shows that the culture changes how host messages are read and not what the app writes.
    /// </summary>
    private static void AssertInvariantNumbers(AppProcess app, string record)
    {
        // the scene's own texts, made with concatenated floats, and every field of every line
        Assert.Contains(app.Log, l => l.Text == "_realMoveSpeed:0.2");
        Assert.All(app.Stderr, l => Assert.Matches(@"^\[frame \d+ t=\d+\.\d{3} ", l));
        var lines = File.ReadAllLines(record);
        // 0.033333335 is the shortest text that gives back the float nearest to 1/30.
        Assert.Contains("\"fixedDt\":0.033333335", lines[0]);
        Assert.Contains(lines, l => l.Contains("\"out\":{\"camera\":{\"x\":12.5,\"y\":90,", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shells_locale_does_not_reach_the_run_and_culture_names_the_one_host_messages_are_read_in()
    {
        string plain = TempPath(".jsonl"), german = TempPath(".jsonl");
        try
        {
            // before, the de_DE shell made 12.5 read as 125 and the camera went to its pitch limit
            var (pitches, app) = Session(plain, ["12.5"]);
            // Session leaves disposal to its caller, and this block ends the first process before
            // the variable is reassigned below.
            using (app)
            {
                Assert.Equal(new[] { 12.5 }, pitches);
                Assert.Contains(app.Log, l => l is { Frame: 0, Source: "host" } && l.Text.Contains(": culture invariant (", StringComparison.Ordinal));
                AssertInvariantNumbers(app, plain);
                Assert.Contains("\"culture\":\"invariant\"", File.ReadLines(plain).First());
            }

            // de-DE: the comma is the decimal point and the point groups digits, wherever it stands
            // (12.5 is 125, beyond the pitch limit of 50; 1.2,5 is 12.5)
            (pitches, app) = Session(german, ["12,5", "12.5", "1.2,5"], "--culture", "de-DE");
            using (app)
            {
                Assert.Equal(new[] { 12.5, 50, 12.5 }, pitches);
                Assert.Contains(app.Log, l => l.Text.Contains(": culture de-DE (numbers in host messages take \",\" as decimal point", StringComparison.Ordinal));
                AssertInvariantNumbers(app, german);
                var lines = File.ReadAllLines(german);
                Assert.Contains("\"culture\":\"de-DE\"", lines[0]);
                // the host's text as it sent it
                Assert.Contains(lines, l => l.Contains("x=12,5", StringComparison.Ordinal));
            }

            // the replay reads the texts in the recorded culture, whatever its own would be
            using var replay = new AppProcess("--replay", german);
            Assert.True(replay.WaitForExit() == 0, string.Join("\n", replay.Stdout));
            // The replay gets no --culture argument, so the de-DE in its log has to come from the
            // recording.
            Assert.Contains(replay.Log, l => l.Text.Contains(": culture de-DE (", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(plain);
            File.Delete(german);
        }
    }

    [Fact]
    public void Json_lines_carry_the_same_frame_and_time_as_the_recording()
    {
        string script = TempPath(".jsonl"), record = TempPath(".rec.jsonl");
        File.WriteAllText(script, "{\"wait\":1}\n{\"wait\":\"soon\"}\n" + Turn("12.5") + "\n{\"wait\":1}\n");
        try
        {
            using var app = new AppProcess("--no-window", "--host", "none", "--script", script, "--exit-after-script",
                "--record", record, "--log-format", "json", "--log-level", "info");
            Assert.Equal(0, app.WaitForExit());
            var lines = app.Stderr.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(lines, e => Assert.Equal(new[] { "frame", "time", "level", "source", "text" }, e.EnumerateObject().Select(p => p.Name)));
            Assert.DoesNotContain(lines, e => e.GetProperty("level").GetString() == "debug");

            var error = Assert.Single(lines, e => e.GetProperty("level").GetString() == "error");
            Assert.Equal("host", error.GetProperty("source").GetString());
            Assert.StartsWith("host script " + Path.GetFileName(script) + ": line 2: \"wait\" wants", error.GetProperty("text").GetString());
            var recorded = File.ReadLines(record).Select(l => JsonDocument.Parse(l).RootElement).Single(e => e.TryGetProperty("error", out _));
            Assert.Equal(recorded.GetProperty("frame").GetInt32(), error.GetProperty("frame").GetInt32());
            // Times are compared as floats without tolerance, so both writers must put out enough
            // digits to restore the same value.
            Assert.Equal(recorded.GetProperty("time").GetSingle(), error.GetProperty("time").GetSingle());
            Assert.True(error.GetProperty("frame").GetInt32() > 1);
        }
        finally
        {
            File.Delete(script);
            File.Delete(record);
        }
    }

    [Theory]
    [InlineData("debug", "debug info")]
    [InlineData("info", "info")]
    [InlineData("warning", "")]
    [InlineData("none", "")]
    public void The_log_level_leaves_out_the_lines_below_it(string level, string levels)
    {
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "40", "--log-level", level);
        Assert.Equal(0, app.WaitForExit());
        // Sorting the distinct levels gives one comparable text. The empty text expected for
        // "warning" also says that 40 idle frames log no warning or error.
        Assert.Equal(levels, string.Join(" ", app.Log.Select(l => l.Level).Distinct().Order(StringComparer.Ordinal)));
        Assert.Equal(app.Stderr.Count, app.Log.Count);
    }
}
