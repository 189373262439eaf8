/*
 * Plays door, window, trunk and lamp messages into the hosted scene and checks the poses and lamp
 * colours they lead to, first switched on and then back. Play returns only when its closing wait
 * has run out, so the checks see the parts at rest. Small helpers read angles, glass height and
 * emission from the car's transforms and renderers. The callbacks are compared last, because
 * reading them ends the output.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>Host lines through the stdio pipeline into the real scene, then a look at the car's rig once the animations have run.</summary>
public class HostedCarRigTests
{
    private const float DoorOpenAngle = 65f;

    /// <summary>
    /// Brings an angle given as 0 to 360 into the range around zero, so a turn of -65, read as 295,
    /// compares as -65.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static float Yaw(Transform t) => Signed(t.LocalEulerAngles.Y);

    private static float GlassHeight(CarModel.Car car, int door) => car.Doors[door].Transform.Find("Window")!.LocalPosition.Y;

    private static Color Emission(CarModel.Car car, string lamp)
    {
        var r = car.Transform.Find("Lights/Beam/" + lamp)!.SceneObject.GetComponent<Renderer>()!;
        // A lamp without a property block counts as dark, so one that was never lit reads as zero
        // rather than failing.
        return r.PropertyBlockAt(0)?.GetColor(ShaderProperty.EmissionColor) ?? Color.Clear;
    }

    [Fact]
    public void Doors_windows_trunk_and_low_beam_take_their_poses_and_come_back()
    {
        using var s = new HostedScene();
        // Car goes through the CarHandler singleton, so a frame is run before it is read.
        s.Step();
        var car = s.Car;
        var lid = car.TrunkAnimator!.Transform;
        // The closed height is measured, not written down, and serves as the reference for both
        // halves of the test.
        float glassUp = GlassHeight(car, 2);

        s.Play(
            Message("OnControllerDoorState", "index=0", "state=True"),
            Message("OnControllerDoorState", "index=1", "state=True"),
            Message("OnControllerCarWindowState", "index=2", "state=True"),
            Message("OnControllerTrunkState", "state=True"),
            Message("OnBeamLightState", "state=1"),
            Wait(2));

        // doors swing outward: the left side (+X) turns +Y, the right side -Y
        Assert.Equal(DoorOpenAngle, Yaw(car.Doors[0].Transform), 1);
        Assert.Equal(-DoorOpenAngle, Yaw(car.Doors[1].Transform), 1);
        Assert.Equal(0f, Yaw(car.Doors[2].Transform), 1);
        Assert.Equal(0f, Yaw(car.Doors[3].Transform), 1);
        // Only door 2 got a window message, so its glass must have dropped clearly while that of
        // door 0 stays put.
        Assert.True(GlassHeight(car, 2) < glassUp - 0.3f, "glass of door 2 at " + GlassHeight(car, 2));
        Assert.Equal(glassUp, GlassHeight(car, 0), 3);
        // the lid pitches up about its front hinge (a negative X turn)
        Assert.InRange(Signed(lid.LocalEulerAngles.X), -65f, -55f);
        // the projector is the low beam's light; its lens glows softly round it
        var low = Emission(car, "Projector_L");
        Assert.True(low.R > 1f && low.G > 1f && low.B > 1f, "low beam projector at " + low);
        Assert.True(Emission(car, "Low_L").R > 0.2f, "low beam lens at " + Emission(car, "Low_L"));
        Assert.Equal(0f, Emission(car, "High_L").R);

        // Door 1 gets no closing message on purpose: it must still stand at -65 degrees
        // afterwards, which shows that closing door 0 moves that door alone.
        s.Play(
            Message("OnBeamLightState", "state=0"),
            Message("OnControllerDoorState", "index=0", "state=False"),
            Message("OnControllerCarWindowState", "index=2", "state=False"),
            Message("OnControllerTrunkState", "state=False"),
            Wait(2));

        var off = Emission(car, "Low_L");
        Assert.True(off.R + off.G + off.B < 1e-3f, "low beam lens at " + off);
        Assert.Equal(0f, Yaw(car.Doors[0].Transform), 1);
        Assert.Equal(-DoorOpenAngle, Yaw(car.Doors[1].Transform), 1);
        Assert.Equal(glassUp, GlassHeight(car, 2), 3);
        Assert.Equal(0f, Signed(lid.LocalEulerAngles.X), 1);

        // Camera angle reports are left out, as they are no answer to these messages. The beam
        // light messages have no callback in the list, and the others answer in the order they
        // were sent.
        var answers = s.Callbacks().Where(c => c.Name != "CameraCurAngleCallback").Select(c => c.Call);
        Assert.Equal([
            "OrvoInited()",
            "DoorStateCallback(int 0, boolean true)", "DoorStateCallback(int 1, boolean true)",
            "DoorWindowStateCallback(int 2, boolean true)", "TrunkStateCallback(boolean true)",
            "DoorStateCallback(int 0, boolean false)", "DoorWindowStateCallback(int 2, boolean false)",
            "TrunkStateCallback(boolean false)",
        ], answers);
    }
}
