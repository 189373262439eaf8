/*
 * Checks when routines started on a behaviour resume, and what ends them. A routine runs up to its
 * first yield inside StartRoutine, then continues as the world steps. The test routines write
 * name@frame entries to a shared log, so each expected list shows both the order and the frame of
 * every resume.
 */
using Engine.Core;
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so world and log start empty
    /// every time.
    /// </summary>
    private readonly World world = new();
    private readonly List<string> log = new();

    private sealed class Host : Behaviour { }

    private Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    private IEnumerator Waits(float seconds)
    {
        log.Add("begin@" + Time.FrameCount);
        yield return new WaitSeconds(seconds);
        log.Add("after@" + Time.FrameCount);
    }

    /// <summary>
    /// With 0.25 s steps and a start at frame 1, one second takes 4 frames and ends at 5; at half
    /// speed it takes 8 and ends at 9. An expected frame of -1 means the wait never ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 5)]
    [InlineData(0.5f, 1f, 9)]  // half-speed game time takes twice the frames
    [InlineData(1f, 0f, 2)]    // zero seconds resumes on the next frame
    [InlineData(0f, 0.1f, -1)] // paused game time never gets there
    public void WaitSecondsCountsGameTime(float timeScale, float seconds, int expectedFrame)
    {
        world.Time.TimeScale = timeScale;
        // One step before the start, so the routine begins at frame 1 and not 0.
        world.Step(0.25f);
        NewHost().StartRoutine(Waits(seconds));
        for (int i = 0; i < 12; i++) world.Step(0.25f);
        var expected = expectedFrame < 0 ? new[] { "begin@1" } : new[] { "begin@1", "after@" + expectedFrame };
        Assert.Equal(expected, log);
    }

    private IEnumerator Frames(int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("frame@" + Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAfterTheUpdates()
    {
        var h = NewHost();
        h.StartRoutine(Frames());
        world.StepFrames(5, 0.1f);
        Assert.Equal(new[] { "frame@0", "frame@1", "frame@2" }, log);
        // The third yield returns at frame 3, and the routine finishes when resumed at frame 4.
        // Five steps therefore leave nothing registered.
        Assert.Equal(0, world.Routines.Count);
    }

    /// <summary>
    /// Writes to the same log as the routines, so the order of rendering and resuming becomes
    /// visible.
    /// </summary>
    private sealed class Renders : IRenderBackend
    {
        public readonly List<string> Log;
        public Renders(List<string> log) => Log = log;
        public void Render(World w) => Log.Add("render@" + w.Time.FrameCount);
    }

    private IEnumerator EndOfFrames()
    {
        log.Add("start@" + Time.FrameCount);
        yield return WaitForFrameEnd.Instance;
        log.Add("end@" + Time.FrameCount);
        yield return WaitForFrameEnd.Instance;
        log.Add("end@" + Time.FrameCount);
    }

    [Fact]
    public void WaitForFrameEndResumesAfterRenderingInTheSameFrame()
    {
        world.Renderer = new Renders(log);
        var h = new SceneObject("h").AddComponent<LambdaBehaviour>();
        // Starting from Update in frame 1 puts the first entry before that frame's render. The
        // second wait must then last until the end of frame 2 and not finish in the same frame.
        h.Update = () => { if (Time.FrameCount == 1) h.StartRoutine(EndOfFrames()); };
        world.StepFrames(2, 0.1f);
        Assert.Equal(new[] { "start@1", "render@1", "end@1", "render@2", "end@2" }, log);
    }

    [Fact]
    public void StoppingByHandleEndsOnlyThatRoutine()
    {
        var h = NewHost();
        var a = h.StartRoutine(Frames());
        h.StartRoutine(Waits(0.3f));
        // The routine has already run its first part inside StartRoutine, so frame@0 stays in the
        // log. The other routine goes on and ends its 0.3 s wait at frame 3.
        h.StopRoutine(a);
        Assert.False(a.IsRunning);
        world.StepFrames(5, 0.1f);
        Assert.Equal(new[] { "frame@0", "begin@0", "after@3" }, log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void RoutinesStopWithTheirOwner(string how)
    {
        var h = NewHost();
        // Ten rounds are more than the four frames stepped, so the routine cannot finish by itself
        // and only losing its owner can stop it.
        var r = h.StartRoutine(Frames(10));
        world.Step(0.1f);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(h.SceneObject); break;
            case "deactivate": h.SceneObject.SetActive(false); break;
            default: h.Enabled = false; break;
        }
        world.StepFrames(3, 0.1f);
        // a queued destruction leaves the owner alive for the rest of its frame
        var expected = how == "destroy" ? new[] { "frame@0", "frame@1", "frame@2" } : new[] { "frame@0", "frame@1" };
        Assert.Equal(expected, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void ARoutineCanWaitForANestedOne()
    {
        IEnumerator Outer()
        {
            // The nested routine starts at once in frame 0 and its 0.2 s end at frame 2. The outer
            // one resumes a frame later, at 3.
            yield return Waits(0.2f);
            log.Add("outer@" + Time.FrameCount);
        }
        NewHost().StartRoutine(Outer());
        world.StepFrames(5, 0.1f);
        Assert.Equal(new[] { "begin@0", "after@2", "outer@3" }, log);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        using var capture = new LogCapture();
        IEnumerator Bad()
        {
            // Yielding first makes the exception occur during a world step and not inside
            // StartRoutine. It must not escape StepFrames.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = NewHost().StartRoutine(Bad());
        world.StepFrames(2, 0.1f);
        Assert.False(r.IsRunning);
        Assert.Contains(capture.Errors, e => e.Contains("bad routine"));
    }
}

/// <summary>A behaviour whose steps are set from a test.</summary>
public sealed class LambdaBehaviour : Behaviour
{
    /// <summary>
    /// Looked up at each call, so a test can set or replace a step after adding the component; an
    /// unset step does nothing.
    /// </summary>
    public Action? Update, LateUpdate, Start;
    protected override void OnStart() => Start?.Invoke();
    protected override void OnUpdate() => Update?.Invoke();
    protected override void OnLateUpdate() => LateUpdate?.Invoke();
}
