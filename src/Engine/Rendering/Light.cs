using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    private Color color = Color.White;
    private float intensity = 1f, range = 10f, spotAngle = 30f;
    public Color Color { get => color; set => Finite.Set(ref color, value, "light colour"); }
    public float Intensity { get => intensity; set => Finite.Set(ref intensity, value, "light intensity"); }
    public float Range { get => range; set => Finite.Set(ref range, value, "light range"); }
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get => spotAngle; set => Finite.Set(ref spotAngle, value, "light spot angle"); }
    public bool Shadows { get; set; }
    private float dimmer = 1f;
    /// <summary>
    /// Share of the intensity that reaches the scene (0..1): a car's lamps, whose light is lost in
    /// daylight, turn it down by day without changing what their state machine drives.
    /// </summary>
    public float Dimmer { get => dimmer; set => Finite.Set(ref dimmer, Math.Clamp(value, 0f, 1f), "light dimmer"); }

    internal override void OnRegistered(World world) => world.Registry.Lights.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Lights.Remove(this);
}
