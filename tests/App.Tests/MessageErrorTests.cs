/*
 * Plays lines into a hosted scene and compares what the host gets back with what the log records.
 * A failing message is set between two good ones, so the tests see that its error takes the place
 * of its callbacks and that the messages after it still run. Values the scene merely tolerates or
 * mends must give no error line. The last test runs the built app with a script, whose failures go
 * to the log alone while its callbacks still reach the stdio host.
 */
using Engine.Core;
using System.Text.Json;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>A message the scene fails to handle is answered on the output of the host that sent it, and its log line names the line.</summary>
public class MessageErrorTests
{
    /// <summary>
    /// Each row holds the message text, the expected error, the name reported back and the log
    /// level. The name is null where the text has no name line.
    /// </summary>
    public static TheoryData<string, string, string?, LogLevel> Failures => new()
    {
        // a typing slip in the name: nothing is raised
        { "name=OnControllerDoorStat\nindex=0\nstate=True", "host message name \"OnControllerDoorStat\" matches no message; nothing raised", "OnControllerDoorStat", LogLevel.Warning },
        { "name=OnControllerDoorState\nindex=0\nstate=1", "host message OnControllerDoorState failed: FormatException: \"1\" is not True or False", "OnControllerDoorState", LogLevel.Error },
        { "name=OnControllerDoorState\nindex=x\nstate=True", "host message OnControllerDoorState failed: FormatException: \"x\" is not a 32-bit integer", "OnControllerDoorState", LogLevel.Error },
        { "name=OnControllerDoorState\nindex=0", "host message OnControllerDoorState failed: KeyNotFoundException: The given key 'state' was not present in the property map.", "OnControllerDoorState", LogLevel.Error },
        { "name=OnMoveSpeed\nspeed=NaN", "host message OnMoveSpeed failed: FormatException: \"NaN\" is not a finite 32-bit number", "OnMoveSpeed", LogLevel.Error },
        { "index=0\nstate=True", "host message (no name) failed: KeyNotFoundException: The given key 'name' was not present in the property map.", null, LogLevel.Error },
        // the scene logs this one as an error of its own
        { "name=OnCarDoorIconState\nenable=True\nstate=1\nindex=7", "IconController: door icon index 7 is not a car position (0 to 3); ignored", "OnCarDoorIconState", LogLevel.Error },
    };

    /// <summary>
    /// Takes the raw text, so a row can leave out the name or a key. Serialize escapes the line
    /// breaks and keeps the message on one protocol line.
    /// </summary>
    private static string Json(string text) => "{\"message\":" + JsonSerializer.Serialize(text) + "}";

    // the lines that answer messages: neither the start-up report nor the camera's own angle reports
    private static List<string> Answers(HostedScene scene) =>
        scene.OutputLines().Where(l => !l.Contains("\"OrvoInited\"", StringComparison.Ordinal) && !l.Contains("\"CameraCurAngleCallback\"", StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_message_gets_one_error_line_in_the_place_of_its_callbacks_and_its_log_line_names_the_line(string text, string error, string? name, LogLevel level)
    {
        using var scene = new HostedScene();
        scene.Play(Wait(0.1), Message("OnControllerDoorState", "index=3", "state=True"), Json(text), Message("OnControllerDoorState", "index=1", "state=True"));

        var lines = Answers(scene);
        Assert.Equal(3, lines.Count);
        Assert.Contains("\"args\":[3,true]", lines[0]);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            var e = doc.RootElement;
            // The names are compared in order, so moving a field in the error line fails here.
            Assert.Equal(["error", "message", "line", "source"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal(error, e.GetProperty("error").GetString());
            Assert.Equal(name, e.GetProperty("message").GetString());
            Assert.Equal(3, e.GetProperty("line").GetInt32());
            Assert.Equal("stdio", e.GetProperty("source").GetString());
        }
        Assert.Contains("\"args\":[1,true]", lines[2]);

        // the log says it once, at its level, naming the source and the line
        var logged = Assert.Single(scene.Log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains(error, StringComparison.Ordinal));
        // The entry was found by a part of its text; here the whole text must match, with nothing
        // before the source or after the error.
        Assert.Equal((level, "host stdio: line 3: " + error), logged);
        // Any other error in the log would be a second report of the same failure, or one that
        // does not name its line.
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("host stdio: line 3: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last row is the counterpart of a failing one above: index 7 is an error with enable=True
    /// and passes quietly with enable=False.
    /// </summary>
    [Theory]
    // values the scene takes without an error: no failure
    [InlineData("name=OnControllerDoorState\nindex=9\nstate=True")]
    [InlineData("name=OnControllerLightState\ntype=7\nstate=True")]
    [InlineData("name=OnCarDoorIconState\nenable=False\nstate=1\nindex=7")]
    public void A_value_out_of_range_that_the_scene_takes_quietly_is_no_failure(string text)
    {
        using var scene = new HostedScene();
        scene.Play(Wait(0.1), Json(text), Message("OnControllerDoorState", "index=1", "state=True"));
        Assert.DoesNotContain(scene.OutputLines(), l => l.Contains("\"error\"", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_mend_warning_names_its_line_and_is_no_failure()
    {
        using var scene = new HostedScene();
        scene.Play(Wait(0.1), Message("OnTargetFrameRate", "frameRate=-5"));
        Assert.DoesNotContain(scene.OutputLines(), l => l.Contains("\"error\"", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Of(LogLevel.Warning), w => w.StartsWith("host stdio: line 2: target frame rate -5 is below 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_has_no_output_of_its_own_its_failure_is_in_the_log_with_its_file_and_line()
    {
        var script = Path.Combine(Path.GetTempPath(), "failing-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(script, string.Join("\n", Wait(0.1), "# a slip in the name", Message("OnControllerDoorStat", "index=0", "state=True"),
            Message("OnControllerDoorState", "index=0", "state=True"), Wait(0.1)) + "\n");
        try
        {
            // stdout is the stdio host's: it carries the script's callbacks but not the script's errors
            using var app = new AppProcess("--no-window", "--host", "stdio", "--script", script, "--exit-after-script");
            // The script holds no quit line; --exit-after-script ends the process, and the failed
            // message leaves the exit code at 0.
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains(app.Log, l => l.Level == "warning" && l.Text == "host script " + Path.GetFileName(script)
                + ": line 3: host message name \"OnControllerDoorStat\" matches no message; nothing raised");
            Assert.Contains(app.Stdout, l => l.Contains("\"DoorStateCallback\"", StringComparison.Ordinal));
            Assert.DoesNotContain(app.Stdout, l => l.Contains("\"error\"", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(script);
        }
    }
}
