/*
 * Switches the car's lamps by firing animator triggers for host requests. Beams, turn signals and
 * the lamps in LightStates each have their own handler. The beam handler compares the request with
 * curBeamState, because the trigger to fire depends on the beam that is lit now. The turn handler
 * maps the request straight to a trigger, and the last handler looks up an on/off pair and reports
 * the result to the host.
 */
using Engine.Animation;
using CarModel;
using CarModel.Bridge;
using CarModel.Utility;

public sealed partial class CarHandler
{
    /// <summary>The triggers that switch one light on and off.</summary>
    public sealed record LightState(int OnHash, int OffHash);

    /// <summary>
    /// The hashes come from the exact trigger text, so each string has to match the animator's
    /// trigger letter for letter, including the differing styles such as "frontBigTurnon" and
    /// "LowBeamOn".
    /// </summary>
    public static readonly int HighBeamOn = Animator.StringToHash("frontBigTurnon");
    public static readonly int HighBeamOff = Animator.StringToHash("frontBigTurnoff");
    public static readonly int LowBeamOn = Animator.StringToHash("LowBeamOn");
    public static readonly int LowBeamOff = Animator.StringToHash("LowBeamOff");
    public static readonly int Signal_Left = Animator.StringToHash("Signal_Left");
    public static readonly int Signal_Right = Animator.StringToHash("Signal_Right");
    public static readonly int Signal_Off = Animator.StringToHash("Signal_Off");
    public static readonly int Flash_On = Animator.StringToHash("Flash_On");
    // No request fires it: hazard lights end with "Signal_Off".
    public static readonly int Flash_Off = Animator.StringToHash("Flash_Off");
    public static readonly int Fog_On = Animator.StringToHash("FogOn");
    public static readonly int Fog_Off = Animator.StringToHash("FogOff");
    public static readonly int Brake_On = Animator.StringToHash("Brake_On");
    public static readonly int Brake_Off = Animator.StringToHash("Brake_Off");

    public Animator CarBeamAnimator => _car.CarBeamAnimator;
    public Animator CarTurnAnimator => _car.CarTurnAnimator;
    public Animator CarFogAnimator => _car.CarFogAnimator;
    private Animator CarLightAnimator => _car.CarLightAnimator;

    /// <summary>
    /// A kind other than FogLight falls to CarLightAnimator, so a new entry in LightStates plays
    /// there unless this choice is extended.
    /// </summary>
    public Animator GetAnimator(ECarLightEnum kind) => kind == ECarLightEnum.FogLight ? CarFogAnimator : CarLightAnimator;

    public void OrvoDispatcherOnOnBeamLightState(int beam)
    {
        var requested = (EBeamLight)beam;
        var animator = CarBeamAnimator;
        // Asking for the beam that is already lit matches no branch and fires nothing, so a
        // repeated message does not restart the animation.
        switch (curBeamState)
        {
            case EBeamLight.LowBeam:
                if (requested == EBeamLight.None) animator.SetTrigger(LowBeamOff);
                else if (requested == EBeamLight.HighBeam)
                {
                    // straight from low to high: drop a pending low-off so the beam does not go dark
                    animator.ResetTrigger(LowBeamOff);
                    animator.SetTrigger(HighBeamOn);
                }
                break;
            case EBeamLight.HighBeam:
                if (requested == EBeamLight.None) animator.SetTrigger(HighBeamOff);
                else if (requested == EBeamLight.LowBeam)
                {
                    // The mirror of the case above: a HighBeamOff still waiting is dropped before
                    // the low beam is asked for.
                    animator.ResetTrigger(HighBeamOff);
                    animator.SetTrigger(LowBeamOn);
                }
                break;
            default:
                if (requested == EBeamLight.LowBeam) animator.SetTrigger(LowBeamOn);
                else if (requested == EBeamLight.HighBeam) animator.SetTrigger(HighBeamOn);
                break;
        }
        // Stored only after the switch, which needs the previous beam to choose its trigger.
        curBeamState = requested;
    }

    public void OrvoDispatcherOnOnTurnLightState(int signal)
    {
        var animator = CarTurnAnimator;
        // Unlike the beams, this does not look at the previous signal: each request fires its
        // trigger, even when the same signal comes twice.
        switch ((ETurnSignal)signal)
        {
            case ETurnSignal.None: animator.SetTrigger(Signal_Off); break;
            case ETurnSignal.LeftTurnSignal: animator.SetTrigger(Signal_Left); break;
            case ETurnSignal.RightTurnSignal: animator.SetTrigger(Signal_Right); break;
            case ETurnSignal.DoubleFlashLight: animator.SetTrigger(Flash_On); break;
        }
        curTurnState = (ETurnSignal)signal;
    }

    public void OrvoDispatcherOnOnControllerLightState(int type, bool isTurnOn)
    {
        var kind = (ECarLightEnum)type;
        // A kind with no entry in LightStates stops here, so the host gets no callback for it.
        if (!LightStates.TryGetValue(kind, out var light)) return;
        var animator = GetAnimator(kind);
        if (isTurnOn)
        {
            Logger.Debug("Car door isopen:" + "True");
            Logger.Debug("Car door isCarLightTurnOn == false:");
            animator.SetTrigger(light.OnHash);
            // Sent as soon as the trigger is set, without waiting for the animation. It carries
            // only on or off, not which light changed.
            SdkAndroid.LightStateCallback(true);
        }
        else
        {
            Logger.Debug("Car door isCarLightTurnOn:");
            Logger.Debug("Car door isCarLightTurnOn:");
            animator.SetTrigger(light.OffHash);
            SdkAndroid.LightStateCallback(false);
        }
    }
}
