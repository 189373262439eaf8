/*
 * Checks that a recorded session replays to the same callbacks and that damaged recordings are
 * refused by line. A recording is JSON lines: a header, then frame-stamped inputs and callbacks,
 * then an end line. The first class runs the built app with --record or --replay and also calls
 * Recording.Read and SessionReplay.FirstDifference directly; the second records and replays within
 * the test process on HostedScene, with a scripted pointer and uneven frame lengths. Replay status
 * is 0 for agreement, 1 for a difference and 2 for a recording that can't be read.
 */
using System.Text;
using System.Text.Json;
using App.Host;

namespace App.Tests;

/// <summary>Record and replay, end to end against the built app, and the recording reader against damaged files.</summary>
public class RecordReplayTests
{
    /// <summary>
    /// The edited cases below search this session for exact text, so a session recorded anew may
    /// need their fragments and frame numbers changed too.
    /// </summary>
    private static readonly string DemoSession = RepoFiles.Path("tests/App.Tests/Sessions/demo.rec.jsonl");

    /// <summary>
    /// Writes under a GUID name so that tests running at the same time don't meet; the caller
    /// deletes the file.
    /// </summary>
    private static string TempFile(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "vs-rec-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Returns only after the process has ended, so its output is complete. The caller owns App and
    /// disposes it.
    /// </summary>
    private static (int Status, AppProcess App) Replay(string path, params string[] more)
    {
        var app = new AppProcess(["--replay", path, .. more]);
        return (app.WaitForExit(), app);
    }

    [Fact]
    public void The_committed_session_replays_with_status_0()
    {
        var (status, app) = Replay(DemoSession);
        using (app)
        {
            Assert.True(status == 0, "the demo session no longer replays; if the scene changed on purpose, run scripts/record-session.sh. " +
                string.Join("\n", app.Stdout));
            Assert.StartsWith("replay agrees: ", Assert.Single(app.Stdout));
        }
    }

    [Theory]
    // a boolean turned over, a float moved past the tolerance, a callback dropped
    [InlineData("\"args\":[0,false]", "\"args\":[0,true]", "141")]
    [InlineData("\"args\":[5.125802,", "\"args\":[5.2,", "67")]
    [InlineData("\"callback\":\"TrunkStateCallback\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[true]", null, "31")]
    public void An_edited_recording_fails_naming_the_frame(string find, string? replace, string frame)
    {
        var lines = File.ReadAllLines(DemoSession).ToList();
        int at = lines.FindIndex(l => l.Contains(find, StringComparison.Ordinal));
        // Index 0 is the header and -1 means not found, so both are refused here: a fragment that
        // is gone must show as such and not as a replay that unexpectedly agrees.
        Assert.True(at > 0, "the demo session has no line with " + find);
        // A null replacement drops the callback's line. The replay still makes that callback,
        // which is then held against the next recorded one, so the verdict has both an expected
        // and a got side.
        if (replace is null) lines.RemoveAt(at);
        else lines[at] = lines[at].Replace(find, replace, StringComparison.Ordinal);
        var path = TempFile(string.Join("\n", lines) + "\n");
        try
        {
            var (status, app) = Replay(path);
            using (app)
            {
                // 1 is a difference; an edit that made the file unreadable would give 2 and fail
                // here.
                Assert.Equal(1, status);
                var verdict = Assert.Single(app.Stdout);
                Assert.StartsWith("replay differs at frame " + frame + " ", verdict);
                Assert.Contains("expected {", verdict);
                Assert.Contains("got {", verdict);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_float_within_the_stated_tolerance_agrees()
    {
        // 5.1262 is 0.000398 away from 5.125802: inside the default tolerance, outside the 0.0001
        // given for the second run.
        var text = File.ReadAllText(DemoSession).Replace("\"args\":[5.125802,", "\"args\":[5.1262,", StringComparison.Ordinal);
        var path = TempFile(text);
        try
        {
            var (status, app) = Replay(path);
            using (app) Assert.Equal(0, status);
            var (strict, app2) = Replay(path, "--replay-tolerance", "0.0001");
            using (app2) Assert.Equal(1, strict);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_stdio_session_records_its_lines_and_callbacks_and_replays()
    {
        var path = Path.Combine(Path.GetTempPath(), "vs-rec-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // The block awaits the exit and disposes the app before the file is read, so the
            // recording is finished by then.
            using (var app = new AppProcess("--no-window", "--record", path))
            {
                app.WriteLine(HostLines.Wait(0.2));
                app.WriteLine(HostLines.Message("OnControllerDoorState", "index=2", "state=True"));
                app.WriteLine("not json");
                app.WriteLine(HostLines.Touch("began", 900, 360));
                app.WriteLine(HostLines.Touch("moved", 800, 360));
                app.WriteLine(HostLines.Touch("ended", 800, 360));
                app.WriteLine(HostLines.Wait(1));
                app.WriteLine("{\"query\":\"camera\"}");
                app.WriteLine(HostLines.Quit);
                Assert.Equal(0, app.WaitForExit());
            }
            var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(1, lines[0].GetProperty("recording").GetInt32());
            // a recorded run picks a seed when none is given, so its replay has the same weather
            Assert.Equal(JsonValueKind.Number, lines[0].GetProperty("seed").ValueKind);
            Assert.True(lines[^1].GetProperty("end").GetBoolean());
            var door = Assert.Single(lines, l => l.TryGetProperty("in", out var i) && i.TryGetProperty("message", out _));
            Assert.Equal("stdio", door.GetProperty("source").GetString());
            Assert.Equal("name=OnControllerDoorState\nindex=2\nstate=True", door.GetProperty("in").GetProperty("message").GetString());
            Assert.Contains(lines, l => l.TryGetProperty("error", out var e) && e.GetString()!.StartsWith("line 3: not JSON", StringComparison.Ordinal));
            // the three touches take three frames, in order
            var touches = lines.Where(l => l.TryGetProperty("in", out var i) && i.TryGetProperty("touch", out _)).Select(l => l.GetProperty("frame").GetInt32()).ToList();
            // Only the steps between the frames are fixed, not the first frame: f, f + 1, f + 2.
            Assert.Equal([touches[0], touches[0] + 1, touches[0] + 2], touches);
            // the reply goes to its host and into the recording, beside the callbacks
            var reply = Assert.Single(lines, l => l.TryGetProperty("out", out var o) && o.TryGetProperty("camera", out _));
            Assert.Equal("stdio", reply.GetProperty("source").GetString());
            var callbacks = lines.Where(l => l.TryGetProperty("out", out var o) && o.TryGetProperty("callback", out _)).Select(l => l.GetProperty("out").GetProperty("callback").GetString()).ToList();
            // the drag cancels the first angle report; its release makes one
            Assert.Equal(["OrvoInited", "DoorStateCallback", "CameraCurAngleCallback"], callbacks);

            var (status, replay) = Replay(path);
            using (replay) Assert.True(status == 0, string.Join("\n", replay.Stdout));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private const string Header = "{\"recording\":1,\"scene\":\"main\",\"size\":[1280,720],\"fixedDt\":0.033333335}\n";
    private const string End = "{\"frame\":10,\"end\":true}\n";

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"recording\":2,\"size\":[1,1],\"fixedDt\":0.1}\n" + End, "format 2")]
    [InlineData("{\"callback\":\"OrvoInited\"}\n", "not a recording")]
    [InlineData(Header, "line 1 without its end line")]
    [InlineData("{\"recording\":1,\"size\":[1,1],\"fixedDt\":0.1,\"seed\":1e20}\n" + End, "line 1: \"seed\"")]
    [InlineData(Header + "{\"frame\":3,\"out\":{\"callback\":\"OrvoInited\",\"args\":[],\"ty", "line 2: not JSON")]
    [InlineData(Header + "{\"frame\":1e300,\"end\":true}\n", "line 2: wants a \"frame\"")]
    [InlineData(Header + "{\"frame\":99999999999,\"end\":true}\n", "line 2: wants a \"frame\"")]
    [InlineData(Header + "{\"frame\":2000000,\"end\":true}\n", "line 2: wants a \"frame\"")]
    [InlineData(Header + "{\"frame\":-1,\"end\":true}\n", "line 2: wants a \"frame\"")]
    [InlineData(Header + "{\"frame\":5,\"dt\":1e39}\n" + End, "line 2: \"dt\"")]
    [InlineData(Header + "{\"frame\":5,\"screen\":[0,720]}\n" + End, "line 2: a size")]
    [InlineData(Header + "{\"frame\":5,\"in\":{\"wait\":-1}}\n" + End, "line 2: the recorded host line does not read")]
    [InlineData(Header + "{\"frame\":5,\"in\":{\"message\":\"x\"}}\n{\"frame\":4,\"in\":{\"message\":\"x\"}}\n" + End, "line 3: frame 4 comes after frame 5")]
    [InlineData(Header + "{\"frame\":5,\"out\":{\"callback\":\"Launch\",\"args\":[],\"types\":[],\"frame\":5}}\n" + End, "unknown callback")]
    [InlineData(Header + "{\"frame\":5,\"out\":{\"callback\":\"IconTireClick\",\"args\":[1e39],\"types\":[\"int\"],\"frame\":5}}\n" + End, "argument 0")]
    [InlineData(Header + "{\"frame\":5,\"out\":{\"callback\":\"IconTireClick\",\"args\":[1],\"types\":[\"int\"],\"frame\":6}}\n" + End, "not the line's frame")]
    [InlineData(Header + "{\"frame\":5,\"pointer\":{\"finger\":0,\"phase\":\"began\",\"x\":\"NaN\",\"y\":1,\"dx\":0,\"dy\":0}}\n" + End, "\"pointer\" wants")]
    [InlineData(Header + "{\"frame\":5,\"what\":1}\n" + End, "not a line of a recording")]
    [InlineData(Header + End + "{\"frame\":11,\"in\":{\"message\":\"x\"}}\n", "after the end line")]
    [InlineData(Header + "{\"frame\":10,\"end\":false}\n", "line 2: \"end\" wants true")]
    [InlineData(Header + "{\"frame\":5,\"in\":{\"message\":\"\\ud800\"}}\n" + End, "line 2: a string or key holds an unpaired surrogate")]
    [InlineData(Header + "{\"frame\":5,\"out\":{\"callback\":\"\\udc00x\",\"args\":[],\"types\":[],\"frame\":5}}\n" + End, "line 2: a string or key holds an unpaired surrogate")]
    [InlineData(Header + "{\"frame\":5,\"in\":{\"message\":\"x\"}}", "line 2: the file stops inside this line")]
    public void A_damaged_recording_is_refused_with_its_line(string text, string named)
    {
        var e = Assert.Throws<RecordingException>(() => Recording.Read(new MemoryStream(Encoding.UTF8.GetBytes(text))));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// 0xC3 announces a two-byte character and 0x28 is no continuation byte, so a strict decoder
    /// refuses the pair.
    /// </summary>
    private static readonly byte[] BadUtf8 = [0xC3, 0x28];

    [Fact]
    public void Invalid_utf8_inside_a_string_is_refused_with_its_line()
    {
        // Joined as bytes because a C# string can't carry the pair: the encoder would write valid
        // UTF-8 for whatever it was given.
        var bytes = Encoding.UTF8.GetBytes(Header + "{\"frame\":5,\"in\":{\"message\":\"ab").Concat(BadUtf8)
            .Concat(Encoding.UTF8.GetBytes("\"}}\n" + End)).ToArray();
        var e = Assert.Throws<RecordingException>(() => Recording.Read(new MemoryStream(bytes)));
        Assert.Equal("line 2: not valid UTF-8", e.Message);
    }

    /// <summary>
    /// A change can leave a readable recording, even the very same byte, or break it; both pass.
    /// What must not come out is another exception type, such as a JsonException or an index error.
    /// </summary>
    [Fact]
    public void Any_byte_mutation_of_a_recording_either_reads_or_is_refused_as_a_recording_fault()
    {
        var original = File.ReadAllBytes(DemoSession);
        // A fixed seed gives the same 300 changes on each run, so a failure can be repeated.
        var random = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            var bytes = (byte[])original.Clone();
            int at = random.Next(bytes.Length);
            bytes[at] = (byte)random.Next(256);
            try
            {
                Recording.Read(new MemoryStream(bytes));
            }
            catch (RecordingException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail("byte " + at + " set to " + bytes[at] + ": " + e);
            }
        }
    }

    [Fact]
    public void A_recording_cut_at_a_line_boundary_replays_its_whole_frames_with_a_warning()
    {
        // Five lines and no end line. Frame 6 is the last one seen, so the recording ends at 5:
        // the input at 3 and the callback at 4 stay, and both lines of frame 6 go.
        var text = Header +
            "{\"frame\":3,\"in\":{\"message\":\"a\"}}\n" +
            "{\"frame\":4,\"time\":0.1,\"out\":{\"callback\":\"IconTireClick\",\"args\":[1],\"types\":[\"int\"],\"frame\":4}}\n" +
            "{\"frame\":6,\"in\":{\"message\":\"b\"}}\n" +
            "{\"frame\":6,\"time\":0.2,\"out\":{\"callback\":\"IconTireClick\",\"args\":[2],\"types\":[\"int\"],\"frame\":6}}\n";
        var r = Recording.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        Assert.StartsWith("line 5: the recording stops here without its end line", r.Warning);
        // the last frame may have been cut anywhere: it is left out
        Assert.Equal(5, r.EndFrame);
        Assert.Equal([3], r.Inputs.Select(i => i.Frame));
        Assert.Equal([4], r.Callbacks.Select(c => c.Frame));
        Assert.Null(Recording.Read(new MemoryStream(Encoding.UTF8.GetBytes(Header + End))).Warning);
    }

    /// <summary>
    /// Puts a bad string into the first message of the session, as a lone surrogate escape or as
    /// raw invalid bytes. The false case then also replays the undamaged lines without their end
    /// line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_of_a_bad_string_exits_2_with_one_line_and_a_cut_one_replays(bool surrogate)
    {
        var lines = File.ReadAllLines(DemoSession);
        int at = Array.FindIndex(lines, l => l.Contains("\"message\":", StringComparison.Ordinal));
        var bytes = new List<byte>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Encoding.UTF8.GetBytes(lines[i]);
            if (i == at)
            {
                // 11 is the length of "message":" with its quotes, so q is just behind the opening
                // quote of the text. It is a character index used on bytes, which holds as long as
                // the line is ASCII up to there.
                int q = lines[i].IndexOf("\"message\":\"", StringComparison.Ordinal) + 11;
                bytes.AddRange(line[..q]);
                bytes.AddRange(surrogate ? Encoding.ASCII.GetBytes("\\ud800") : BadUtf8);
                bytes.AddRange(line[q..]);
            }
            else bytes.AddRange(line);
            bytes.Add((byte)'\n');
        }
        // Made only for its name; the damaged bytes can't go through the text helper, so they
        // overwrite the file.
        var path = TempFile("");
        File.WriteAllBytes(path, bytes.ToArray());
        try
        {
            var (status, app) = Replay(path);
            using (app)
            {
                Assert.Equal(2, status);
                var line = Assert.Single(app.Stderr, l => l.Contains(path, StringComparison.Ordinal));
                Assert.EndsWith("line " + (at + 1) + ": " + (surrogate ? "a string or key holds an unpaired surrogate escape (\\ud800-\\udfff)" : "not valid UTF-8"), line);
                // The word between spaces marks a stack trace line: a bad file has to end in a
                // message and not in an unhandled exception.
                Assert.DoesNotContain(app.Stderr, l => l.Contains(" at ", StringComparison.Ordinal));
            }
            // The cut session doesn't depend on the kind of damage, so one of the two cases covers
            // it.
            if (surrogate) return;
            // the same session cut after a line, as a killed run leaves it
            File.WriteAllLines(path, lines[..^1].Where(l => !l.Contains("\"end\":", StringComparison.Ordinal)));
            var (cut, app2) = Replay(path);
            using (app2)
            {
                Assert.True(cut == 0, string.Join("\n", app2.Stdout.Concat(app2.Stderr)));
                Assert.Single(app2.Stderr, l => l.Contains("warning: line ", StringComparison.Ordinal) && l.Contains("without its end line", StringComparison.Ordinal));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_huge_line_is_refused_without_being_held()
    {
        var text = Header + "{\"frame\":1,\"in\":{\"message\":\"" + new string('a', 300_000) + "\"}}\n" + End;
        var e = Assert.Throws<RecordingException>(() => Recording.Read(new MemoryStream(Encoding.UTF8.GetBytes(text))));
        Assert.StartsWith("line 2: longer than", e.Message);
    }

    /// <summary>
    /// Endless zero bytes: Read fills the whole request and reports no end of stream, so neither a
    /// newline nor an end comes. Length throws and CanSeek is false, so the size can't be asked
    /// beforehand.
    /// </summary>
    private sealed class Zeros : Stream
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            return count;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_stream_that_never_ends_a_line_is_refused_at_the_size_cap()
    {
        // The second argument is the size cap, here 1 MiB. Only a limit inside Read can end this
        // call, as the stream has no end.
        var e = Assert.Throws<RecordingException>(() => Recording.Read(new Zeros(), 1 << 20));
        Assert.StartsWith("it is over 1 MB", e.Message);
    }

    [Fact]
    public void A_damaged_recording_exits_2_with_one_line()
    {
        var path = TempFile(Header + "{\"frame\":3,\"in\":{\"mess");
        try
        {
            var (status, app) = Replay(path);
            using (app)
            {
                Assert.Equal(2, status);
                var line = Assert.Single(app.Stderr, l => l.StartsWith("VehicleScene: replay ", StringComparison.Ordinal));
                Assert.EndsWith("line 2: not JSON (a cut or damaged line?)", line);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Parses one callback in the form a recording holds; the text is handed over too, for the Line
    /// that the verdicts quote.
    /// </summary>
    private static RecordedCallback Cb(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return RecordedCallback.TryParse(doc.RootElement, json, out _)!;
    }

    /// <summary>
    /// The difference counts per argument: 0.0004 is within 0.001 and 0.002 is not. NaN agrees with
    /// NaN, though as a float it never equals itself, and opposite infinities differ even at a
    /// tolerance of a million.
    /// </summary>
    [Theory]
    [InlineData("[1.0,2.0]", "[1.0004,2.0]", 0.001, true)]
    [InlineData("[1.0,2.0]", "[1.002,2.0]", 0.001, false)]
    [InlineData("[\"NaN\",2.0]", "[\"NaN\",2.0]", 0.001, true)]
    [InlineData("[\"NaN\",2.0]", "[0,2.0]", 0.001, false)]
    [InlineData("[\"Infinity\",2.0]", "[\"-Infinity\",2.0]", 1e6, false)]
    public void Floats_agree_within_the_tolerance(string expected, string got, double tolerance, bool agree)
    {
        RecordedCallback Angle(string args) =>
            Cb("{\"callback\":\"CameraCurAngleCallback\",\"args\":" + args + ",\"types\":[\"float\",\"float\"],\"frame\":7}");
        Assert.Equal(agree, SessionReplay.FirstDifference([Angle(expected)], [Angle(got)], tolerance) is null);
    }

    [Fact]
    public void The_first_difference_names_its_frame_also_for_a_missing_or_extra_callback()
    {
        var a = Cb("{\"callback\":\"TrunkClick\",\"args\":[true],\"types\":[\"boolean\"],\"frame\":4}");
        var b = Cb("{\"callback\":\"TrunkClick\",\"args\":[true],\"types\":[\"boolean\"],\"frame\":9}");
        var late = Cb("{\"callback\":\"TrunkClick\",\"args\":[true],\"types\":[\"boolean\"],\"frame\":5}");
        // A missing callback is reported at the expected one's frame, 9, and an extra one as
        // "expected nothing". Callbacks count from 1. The same call one frame later, 5 for 4, is a
        // difference even though its arguments agree.
        Assert.StartsWith("replay differs at frame 9 (callback 2): expected {", SessionReplay.FirstDifference([a, b], [a], 0));
        Assert.EndsWith("expected nothing, got " + b.Line, SessionReplay.FirstDifference([a], [a, b], 0));
        Assert.StartsWith("replay differs at frame 4 (callback 1, another frame)", SessionReplay.FirstDifference([a], [late], 0));
    }
}

/// <summary>A windowed session in the stepped harness: the window's pointer and uneven frame intervals are recorded and replayed.</summary>
public class WindowedSessionReplayTests
{
    private sealed class Mouse : Engine.Core.IInputSource
    {
        public readonly Queue<Engine.Core.Touch> Touches = new();

        // as the window does: the mouse owns the pointer unless a host touch came first
        public void Poll(Engine.Core.InputState input)
        {
            // One touch per poll spreads the queue over frames, as a real drag would be.
            if (!Touches.TryDequeue(out var t)) return;
            // Asked before AddTouch, which would make this touch count as one already there.
            if (input.TouchCount == 0) input.PointerPosition = t.Position;
            input.AddTouch(t);
        }
    }

    /// <summary>
    /// Frames divisible by 3 last 1/24 s and the others 1/36 s, so no single fixed step can
    /// reproduce the timing.
    /// </summary>
    private static float Interval(int frame) => frame % 3 == 0 ? 1f / 24f : 1f / 36f;

    private static string RecordDrag()
    {
        var path = Path.Combine(Path.GetTempPath(), "vs-win-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using var s = new HostedScene();
        var mouse = new Mouse();
        s.World.Input.AddSource(mouse);
        // Attached after the mouse source and disposed before the path is returned, so the file is
        // complete when the caller loads it.
        using (var recorder = new SessionRecorder(path, s.World, s.Pump, s.Bridge, "main", HostedScene.Dt))
        {
            void Run(int frames)
            {
                // FrameCount + 1 is the frame about to run, so the pattern of lengths follows the
                // world's own count and not this loop's, which starts again at 0 with each Run.
                for (int i = 0; i < frames; i++) s.World.Step(Interval(s.World.Time.FrameCount + 1));
            }
            Run(30);
            var p = new System.Numerics.Vector2(900, 360);
            // Ten touches: one begins at x = 900, eight move 30 pixels left each, and the last
            // ends at 900 - 240 = 660, where the eighth move left off. The 40 frames run
            // afterwards are more than enough to drain them.
            mouse.Touches.Enqueue(new Engine.Core.Touch(0, p, Engine.Core.TouchPhase.Began, default));
            for (int i = 1; i <= 8; i++)
                mouse.Touches.Enqueue(new Engine.Core.Touch(0, p - new System.Numerics.Vector2(30 * i, 0), Engine.Core.TouchPhase.Moved, new System.Numerics.Vector2(-30, 0)));
            mouse.Touches.Enqueue(new Engine.Core.Touch(0, p - new System.Numerics.Vector2(240, 0), Engine.Core.TouchPhase.Ended, default));
            s.Play(HostLines.Message("OnControllerDoorState", "index=3", "state=True"));
            Run(40);
        }
        return path;
    }

    /// <summary>
    /// Replays on a new scene, since the recording was made from a new one. Take is hooked to the
    /// bridge before Run so that early callbacks are compared too, and a step uses the recorded
    /// length of its frame.
    /// </summary>
    private static (int Status, string Report) Replay(Recording recording)
    {
        using var s = new HostedScene();
        var replay = new SessionReplay(recording, s.World);
        s.Bridge.Tap += replay.Take;
        var report = new StringWriter();
        int status = replay.Run(frame => s.World.Step(recording.IntervalOf(frame)), AppOptions.DefaultReplayTolerance, report);
        return (status, report.ToString());
    }

    [Fact]
    public void A_host_line_at_the_length_limit_is_recorded_and_replays()
    {
        var path = Path.Combine(Path.GetTempPath(), "vs-long-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            using (var s = new HostedScene())
            using (new SessionRecorder(path, s.World, s.Pump, s.Bridge, "main", HostedScene.Dt))
            {
                // 65 480 digits plus the JSON around them come close to the limit without passing
                // it, which the next line checks before anything is played.
                var line = HostLines.Message("OnCarLicense", "license=" + new string('8', 65_480));
                Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(line), 65_000, App.Host.HostLineParser.MaxLineBytes);
                s.Play(HostLines.Wait(0.2), line, HostLines.Message("OnControllerTrunkState", "state=True"), HostLines.Wait(0.2));
            }
            var recording = Recording.Load(path);
            Assert.Contains(recording.Inputs, i => i.Command is MessageCommand { Text.Length: > 65_000 });
            Assert.Equal(0, Replay(recording).Status);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Pointer_drags_and_frame_intervals_replay_in_step()
    {
        var path = RecordDrag();
        try
        {
            var recording = Recording.Load(path);
            Assert.Equal(10, recording.Pointers.Count);
            Assert.NotEmpty(recording.Intervals);
            // Thirty frames and ten touches come first, so an angle report past frame 40 follows
            // the release of the drag.
            Assert.Contains(recording.Callbacks, c => c.Name == "CameraCurAngleCallback" && c.Frame > 40);

            var (status, report) = Replay(recording);
            Assert.True(status == 0, report);

            // at the fixed step instead of the recorded intervals the drag lands elsewhere
            recording.Intervals.Clear();
            Assert.Equal(1, Replay(recording).Status);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
