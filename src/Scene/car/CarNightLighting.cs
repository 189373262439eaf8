using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using CarModel.Bridge;

namespace CarModel;

/// <summary>
/// What the car's lamps do to the scene as it turns to night and back: the light of the head lamps
/// on the ground only shows in the dark, and the plate lamp keeps the plate readable while the rest
/// of the car darkens. It follows the day-and-night requests itself, easing over the sky's change.
/// </summary>
public sealed class CarNightLighting : Behaviour
{
    /// <summary>Seconds the lamps take to come up or fade out with the sky.</summary>
    public const float FadeSeconds = 1.2f;
    /// <summary>
    /// The plate lamp's light on the plate, as a share of the plate's own colour: at night, where
    /// the body keeps about a quarter of its day brightness, the plate keeps about four fifths.
    /// </summary>
    public const float PlateLamp = 0.42f;

    public Car? car;
    private Light[] lamps = Array.Empty<Light>();
    private Material? plate;
    private bool toNight;
    private float night = -1f;
    private Color plateColour;

    /// <summary>How far the scene is into the night, 0 (day) to 1.</summary>
    public float Night => Math.Max(night, 0f);

    protected override void OnWake() => OrvoDispatcher.OnControllerDayAndNightState += OnDayAndNight;

    protected override void OnDestroyed() => OrvoDispatcher.OnControllerDayAndNightState -= OnDayAndNight;

    private void OnDayAndNight(bool night) => toNight = night;

    protected override void OnStart()
    {
        car ??= SceneObject.GetComponent<Car>();
        // the car's own lamps: every light under it but a sun
        lamps = SceneObject.GetComponentsInChildren<Light>(includeInactive: true).Where(l => l.Type != LightType.Directional).ToArray();
        if (car?.LicenseRender is { } r && r.SharedMaterials.Length > 1) plate = r.SharedMaterials[1];
        Apply(0f);
    }

    protected override void OnUpdate()
    {
        float target = toNight ? 1f : 0f;
        // a new plate style during the night takes the lamp's light too
        bool restyled = plate is not null && plate.GetColor(ShaderProperty.Color) != plateColour;
        if (night == target && !restyled) return;
        float step = Time.DeltaTime / FadeSeconds;
        float from = Math.Max(night, 0f);
        float next = !(step >= 0f) || !float.IsFinite(step) ? target
            : from < target ? Math.Min(from + step, target) : Math.Max(from - step, target);
        Apply(next);
    }

    private void Apply(float value)
    {
        night = value;
        // the eye, adapted to daylight, does not make out the lamps' light on the ground
        float dim = value * value * (3f - 2f * value);
        foreach (var l in lamps)
            if (!l.IsDestroyed) l.Dimmer = dim;
        if (plate is not null)
        {
            plateColour = plate.GetColor(ShaderProperty.Color);
            var c = plateColour * (PlateLamp * dim);
            plate.SetColor(ShaderProperty.EmissionColor, new Color(c.R, c.G, c.B, 1f));
        }
    }
}
