using System.Numerics;
using Engine;

/// <summary>Camera rig around the car. This first cut only takes target angles.</summary>
public sealed class MouseOrbitImproved : Behaviour
{
    public static MouseOrbitImproved? Instance;

    protected override void OnWake() => Instance = this;

    public void SetTargetAngle(Quaternion angle) => Transform.LocalRotation = angle;
}
