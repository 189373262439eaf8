/*
 * Puts out-of-range host messages, non-finite angles, a duplicate controller and an absent host
 * class into a live scene, then checks that the earlier state survives and the log holds the
 * expected entries. The camera tests step an OrbitRig first, so that there is a framing or an
 * angle to compare with, and then go through the dispatcher or call the camera directly. The car
 * tests build a CarScene and judge it by its host calls and its error log.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using Scene.Tests.Car;
using Scene.Tests.Orbit;

namespace Scene.Tests;

/// <summary>Host values that would break the camera are refused; the view and the framing stay as they were.</summary>
public class CameraHardeningTests
{
    /// <summary>
    /// Subscribers have run by the time this returns, so a test may assert without a step. A rig
    /// must exist first, because Instance is used without a null check.
    /// </summary>
    private static void Send(string text) => OrvoDispatcher.Instance!.ForwardEvent(text);

    /// <summary>
    /// On a 1280x720 screen, 640+640 and 360+360 leave exactly nothing and 1000+500 overshoots by
    /// 220. In 32-bit arithmetic int.MaxValue twice adds up to -2, which a plain int sum would
    /// accept as fitting.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 640, 640)]
    [InlineData(0, 0, 1000, 500)]
    [InlineData(360, 360, 0, 0)]
    [InlineData(800, 0, 0, 0)]
    [InlineData(0, 0, int.MaxValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void BordersThatLeaveNoFreeAreaAreLoggedAndKeepTheFraming(int up, int bottom, int left, int right)
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0));
        rig.Step();
        // A valid framing of 0.8 by 0.8 comes first, so a fall back to the full screen would also
        // show as a change.
        Send("name=OnControllerScreenBounds\nup=0\nbottom=144\nleft=256\nright=0");
        var before = (rig.Orbit.viewportWidthPercent, rig.Orbit.viewportHeightPercent, rig.Orbit.distanceMin, rig.Orbit.aspect, rig.Camera.Transform.LocalRotation);

        Send($"name=OnControllerScreenBounds\nup={up}\nbottom={bottom}\nleft={left}\nright={right}");
        rig.Step(3);

        Assert.Equal(before, (rig.Orbit.viewportWidthPercent, rig.Orbit.viewportHeightPercent, rig.Orbit.distanceMin, rig.Orbit.aspect, rig.Camera.Transform.LocalRotation));
        var error = Assert.Single(rig.Fx.Log.Of(LogLevel.Error));
        Assert.Contains($"up={up} bottom={bottom} left={left} right={right}", error);
        Assert.True(MathEx.IsFinite(rig.Orbit.Transform.Position));
    }

    [Fact]
    public void BordersThatFitAreStillApplied()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0));
        rig.Step();
        // 1280 - 639 - 640 leaves one free column, the narrowest width that is still accepted.
        Send("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=639\nright=640");
        Assert.Equal(1f / 1280f, rig.Orbit.viewportWidthPercent, 6);
        Assert.Empty(rig.Fx.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void AHugeDragSpeedTurnsNothingInsteadOfBreakingTheView()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f);
        rig.Step();
        // 3.4e38 is still a finite float, so the message itself is accepted; the overflow only
        // threatens once the speed is multiplied by the 800-pixel drag.
        Send("name=OnMoveSpeed\nspeed=3.4e38");
        float yaw = rig.Orbit.x;
        rig.Fx.World.Input.Inject(TouchPhase.Began, new Vector2(100, 300));
        rig.Fx.World.Input.Inject(TouchPhase.Moved, new Vector2(900, 300));
        rig.Fx.World.Input.Inject(TouchPhase.Ended, new Vector2(900, 300));
        rig.Run(1f);
        Assert.Equal(yaw, rig.Orbit.x);
        Assert.True(MathEx.IsFinite(rig.Orbit.Transform.LocalRotation));
        var report = rig.Reports.Last(r => r.Method == "CameraCurAngleCallback");
        Assert.All(report.Args, a => Assert.True(float.IsFinite(a.FloatValue)));
    }

    [Fact]
    public void TargetAnglesThatAreNotFiniteChangeNothing()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0));
        rig.Step();
        var (x, y) = (rig.Orbit.x, rig.Orbit.y);
        // The first argument is valid on purpose: applying it before checking the second would
        // show up below.
        rig.Orbit.SetTargetAngle(20f, float.NaN);
        rig.Orbit.SetTargetAngle(new Quaternion(float.PositiveInfinity, 0, 0, 1));
        rig.Run(1f);
        Assert.Equal((x, y), (rig.Orbit.x, rig.Orbit.y));
        Assert.Equal(EMouseEnum.Ready, rig.Orbit._eMouseEnum);
        Assert.Equal(2, rig.Fx.Log.Of(LogLevel.Warning).Count());
    }
}

public class SingletonHardeningTests
{
    [Fact]
    public void ASecondCarControllerMadeAndDestroyedLeavesTheFirstSubscribedOnce()
    {
        using var s = new CarScene();
        var extra = new SceneObject("Extra").AddComponent<CarHandler>(h => h._car = s.Car);
        s.World.Step(CarScene.Dt);
        EngineObject.Destroy(extra.SceneObject);
        // The step before Destroy gives the second controller a frame to start, this one a frame
        // to leave. Clear then drops the host calls made so far.
        s.World.Step(CarScene.Dt);
        s.Host.Clear();

        s.Send("name=OnControllerDoorState\nindex=0\nstate=True");
        s.Send("name=OnControllerTrunkState\nstate=True");
        // Comparing the whole list catches both faults: a leftover subscription would double an
        // entry, a lost one would remove it.
        Assert.Equal(new[] { "DoorStateCallback(0,true)", "TrunkStateCallback(true)" }, s.Calls);
    }

    [Fact]
    public void AFailedHostLinkIsLoggedOnceNotEveryFrame()
    {
        using var s = new CarScene(start: false, registerHost: false);
        // Far more frames than the two expected errors need, so a retry per frame would push the
        // count past two.
        s.World.StepFrames(200, CarScene.Dt);
        var errors = s.Log.Of(LogLevel.Error).ToArray();
        // the start step that tried, and the camera's first report; neither again
        Assert.True(errors.Length == 2, string.Join("\n---\n", errors));
        Assert.Contains("CarHandler start step failed", errors[0]);
        Assert.All(errors, e => Assert.Contains(SdkAndroid.BridgeClassName, e));
        // the camera still finds the car controller and places itself
        Assert.NotNull(CarHandler.Instance);
        Assert.True(MathEx.IsFinite(MouseOrbitImproved.Instance!.Transform.Position));
    }
}
