/*
 * Drives the car through its handler's callbacks, steps the scene, and checks the resulting poses
 * and lamp glow. Each test builds its own CarScene, sends a state change, lets s.Run or single
 * world steps advance the animators, and then reads transforms, lights or renderer property
 * blocks. Nothing moves at the moment of the call, so a check made without stepping would still
 * see the old pose. SignedYaw and EmissionRed turn the engine's values into single numbers that
 * can be compared.
 */
using Engine.Core;
using Engine.Rendering;
using System.Numerics;

namespace Scene.Tests.Car;

public class AnimationTests
{
    /// <summary>
    /// Euler angles above 180 are folded to negative ones, so a door swung the other way reads -65
    /// rather than 295 and can be tested against a range around zero.
    /// </summary>
    private static float SignedYaw(Transform t)
    {
        float y = t.LocalEulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void DoorsSwingOutwardAndWindowsDrop()
    {
        using var s = new CarScene();
        s.Handler.OrvoDispatcherOnOnControllerDoorState(0, true);
        s.Handler.OrvoDispatcherOnOnControllerDoorState(1, true);
        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(2, true);
        s.Run(1.7f);

        Assert.InRange(SignedYaw(s.Car.Doors[0].Transform), 60f, 70f);
        // The right door mirrors the left one, hence the negative range.
        Assert.InRange(SignedYaw(s.Car.Doors[1].Transform), -70f, -60f);
        // the rear edge of the opened left door has moved out to +X of the car's own frame
        var panel = s.Car.Doors[0].Transform;
        var car = s.Car.Transform;
        // Both points are taken into the car's frame, so the car's place in the world does not
        // matter. At a yaw of 65 degrees a point 0.9 along the door lies about 0.82 out from the
        // hinge; on a closed door it would be 0.
        Assert.True(car.InverseTransformPoint(panel.TransformPoint(new Vector3(0, 0, 0.9f))).X > car.InverseTransformPoint(panel.Position).X + 0.6f);
        var window = s.Car.Doors[2].Transform.Find("Window")!;
        Assert.True(window.LocalPosition.Y < -0.3f);
        // The window trigger must move the pane alone and leave its door shut.
        Assert.Equal(0f, SignedYaw(s.Car.Doors[2].Transform), 3);

        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(2, false);
        s.Run(1.7f);
        Assert.Equal(0f, window.LocalPosition.Y, 3);
    }

    [Fact]
    public void AReverseRequestTurnsBackFromTheCurrentPose()
    {
        using var s = new CarScene();
        var door = s.Car.Doors[2].Transform;
        s.Handler.OrvoDispatcherOnOnControllerDoorState(2, true);
        s.Run(0.4f);
        float midway = SignedYaw(door);
        // The range proves that the door is really in mid-swing; at either end the reversal below
        // would test nothing.
        Assert.InRange(midway, 15f, 50f);

        s.Handler.OrvoDispatcherOnOnControllerDoorState(2, false);
        s.World.Step(CarScene.Dt);
        // One step after the reversal the door may have moved only a few degrees. A closing clip
        // started from the fully open pose would jump out of this band.
        Assert.InRange(SignedYaw(door), midway - 3f, midway + 3f);
        s.Run(1f);
        Assert.Equal(0f, SignedYaw(door), 2);
    }

    [Fact]
    public void TrunkLidLifts()
    {
        using var s = new CarScene();
        var lid = s.Car.TrunkAnimator!.Transform;
        // Height is measured 0.7 along the lid, away from its origin, because a rotation about the
        // origin would leave the origin's own height unchanged.
        float rearBefore = lid.TransformPoint(new Vector3(0, 0, 0.7f)).Y;
        s.Handler.OrvoDispatcherOnOnControllerTrunkState(true);
        s.Run(1.2f);
        Assert.True(lid.TransformPoint(new Vector3(0, 0, 0.7f)).Y > rearBefore + 0.5f);
    }

    /// <summary>
    /// Glow is read from the property block on material slot 0, not from the shared material. A
    /// lamp with no block or no emission entry counts as 0, so "never touched" and "faded out" read
    /// alike.
    /// </summary>
    private static float EmissionRed(CarModel.Car car, string path)
    {
        var r = car.Transform.Find(path)!.SceneObject.GetComponent<Renderer>()!;
        var block = r.PropertyBlockAt(0);
        return block is not null && block.Properties.TryGetVector(ShaderProperty.EmissionColor, out var v) ? v.X : 0f;
    }

    [Fact]
    public void BeamsGlowAndLightTheGround()
    {
        using var s = new CarScene();
        var spot = s.Car.Transform.Find("Lights/Beam/Spot_L")!.SceneObject.GetComponent<Light>()!;
        s.Handler.OrvoDispatcherOnOnBeamLightState(1);
        s.Run(0.5f);
        Assert.True(EmissionRed(s.Car, "Lights/Beam/Projector_L") > 1f);
        Assert.True(EmissionRed(s.Car, "Lights/Beam/Low_L") > 0.2f);
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Beam/High_L"));
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Beam/Reflector_L"));
        // Kept as the yardstick for the high beam, which must be stronger on the same light.
        float low = spot.Intensity;
        Assert.True(low > 0f);

        s.Handler.OrvoDispatcherOnOnBeamLightState(2);
        s.Run(0.5f);
        Assert.True(EmissionRed(s.Car, "Lights/Beam/Reflector_L") > 1f);
        Assert.True(EmissionRed(s.Car, "Lights/Beam/High_L") > 0.2f);
        Assert.True(spot.Intensity > low);
        Assert.True(spot.Range > Content.Vehicle.CarAnimations.LowBeamRange);   // the high beam reaches further

        s.Handler.OrvoDispatcherOnOnBeamLightState(0);
        s.Run(0.5f);
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Beam/Low_L"), 3);
        Assert.Equal(0f, spot.Intensity, 3);
    }

    [Theory]
    [InlineData("Lights/Brake/Tail_L")]
    [InlineData("Lights/Brake/Tail_R")]
    [InlineData("Lights/Brake/Tail_Bar")]
    [InlineData("Lights/Beam/Position_L")]
    public void TailAndPositionLampsLightWithTheDippedBeamAndTheBrakeOutshinesThem(string lamp)
    {
        using var s = new CarScene();
        s.Run(0.3f);
        Assert.Equal(0f, EmissionRed(s.Car, lamp), 3);
        // The beam goes from 1 to 2 without passing through off, so the lamp must hold its glow
        // across the change.
        foreach (int beam in new[] { 1, 2 })
        {
            s.Handler.OrvoDispatcherOnOnBeamLightState(beam);
            s.Run(0.5f);
            Assert.True(EmissionRed(s.Car, lamp) > 1f, lamp + " with beam " + beam + " at " + EmissionRed(s.Car, lamp));
        }
        // braking with the lights on: the brake lamp is brighter than the tail lamp beside it
        s.Handler.OrvoDispatcherOnOnControllerLightState(0, true);
        s.Run(0.3f);
        Assert.True(EmissionRed(s.Car, "Lights/Brake/Brake_L") > EmissionRed(s.Car, "Lights/Brake/Tail_L") * 1.4f);
        // The brake trigger is still on here, so the lamp must go dark with the beam alone.
        s.Handler.OrvoDispatcherOnOnBeamLightState(0);
        s.Run(0.5f);
        Assert.Equal(0f, EmissionRed(s.Car, lamp), 3);
    }

    [Fact]
    public void TurnSignalBlinksOnItsSideAndStopsOnSignalOff()
    {
        using var s = new CarScene();
        s.Handler.OrvoDispatcherOnOnTurnLightState(1);
        var left = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            // Sampling after each single step keeps the short lit and dark phases visible, and the
            // right side is checked in every frame.
            s.World.Step(CarScene.Dt);
            left.Add(EmissionRed(s.Car, "Lights/Turn/Rear_L"));
            Assert.Equal(0f, EmissionRed(s.Car, "Lights/Turn/Front_R"));
        }
        // about 1.5 blinks a second: lit and dark frames both, and the lamp comes back on
        Assert.Contains(left, v => v > 1f);
        Assert.Contains(left, v => v == 0f);
        // Each sample is paired with the next, and a rise through 0.5 counts as one onset: 0, 0.2,
        // 0.9, 1.4, 0 holds one. A lamp already lit in the first sample adds none, as it has no
        // earlier neighbour.
        int onsets = left.Zip(left.Skip(1), (a, b) => a < 0.5f && b >= 0.5f).Count(x => x);
        Assert.InRange(onsets, 1, 3);

        // State 3 brings in the right side, which state 1 had to leave dark.
        s.Handler.OrvoDispatcherOnOnTurnLightState(3);
        s.Run(0.1f);
        Assert.True(EmissionRed(s.Car, "Lights/Turn/Front_R") > 1f);
        s.Handler.OrvoDispatcherOnOnTurnLightState(0);
        // A single step must bring both sides to exactly 0, so switching off may not wait for the
        // blink to finish.
        s.World.Step(CarScene.Dt);
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Turn/Front_L"));
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Turn/Front_R"));
    }

    [Fact]
    public void BrakeAndFogLampsFollowTheirTriggers()
    {
        using var s = new CarScene();
        s.Handler.OrvoDispatcherOnOnControllerLightState(0, true);
        s.Handler.OrvoDispatcherOnOnControllerLightState(1, true);
        s.Run(0.3f);
        Assert.True(EmissionRed(s.Car, "Lights/Brake/Brake_L") > 1f);
        Assert.True(EmissionRed(s.Car, "Lights/Fog/Fog_R") > 1f);
        Assert.True(EmissionRed(s.Car, "Lights/Fog/Fog_Rear") > 1f);
        s.Handler.OrvoDispatcherOnOnControllerLightState(0, false);
        s.Handler.OrvoDispatcherOnOnControllerLightState(1, false);
        s.Run(0.3f);
        // The brake lamp only has to fall below 0.5, while the rear fog lamp must return to 0.
        Assert.True(EmissionRed(s.Car, "Lights/Brake/Brake_L") < 0.5f);
        Assert.Equal(0f, EmissionRed(s.Car, "Lights/Fog/Fog_Rear"), 3);
    }
}
