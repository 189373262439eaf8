/*
 * Starts the built app as a child process with no window, sends it host messages and compares what
 * it prints with what is expected. The Steps table pairs each message with its answer; the first
 * test waits for the ready callback, writes the whole table to stdin at once, lets the app quit
 * and only then reads stdout, the log and stderr. The second test cuts an example out of the
 * protocol document and plays it through a script file instead. Neither run passes a frame step,
 * so the timing checks rest on the app's default being equal to Dt.
 */
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>The car controller driven through stdin and answering on stdout, in the built app.</summary>
public class CarProtocolProcessTests
{
    /// <summary>
    /// Used both to space the messages and to turn frame numbers into expected times, so it has to
    /// equal the app's default step.
    /// </summary>
    private const float Dt = 1f / 30f;

    // Each message with the one callback it must bring back, or null for none.
    private static readonly (string Message, string? Callback)[] Steps =
    [
        (Message("OnControllerDoorState", "index=0", "state=True"), "DoorStateCallback(int 0, boolean true)"),
        (Message("OnControllerDoorState", "index=0", "state=True"), "DoorStateCallback(int 0, boolean true)"),
        (Message("OnControllerDoorState", "state=False", "index=0"), "DoorStateCallback(int 0, boolean false)"),
        (Message("OnControllerDoorState", "index=0", "state=False"), "DoorStateCallback(int 0, boolean false)"),
        (Message("OnControllerDoorState", "index=3", "state=True"), "DoorStateCallback(int 3, boolean true)"),
        (Message("OnControllerDoorState", "index=-1", "state=True"), null),
        (Message("OnControllerDoorState", "index=4", "state=True"), null),
        (Message("OnControllerCarWindowState", "index=1", "state=True"), "DoorWindowStateCallback(int 1, boolean true)"),
        (Message("OnControllerCarWindowState", "index=1", "state=True"), "DoorWindowStateCallback(int 1, boolean true)"),
        (Message("OnControllerCarWindowState", "index=1", "state=False"), "DoorWindowStateCallback(int 1, boolean false)"),
        (Message("OnControllerCarWindowState", "index=-1", "state=True"), null),
        (Message("OnControllerCarWindowState", "index=4", "state=False"), null),
        (Message("OnControllerTrunkState", "state=True"), "TrunkStateCallback(boolean true)"),
        (Message("OnControllerTrunkState", "state=True"), "TrunkStateCallback(boolean true)"),
        (Message("OnControllerTrunkState", "state=False"), "TrunkStateCallback(boolean false)"),
        (Message("OnControllerTrunkState", "state=False"), "TrunkStateCallback(boolean false)"),
        (Message("OnControllerLightState", "type=0", "state=True"), "LightStateCallback(boolean true)"),
        (Message("OnControllerLightState", "type=1", "state=False"), "LightStateCallback(boolean false)"),
        (Message("OnControllerLightState", "type=1", "state=True"), "LightStateCallback(boolean true)"),
        (Message("OnControllerLightState", "type=2", "state=True"), null),
        (Message("OnControllerLightState", "type=-1", "state=False"), null),
        (Message("OnBeamLightState", "state=1"), null),
        (Message("OnBeamLightState", "state=2"), null),
        (Message("OnBeamLightState", "state=0"), null),
        (Message("OnTurnLightState", "state=1"), null),
        (Message("OnTurnLightState", "state=3"), null),
        (Message("OnTurnLightState", "state=0"), null),
        (Message("OnControllerDoorState", "index=2", "state=1"), null),
        (Message("OnControllerDoorState", "index=2", "state=True"), "DoorStateCallback(int 2, boolean true)"),
    ];

    /// <summary>
    /// Messages with a null callback matter as much as the others: the answers are compared as one
    /// sequence, so an unexpected reply to index=4, say, would shift the list and fail the test.
    /// </summary>
    [Fact]
    public void Car_messages_are_answered_with_exactly_their_callbacks_in_order()
    {
        using var app = new AppProcess("--no-window", "--host", "stdio");
        // a host sends its states once the scene has said it is ready
        app.WaitForStdout("\"OrvoInited\"");
        var lines = new List<string>();
        foreach (var (message, _) in Steps)
        {
            lines.Add(message);
            lines.Add(Wait(2 * Dt));
        }
        lines.Add(Quit);
        // Nothing is written to stdin before this, so the app's line count starts with the first
        // step.
        app.WriteLine(string.Join("\n", lines));
        Assert.Equal(0, app.WaitForExit());

        // Stdout also carries one error line, which is not a callback; the filter keeps it from
        // the parser, and it is checked on its own further down.
        var all = HostCallback.ParseAll(app.Stdout.Where(l => l.StartsWith("{\"callback\"", StringComparison.Ordinal)));
        Assert.Equal("OrvoInited()", all[0].Call);
        Assert.Equal(1, all[0].Frame);
        Assert.Single(all, c => c.Name == "OrvoInited");

        // the camera reports its angle on its own; everything else answers a message
        var answers = all.Where(c => c.Name is not ("OrvoInited" or "CameraCurAngleCallback")).ToList();
        Assert.Equal(Steps.Where(s => s.Callback is not null).Select(s => s.Callback), answers.Select(c => c.Call));

        // fixed steps of 1/30 s: frame and time rise together, and each answer comes frames after the one before
        for (int i = 1; i < all.Count; i++)
        {
            // Equal frames are allowed here because a camera report may fall in the same frame as
            // an answer; the stricter check below leaves the camera out.
            Assert.True(all[i].Frame >= all[i - 1].Frame && all[i].Time >= all[i - 1].Time, all[i - 1] + " then " + all[i]);
        }
        // Compared to three decimals, as both sides are rounded products of 1/30: frame 45 must
        // report 1.5 s.
        Assert.All(all, c => Assert.Equal(c.Frame * Dt, c.Time, 3));
        Assert.All(answers.Zip(answers.Skip(1)), p => Assert.True(p.Second.Frame > p.First.Frame, p.First + " then " + p.Second));

        // the bad boolean fails its message alone: the log names its line, and stdout has its error line
        // where its callback would have come; the protocol itself saw no bad line
        int bad = Array.FindIndex(Steps, s => s.Message == Message("OnControllerDoorState", "index=2", "state=1"));
        long line = 2 * bad + 1;
        // Exactly one error in the whole run also shows that the ignored steps, such as a door
        // index of -1 or a light type of 2, are dropped without an error.
        var failure = Assert.Single(app.Log, l => l.Level == "error");
        string prefix = "host stdio: line " + line + ": ";
        Assert.StartsWith(prefix + "host message OnControllerDoorState failed: FormatException: ", failure.Text);
        Assert.Equal("scene", failure.Source);
        Assert.DoesNotContain(app.Stderr, l => l.Contains("undeliverable", StringComparison.Ordinal));
        var stdout = app.Stdout.ToList();
        int error = stdout.FindIndex(l => l.StartsWith("{\"error\"", StringComparison.Ordinal));
        // The expected line is built by the app's own formatter from the logged text with its
        // prefix cut off, so log and stdout must agree on the failure, the message name and the
        // line number.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(App.Host.HostOutput.MessageErrorLine(failure.Text[prefix.Length..], "OnControllerDoorState", line, "stdio")), stdout[error]);
        Assert.Single(stdout, l => l.StartsWith("{\"error\"", StringComparison.Ordinal));
        // The eight steps just before the bad one bring no callback, so the last answer ahead of
        // the error is the one for light type 1. Camera reports are left out because they come at
        // times of their own.
        Assert.Equal("LightStateCallback(boolean true)", stdout.Take(error).Where(l => !l.Contains("CameraCurAngle", StringComparison.Ordinal)).Select(HostCallback.Parse).Last().Call);
        Assert.Equal("DoorStateCallback(int 2, boolean true)", stdout.Skip(error + 1).Where(l => !l.Contains("CameraCurAngle", StringComparison.Ordinal)).Select(HostCallback.Parse).First().Call);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent that holds the solution
    /// file, so it works from any build output depth. It does not check that the wanted file
    /// exists; the exception means that no solution file was found up to the root.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VehicleScene.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_example_script_of_the_protocol_document_opens_the_door()
    {
        var doc = File.ReadAllText(RepoFile("docs/host-protocol.md"));
        // The + 5 steps over the matched line break, three backticks and line break, leaving the
        // index on the example's first character. The example must therefore be the first fenced
        // block under that heading, with no language tag on its fence.
        int at = doc.IndexOf("\n```\n", doc.IndexOf("## Examples", StringComparison.Ordinal), StringComparison.Ordinal) + 5;
        var example = doc[at..doc.IndexOf("```", at, StringComparison.Ordinal)];
        // Catches a changed document at once, before a wrong block is played as a script.
        Assert.Contains("name=OnControllerDoorState", example);

        var script = Path.Combine(Path.GetTempPath(), "example-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(script, example);
        try
        {
            // Declared inside the try, so the process is disposed before the finally block deletes
            // the script it reads.
            using var app = new AppProcess("--no-window", "--host", "stdio", "--script", script);
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains("DoorStateCallback(int 0, boolean true)", HostCallback.ParseAll(app.Stdout).Select(c => c.Call));
            Assert.DoesNotContain(app.Stderr, l => l.Contains("undeliverable", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(script);
        }
    }
}
