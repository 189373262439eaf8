/*
 * Checks how the car scene starts, what its rig must offer and when its message handlers are live.
 * Each test makes its own CarScene, steps it or sends it messages, then reads the recorded host
 * calls, the log or the rig itself. Tests of start-up pass start: false so that they run the first
 * frames themselves; the others begin with a started scene.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using CarModel;

namespace Scene.Tests.Car;

public class StartupAndRigTests
{
    [Fact]
    public void OrvoInitedIsSentOnceAtTheEndOfTheFirstFrame()
    {
        using var s = new CarScene(start: false);
        Assert.Empty(s.Calls);
        s.World.Step(CarScene.Dt);
        Assert.Equal(new[] { "OrvoInited()" }, s.Calls);
        Assert.Empty(s.Host.Calls[0].Args);
        // Five more frames must add no second call.
        s.World.StepFrames(5, CarScene.Dt);
        Assert.Single(s.Calls);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.NotNull(s.World.Find("OrvoDispatcher"));
    }

    [Fact]
    public void APlateWithOneMaterialStopsStartUpBeforeAnythingIsSubscribed()
    {
        using var s = new CarScene(start: false);
        var car = s.World.FindObjectOfType<CarModel.Car>()!;
        // Start-up needs at least two materials on the plate, so cutting them to one makes it
        // fail.
        car.LicenseRender.SharedMaterials = new[] { car.LicenseRender.SharedMaterials[0] };
        s.World.StepFrames(3, CarScene.Dt);

        Assert.Empty(s.Calls);
        Assert.NotEmpty(s.Log.Of(LogLevel.Error));
        // The dispatcher exists in spite of the failure, so silence here means that no door
        // handler was subscribed.
        CarModel.Bridge.OrvoDispatcher.Instance!.ForwardEvent("name=OnControllerDoorState\nindex=0\nstate=True");
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void RigMatchesItsContract()
    {
        using var s = new CarScene();
        var car = s.Car;
        Assert.Equal("Car", car.SceneObject.Tag);
        Assert.Equal(new[] { ECarIdx.LeftFront, ECarIdx.RightFront, ECarIdx.LeftRear, ECarIdx.RightRear }, car.Doors.Select(d => d.DoorIndex));
        Assert.All(car.Doors, d => Assert.NotNull(d.GetComponent<Collider>()));
        Assert.NotNull(car.TrunkAnimator!.GetComponent<Collider>());
        Assert.Equal(4, car.CarTires.Length);
        Assert.All(car.CarTires, t => Assert.NotNull(t.SceneObject.GetComponent<Renderer>()));
        Assert.True(car.LicenseRender.SharedMaterials.Length >= 2);
        Assert.True(car.Corners.Length > 0 && car.MinCorners.Length > 0);
        Assert.True(s.Handler.CarConfig.AngleConfigs.Length >= 4);

        // the car faces +Z with its left at -X; plate text 0 is the rear one, seen from yaw 0
        Assert.True(car.Doors[(int)ECarIdx.LeftFront].Transform.Position.X < 0);
        // Doors and tyres are indexed by the enum's value, so their array order is part of the
        // contract.
        Assert.True(car.Doors[(int)ECarIdx.LeftFront].Transform.Position.Z > car.Doors[(int)ECarIdx.LeftRear].Transform.Position.Z);
        Assert.True(car.CarTires[(int)ECarIdx.RightRear].Position.X > 0 && car.CarTires[(int)ECarIdx.RightRear].Position.Z < 0);
        Assert.True(car.LicenseTexts[0].Transform.Position.Z < 0 && car.LicenseTexts[1].Transform.Position.Z > 0);
        // each plate text reads from outside: its -Z faces away from the car
        Assert.True(Vector3.Transform(-Vector3.UnitZ, car.LicenseTexts[0].Transform.Rotation).Z < -0.99f);
        Assert.True(Vector3.Transform(-Vector3.UnitZ, car.LicenseTexts[1].Transform.Rotation).Z > 0.99f);
    }

    [Fact]
    public void HandlersStopWhenTheControllerIsDestroyed()
    {
        using var s = new CarScene();
        // Destroyed at once and not at the end of a frame, since the message follows with no step
        // between.
        EngineObject.DestroyImmediate(s.Handler.SceneObject);
        CarModel.Bridge.OrvoDispatcher.Instance!.ForwardEvent("name=OnControllerDoorState\nindex=0\nstate=True");
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void FrameRateMessageSetsTheTargetRate()
    {
        using var s = new CarScene();
        // Start-up sets 30, so 60 can only come from this message.
        s.Send("name=OnTargetFrameRate\nframeRate=60");
        Assert.Equal(60, Application.TargetFrameRate);
    }
}
