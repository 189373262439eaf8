/*
 * Checks that state reached through static facades such as Time, Screen, Resources and Layers
 * belongs to one World and does not leak into another. Constructing a World makes it current, and
 * new objects and registrations go to the current world, so the order of the set-up lines decides
 * what belongs where. The tests then step worlds in turn or in parallel and compare what probes,
 * tweens, render settings and log stamps show for each.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests;

public class WorldIsolationTests
{
    /// <summary>Notes what the facades show it while it steps.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Asset is nullable because Load gives null in a world where the path was not registered.
        /// </summary>
        public readonly List<(int Frame, float Dt, int Width, object? Asset, bool HasHost, int Layer)> Seen = new();

        /// <summary>
        /// The facades are read during the update itself, so a row shows which world they resolved
        /// to while that step ran.
        /// </summary>
        protected override void OnUpdate() => Seen.Add((Time.FrameCount, Time.DeltaTime, Screen.Width, Resources.Load("Prefabs/Mine"),
            HostClasses.Find("com.example.Host") is not null, Layers.NameToLayer("Mine")));
    }

    [Fact]
    public void TwoWorldsSteppingInTurnEachSeeTheirOwnTimeScreenResourcesHostClassesAndLayers()
    {
        // The probe and the three registrations must come before b is made, or they would land in
        // b.
        var a = new World(null, 800, 600);
        var pa = new SceneObject("probe").AddComponent<Probe>();
        Resources.Register("Prefabs/Mine", () => "a's");
        HostClasses.Register(new RecordingHostClass("com.example.Host"));
        Layers.Define(9, "Mine");

        var b = new World(null, 320, 200);
        var pb = new SceneObject("probe").AddComponent<Probe>();
        Assert.Same(b, World.Current);
        Assert.Null(Resources.Load("Prefabs/Mine"));
        Assert.Null(HostClasses.Find("com.example.Host"));
        Assert.Equal(-1, Layers.NameToLayer("Mine"));

        for (int i = 0; i < 3; i++)
        {
            // b is still current when a steps, so a's rows come out right only if Step directs the
            // facades to its own world. The uneven one-to-two stepping would expose a shared frame
            // counter.
            a.Step(0.1f);
            b.Step(0.02f);
            b.Step(0.02f);
        }
        Assert.Equal([(1, 0.1f, 800, "a's", true, 9), (2, 0.1f, 800, "a's", true, 9), (3, 0.1f, 800, "a's", true, 9)], pa.Seen);
        // Three passes of two steps give frames 1 to 6, with a's asset, host class and layer
        // absent.
        Assert.Equal(Enumerable.Range(1, 6).Select(f => (f, 0.02f, 320, (object?)null, false, -1)), pb.Seen);
        Assert.Equal(3, a.Time.FrameCount);
        Assert.Equal(6, b.Time.FrameCount);
    }

    [Fact]
    public void WorldsInParallelFlowsNeverSeeEachOther()
    {
        // each task makes its own world; the facades of one never resolve to another's
        var results = Enumerable.Range(0, 8).AsParallel().Select(n =>
        {
            // Width and step length both depend on n, so a mix-up shows: n = 3 expects width 103
            // and four steps of 0.04.
            var w = new World(null, 100 + n, 100);
            var p = new SceneObject("probe").AddComponent<Probe>();
            for (int i = 0; i <= n; i++) w.Step(0.01f * (n + 1));
            return p.Seen.All(s => s.Width == 100 + n && s.Dt == 0.01f * (n + 1)) && w.Time.FrameCount == n + 1 && World.Current == w;
        }).ToArray();
        Assert.All(results, Assert.True);
    }

    [Fact]
    public void RoutinesTweensAndDestructionStayWithTheObjectsWorld()
    {
        var a = new World();
        var obj = new SceneObject("in a");
        var b = new World();
        Assert.Same(b, World.Current);
        float value = 0;
        // b is current here, yet the tween counts below show that it joins the world of obj, which
        // is a.
        Tweens.Float(obj, 0, 1, 0.1f, v => value = v);
        EngineObject.Destroy(new SceneObject("also in a", obj.Transform));
        Assert.Equal(0, b.Tweens.Count);
        Assert.Equal(1, a.Tweens.Count);
        // Five steps of 0.05 make 0.25 s, well past the 0.1 s tween, so the value rests at its
        // end.
        a.StepFrames(5, 0.05f);
        Assert.Equal(1f, value);
        Assert.Null(a.FindIncludingInactive("also in a"));
    }

    [Fact]
    public void LoadingASceneResetsTheRenderSettings()
    {
        var w = new World();
        var rs = w.Registry.RenderSettings;
        // The values are taken out before the load because rs is the very object the scene
        // changes.
        var defaults = (rs.AmbientLight, rs.SkyTop, rs.FogColor, rs.FogDensity, rs.ReflectionIntensity);
        w.LoadScene("Foggy", () =>
        {
            rs.Fog = true;
            rs.FogColor = Color.Red;
            rs.FogDensity = 0.5f;
            rs.AmbientLight = Color.Black;
            rs.SkyTop = Color.Green;
            rs.ReflectionIntensity = 0f;
            rs.Skybox = new Material("Sky", "sky");
            rs.Sun = new SceneObject("Sun").AddComponent<Light>();
        });
        w.LoadScene("Plain");
        // The settings object is kept and only its contents are reset, so references held to it
        // stay valid.
        Assert.Same(rs, w.Registry.RenderSettings);
        Assert.False(rs.Fog);
        Assert.Null(rs.Skybox);
        Assert.Null(rs.Sun);
        Assert.Equal(defaults, (rs.AmbientLight, rs.SkyTop, rs.FogColor, rs.FogDensity, rs.ReflectionIntensity));
    }

    [Fact]
    public void LogLinesAndRepeatCountsFollowTheWorldThatWritesThem()
    {
        using var capture = new LogCapture();
        var a = new World();
        // Four steps of 0.25 s give the stamp (4, 1) expected once a is current again.
        a.StepFrames(4, 0.25f);
        var b = new World();
        b.Step(0.5f);
        Assert.Equal((1, 0.5f), Log.Stamp);
        a.MakeCurrent();
        Assert.Equal((4, 1f), Log.Stamp);
        var fault = new InvalidOperationException("x");
        // a reports the fault twice but only its first report counts as a full line; with b's
        // first, that makes the two expected.
        Log.Failure("step", fault);
        Log.Failure("step", fault);
        b.MakeCurrent();
        Log.Failure("step", fault);
        // b's first of the fault is logged in full, though a has seen it already
        Assert.Equal(2, capture.Errors.Count(e => e.StartsWith("step failed: ", StringComparison.Ordinal)));
    }
}
