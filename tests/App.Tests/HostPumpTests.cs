/*
 * Drives HostPump frame by frame through a stepped World and checks in which frame each command
 * takes effect. PumpFixture swaps the process-wide log sink for one in memory, builds the world
 * and the pump, and puts in two behaviours that note messages and touches with their frame number.
 * A test adds a ListSource to the pump, calls Step, then compares what was noted with frames
 * worked out by hand; the first step is frame 1. The fixture has to be disposed, or later tests
 * would go on logging into its sink.
 */
using Engine.Core;
using App.Host;

namespace App.Tests;

/// <summary>A stepped world with a receiver named like the scene's, and a log kept in memory.</summary>
public sealed class PumpFixture : IDisposable
{
    public const float Dt = 1f / 30f;

    public sealed class Receiver : Behaviour
    {
        public readonly List<(int Frame, string Text)> Got = new();
        public void ForwardEvent(string text)
        {
            // Noted before the throw, so a failing message still appears in Got and its place
            // among the others can be checked.
            Got.Add((Time.FrameCount, text));
            if (text == "boom") throw new InvalidOperationException("handler failed");
        }
    }

    public sealed class TouchRecorder : Behaviour
    {
        public readonly List<(int Frame, Touch Touch)> Seen = new();
        public int FramesWithoutTouch;
        protected override void OnUpdate()
        {
            // Every update lands either in Seen or in the counter, so the two add up to the number
            // of frames stepped.
            if (Input.TouchCount > 0) Seen.Add((Time.FrameCount, Input.GetTouch(0)));
            else FramesWithoutTouch++;
        }
    }

    /// <summary>Commands handed over up front; errors sent back are kept.</summary>
    public sealed class ListSource(string name, params HostCommand[] commands) : ICommandSource
    {
        private readonly Queue<HostCommand> queue = new(commands);
        public readonly List<string> Errors = new();
        public bool Open { get; set; }
        public string Name => name;
        public void Push(HostCommand c) => queue.Enqueue(c);
        public bool TryTake(out HostCommand command) => queue.TryDequeue(out command!);
        /// <summary>
        /// Finished takes both a closed source and an empty queue. Open starts as false, so a plain
        /// list is done once drained, while Open = true keeps it alive with nothing queued.
        /// </summary>
        public bool IsCompleted => !Open && queue.Count == 0;
        public void ReplyError(string message) => Errors.Add(message);
        public readonly List<string> Replies = new();
        public void Reply(byte[] line) => Replies.Add(System.Text.Encoding.UTF8.GetString(line));
        public bool CanReply { get; set; } = true;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// fixture put in its own.
    /// </summary>
    private readonly ILogSink previousSink = Engine.Core.Log.Sink;
    public readonly MemoryLogSink Log = new();
    public readonly World World = new();
    public readonly HostPump Pump;
    public readonly Receiver Dispatcher;
    public readonly TouchRecorder Touches;

    public PumpFixture(int maxCommandsPerFrame = 256)
    {
        // The full name is needed because the fixture's own Log field hides the static class here.
        Engine.Core.Log.Sink = Log;
        Pump = new HostPump(World, maxCommandsPerFrame);
        // Messages are delivered to the object with this name; without it nothing would reach Got.
        Dispatcher = new SceneObject(HostPump.ReceiverObject).AddComponent<Receiver>();
        Touches = new SceneObject("touches").AddComponent<TouchRecorder>();
    }

    public void Step(int frames = 1) => World.StepFrames(frames, Dt);

    public IEnumerable<string> Errors => Log.Of(LogLevel.Error);

    public void Dispose()
    {
        Pump.Dispose();
        Engine.Core.Log.Sink = previousSink;
    }
}

public class HostPumpTests
{
    private static MessageCommand Msg(string text) => new(text);

    [Fact]
    public void Messages_with_nothing_between_arrive_in_one_frame_in_order()
    {
        using var f = new PumpFixture();
        f.Pump.Add(new PumpFixture.ListSource("s", Msg("a"), Msg("b"), Msg("c")));
        f.Step();
        Assert.Equal([(1, "a"), (1, "b"), (1, "c")], f.Dispatcher.Got);
    }

    /// <summary>
    /// At 30 frames a second 0.5 s is 15 frames and 0.1 s is 3. A wait that ends between frames is
    /// rounded up: 0.04 s is 1.2 frames, so the next line comes 2 frames later. A zero wait lets it
    /// run in the same frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 15)]
    [InlineData(0.1, 3)]
    [InlineData(1.0 / 30.0, 1)]
    [InlineData(0.04, 2)]
    [InlineData(0, 0)]
    public void A_wait_holds_the_next_line_for_that_much_game_time(double seconds, int frames)
    {
        using var f = new PumpFixture();
        f.Pump.Add(new PumpFixture.ListSource("s", Msg("before"), new WaitCommand(seconds), Msg("after")));
        f.Step(20);
        Assert.Equal([(1, "before"), (1 + frames, "after")], f.Dispatcher.Got);
    }

    /// <summary>
    /// At half speed each frame adds 1/60 s of game time, so 0.5 s takes 30 frames: the wait starts
    /// in frame 1 and the message comes in frame 31.
    /// </summary>
    [Fact]
    public void A_wait_follows_scaled_game_time()
    {
        using var f = new PumpFixture();
        f.World.Time.TimeScale = 0.5f;
        f.Pump.Add(new PumpFixture.ListSource("s", new WaitCommand(0.5), Msg("after")));
        f.Step(40);
        Assert.Equal(31, Assert.Single(f.Dispatcher.Got).Frame);
    }

    /// <summary>
    /// The touches fall in frames 1, 2 and 3; the 0.1 s wait then starts in frame 4 and lasts 3
    /// frames, which puts the last touch in frame 7.
    /// </summary>
    [Fact]
    public void A_drag_takes_one_frame_per_touch_and_frames_between_have_none()
    {
        using var f = new PumpFixture();
        f.Pump.Add(new PumpFixture.ListSource("s",
            new TouchCommand(TouchPhase.Began, 100, 50),
            new TouchCommand(TouchPhase.Moved, 120, 50),
            Msg("mid-drag"),
            new TouchCommand(TouchPhase.Moved, 150, 60),
            new WaitCommand(0.1),
            new TouchCommand(TouchPhase.Ended, 150, 60)));
        f.Step(10);

        // a touch takes up its frame, so the wait starts with the frame after it
        Assert.Equal([1, 2, 3, 7], f.Touches.Seen.Select(s => s.Frame));
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended], f.Touches.Seen.Select(s => s.Touch.Phase));
        // The delta is taken from the touch before: 150 - 120 = 30 and 60 - 50 = 10.
        Assert.Equal(new System.Numerics.Vector2(30, 10), f.Touches.Seen[2].Touch.DeltaPosition);
        // Ten frames less the four with a touch.
        Assert.Equal(6, f.Touches.FramesWithoutTouch);
        // the message after a touch goes with the next frame, together with the next touch
        Assert.Equal([(3, "mid-drag")], f.Dispatcher.Got);
    }

    /// <summary>
    /// Sources are served in the order they were added. In frame 1 "a" gets the touch; "b" runs b1
    /// and then stops at its own touch, which goes through in frame 2 after a2, leaving b2 for
    /// frame 3. The script's 1 s wait outlasts the three steps and holds up neither of the others.
    /// </summary>
    [Fact]
    public void Two_sources_run_side_by_side_but_share_one_touch_per_frame()
    {
        using var f = new PumpFixture();
        f.Pump.Add(new PumpFixture.ListSource("script", new WaitCommand(1), Msg("script late")));
        f.Pump.Add(new PumpFixture.ListSource("a", new TouchCommand(TouchPhase.Began, 1, 1), Msg("a2")));
        f.Pump.Add(new PumpFixture.ListSource("b", Msg("b1"), new TouchCommand(TouchPhase.Began, 2, 2), Msg("b2")));
        f.Step(3);

        Assert.Equal([(1, 1f), (2, 2f)], f.Touches.Seen.Select(s => (s.Frame, s.Touch.Position.X)));
        Assert.Equal([(1, "b1"), (2, "a2"), (3, "b2")], f.Dispatcher.Got);
    }

    /// <summary>
    /// Two kinds of failure take different ways. An InvalidLine is sent back to its source and also
    /// logged with the source's name in front; an exception from the receiver is only logged, so
    /// src.Errors holds two entries and the log four.
    /// </summary>
    [Fact]
    public void Bad_lines_and_failing_messages_are_reported_once_in_input_order_and_the_rest_runs()
    {
        using var f = new PumpFixture();
        var src = new PumpFixture.ListSource("tcp client 1", Msg("boom"), new InvalidLine(2, "not JSON"), Msg("a"), Msg("boom"), new InvalidLine(5, "no command"), Msg("c"));
        f.Pump.Add(src);
        f.Step(2);

        Assert.Equal(["boom", "a", "boom", "c"], f.Dispatcher.Got.Select(g => g.Text));
        Assert.Equal(["line 2: not JSON", "line 5: no command"], src.Errors);
        var errors = f.Errors.ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains("handler failed", errors[0]);
        Assert.Equal("host tcp client 1: line 2: not JSON", errors[1]);
        Assert.Contains("handler failed", errors[2]);
        Assert.Equal("host tcp client 1: line 5: no command", errors[3]);
    }

    [Fact]
    public void A_line_that_needs_a_reply_waits_while_its_host_has_no_room_for_one()
    {
        using var f = new PumpFixture();
        // Stands in for the scene's answers by using the query's name as the JSON key, so "icons"
        // gives {"icons":[]}.
        f.Pump.Queries = q => System.Text.Encoding.UTF8.GetBytes("{\"" + q.What + "\":[]}");
        var src = new PumpFixture.ListSource("tcp client 1", Msg("a"), new QueryCommand("icons"), new InvalidLine(3, "not JSON"), Msg("b")) { CanReply = false };
        f.Pump.Add(src);
        f.Step(5);
        // a message may be answered with an error line, so it waits too
        Assert.Empty(f.Dispatcher.Got);
        Assert.Empty(src.Replies);

        // Nothing was dropped while the source was held: once there is room, the message, the
        // answer, the error and the last message all go out.
        src.CanReply = true;
        f.Step(3);
        Assert.Equal(["{\"icons\":[]}"], src.Replies);
        Assert.Equal(["line 3: not JSON"], src.Errors);
        Assert.Equal(["a", "b"], f.Dispatcher.Got.Select(g => g.Text));
    }

    /// <summary>
    /// Both sources are in the pump for the same single step. The quit stops the rest of its own
    /// source and also the source served after it, so neither "never" nor "other source" arrives.
    /// </summary>
    [Fact]
    public void Quit_ends_the_run_after_the_lines_before_it_and_nothing_after_runs()
    {
        using var f = new PumpFixture();
        var later = new PumpFixture.ListSource("later", Msg("other source"));
        f.Pump.Add(new PumpFixture.ListSource("s", Msg("a"), new QuitCommand(), Msg("never")));
        f.Pump.Add(later);
        f.Step();
        Assert.True(f.World.Settings.QuitRequested);
        Assert.Equal([(1, "a")], f.Dispatcher.Got);
    }

    /// <summary>
    /// The first source has run its wait out by frame 7 but stays in the pump while open; closed
    /// after frame 10, it finishes in frame 11. The second is added after frame 20, starts its 0.2
    /// s wait in frame 21 and finishes 6 frames later, in 27.
    /// </summary>
    [Fact]
    public void A_source_finishes_after_its_last_wait_and_not_while_open()
    {
        using var f = new PumpFixture();
        var src = new PumpFixture.ListSource("s", Msg("a"), new WaitCommand(0.2)) { Open = true };
        int finishedAt = 0;
        f.Pump.Add(src, () => finishedAt = f.World.Time.FrameCount);
        f.Step(10);
        Assert.Equal(0, finishedAt);

        src.Open = false;
        f.Step(10);
        Assert.Equal(11, finishedAt);
        Assert.Equal(0, f.Pump.SourceCount);

        var waiting = new PumpFixture.ListSource("w", new WaitCommand(0.2));
        f.Pump.Add(waiting, () => finishedAt = f.World.Time.FrameCount);
        f.Step(10);
        Assert.Equal(21 + 6, finishedAt);
    }

    /// <summary>
    /// With a limit of 4, ten messages split into 4, 4 and 2; what is over the limit stays queued
    /// in order.
    /// </summary>
    [Fact]
    public void One_source_runs_at_most_its_share_of_lines_per_frame()
    {
        using var f = new PumpFixture(maxCommandsPerFrame: 4);
        f.Pump.Add(new PumpFixture.ListSource("flood", Enumerable.Range(0, 10).Select(i => (HostCommand)Msg("m" + i)).ToArray()));
        f.Step(3);
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 3, 3], f.Dispatcher.Got.Select(g => g.Frame));
    }

    /// <summary>
    /// With no window the request fails at once and leaves nothing pending, so the quit behind it
    /// goes through in the same step. The error carries the LineNumber set on the command.
    /// </summary>
    [Fact]
    public void Screenshots_fail_with_an_error_without_a_window()
    {
        using var f = new PumpFixture();
        var src = new PumpFixture.ListSource("s", new ScreenshotCommand("shot.png") { LineNumber = 4 }, new QuitCommand());
        f.Pump.Add(src);
        f.Step();
        Assert.Equal("line 4: screenshot shot.png failed: screenshots need a window; this run has none", Assert.Single(src.Errors));
        Assert.True(f.World.Settings.QuitRequested);
    }

    /// <summary>
    /// The request is never taken here, yet "b" runs in frame 2: a message waits for the next
    /// frame, not for the picture to be finished. Quit is stricter, as the next test shows.
    /// </summary>
    [Fact]
    public void Lines_after_a_screenshot_run_in_the_next_frame()
    {
        using var f = new PumpFixture();
        f.World.Screenshots.Available = true;
        var src = new PumpFixture.ListSource("s", new MessageCommand("a"), new ScreenshotCommand("shot.png"), new MessageCommand("b"));
        f.Pump.Add(src);
        f.Step();
        Assert.Equal(1, f.World.Screenshots.Pending);
        Assert.Equal(new[] { (1, "a") }, f.Dispatcher.Got);
        f.Step();
        Assert.Equal(new[] { (1, "a"), (2, "b") }, f.Dispatcher.Got);
    }

    [Fact]
    public void Quit_waits_for_a_screenshot_being_written()
    {
        using var f = new PumpFixture();
        f.World.Screenshots.Available = true;
        f.Pump.Add(new PumpFixture.ListSource("s", new ScreenshotCommand("shot.png"), new QuitCommand()));
        f.Step(3);
        Assert.False(f.World.Settings.QuitRequested);

        // The test plays the renderer's part. Taking the request is not enough; the quit is let
        // through after done is called, and null here reports no error, as the empty log confirms.
        Assert.True(f.World.Screenshots.TryTake(out var path, out var done));
        Assert.Equal("shot.png", path);
        done(null);
        f.Step();
        Assert.True(f.World.Settings.QuitRequested);
        Assert.Empty(f.Errors);
    }
}
