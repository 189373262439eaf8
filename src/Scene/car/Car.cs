using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace CarModel;

/// <summary>The car's rig: the parts of the model that the controller and the overlay drive or read.</summary>
public sealed class Car : Behaviour
{
    /// <summary>Indexed by <see cref="ECarIdx"/>.</summary>
    public Door[] Doors = Array.Empty<Door>();
    /// <summary>Tyre objects in <see cref="ECarIdx"/> order; each carries the tyre's renderer.</summary>
    public Transform[] CarTires = Array.Empty<Transform>();
    public Animator CarLightAnimator = null!;
    public Animator CarBeamAnimator = null!;
    public Animator CarTurnAnimator = null!;
    public Animator CarFogAnimator = null!;
    public Animator? TrunkAnimator;
    public Renderer BodyRender = null!;
    public Transform EngineTrans = null!;
    /// <summary>Material 1 is the plate background.</summary>
    public Renderer LicenseRender = null!;
    /// <summary>Element 0 shows for yaws around 0 (the camera behind the car), element 1 for yaws around 180.</summary>
    public TextMesh[] LicenseTexts = Array.Empty<TextMesh>();
    public Transform[] Corners = Array.Empty<Transform>();
    public Transform[] MinCorners = Array.Empty<Transform>();
}
