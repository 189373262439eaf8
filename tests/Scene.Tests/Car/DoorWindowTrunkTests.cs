/*
 * Checks how door, window and trunk requests change state, set animator triggers and report to the
 * host. Requests arrive as text messages through the dispatcher or as direct calls to the handler,
 * and the recording host shows what was reported back. A trigger stays pending until a frame is
 * stepped, so the tests choose where to step in order to see it or let it be consumed. Taps and
 * the camera angle that follows open doors are covered as well.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using CarModel;

namespace Scene.Tests.Car;

public class DoorWindowTrunkTests
{
    [Fact]
    public void OpeningAClosedDoorFiresOpenAndReportsThroughTheDispatcher()
    {
        using var s = new CarScene();
        s.Send("name=OnControllerDoorState\nstate=True\nindex=2");

        var door = s.Car.Doors[2];
        Assert.True(door.IsOpen);
        // No frame has run since the message, so the trigger is still waiting to be consumed.
        Assert.Equal(new[] { "openDoor" }, CarScene.Pending(door.Animator));
        Assert.Equal(new[] { "DoorStateCallback(2,true)" }, s.Calls);
        // The first line logs the state before the request, hence False although the door is now
        // open; the second appears only when the trigger fires.
        Assert.Equal(new[] { "Car door IsOpen:False objTrue", "openDoorHashId" }, s.DebugLines);
        // index first as a host int, then the state as a host boolean
        Assert.Equal(new[] { HostValueType.Int, HostValueType.Boolean }, s.Host.Calls[0].Args.Select(a => a.Type));
    }

    [Fact]
    public void RepeatedRequestsFireNothingButStillReport()
    {
        using var s = new CarScene();
        s.Handler.OrvoDispatcherOnOnControllerDoorState(1, true);
        s.World.Step(CarScene.Dt); // the animation takes the trigger
        s.Host.Clear();
        s.Log.Clear();

        s.Handler.OrvoDispatcherOnOnControllerDoorState(1, true);
        Assert.Empty(CarScene.Pending(s.Car.Doors[1].Animator));
        Assert.Equal(new[] { "DoorStateCallback(1,true)" }, s.Calls);
        // The missing openDoorHashId line confirms that a door already open skips the trigger
        // branch.
        Assert.Equal(new[] { "Car door IsOpen:True objTrue" }, s.DebugLines);

        s.Host.Clear();
        s.Log.Clear();
        // Door 3 has been closed since the scene was built, so this covers the repeated request in
        // the closing direction.
        s.Handler.OrvoDispatcherOnOnControllerDoorState(3, false);
        Assert.Empty(CarScene.Pending(s.Car.Doors[3].Animator));
        Assert.Equal(new[] { "DoorStateCallback(3,false)" }, s.Calls);
        Assert.Equal(new[] { "Car door IsOpen:False" }, s.DebugLines);
    }

    [Fact]
    public void CloseBeforeTheOpenIsTakenLeavesOnlyClosePending()
    {
        using var s = new CarScene();
        s.Handler.OrvoDispatcherOnOnControllerDoorState(0, true);
        // With no step in between, openDoor is still pending here. Closing has to reset it as well
        // as set closeDoor, or the animator would hold both triggers at once.
        s.Handler.OrvoDispatcherOnOnControllerDoorState(0, false);

        Assert.False(s.Car.Doors[0].IsOpen);
        Assert.Equal(new[] { "closeDoor" }, CarScene.Pending(s.Car.Doors[0].Animator));
        Assert.Equal(new[] { "Car door IsOpen:False objTrue", "openDoorHashId", "Car door IsOpen:True", "closeDoorHashId" }, s.DebugLines);
        Assert.Equal(new[] { "DoorStateCallback(0,true)", "DoorStateCallback(0,false)" }, s.Calls);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void OutOfRangeDoorAndWindowIndexesAreIgnoredSilently(int index)
    {
        using var s = new CarScene();
        // The cases lie just outside the valid indexes 0 to 3. Unlike a repeated request, an index
        // out of range does not even produce a callback.
        s.Handler.OrvoDispatcherOnOnControllerDoorState(index, true);
        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(index, true);

        Assert.Empty(s.Calls);
        Assert.Empty(s.Log.Lines);
        Assert.All(s.Car.Doors, d => Assert.Empty(CarScene.Pending(d.Animator)));
    }

    [Fact]
    public void WindowFiresOnlyOnChangeAndReportsEveryRequest()
    {
        using var s = new CarScene();
        var door = s.Car.Doors[3];
        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(3, true);
        Assert.Equal(new[] { "openWindow" }, CarScene.Pending(door.Animator));
        // Lets the animator consume openWindow; otherwise the repeat below could not be told from
        // the first request.
        s.World.Step(CarScene.Dt);

        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(3, true);
        Assert.Empty(CarScene.Pending(door.Animator));
        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(3, false);
        s.Handler.OrvoDispatcherOnOnControllerCarWindowState(3, false);

        Assert.Equal(new[] { "closeWindow" }, CarScene.Pending(door.Animator));
        Assert.False(door.IsWindowOpen);
        // Window and door state are separate: moving the window leaves the door's own flag alone.
        Assert.False(door.IsOpen);
        Assert.Equal(new[]
        {
            "DoorWindowStateCallback(3,true)", "DoorWindowStateCallback(3,true)",
            "DoorWindowStateCallback(3,false)", "DoorWindowStateCallback(3,false)",
        }, s.Calls);
        // Door requests write debug lines, window requests write none.
        Assert.Empty(s.Log.Lines);
    }

    [Fact]
    public void TrunkKeepsItsStateAndReportsWithOrWithoutAnAnimator()
    {
        using var s = new CarScene();
        var animator = s.Car.TrunkAnimator!;
        s.Send("name=OnControllerTrunkState\nstate=true");
        s.Handler.OrvoDispatcherOnOnControllerTrunkState(true);
        // No frame is stepped in this test, so openTrunk stays pending and can be checked again
        // after the animator is detached.
        Assert.Equal(new[] { "openTrunk" }, CarScene.Pending(animator));

        // Without an animator the close request can neither set closeTrunk nor reset openTrunk,
        // yet the state field and the host callback must still follow it.
        s.Car.TrunkAnimator = null;
        s.Handler.OrvoDispatcherOnOnControllerTrunkState(false);
        Assert.False(s.Handler.trunkIsOpen);
        Assert.Equal(new[] { "openTrunk" }, CarScene.Pending(animator));
        Assert.Equal(new[] { "TrunkStateCallback(true)", "TrunkStateCallback(true)", "TrunkStateCallback(false)" }, s.Calls);
    }

    [Fact]
    public void TapsReportTheCurrentStateAndChangeNothing()
    {
        using var s = new CarScene();
        s.Car.GetComponentsInChildren<Trunk>().Single().OnTap();
        s.Handler.OrvoDispatcherOnOnControllerDoorState(1, true);
        s.Handler.OrvoDispatcherOnOnControllerTrunkState(true);
        s.Host.Clear();

        // Door 1 is open and door 2 was never touched, so the two reports show that a tap sends
        // the current state rather than a toggled one.
        s.Car.Doors[1].OnTap();
        s.Car.Doors[2].OnTap();
        s.Car.GetComponentsInChildren<Trunk>().Single().OnTap();

        Assert.Equal(new[] { "DoorClick(1,true)", "DoorClick(2,false)", "TrunkClick(true)" }, s.Calls);
        Assert.True(s.Car.Doors[1].IsOpen);
        Assert.False(s.Car.Doors[2].IsOpen);
    }

    [Theory]
    [InlineData(ECarIdx.LeftFront)]
    [InlineData(ECarIdx.LeftRear)]
    public void TouchOnADoorSeenByTheCameraReportsThatDoor(ECarIdx idx)
    {
        using var s = new CarScene();
        var panel = s.Car.Doors[(int)idx].Transform.Find("Panel")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Projecting the panel's centre to the screen gives a touch point that has to find its way
        // back to this door through the camera, instead of calling OnTap directly.
        var at = Camera.Main!.WorldToScreenPoint(panel.Bounds.Center);
        var point = new System.Numerics.Vector2(at.X, at.Y);
        s.World.Input.Inject(TouchPhase.Began, point);
        s.World.Input.Inject(TouchPhase.Ended, point);
        // Both touch phases are queued at the same point, and two frames are stepped before the
        // report is read.
        s.World.StepFrames(2, CarScene.Dt);
        Assert.Equal(new[] { "DoorClick(" + (int)idx + ",false)" }, s.Calls);
    }

    [Fact]
    public void TrunkTapBeforeAnyTrunkMessageReportsClosed()
    {
        using var s = new CarScene();
        s.Car.GetComponentsInChildren<Trunk>().Single().OnTap();
        // The trunk's state starts as false, so a tap has a value to report before any request has
        // set one.
        Assert.Equal(new[] { "TrunkClick(false)" }, s.Calls);
    }

    [Fact]
    public void DoorAngleFollowsTheOpenSides()
    {
        using var s = new CarScene();
        var orbit = MouseOrbitImproved.Instance!;
        var targets = s.Handler.CameraAngleTarget;

        // The axes cross over: the orbit's x holds the rotation about Y, and its y the rotation
        // about X. Both are compared in the units of ToEuler, to three decimals.
        void Expect(System.Numerics.Quaternion q)
        {
            var e = Rotation.ToEuler(q);
            Assert.Equal(e.Y, orbit.x, 3);
            Assert.Equal(e.X, orbit.y, 3);
        }

        // The flags are written directly, so no trigger or callback is involved. Door 0 is passed
        // in all three calls, which means the differing targets come from the set of open doors
        // and not from the argument.
        s.Car.Doors[(int)ECarIdx.LeftRear].IsOpen = true;
        s.Handler.DoorOpenAdjustAngle(s.Car.Doors[0]);
        Expect(targets.leftDoor);
        // The orbit's x and y change at once, but its transform eases towards them; after 90
        // frames it must be within half a degree.
        s.Run(3f);
        Assert.True(Rotation.Angle(targets.leftDoor, orbit.Transform.LocalRotation) < 0.5f);

        // The left rear door is still open, so there is now one open door on each side and the
        // two-sided target wins.
        s.Car.Doors[(int)ECarIdx.RightFront].IsOpen = true;
        s.Handler.DoorOpenAdjustAngle(s.Car.Doors[0]);
        Expect(targets.twoSideDoor);

        foreach (var d in s.Car.Doors) d.IsOpen = false;
        s.Handler.DoorOpenAdjustAngle(s.Car.Doors[0]);
        // With every door closed the view falls back to the handler's own rotation.
        Expect(s.Handler.Transform.LocalRotation);
    }
}
