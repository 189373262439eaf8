/*
 * Checks what passes between the engine and its host: log lines with their level and source, calls
 * to registered host classes, messages posted to scene objects by name, and injected touches.
 * Messages and touches are queued first and take effect when the world steps, so those tests post
 * or inject, step, and then read what a behaviour recorded. Log.Sink is static, so the tests that
 * replace it or read logged lines hold a LogCapture meanwhile.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void MemorySinkKeepsLinesByLevelAndForwards()
    {
        var next = new MemoryLogSink();
        using var capture = new LogCapture();
        // Lines go into this sink and on to next, which ends up with all four, whatever their
        // level.
        var sink = new MemoryLogSink(next);
        Log.Sink = sink;
        Log.Info("a");
        Log.Warning("b");
        Log.Error("c");
        Log.Exception(new InvalidOperationException("d"), "ctx");
        Assert.Equal(new[] { "a" }, sink.Of(LogLevel.Info));
        Assert.Equal(new[] { "b" }, sink.Of(LogLevel.Warning));
        // Log.Exception writes at error level, so it counts beside the plain error.
        Assert.Equal(2, sink.Of(LogLevel.Error).Count());
        Assert.StartsWith("ctx: System.InvalidOperationException: d", sink.Of(LogLevel.Error).Last());
        Assert.Equal(4, next.Lines.Count);
        sink.Clear();
        Assert.Empty(sink.Lines);
        // Assigning null selects the standard error sink, so reading Log.Sink afterwards still
        // gives a usable one.
        Log.Sink = null!;
        Assert.IsType<StderrLogSink>(Log.Sink);
    }

    [Fact]
    public void HostLinesAreTaggedAsTheHostsAndEveryOtherLineAsTheScenes()
    {
        using var capture = new LogCapture();
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        Log.Debug("chatter");
        Log.Host.Warning("host stdio: end of input");
        Log.Host.Failure("host stdio commands", new InvalidOperationException("x"));
        Log.Failure("tweens", new InvalidOperationException("y"));
        // Failure logs at error level either way; only going through Log.Host changes the source.
        Assert.Equal(new[]
        {
            (LogLevel.Debug, LogSource.Scene), (LogLevel.Warning, LogSource.Host), (LogLevel.Error, LogSource.Host), (LogLevel.Error, LogSource.Scene),
        }, sink.Entries.Select(e => (e.Level, e.Source)));
    }
}

public class HostClassTests
{
    // the host classes are the world's: a fresh one reaches none
    private readonly World world = new();

    [Fact]
    public void AnUnregisteredClassFailsAtConstruction() =>
        Assert.Throws<HostClassNotFoundException>(() => new HostClassHandle("com.example.Missing"));

    [Fact]
    public void CallsReachTheClassWithTypedArgumentsAndMissingMethodsFail()
    {
        var cls = new RecordingHostClass("com.example.Bridge", new[] { "DoorClick" });
        // Registration must come before the handle, whose constructor looks the class up and
        // throws if it is missing.
        HostClasses.Register(cls);
        var h = new HostClassHandle("com.example.Bridge");
        h.CallStatic("DoorClick", HostValue.Int(2), HostValue.Bool(true), HostValue.Float(0.5f));
        var call = Assert.Single(cls.Calls);
        Assert.Equal("DoorClick", call.Method);
        Assert.Equal(new[] { "int", "boolean", "float" }, call.Args.Select(a => a.TypeName));
        Assert.Equal(new object[] { 2, true, 0.5f }, call.Args.Select(a => a.Boxed));

        Assert.Throws<HostMethodNotFoundException>(() => h.CallStatic("Nope"));
        // The failed call never reached the class, so the earlier one is still the only one
        // recorded.
        Assert.Single(cls.Calls);
    }
}

public class MessageDeliveryTests : IDisposable
{
    private readonly World world = new();
    private readonly LogCapture log = new();
    public void Dispose() => log.Dispose();

    /// <summary>
    /// Records the frame number with each text, so that tests can check when a message arrived and
    /// not only that it did.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<(int Frame, string Text)> Got = new();
        public void ForwardEvent(string text)
        {
            // Stands in for a failing handler; it throws before recording, so Got holds only the
            // messages handled to the end.
            if (text.Contains("boom")) throw new FormatException("bad value");
            Got.Add((Time.FrameCount, text));
        }
        public int NotVoid(string text) => 0;
    }

    [Fact]
    public void MessagesArriveAtFrameStartBeforeTheUpdates()
    {
        var r = new SceneObject("OrvoDispatcher").AddComponent<Receiver>();
        // -1 would show that the update never ran, as distinct from running before the message
        // came (0).
        var seenInUpdate = -1;
        r.SceneObject.AddComponent<LambdaBehaviour>().Update = () => seenInUpdate = r.Got.Count;
        world.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=A");
        // Post only queues; nothing is delivered until the world steps.
        Assert.Empty(r.Got);
        world.Step(0.1f);
        Assert.Equal(new[] { (1, "name=A") }, r.Got);
        Assert.Equal(1, seenInUpdate);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedByMessageNameAndTheNextOneIsHandled()
    {
        var r = new SceneObject("OrvoDispatcher").AddComponent<Receiver>();
        var delivered = new List<Exception?>();
        // Raised for each message with the handler's exception, or null when it succeeded.
        world.Messages.Delivered += (_, e) => delivered.Add(e);
        world.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=OnBad\nvalue=boom");
        world.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=OnGood");
        world.Step(0.1f);
        Assert.Equal("name=OnGood", Assert.Single(r.Got).Text);
        var error = Assert.Single(log.Errors);
        // The error names the message by the name line of its text, not just by the target object.
        Assert.Contains("OnBad", error);
        Assert.Contains("bad value", error);
        Assert.IsType<FormatException>(delivered[0]);
        Assert.Null(delivered[1]);
    }

    [Theory]
    [InlineData("Nobody", "ForwardEvent")]
    [InlineData("OrvoDispatcher", "Missing")]
    [InlineData("OrvoDispatcher", "NotVoid")]
    public void WithoutAReceiverTheMessageIsLoggedAndDropped(string target, string method)
    {
        world.Messages.Post(target, method, "name=Lost");
        world.Step(0.1f);
        Assert.Contains(log.Warnings, w => w.Contains("undeliverable") && w.Contains("name=Lost"));
        // These receivers appear only after the failed delivery, so an empty list proves the
        // message was dropped and not kept for a retry.
        var r = new SceneObject("Nobody").AddComponent<Receiver>();
        new SceneObject("OrvoDispatcher").AddComponent<Receiver>();
        world.Step(0.1f);
        Assert.Empty(r.Got);
        Assert.Equal(0, world.Messages.Pending);
    }

    [Fact]
    public void MessagesPostedDuringDeliveryWaitForTheNextFrame()
    {
        var r = new SceneObject("OrvoDispatcher").AddComponent<Receiver>();
        r.SceneObject.AddComponent<LambdaBehaviour>().Update = () =>
        {
            // Updates run after the frame's delivery, so a message posted in frame 1 arrives in
            // frame 2.
            if (Time.FrameCount == 1) world.Messages.Post("OrvoDispatcher", "ForwardEvent", "name=Later");
        };
        world.StepFrames(2, 0.1f);
        Assert.Equal(new[] { (2, "name=Later") }, r.Got);
    }

    /// <summary>
    /// The name line may stand anywhere in the text; without one a placeholder is returned.
    /// </summary>
    [Theory]
    [InlineData("name=X\nindex=0", "X")]
    [InlineData("index=0\nname=Y", "Y")]
    [InlineData("index=0", "(no name)")]
    public void NameOfReadsTheNameLine(string text, string expected) =>
        Assert.Equal(expected, MessageDelivery.NameOf(text));
}

public class InputTests
{
    private readonly World world = new();

    [Fact]
    public void InjectedTouchesTakeOneFrameEachWithTheirMovement()
    {
        // Both events are queued before any frame runs. The first step shows Began, the second
        // Moved and the third no touch, so a tap cannot collapse into a single frame.
        world.Input.Inject(TouchPhase.Began, new(10, 10));
        world.Input.Inject(TouchPhase.Moved, new(15, 12));
        var seen = new List<Touch>();
        new SceneObject("o").AddComponent<LambdaBehaviour>().Update = () =>
        {
            foreach (var t in Input.Touches) seen.Add(t);
        };
        world.StepFrames(3, 0.1f);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved }, seen.Select(t => t.Phase));
        // Movement since the previous event: (15 - 10, 12 - 10) = (5, 2).
        Assert.Equal(new System.Numerics.Vector2(5, 2), seen[1].DeltaPosition);
        // The pointer stays at the last touch position after the touch itself is gone.
        Assert.Equal(new System.Numerics.Vector2(15, 12), Input.PointerPosition);
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
