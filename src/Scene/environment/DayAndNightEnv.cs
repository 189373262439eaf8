using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using CarModel.Bridge;

namespace CarModel;

/// <summary>
/// Switches the scene between its day and night looks when the host asks. The transition is the
/// scene's animation: its clips animate the sky values held here, and every frame they are copied
/// into the sky material and the environment's reflection strength.
/// </summary>
public sealed class DayAndNightEnv : Behaviour
{
    public Animator? dayAndNightAnimator;
    public Material? skyBoxMatPrefab;
    public float sunSize;
    public float sunSizeConvergence;
    public float atmosphereThickness;
    public Color skyTint;
    public Color groundColor;
    public float exposure;
    public float intensityMultiplier;
    public bool isStart;
    public Material? skyBoxMat;

    public static readonly int _ExposureId = ShaderProperty.ToId("_Exposure");
    public static readonly int _GroundColorId = ShaderProperty.ToId("_GroundColor");
    public static readonly int _SunSizeId = ShaderProperty.ToId("_SunSize");
    public static readonly int _SunSizeConvergenceId = ShaderProperty.ToId("_SunSizeConvergence");
    public static readonly int _SkyTintId = ShaderProperty.ToId("_SkyTint");
    public static readonly int _AtmosphereThicknessId = ShaderProperty.ToId("_AtmosphereThickness");
    public static readonly int toDayLightHashId = Animator.StringToHash("toDay");
    public static readonly int toNightLightHashId = Animator.StringToHash("toNight");

    protected override void OnWake() => OrvoDispatcher.OnControllerDayAndNightState += OrvoDispatcherOnOnControllerDayAndNightState;

    protected override void OnDestroyed() => OrvoDispatcher.OnControllerDayAndNightState -= OrvoDispatcherOnOnControllerDayAndNightState;

    protected override void OnStart()
    {
        // the scene's sky is the material itself, not a copy: whoever shares it sees the animated values
        skyBoxMat = skyBoxMatPrefab;
        World.Current.Registry.RenderSettings.Skybox = skyBoxMat;
    }

    protected override void OnUpdate()
    {
        if (!isStart) return;
        var mat = skyBoxMat;
        if (mat is null) return;
        mat.SetFloat(_ExposureId, exposure);
        mat.SetFloat(_SunSizeId, sunSize);
        mat.SetFloat(_SunSizeConvergenceId, sunSizeConvergence);
        mat.SetFloat(_AtmosphereThicknessId, atmosphereThickness);
        mat.SetColor(_GroundColorId, groundColor);
        mat.SetColor(_SkyTintId, skyTint);
        World.Current.Registry.RenderSettings.ReflectionIntensity = intensityMultiplier;
    }

    public void OrvoDispatcherOnOnControllerDayAndNightState(bool toNight)
    {
        var animator = dayAndNightAnimator;
        if (animator is null || animator.IsDestroyed) return;
        if (toNight)
        {
            // a request left pending by an earlier one must not win later: the last request decides
            animator.ResetTrigger(toDayLightHashId);
            animator.SetTrigger(toNightLightHashId);
            SdkAndroid.DayAndNightCallback(true);
        }
        else
        {
            animator.ResetTrigger(toNightLightHashId);
            animator.SetTrigger(toDayLightHashId);
            SdkAndroid.DayAndNightCallback(false);
        }
    }
}
