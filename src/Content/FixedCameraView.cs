using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// Holds the camera rig on a sphere around the car at the rig's rotation, and keeps the plate text
/// that faces the camera shown. Stands in until the orbit camera drives the rig.
/// </summary>
public sealed class FixedCameraView : Behaviour
{
    public Transform? Target;
    public float Distance = 8.6f;
    public float Pitch = 11f;
    public float Yaw = 322f;

    protected override void OnWake() => Transform.LocalRotation = Rotation.Euler(Pitch, Yaw, 0f);

    protected override void OnLateUpdate()
    {
        var rotation = Transform.LocalRotation;
        var centre = Target is null ? Vector3.Zero : Target.Position;
        Transform.SetLocalPositionAndRotation(centre + Vector3.Transform(new Vector3(0, 0, -Distance), rotation), rotation);
        CarHandler.Instance?.SetLicenseState(rotation);
    }
}
