/*
 * Checks the day and night environment at three levels. The first class builds the component
 * alone, without an animator, and watches which values it copies into the sky material. The second
 * runs the full car scene, where a request sent as host text sets an animator trigger, is reported
 * back at once, and changes sky and sun over the following frames. The last class checks that the
 * weather of the whole scene depends on the random seed.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using CarModel;
using Content.Environment;
using Scene.Tests.Car;

namespace Scene.Tests.Environment;

public sealed class DayAndNightCopyTests : IDisposable
{
    private readonly SceneFixture fx = new();

    public void Dispose() => fx.Dispose();

    private (DayAndNightEnv Env, Material Sky) Build(bool isStart)
    {
        var sky = new Material(ProceduralSky.ShaderName);
        // The authored exposure of 1.3 differs from the component's 0.2 below, so a test can tell
        // whether the copy took place.
        sky.SetFloat(DayAndNightEnv._ExposureId, 1.3f);
        var env = new SceneObject("Env").AddComponent<DayAndNightEnv>(e =>
        {
            e.skyBoxMatPrefab = sky;
            e.exposure = 0.2f;
            e.sunSize = 0.03f;
            e.sunSizeConvergence = 7f;
            e.atmosphereThickness = 1.4f;
            e.groundColor = new Color(0.1f, 0.2f, 0.3f);
            e.skyTint = new Color(0.2f, 0.3f, 0.6f);
            e.intensityMultiplier = 0.25f;
            e.isStart = isStart;
        });
        return (env, sky);
    }

    [Fact]
    public void Each_frame_copies_the_values_in_order_into_the_installed_sky_itself()
    {
        var (env, sky) = Build(isStart: true);
        var rs = fx.World.Registry.RenderSettings;
        var order = new List<string>();
        // The hook is attached after `Build`, so the authored write is not listed. A write that
        // came after the reflection intensity was set would carry the suffix " after" and break
        // the comparison, which fixes the sky values as first.
        sky.Properties.Written = id => order.Add(ShaderProperty.NameOf(id) + (rs.ReflectionIntensity == 0.25f ? " after" : ""));
        fx.Step();
        Assert.Same(sky, rs.Skybox);
        Assert.Same(sky, env.skyBoxMat);
        Assert.Equal(new[] { "_Exposure", "_SunSize", "_SunSizeConvergence", "_AtmosphereThickness", "_GroundColor", "_SkyTint" }, order);
        Assert.Equal(0.25f, rs.ReflectionIntensity);
        Assert.Equal(0.2f, sky.GetFloat(DayAndNightEnv._ExposureId));
        Assert.Equal(new Color(0.2f, 0.3f, 0.6f), sky.GetColor(DayAndNightEnv._SkyTintId));

        // A change made between frames must reach the material in the next one, as the animator
        // relies on it when it moves these fields.
        env.exposure = 0.5f;
        fx.Step();
        Assert.Equal(0.5f, sky.GetFloat(DayAndNightEnv._ExposureId));
    }

    [Fact]
    public void While_not_started_the_sky_keeps_its_authored_values()
    {
        var (env, sky) = Build(isStart: false);
        int writes = 0;
        sky.Properties.Written = _ => writes++;
        fx.Step(3);
        // Even a changed field must not be written while `isStart` is false.
        env.exposure = 4f;
        fx.Step();
        Assert.Equal(0, writes);
        Assert.Equal(1.3f, sky.GetFloat(DayAndNightEnv._ExposureId));
        Assert.Equal(1f, fx.World.Registry.RenderSettings.ReflectionIntensity);
    }

    [Fact]
    public void Without_an_animator_a_request_sets_nothing_and_tells_the_host_nothing()
    {
        Build(isStart: true);
        var dispatcher = new SceneObject("OrvoDispatcher").AddComponent<CarModel.Bridge.OrvoDispatcher>();
        // The step lets the components start before the request arrives, so the empty call list is
        // not due to a missing listener.
        fx.Step();
        dispatcher.ForwardEvent("name=OnControllerDayAndNightState\nstate=True");
        fx.Step();
        Assert.Empty(fx.Host.Calls);
    }
}

public sealed class DayAndNightSceneTests : IDisposable
{
    private readonly CarScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Looked up in the world on each access instead of being stored.
    /// </summary>
    private DayAndNightEnv Env => scene.World.FindObjectOfType<DayAndNightEnv>()!;
    private Animator Animator => Env.dayAndNightAnimator!;
    /// <summary>
    /// Keeps just the day and night callbacks, since the scene makes other host calls as well.
    /// </summary>
    private string[] Reports => scene.Calls.Where(c => c.StartsWith("DayAndNight", StringComparison.Ordinal)).ToArray();
    private static string Request(bool night) => "name=OnControllerDayAndNightState\nstate=" + (night ? "True" : "False");

    [Fact]
    public void Each_request_sets_its_trigger_and_reports_in_its_own_frame_also_when_repeated()
    {
        scene.Send(Request(true));
        // The trigger is still set because no frame has been run since the request; the animator
        // consumes it during the run below.
        Assert.True(Animator.IsTriggerSet(DayAndNightEnv.toNightLightHashId));
        Assert.Equal(new[] { "DayAndNightCallback(true)" }, Reports);
        scene.Run(2f);
        Assert.False(Animator.IsTriggerSet(DayAndNightEnv.toNightLightHashId));
        Assert.Equal("Night", Animator.CurrentState);

        // Night is already showing, yet the request must still set the trigger and report. The run
        // afterwards must clear the trigger without leaving the state.
        scene.Send(Request(true));
        Assert.True(Animator.IsTriggerSet(DayAndNightEnv.toNightLightHashId));
        Assert.Equal(new[] { "DayAndNightCallback(true)", "DayAndNightCallback(true)" }, Reports);
        scene.Run(2f);
        Assert.Equal("Night", Animator.CurrentState);
        Assert.False(Animator.IsTriggerSet(DayAndNightEnv.toNightLightHashId));
    }

    /// <summary>
    /// Letters send a request and a dot runs half a second, so letters without a dot between them
    /// share a frame. Half a second is shorter than the cross-fade, so some requests arrive in the
    /// middle of one.
    /// </summary>
    [Theory]
    [InlineData("N", "Night")]
    [InlineData("N D", "Day")]              // both in one frame: the later one counts
    [InlineData("D N", "Night")]            // asking for day while it is day leaves nothing behind
    [InlineData("N . D . D . N", "Night")]
    [InlineData("N . N . D", "Day")]
    [InlineData("D . N D N D", "Day")]
    public void The_look_ends_as_the_last_request_asked(string requests, string expected)
    {
        foreach (var r in requests.Split(' '))
        {
            if (r == ".") scene.Run(0.5f);
            else scene.Send(Request(r == "N"));
        }
        scene.Run(3f);
        Assert.Equal(expected, Animator.CurrentState);
        // A trigger left set would fire a transition later, long after the request that caused it.
        Assert.False(Animator.IsTriggerSet(DayAndNightEnv.toNightLightHashId) || Animator.IsTriggerSet(DayAndNightEnv.toDayLightHashId));
        var look = expected == "Night" ? EnvironmentAssembly.Night : EnvironmentAssembly.Day;
        var sky = scene.World.Registry.RenderSettings.Skybox!;
        Assert.Equal(look.Exposure, sky.GetFloat(DayAndNightEnv._ExposureId), 4);
        Assert.Equal(look.IntensityMultiplier, scene.World.Registry.RenderSettings.ReflectionIntensity, 4);
    }

    [Fact]
    public void The_transition_cross_fades_the_sky_and_dims_the_sun()
    {
        var sky = scene.World.Registry.RenderSettings.Skybox!;
        var sun = scene.World.Registry.RenderSettings.Sun!;
        // Read before the request, because the transition overwrites the value in the same
        // material.
        float dayExposure = sky.GetFloat(DayAndNightEnv._ExposureId);
        scene.Send(Request(true));
        scene.Run(0.75f);
        float mid = sky.GetFloat(DayAndNightEnv._ExposureId);
        // The margin of 0.1 at both ends shows a value truly between the two looks, not one that
        // has barely left or nearly arrived.
        Assert.InRange(mid, EnvironmentAssembly.Night.Exposure + 0.1f, dayExposure - 0.1f);
        scene.Run(1.5f);
        Assert.Equal(EnvironmentAssembly.Night.Exposure, sky.GetFloat(DayAndNightEnv._ExposureId), 4);
        // An upper bound instead of equality, since the clouds controller can dim the sun below
        // the look's own intensity.
        Assert.True(sun.Intensity <= EnvironmentAssembly.Night.SunIntensity + 1e-4f);
        Assert.Equal(EnvironmentAssembly.Night.SunColor, sun.Color);
    }

}

public sealed class WeatherSeedTests
{
    [Fact]
    public void The_same_seed_gives_the_same_weather()
    {
        float Run(int seed)
        {
            // The scene is created unstarted so that the seed is in place before the run begins;
            // seeding later would leave earlier draws uncontrolled.
            using var s = new CarScene(start: false);
            s.World.Random.Seed(seed);
            s.Run(30f);
            var clouds = s.World.FindObjectOfType<CloudsController>()!;
            // Cloud cover and sun intensity are folded into one number, so a difference in either
            // normally shows. Equal seeds must match exactly, without tolerance.
            return clouds.CloudsMaterial.GetFloat("_Clouds") + 10f * s.World.Registry.RenderSettings.Sun!.Intensity;
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }
}
