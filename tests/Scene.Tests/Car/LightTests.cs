/*
 * Checks which animator triggers each light request sets or resets, and which state it leaves
 * behind. Beam lights depend on the current and the requested state, so they are tested as a table
 * of pairs; turn signals depend on the request alone. Fog and brake lights go through the
 * dispatcher and also report to the host. Pending triggers are read before a frame can consume
 * them, except where a step is taken on purpose.
 */
using CarModel;

namespace Scene.Tests.Car;

public class LightTests
{
    // current, requested, triggers set, triggers reset
    [Theory]
    [InlineData(0, 0, "", "")]
    [InlineData(0, 1, "LowBeamOn", "")]
    [InlineData(0, 2, "frontBigTurnon", "")]
    [InlineData(1, 0, "LowBeamOff", "")]
    [InlineData(1, 1, "", "")]
    [InlineData(1, 2, "frontBigTurnon", "LowBeamOff")]
    [InlineData(2, 0, "frontBigTurnoff", "")]
    [InlineData(2, 1, "LowBeamOn", "frontBigTurnoff")]
    [InlineData(2, 2, "", "")]
    [InlineData(0, 7, "", "")]
    [InlineData(9, 1, "LowBeamOn", "")]
    public void BeamTable(int current, int requested, string sets, string resets)
    {
        using var s = new CarScene();
        var beam = s.Car.CarBeamAnimator;
        string[] beamTriggers = { "LowBeamOn", "LowBeamOff", "frontBigTurnon", "frontBigTurnoff" };
        // Splitting an empty string would give one empty entry, which would never match an empty
        // list of triggers.
        string[] Split(string t) => t.Length == 0 ? Array.Empty<string>() : t.Split(',');

        // from a clean slate only the sets show
        CarScene.ClearTriggers(beam);
        // Writing the field puts the handler in the row's starting state without setting any
        // trigger, and allows values outside the enum such as 9.
        s.Handler.curBeamState = (EBeamLight)current;
        s.Handler.OrvoDispatcherOnOnBeamLightState(requested);
        // For the row 1 to 2 only frontBigTurnon may show; the reset of LowBeamOff is invisible
        // here because it was not pending.
        Assert.Equal(Split(sets), CarScene.Pending(beam));
        // The requested value is stored even when it has no trigger, as with 7.
        Assert.Equal((EBeamLight)requested, s.Handler.curBeamState);

        // with every beam trigger pending only the resets show
        foreach (var t in beamTriggers) beam.SetTrigger(t);
        // The first request moved the state on, so it is put back to run the same transition
        // again.
        s.Handler.curBeamState = (EBeamLight)current;
        s.Handler.OrvoDispatcherOnOnBeamLightState(requested);
        // For the row 2 to 1 frontBigTurnoff must be gone and the other three remain. LowBeamOn is
        // set again but was already pending, so sets cannot disturb this check. Sorting both sides
        // makes order irrelevant.
        Assert.Equal(beamTriggers.Except(Split(resets)).OrderBy(x => x), CarScene.Pending(beam).OrderBy(x => x));
    }

    [Theory]
    [InlineData(0, "Signal_Off")]
    [InlineData(1, "Signal_Left")]
    [InlineData(2, "Signal_Right")]
    [InlineData(3, "Flash_On")]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void TurnSignalTable(int requested, string? trigger)
    {
        using var s = new CarScene();
        var turn = s.Car.CarTurnAnimator;
        // Drops whatever is already pending, because the comparison below expects the request's
        // trigger and nothing else.
        CarScene.ClearTriggers(turn);
        s.Handler.OrvoDispatcherOnOnTurnLightState(requested);
        Assert.Equal(trigger is null ? Array.Empty<string>() : new[] { trigger }, CarScene.Pending(turn));
        // Requests 4 and -1 fire nothing but are still kept as the current state.
        Assert.Equal((ETurnSignal)requested, s.Handler.curTurnState);
    }

    [Fact]
    public void RepeatedTurnRequestFiresAgain()
    {
        using var s = new CarScene();
        var turn = s.Car.CarTurnAnimator;
        s.Handler.OrvoDispatcherOnOnTurnLightState(1);
        // The step consumes the first trigger, so a pending Signal_Left afterwards can only come
        // from the second request. Beam lights differ: they ignore a repeat.
        s.World.Step(CarScene.Dt);
        Assert.Empty(CarScene.Pending(turn));
        s.Handler.OrvoDispatcherOnOnTurnLightState(1);
        Assert.Equal(new[] { "Signal_Left" }, CarScene.Pending(turn));
    }

    [Theory]
    [InlineData(1, true, "fog", "FogOn")]
    [InlineData(1, false, "fog", "FogOff")]
    [InlineData(0, true, "brake", "Brake_On")]
    [InlineData(0, false, "brake", "Brake_Off")]
    public void SwitchableLightsFireTheirTriggerAndReport(int type, bool on, string which, string trigger)
    {
        using var s = new CarScene();
        // Type 1 drives the fog animator and type 0 the brake triggers on the light animator; the
        // other one is checked to stay untouched.
        var target = which == "fog" ? s.Car.CarFogAnimator : s.Car.CarLightAnimator;
        var other = which == "fog" ? s.Car.CarLightAnimator : s.Car.CarFogAnimator;
        // Joining a bool to a string writes True or False, so the message carries the capitalised
        // form while the callback below shows lower case.
        s.Send("name=OnControllerLightState\ntype=" + type + "\nstate=" + on);

        Assert.Equal(new[] { trigger }, CarScene.Pending(target));
        Assert.Empty(CarScene.Pending(other));
        // The callback carries the state only, so the host cannot tell from it which light was
        // switched.
        Assert.Equal(new[] { "LightStateCallback(" + (on ? "true" : "false") + ")" }, s.Calls);
        Assert.Equal(on
            ? new[] { "Car door isopen:True", "Car door isCarLightTurnOn == false:" }
            : new[] { "Car door isCarLightTurnOn:", "Car door isCarLightTurnOn:" }, s.DebugLines);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void UnknownLightKindsAreIgnored(int type)
    {
        using var s = new CarScene();
        // Kinds next to the valid 0 and 1 must leave no callback, log line or trigger.
        s.Handler.OrvoDispatcherOnOnControllerLightState(type, true);
        Assert.Empty(s.Calls);
        Assert.Empty(s.Log.Lines);
        Assert.Empty(CarScene.Pending(s.Car.CarFogAnimator));
        Assert.Empty(CarScene.Pending(s.Car.CarLightAnimator));
    }
}
