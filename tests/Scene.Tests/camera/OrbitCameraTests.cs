/*
 * Drives the orbit camera in fixed steps of 1/30 s and checks its angles, distance, angle reports
 * and screen framing. An OrbitRig takes a starting rotation and an optional action that sets
 * camera fields, which has to happen before the first step because start reads them. Tests then
 * step, inject touches or send host messages. A requested angle is stored at once while the
 * transform eases towards it over later frames, so tests that read the transform run longer or
 * switch the easing off. Reports are timed in game time.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;
using CarModel;
using CarModel.Bridge;

namespace Scene.Tests.Orbit;

public class OrbitCameraTests
{
    private const float Dt = SceneFixture.Dt;

    /// <summary>
    /// The turn is 0.096 degrees per pixel and unit of distance: 5 * 0.096 = 0.48 and 5.5 * 0.096 =
    /// 0.528.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.48f)]
    [InlineData(5.5f, 0.528f)]
    public void OnePixelOfDragTurnsTheYawByTheDistance(float distance, float degrees)
    {
        using var rig = new OrbitRig(new Vector3(0, 0, 0), o =>
        {
            o.distanceMin = distance;
            // Without a step the distance stays at distanceMin whatever the pitch, so the factor
            // under test is known exactly.
            o.distanceStep = 0f;
            o.yMinLimit = 0f;
        });
        rig.Step();
        float before = rig.Orbit.x;
        rig.Touch(TouchPhase.Began, 100);
        rig.Touch(TouchPhase.Moved, 101);
        rig.Step(2);
        Assert.Equal(degrees, rig.Orbit.x - before, 4);
    }

    [Fact]
    public void VerticalDragsNeverChangeThePitchAndTheYawIsNeverWrapped()
    {
        // The lower limit equals the starting pitch, so the snap to that limit on the first drag
        // has nowhere to go and cannot hide a change made by the vertical drag.
        using var rig = new OrbitRig(new Vector3(10, 0, 0), o => o.yMinLimit = 10f);
        rig.Step();
        rig.Touch(TouchPhase.Began, 100, 100);
        rig.Touch(TouchPhase.Moved, 100, 400);
        // Six moves of 1000 pixels add up to more than a full turn, which a wrapped angle could
        // not show as a value above 360.
        for (int i = 0; i < 6; i++) rig.Touch(TouchPhase.Moved, 100 + 1000 * (i + 1), 400);
        rig.Touch(TouchPhase.Ended, 6100, 400);
        rig.Step(10);
        Assert.Equal(10f, rig.Orbit.y, 4);
        Assert.True(rig.Orbit.x > 360f);
    }

    /// <summary>
    /// The distance is 0.5 + pitch / 80 * 5, so 40 degrees gives 0.5 + 2.5 = 3.0 and 80 degrees
    /// gives 5.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(40f, 3.0f)]
    [InlineData(80f, 5.5f)]
    public void DistanceFollowsThePitch(float pitch, float expected)
    {
        using var rig = new OrbitRig(new Vector3(pitch, 0, 0), o => o.yMinLimit = 0f);
        rig.Step(2);
        Assert.Equal(expected, rig.Orbit.distance, 3);
        var toRig = rig.Orbit.Transform.Position - Vector3.Zero;
        Assert.Equal(expected, toRig.Length(), 3);
    }

    [Fact]
    public void ANegativePitchCountsFromThreeSixtyInTheDistanceRule()
    {
        using var rig = new OrbitRig(new Vector3(0, 0, 0));
        rig.Step();
        // A rate of zero turns the easing into a jump, so the new angle counts in full after one
        // step.
        rig.Orbit.setRealMoveSpeed(0);
        rig.Orbit.y = -10f;
        rig.Step();
        // -10 is read as 350, which puts the rig at 22.375, far beyond the 5.5 reached at a pitch
        // of 80.
        Assert.Equal(0.5f + 350f / 80f * 5f, rig.Orbit.distance, 2);
    }

    /// <summary>
    /// One full turn is added below -360 or taken off above 360, and then the limits apply. So -370
    /// becomes -10 and 400 becomes 40, while 350 is within one turn, is not read as -10, and is cut
    /// to 80.
    /// </summary>
    [Theory]
    [InlineData(350f, 80f)]
    [InlineData(-370f, -10f)]
    [InlineData(-10f, -10f)]
    [InlineData(400f, 40f)]
    [InlineData(-30f, -20f)]
    public void ClampWrapsOnceThenClampsLowerBoundFirst(float angle, float expected)
    {
        Assert.Equal(expected, MouseOrbitImproved.ClampAngle(angle, -20f, 80f));
    }

    [Fact]
    public void TheFirstDragSnapsThePitchDownOnceUntilTheNextTargetRequest()
    {
        using var rig = new OrbitRig(new Vector3(30, 0, 0));
        rig.Step();
        rig.Drag(100, 160);
        rig.Step(5);
        Assert.True(rig.Orbit.isPerfectY);
        rig.Run(0.25f);
        // The pitch ends exactly on the default lower limit of -20.
        Assert.Equal(-20f, rig.Orbit.y);

        // Moved off the limit by hand, so a second snap would be visible; isPerfectY is still set
        // and prevents it.
        rig.Orbit.y = 10f;
        rig.Drag(100, 160);
        rig.Run(0.4f);
        Assert.Equal(10f, rig.Orbit.y, 3);

        rig.Orbit.SetTargetAngle(30f, 0f);
        Assert.False(rig.Orbit.isPerfectY);
        // Longer than the 0.5 s tween of the target request, during which input is paused and the
        // next drag would be ignored.
        rig.Run(0.6f);
        rig.Drag(100, 160);
        rig.Run(0.4f);
        Assert.Equal(-20f, rig.Orbit.y);
    }

    [Fact]
    public void SmallMovesNearTheStartDoNotSnap()
    {
        using var rig = new OrbitRig(new Vector3(30, 0, 0));
        rig.Step();
        rig.Touch(TouchPhase.Began, 100);
        // Three pixels of travel do not count as a drag for the snap, unlike the 60 pixels used in
        // the snap test.
        rig.Touch(TouchPhase.Moved, 103);
        rig.Touch(TouchPhase.Ended, 103);
        rig.Run(0.3f);
        Assert.False(rig.Orbit.isPerfectY);
        Assert.Equal(30f, rig.Orbit.y, 3);
    }

    [Fact]
    public void TheFirstReportComesAboutHalfASecondAfterStart()
    {
        using var rig = new OrbitRig(new Vector3(20, 45, 0), o => o.yMinLimit = 0f);
        rig.Run(1f);
        var report = Assert.Single(rig.AngleReports);
        // One frame for the start, then the 0.55 s delay. The delay can only be noticed on a
        // frame, hence the extra Dt at the upper end; 1e-4 absorbs rounding in the summed time.
        Assert.InRange(report.Time, Dt + 0.55f - 1e-4f, Dt + 0.55f + Dt + 1e-4f);
        Assert.Equal(20f, report.Args[0].FloatValue, 2);
        Assert.Equal(45f, report.Args[1].FloatValue, 2);
        Assert.True(rig.Icons.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReleaseReportsOnceAfterTheDelayAndANewTouchCancelsIt()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 20f);
        rig.Run(1f);
        // Drops the report that follows the start, so that only reports caused by the touches are
        // counted.
        rig.Reports.Clear();

        rig.Touch(TouchPhase.Began, 100);
        rig.Touch(TouchPhase.Ended, 100);
        rig.Step(2);
        Assert.False(rig.Icons.SceneObject.ActiveSelf);
        float firstRelease = rig.Fx.World.Time.GameTime;
        // Shorter than the 0.55 s delay, so the first report is still pending when the second
        // touch arrives to cancel it.
        rig.Run(0.3f);
        rig.Touch(TouchPhase.Began, 100);
        rig.Touch(TouchPhase.Ended, 100);
        rig.Step(2);
        float secondRelease = rig.Fx.World.Time.GameTime;
        // Long enough for an uncancelled first report or a repeated second one to turn up before
        // the count.
        rig.Run(1.5f);

        var report = Assert.Single(rig.AngleReports);
        Assert.True(report.Time > firstRelease + 0.55f);
        Assert.InRange(report.Time, secondRelease + 0.55f - 1e-4f, secondRelease + 0.55f + Dt + 1e-4f);
        Assert.True(rig.Icons.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATargetAnglePausesInputAndReportsOnceWhenItsTweenEnds()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f);
        rig.Run(1f);
        rig.Reports.Clear();
        float requested = rig.Fx.World.Time.GameTime;
        OrvoDispatcherMessage(rig, "name=OnCarTargetAngle\nx=30\ny=90");
        // The pause begins inside the message call, before any frame has run, so a touch in the
        // next frame is already shut out.
        Assert.Equal(EMouseEnum.Pause, rig.Orbit._eMouseEnum);
        Assert.Equal(90f, rig.Orbit.x);
        Assert.Equal(30f, rig.Orbit.y);

        // Dragged during the pause: the angle must still be exactly 90 afterwards, and the release
        // must not add a report to the tween's own.
        rig.Drag(100, 400);
        rig.Run(0.7f);
        Assert.Equal(EMouseEnum.Ready, rig.Orbit._eMouseEnum);
        Assert.Equal(90f, rig.Orbit.x);
        var report = Assert.Single(rig.AngleReports);
        Assert.InRange(report.Time - requested, 0.5f - 1e-4f, 0.5f + 2 * Dt);
        float yaw = report.Args[1].FloatValue;
        Assert.InRange(yaw, 45f, 89.9f); // the rig still trails the tween's end

        // Gives the easing time to settle and a stray late report time to appear.
        rig.Run(2f);
        Assert.Single(rig.AngleReports);
        var e = rig.Orbit.Transform.LocalEulerAngles;
        Assert.Equal(30f, e.X, 1);
        Assert.Equal(90f, e.Y, 1);
    }

    [Fact]
    public void CarDefaultReturnsToTheWakeRotation()
    {
        using var rig = new OrbitRig(new Vector3(15, 200, 0), o => o.yMinLimit = 0f);
        rig.Run(0.2f);
        // Moves well away from the starting rotation first, since otherwise the return could not
        // be told from standing still.
        rig.Orbit.SetTargetAngle(40f, 10f);
        rig.Run(2f);
        rig.Reports.Clear();
        OrvoDispatcherMessage(rig, "name=OnControllerCarDefault");
        rig.Run(3f);
        Assert.Single(rig.AngleReports);
        var e = rig.Orbit.Transform.LocalEulerAngles;
        Assert.Equal(15f, e.X, 1);
        Assert.Equal(200f, e.Y, 1);
    }

    [Fact]
    public void TwoTargetRequestsReportTwice()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f);
        rig.Run(1f);
        rig.Reports.Clear();
        float t0 = rig.Fx.World.Time.GameTime;
        rig.Orbit.SetTargetAngle(30f, 90f);
        rig.Run(0.2f);
        // Sent 0.2 s into the first tween, whose report is not cancelled, unlike that of a
        // release. The reports are therefore due at 0.5 s and at 0.2 + 0.5 = 0.7 s.
        rig.Orbit.SetTargetAngle(30f, 180f);
        rig.Run(1f);
        var reports = rig.AngleReports.ToList();
        Assert.Equal(2, reports.Count);
        Assert.InRange(reports[0].Time - t0, 0.5f - 1e-4f, 0.5f + 2 * Dt);
        Assert.InRange(reports[1].Time - t0, 0.7f - 1e-4f, 0.7f + 2 * Dt);
    }

    [Fact]
    public void ScreenBoundsTiltTheCameraAndMoveTheRigOut()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f, width: 1000, height: 1000);
        rig.Step();
        // Set after the start step, because start fits the field of view to the target and would
        // overwrite it.
        rig.Camera.FieldOfView = 60f;
        OrvoDispatcherMessage(rig, "name=OnControllerScreenBounds\nup=0\nbottom=200\nleft=0\nright=0");
        var e = rig.Camera.Transform.LocalEulerAngles;
        // The free area is 800 of 1000 rows, so its centre lies 100 pixels above the middle, or
        // 0.2 of the half height. The tilt is atan(0.2 * tan(30°)) = 6.587 degrees.
        Assert.Equal(6.587f, e.X, 2);
        Assert.Equal(0f, e.Y, 3);
        // The rig moves out by the inverse of the free share, 1 / 0.8 = 1.25 times, so the target
        // still fits the smaller area.
        Assert.Equal(rig.Orbit.perfectMin / 0.8f, rig.Orbit.distanceMin, 4);

        OrvoDispatcherMessage(rig, "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=0");
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalEulerAngles);
        Assert.Equal(rig.Orbit.perfectMin, rig.Orbit.distanceMin);
    }

    [Fact]
    public void BoundsBeforeStartSetTheFramingButNotTheTilt()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f, width: 1000, height: 1000);
        // Sent before the first step: the free share is stored at once, but the camera is not
        // turned yet.
        OrvoDispatcherMessage(rig, "name=OnControllerScreenBounds\nup=0\nbottom=200\nleft=0\nright=0");
        Assert.Equal(0.8f, rig.Orbit.viewportHeightPercent, 4);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalEulerAngles);
    }

    [Fact]
    public void AResizedScreenIsFramedAsTheSameBordersSentAgainWouldFrameIt()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f, width: 1000, height: 1000);
        rig.Step();
        rig.Camera.FieldOfView = 60f;
        OrvoDispatcherMessage(rig, "name=OnControllerScreenBounds\nup=0\nbottom=200\nleft=100\nright=300");
        rig.Step();
        var before = (rig.Camera.Transform.LocalEulerAngles, rig.Orbit.distanceMin, rig.Orbit.aspect);

        rig.Fx.World.Screen.Width = 1600;
        rig.Fx.World.Screen.Height = 500;
        // No message is sent here; the camera must notice the new size in its own step and apply
        // the borders it remembers.
        rig.Step();
        var resized = (rig.Camera.Transform.LocalEulerAngles, rig.Orbit.distanceMin, rig.Orbit.aspect);
        Assert.NotEqual(before, resized);
        // 1200 of 1600 columns are free as well, a share of 0.75, so the tighter share of the rows
        // sets the distance.
        Assert.Equal(rig.Orbit.perfectMin / 0.6f, rig.Orbit.distanceMin, 4);    // 300 of 500 rows free
        OrvoDispatcherMessage(rig, "name=OnControllerScreenBounds\nup=0\nbottom=200\nleft=100\nright=300");
        rig.Step();
        Assert.Equal(resized, (rig.Camera.Transform.LocalEulerAngles, rig.Orbit.distanceMin, rig.Orbit.aspect));

        // a screen too small for the borders keeps the framing, with one warning for the change
        rig.Fx.World.Screen.Height = 150;
        // The bottom border of 200 is more than the 150 rows left. Several frames are run to show
        // that the warning comes with the change and not with each frame.
        rig.Step(3);
        Assert.Equal(resized, (rig.Camera.Transform.LocalEulerAngles, rig.Orbit.distanceMin, rig.Orbit.aspect));
        Assert.Single(rig.Fx.Log.Of(LogLevel.Warning), e => e.Contains("resized 1600x150", StringComparison.Ordinal));
    }

    /// <summary>
    /// The factor is 6 / rate, so twice as many frames each cover half the share: 6 / 30 = 0.2 and
    /// 6 / 60 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(30, 0.2f)]
    [InlineData(60, 0.1f)]
    public void TheEasingFactorFollowsTheFrameRate(int rate, float expected)
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0));
        OrvoDispatcherMessage(rig, "name=OnTargetFrameRate\nframeRate=" + rate);
        Assert.Equal(expected, rig.Orbit._realMoveSpeed, 5);
        Assert.Contains("_realMoveSpeed:" + expected, rig.Fx.Log.Of(LogLevel.Debug));
    }

    [Fact]
    public void FrameRateZeroJumpsAndANegativeOneLeavesTheEasingAsItWas()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.yMinLimit = 0f);
        rig.Step();
        rig.Orbit.setRealMoveSpeed(0);
        // Dividing by a rate of zero would give infinity, which must not get into the factor.
        Assert.True(float.IsFinite(rig.Orbit._realMoveSpeed));
        rig.Orbit.x = 50f;
        rig.Step();
        Assert.Equal(50f, rig.Orbit.Transform.LocalEulerAngles.Y, 2);

        // a negative rate would freeze the camera for good; it is refused and the jump stays
        OrvoDispatcherMessage(rig, "name=OnTargetFrameRate\nframeRate=-30");
        Assert.Contains(rig.Fx.Log.Of(LogLevel.Warning), w => w.Contains("-30"));
        rig.Orbit.x = 120f;
        rig.Step();
        // Reaching 120 in a single step shows that the jump set by the zero rate outlived the
        // refused message.
        Assert.Equal(120f, rig.Orbit.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TheFieldOfViewFitsTheTargetAtStart()
    {
        using var rig = new OrbitRig(new Vector3(20, 0, 0), o => o.distance = 7f);
        rig.Step();
        float h = (4.6f - 0.8f) * 0.5f;
        // The half height is 1.9, so at distance 7 the angle is 2 * atan(1.9 / 7), about 30.4
        // degrees.
        Assert.Equal(2f * MathF.Atan(h / 7f) * MathEx.Rad2Deg, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void MaxBoundsOfNothingIsTheEmptyBox()
    {
        using var rig = new OrbitRig(Vector3.Zero);
        // An object with nothing to measure gives a zero-sized box at the origin instead of an
        // exception, so callers must expect a size of zero.
        var b = MouseOrbitImproved.GetMaxBounds(new SceneObject("empty"));
        Assert.Equal(Vector3.Zero, b.Center);
        Assert.Equal(Vector3.Zero, b.Size);
    }

    /// <summary>
    /// Skips the world's message queue, so the handlers finish within the call and a failure
    /// reaches the test instead of the log.
    /// </summary>
    private static void OrvoDispatcherMessage(OrbitRig rig, string text) => OrvoDispatcher.Instance!.ForwardEvent(text);
}
