/*
 * Checks that the engine keeps running and reports clearly when game code throws, when log output
 * is hostile or stuck, and when values are not finite. The frame tests put a fault beside a
 * healthy witness and step the world. The sink tests write to in-memory writers, some of them
 * deliberately slow or blocked, because StderrLogSink writes from a thread of its own. The value
 * tests feed NaN and infinities to setters, tweens, rays and touches, then check that the last
 * good value stays. Fault counts in Log are static, so the classes that step worlds reset them
 * around each test.
 */
using Engine.Animation;
using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Engine.Tests;

/// <summary>A fault in one stage of the frame costs that stage only; repeated faults do not flood the log.</summary>
public class FrameFaultTests : IDisposable
{
    private readonly World world = new(null, 800, 600);
    private readonly LogCapture log = new();
    private readonly List<string> ran = new();
    private const float Dt = 1f / 30;

    /// <summary>
    /// Counts left by an earlier test would turn a first fault into a repeat, which is counted
    /// instead of logged in full.
    /// </summary>
    public FrameFaultTests() => Log.ResetCounts();

    public void Dispose()
    {
        log.Dispose();
        Log.ResetCounts();
    }

    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Names the one step that throws; while it is null the component does nothing.
        /// </summary>
        public string? FailIn;
        protected override void OnStart() { if (FailIn == "start") throw new InvalidOperationException("start boom"); }
        protected override void OnUpdate() { if (FailIn == "update") throw new InvalidOperationException("update boom"); }
        protected override void OnLateUpdate() { if (FailIn == "late update") throw new InvalidOperationException("late boom"); }
    }

    private sealed class BadClick : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("click boom");
    }

    private sealed class BadClaimer : ITouchClaimer
    {
        public bool ClaimsTouch(in Touch touch) => throw new InvalidOperationException("claim boom");
    }

    private static IEnumerator Failing()
    {
        // The yield moves the throw into a later resume, so it happens when the engine continues
        // the routine and not in the first run of its body.
        yield return null;
        throw new InvalidOperationException("routine boom");
    }

    private static IEnumerator FailingAtFrameEnd()
    {
        yield return WaitForFrameEnd.Instance;
        throw new InvalidOperationException("end boom");
    }

    // Each row puts one fault into one stage of the frame.
    public static TheoryData<string, string> Stages => new()
    {
        { "start", "'victim' Faulty start step" },
        { "update", "'victim' Faulty update step" },
        { "late update", "'victim' Faulty late update step" },
        { "routine", "'victim' LambdaBehaviour deferred routine" },
        { "end of frame", "'victim' LambdaBehaviour deferred routine" },
        { "tween", "Float tween callback" },
        { "frame start", "frame start handler" },
        { "input read", "input handler" },
        { "animator", "'victim' Animator evaluation" },
        { "click", "'victim' BadClick tap handler" },
        { "claim", "BadClaimer touch claim check" },
    };

    /// <summary>
    /// Runs three frames with one faulty stage and requires that the witness still gets its update,
    /// late update and end-of-frame routine in each, and that exactly one error names the faulty
    /// stage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void AFaultInOneStageLeavesTheRestOfTheFrameRunning(string stage, string named)
    {
        var victim = new SceneObject("victim");
        var witness = new SceneObject("witness").AddComponent<LambdaBehaviour>();
        witness.Update = () => ran.Add("update");
        witness.LateUpdate = () => ran.Add("late");
        // The routine covers the last stage of the frame, so a fault that cut the frame short at
        // any earlier point would be noticed.
        witness.StartRoutine(EveryFrameEnd());
        switch (stage)
        {
            case "start" or "update" or "late update":
                // The stage name doubles as the value that Faulty compares with, so the strings
                // here and in Faulty must stay the same.
                victim.AddComponent<Faulty>().FailIn = stage;
                break;
            case "routine":
                victim.AddComponent<LambdaBehaviour>().StartRoutine(Failing());
                break;
            case "end of frame":
                victim.AddComponent<LambdaBehaviour>().StartRoutine(FailingAtFrameEnd());
                break;
            case "tween":
                // The tween lasts one second and the test steps only a tenth of that, so the
                // callback is still due in each frame.
                Tweens.Float(victim, 0, 1, 1f, _ => throw new InvalidOperationException("tween boom"));
                break;
            case "frame start":
                world.FrameStarted += () => throw new InvalidOperationException("frame boom");
                // A plain multicast call stops at the first handler that throws; this second
                // handler shows that the rest are still called.
                world.FrameStarted += () => ran.Add("second frame handler");
                break;
            case "input read":
                world.InputRead += () => throw new InvalidOperationException("input boom");
                break;
            case "animator":
                var clip = new AnimationClip("c").Member<Transform>("", _ => 0f, (_, _) => throw new InvalidOperationException("setter boom"), AnimationCurve.Constant(1));
                victim.AddComponent<Animator>().Controller = new AnimatorController("a").State("S", clip);
                break;
            case "click" or "claim":
                var cam = new SceneObject("cam");
                // From here the camera looks along +Z at the box around the origin, so a tap at
                // the screen centre (400, 300) hits it.
                cam.Transform.Position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                victim.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                // Both cases use the same tap; they differ in whether the fault sits in the
                // handler of the object hit or in a claimer asked about the touch.
                if (stage == "click") victim.AddComponent<BadClick>();
                else world.Taps.AddClaimer(new BadClaimer());
                world.Input.Inject(TouchPhase.Began, new Vector2(400, 300));
                world.Input.Inject(TouchPhase.Ended, new Vector2(400, 300));
                break;
        }

        world.StepFrames(3, Dt);

        Assert.Equal(3, ran.Count(r => r == "update"));
        Assert.Equal(3, ran.Count(r => r == "late"));
        Assert.Equal(3, ran.Count(r => r == "frame end"));
        if (stage == "frame start") Assert.Equal(3, ran.Count(r => r == "second frame handler"));
        // A fault may repeat in all three frames, yet only its first occurrence is written, so one
        // entry is expected for lasting faults too.
        var error = Assert.Single(log.Errors);
        Assert.Contains(named, error);
        Assert.Contains("boom", error);
        Assert.Contains("InvalidOperationException", error);
    }

    /// <summary>
    /// Never ends by itself: each round waits for the end of a frame and then adds one entry, so
    /// three frames give three entries.
    /// </summary>
    private IEnumerator EveryFrameEnd()
    {
        while (true)
        {
            yield return WaitForFrameEnd.Instance;
            ran.Add("frame end");
        }
    }

    [Fact]
    public void AFaultRepeatedEveryFrameIsLoggedInFullOnceThenCounted()
    {
        new SceneObject("car").AddComponent<Faulty>().FailIn = "update";
        // Of the 150 faults, the first, the 10th and the 100th are logged, which makes the three
        // entries checked below.
        world.StepFrames(150, Dt);

        var errors = log.Errors.ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains("'car' Faulty update step failed: System.InvalidOperationException: update boom", errors[0]);
        Assert.Contains(" at ", errors[0]); // the stack trace, once
        Assert.EndsWith("(10 times so far)", errors[1]);
        Assert.EndsWith("(100 times so far)", errors[2]);
        Assert.DoesNotContain(" at ", errors[1]);
    }

    [Fact]
    public void DifferentFaultsOfOneStepAreEachLogged()
    {
        int n = 0;
        var b = new SceneObject("car").AddComponent<LambdaBehaviour>();
        // The four frames throw odd, even, odd, even. Each message is new once and a repeat once,
        // so two entries appear although object and step are the same.
        b.Update = () => throw new InvalidOperationException(++n % 2 == 0 ? "even" : "odd");
        world.StepFrames(4, Dt);
        Assert.Equal(2, log.Errors.Count());
    }
}

public class LogSinkTests
{
    /// <summary>
    /// A line feed is kept but the text after it is indented, so it can't pass for a new entry;
    /// other control characters and the Unicode line separator are shown as escapes.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\rb", "a\\rb")]
    [InlineData("\u001b[2Jclear", "\\x1b[2Jclear")]
    [InlineData("x\nerror: forged", "x\n    error: forged")]
    [InlineData("nul\0bell\a", "nul\\x00bell\\x07")]
    [InlineData("c1\u009b31m", "c1\\x9b31m")]
    [InlineData("sep\u2028line", "sep\\u2028line")]
    public void ControlCharactersAreEscapedSoNoValueCanForgeOrOverwriteALine(string value, string shown)
    {
        var text = new StringWriter();
        var sink = new StderrLogSink(text);
        sink.Write(LogLevel.Error, value);
        // Disposing waits for the sink's thread to write what is queued, so the text must not be
        // read before this.
        sink.Dispose();
        // the frame is whatever frame another test's world ran last
        Assert.Matches(@"^\[frame \d+ t=\d+\.\d{3} error scene\] ", text.ToString());
        Assert.EndsWith("] " + shown + Environment.NewLine, text.ToString());
    }

    [Theory]
    [InlineData(LogFormat.Text, LogLevel.Debug, LogSource.Scene, "_realMoveSpeed:0.2", "[frame 12 t=0.400 debug scene] _realMoveSpeed:0.2")]
    [InlineData(LogFormat.Text, LogLevel.Error, LogSource.Host, "host stdio: line 3: x", "[frame 12 t=0.400 error host] host stdio: line 3: x")]
    [InlineData(LogFormat.Json, LogLevel.Warning, LogSource.Scene, "a \"b\" \\ c",
        "{\"frame\":12,\"time\":0.4,\"level\":\"warning\",\"source\":\"scene\",\"text\":\"a \\\"b\\\" \\\\ c\"}")]
    [InlineData(LogFormat.Json, LogLevel.Info, LogSource.Host, "x\ny\r\u001b\u2028z",
        "{\"frame\":12,\"time\":0.4,\"level\":\"info\",\"source\":\"host\",\"text\":\"x\\ny\\r\\u001b\\u2028z\"}")]
    public void A_line_carries_frame_time_level_and_source_around_the_text_as_written(LogFormat format, LogLevel level, LogSource source, string text, string line)
    {
        var current = CultureInfo.CurrentCulture;
        try
        {
            // a comma-decimal culture must not reach the numbers of a line
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(line, LogText.Line(format, level, source, 12, 0.4f, text));
        }
        finally { CultureInfo.CurrentCulture = current; }
        // Parsing the line gives back the exact input, so the JSON escapes lose nothing of the
        // text.
        if (format == LogFormat.Json)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal(text, doc.RootElement.GetProperty("text").GetString());
        }
    }

    [Fact]
    public void A_json_line_carries_an_unpaired_surrogate_as_a_replacement_character()
    {
        // no UTF-8 can carry it; a pair stays as it is
        string line = LogText.Line(LogFormat.Json, LogLevel.Info, LogSource.Scene, 0, 0f, "a\ud800b\ud83d\ude97");
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("a\ufffdb\ud83d\ude97", doc.RootElement.GetProperty("text").GetString());
    }

    /// <summary>
    /// The level given is itself still written, and null turns off all output, errors included.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, "d i w e")]
    [InlineData(LogLevel.Info, "i w e")]
    [InlineData(LogLevel.Error, "e")]
    [InlineData(null, "")]
    public void Lines_below_the_lowest_level_are_not_written(LogLevel? lowest, string written)
    {
        var text = new StringWriter();
        var sink = new StderrLogSink(text) { Lowest = lowest };
        sink.Write(LogLevel.Debug, "d");
        sink.Write(LogLevel.Info, LogSource.Host, "i");
        sink.Write(LogLevel.Warning, "w");
        sink.Write(LogLevel.Error, LogSource.Host, "e");
        sink.Dispose();
        var lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Cuts the prefix off each line, so "[frame 0 t=0.000 info host] i" becomes "i", and joins
        // the rest in the order written.
        Assert.Equal(written, string.Join(" ", lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..])));
    }

    /// <summary>A writer that blocks, as stderr does when the host piping it never reads.</summary>
    private sealed class StuckWriter : StringWriter
    {
        /// <summary>
        /// Once set, the event stays set, so a single Set lets the waiting write and all later ones
        /// through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);
        public override void WriteLine(string? value)
        {
            Open.Wait();
            base.WriteLine(value);
        }
    }

    [Fact]
    public void AStuckReaderCostsDroppedLinesNeverAWaitAndTheDropIsReportedLater()
    {
        var stuck = new StuckWriter();
        var sink = new StderrLogSink(stuck, capacity: 16);
        for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, "line " + i);
        // The queue holds 16 lines and the blocked thread may have taken one more out of it. So
        // 1000 writes lose 984 lines, or 983 if one is in the writer's hands.
        Assert.InRange(sink.Dropped, 1000 - 17, 1000 - 16);

        stuck.Open.Set();
        // The queue has to drain first, or "after" could itself be dropped for lack of room.
        sink.Flush(TimeSpan.FromSeconds(10));
        sink.Write(LogLevel.Info, "after");
        sink.Dispose();
        var text = stuck.ToString();
        Assert.Contains("lines dropped", text);
        Assert.Contains("after", text);
    }

    /// <summary>A slow writer that notes whether two threads were ever inside it at once.</summary>
    private sealed class SlowWriter : StringWriter
    {
        /// <summary>
        /// Number of calls currently in the writer, changed with Interlocked because the sink's
        /// thread and the flushing thread may both enter.
        /// </summary>
        private int inside;
        /// <summary>
        /// Volatile because one thread may set it while the test's thread reads it; it is never
        /// cleared, so a single overlap is remembered.
        /// </summary>
        public volatile bool Overlapped;

        private void Enter()
        {
            if (Interlocked.Increment(ref inside) > 1) Overlapped = true;
        }

        public override void WriteLine(string? value)
        {
            Enter();
            // The long stay inside widens the window in which a second thread would be caught.
            Thread.Sleep(50);
            base.WriteLine(value);
            Interlocked.Decrement(ref inside);
        }

        public override void Flush()
        {
            Enter();
            Thread.Sleep(5);
            Interlocked.Decrement(ref inside);
        }
    }

    [Fact]
    public void FlushReturnsOnlyOnceTheLastLineIsWrittenAndNeverTouchesTheWriterAtTheSameTime()
    {
        // the queue empties when its last line is taken, before that line is written: a flush that
        // went by the queue alone came back early and wrote beside the writer thread (lines twice)
        var slow = new SlowWriter();
        var sink = new StderrLogSink(slow);
        for (int i = 0; i < 3; i++)
        {
            sink.Write(LogLevel.Error, "line " + i);
            // Gives the sink's thread time to take the line out of the queue while its 50 ms write
            // is still going on, which is the moment the flush has to handle.
            Thread.Sleep(10);
            sink.Flush(TimeSpan.FromSeconds(10));
            // Read directly after the flush, without any further wait, so a flush that returned
            // early would fail here.
            Assert.Contains(" error scene] line " + i + Environment.NewLine, slow.ToString());
        }
        sink.Dispose();
        Assert.False(slow.Overlapped);
        // Counts all lines at the end: three writes must give three lines, with none written
        // twice.
        Assert.Equal(3, slow.ToString().Split(Environment.NewLine).Count(l => l.Contains(" error scene] line ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A notice is registered under a key with a callback that makes its text at writing time; null
    /// means there is nothing to say.
    /// </summary>
    [Fact]
    public void ANoticeIsNeverDroppedAndSaysWhatWasDueWhenItIsWritten()
    {
        var stuck = new StuckWriter();
        var sink = new StderrLogSink(stuck, capacity: 16);
        // Far more lines than the queue holds, so the notices arrive when an ordinary line would
        // be dropped.
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, "line " + i);
        int gaps = 0;
        // registered again and again while the writer is stuck: one line says it all
        for (int i = 0; i < 5; i++) sink.Notice("gap", () => gaps == 0 ? null : "dropped " + Interlocked.Exchange(ref gaps, 0) + " in all");
        // The count rises only after the first registrations. Text made at registration would have
        // been null, so "dropped 7" proves the callback runs later.
        Interlocked.Add(ref gaps, 7);
        sink.Notice("gap", () => gaps == 0 ? null : "dropped " + Interlocked.Exchange(ref gaps, 0) + " in all");
        Assert.True(sink.Dropped > 0);

        stuck.Open.Set();
        sink.Flush(TimeSpan.FromSeconds(10));
        sink.Dispose();
        var lines = stuck.ToString().Split(Environment.NewLine);
        // The exchange reads the count and sets it to zero, so it is reported once; six
        // registrations under one key must give a single warning line.
        Assert.Matches(@"^\[frame \d+ t=\d+\.\d{3} warning scene\] dropped 7 in all$", Assert.Single(lines, l => l.Contains("in all")));
        Assert.DoesNotContain(lines, l => l.Contains('\0'));
    }
}

public class NonFiniteValueTests : IDisposable
{
    private readonly World world = new();
    private readonly LogCapture log = new();

    public NonFiniteValueTests() => Log.ResetCounts();

    public void Dispose()
    {
        log.Dispose();
        Log.ResetCounts();
    }

    /// <summary>
    /// The three values a float can take that are not finite; the theories below run once for each.
    /// </summary>
    public static TheoryData<float> Bad => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(Bad))]
    public void TransformsKeepTheirLastFiniteValues(float bad)
    {
        var t = new SceneObject("cam").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Rotation.Euler(0, 30, 0);
        // Only X is bad, yet Y and Z must not be taken over either: a setter accepts or refuses
        // the vector as a whole.
        t.LocalPosition = new Vector3(bad, 0, 0);
        t.LocalRotation = new Quaternion(bad, 0, 0, 1);
        t.LocalRotation = default; // all zero: no rotation to normalise
        t.LocalScale = new Vector3(1, bad, 1);
        // The rotation given here is valid but must be refused together with the bad position,
        // which is why the 30 degree turn is still expected below.
        t.SetLocalPositionAndRotation(new Vector3(0, 0, bad), Quaternion.Identity);
        t.LocalEulerAngles = new Vector3(bad, 0, 0);

        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Approx.Same(Rotation.Euler(0, 30, 0), t.LocalRotation);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(MathEx.IsFinite(t.Position) && MathEx.IsFinite(t.Rotation));
        Assert.NotEmpty(log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void CamerasLightsMaterialsAndLayoutKeepTheirLastFiniteValues(float bad)
    {
        var o = new SceneObject("o");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.FieldOfView = bad;
        cam.FarClip = bad;
        cam.Aspect = bad;
        Assert.Equal(40, cam.FieldOfView);
        // No finite value was set before, so the default of 500 must remain; the light's intensity
        // of 1 and its white colour below follow the same rule.
        Assert.Equal(500, cam.FarClip);
        Assert.True(float.IsFinite(cam.Aspect));

        var light = o.AddComponent<Light>();
        light.Intensity = bad;
        light.Color = new Color(bad, 0, 0);
        Assert.Equal(1f, light.Intensity);
        Assert.Equal(Color.White, light.Color);

        var mat = new Material("Lit");
        mat.SetFloat("_Metallic", 0.5f);
        mat.SetFloat("_Metallic", bad);
        // The colour was never set on this material, so the refused call must not leave an entry
        // behind, which HasProperty checks.
        mat.SetColor(ShaderProperty.Color, new Color(0, bad, 0));
        var block = new MaterialPropertyBlock();
        // Nothing is read back from the block; this only requires that the call does not throw.
        block.SetVector(1, new Vector4(bad));
        Assert.Equal(0.5f, mat.GetFloat("_Metallic"));
        Assert.False(mat.HasProperty(ShaderProperty.Color));

        var rect = new SceneObject("r").AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(100, 50);
        rect.SizeDelta = new Vector2(bad, 1);
        rect.AnchoredPosition = new Vector2(0, bad);
        rect.Pivot = new Vector2(bad, bad);
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);
        Assert.True(MathEx.IsFinite(rect.AnchoredPosition) && MathEx.IsFinite(rect.Pivot));
    }

    [Fact]
    public void ATweenToANonFiniteEndHandsOnNothingAndSaysSoOnce()
    {
        var owner = new SceneObject("owner");
        var values = new List<float>();
        var rotations = new List<Quaternion>();
        Tweens.Float(owner, 0, float.PositiveInfinity, 0.1f, values.Add);
        Tweens.Rotate(owner, Quaternion.Identity, new Quaternion(float.NaN, 0, 0, 1), 0.1f, rotations.Add);
        // The tweens take 0.1 s, about three of these ten frames, so the test also covers their
        // end: both are gone from the world and each has warned once.
        world.StepFrames(10, 1f / 30);
        Assert.Empty(values);
        Assert.Empty(rotations);
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void ATweenWithNoNumberForItsDurationEndsAtOnce()
    {
        var values = new List<float>();
        bool done = false;
        Tweens.Float(new SceneObject("o"), 0, 1, float.NaN, values.Add).OnComplete(() => done = true);
        // The second frame shows that the end value is handed on just once and no tween is left
        // running.
        world.StepFrames(2, 1f / 30);
        Assert.Equal(new[] { 1f }, values);
        Assert.True(done);
    }

    /// <summary>
    /// The last ray is made of finite numbers, but 3.4e38 is just below the largest float, so
    /// squaring it overflows to infinity. Checking the input alone would not catch it.
    /// </summary>
    public static TheoryData<Ray> BadRays => new()
    {
        new Ray(new Vector3(float.NaN, 0, -10), Vector3.UnitZ),
        new Ray(new Vector3(0, 0, -10), new Vector3(float.PositiveInfinity, 0, 1)),
        new Ray(new Vector3(0, 0, float.NegativeInfinity), Vector3.UnitZ),
        new Ray(new Vector3(3.4e38f, 3.4e38f, -10), Vector3.UnitZ),
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void RaysThatAreNotFiniteHitNothingAndThrowNothing(Ray ray)
    {
        new SceneObject("box").AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // Box and mesh both stand at the origin, so each ray is tried against both kinds of
        // collider.
        var mesh = new SceneObject("mesh").AddComponent<MeshCollider>();
        mesh.Mesh = Primitives.Box();
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void AFlatBoxIsHitWithoutAFault()
    {
        // The box has no thickness along Z, the direction of the ray, and the ray passes at 0.5,
        // inside the half size of 1. It must count as a hit and still give a finite normal.
        new SceneObject("plate").AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, -10), Vector3.UnitZ), out var hit));
        Assert.True(MathEx.IsFinite(hit.Normal));
    }

    [Fact]
    public void AnInjectedTouchThatIsNotFiniteIsDropped()
    {
        world.Input.Inject(TouchPhase.Began, new Vector2(float.NaN, 10));
        // Injected touches are read during a step, so the count is checked after one; the touch
        // must be missing, with one warning to explain it.
        world.Step(1f / 30);
        Assert.Equal(0, world.Input.TouchCount);
        Assert.Single(log.Warnings);
    }
}
