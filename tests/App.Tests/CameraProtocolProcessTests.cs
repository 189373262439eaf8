using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>
/// The orbit camera driven by host lines in the built app, seen through its angle reports on stdout.
/// The lines come from a script, which the app plays on its main thread, so every run has the same
/// frames; the callback lines still go out through the stdio host.
/// </summary>
public class CameraProtocolProcessTests
{
    private const float Dt = 1f / 30f;
    private const float ReportDelay = 0.55f, TweenSeconds = 0.5f;

    // A message whose callback shows on stdout the frame it was sent in.
    private static readonly string Mark = Message("OnControllerTrunkState", "state=False");

    /// <summary>The scene's camera values, read from the scene as it is built.</summary>
    private sealed record Rig(float Pitch, float Yaw, float XSpeed, float YMin, float YMax, float DistanceMin, float DistanceStep)
    {
        public float Distance(float pitch) => DistanceMin + pitch / YMax * DistanceStep;

        public static Rig FromScene()
        {
            using var s = new HostedScene();
            var o = s.Orbit;
            var e = o.Transform.LocalEulerAngles;
            return new Rig(e.X, e.Y, o.xSpeed, o.yMinLimit, o.yMaxLimit, o.distanceMin, o.distanceStep);
        }
    }

    /// <summary>Signed turn from one angle to another, in (-180, 180].</summary>
    private static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d <= -180f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    private static void AssertAt(HostCallback report, float pitch, float yaw) =>
        Assert.True(MathF.Abs(report.Float(0) - pitch) < 0.01f && MathF.Abs(Turn(yaw, report.Float(1))) < 0.01f,
            report + " is not at (" + pitch + ", " + yaw + ")");

    /// <summary>Strictly on the way from one angle to another, and short of the end.</summary>
    private static void AssertOnTheWay(float from, float to, float actual, string what)
    {
        float total = Turn(from, to), done = Turn(from, actual);
        Assert.True(MathF.Sign(done) == MathF.Sign(total) && MathF.Abs(done) < MathF.Abs(total) - 0.1f,
            what + " " + actual + " is not on the way from " + from + " to " + to);
    }

    private static void AssertAfter(HostCallback mark, float seconds, HostCallback report) =>
        Assert.InRange(report.Time - mark.Time, seconds - Dt - 1e-3f, seconds + Dt + 1e-3f);

    [Fact]
    public void Angle_reports_follow_start_up_a_drag_a_target_angle_taps_and_the_default_view()
    {
        var rig = Rig.FromScene();
        const float dragStart = 400f, step = 50f, skyX = 40f, skyY = 680f;
        var lines = new List<string> { Wait(1), Touch("began", dragStart, 300) };
        // four moves of 50 pixels, each once the view has caught up with the one before
        for (int i = 1; i <= 4; i++) lines.AddRange([Touch("moved", dragStart + i * step, 300), Wait(1)]);
        lines.AddRange([Mark, Touch("ended", dragStart + 4 * step, 300), Wait(1.5)]);
        lines.AddRange([Mark, Message("OnCarTargetAngle", "x=30", "y=90"), Wait(2)]);
        lines.AddRange([Touch("began", skyX, skyY), Mark, Touch("ended", skyX, skyY), Wait(1.5)]);
        lines.AddRange([Mark, Message("OnControllerCarDefault"), Wait(2)]);
        lines.AddRange([Touch("began", skyX, skyY), Mark, Touch("ended", skyX, skyY), Wait(1.5), Quit]);

        var script = Path.Combine(Path.GetTempPath(), "camera-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(script, lines);
        List<HostCallback> all;
        try
        {
            using var app = new AppProcess("--no-window", "--host", "stdio", "--script", script);
            Assert.Equal(0, app.WaitForExit());
            Assert.Empty(app.Errors);
            all = HostCallback.ParseAll(app.Stdout);
        }
        finally
        {
            File.Delete(script);
        }

        // nothing but the start-up, the marks and the angle reports: the taps over the sky hit no part of the car
        Assert.All(all, c => Assert.Contains(c.Name, new[] { "OrvoInited", "TrunkStateCallback", "CameraCurAngleCallback" }));
        var inited = all[0];
        var marks = all.Where(c => c.Name == "TrunkStateCallback").ToList();
        var reports = all.Where(c => c.Name == "CameraCurAngleCallback").ToList();
        Assert.Equal(5, marks.Count);
        Assert.Equal(6, reports.Count);
        Assert.All(reports, r =>
        {
            Assert.Equal(["float", "float"], r.Types);
            Assert.InRange(r.Float(0), 0f, 359.9999f);
            Assert.InRange(r.Float(1), 0f, 359.9999f);
        });

        // 0.55 s after the first frame, the view as the scene sets it
        Assert.Equal("OrvoInited", inited.Name);
        AssertAfter(inited, ReportDelay, reports[0]);
        AssertAt(reports[0], rig.Pitch, rig.Yaw);

        // the drag: the first move turns at the starting distance and snaps the pitch down to its
        // lower limit, which brings the rig closer, so the other three moves turn at that distance
        float degreesPerPixel = rig.XSpeed * 0.0008f;
        float dragged = degreesPerPixel * step * (rig.Distance(rig.Pitch) + 3 * rig.Distance(rig.YMin));
        AssertAfter(marks[0], ReportDelay, reports[1]);
        AssertAt(reports[1], rig.YMin, rig.Yaw + dragged);

        // the target angle: reported as its half-second turn ends, while the view still trails it
        AssertAfter(marks[1], TweenSeconds, reports[2]);
        AssertOnTheWay(rig.YMin, 30f, reports[2].Float(0), "pitch");
        AssertOnTheWay(reports[1].Float(1), 90f, reports[2].Float(1), "yaw");
        // a tap after it has settled shows it reached
        AssertAfter(marks[2], ReportDelay, reports[3]);
        AssertAt(reports[3], 30f, 90f);

        // back to the default view the short way round, then settled there
        AssertAfter(marks[3], TweenSeconds, reports[4]);
        AssertOnTheWay(30f, rig.Pitch, reports[4].Float(0), "pitch");
        AssertOnTheWay(90f, rig.Yaw, reports[4].Float(1), "yaw");
        AssertAfter(marks[4], ReportDelay, reports[5]);
        AssertAt(reports[5], rig.Pitch, rig.Yaw);
    }
}
