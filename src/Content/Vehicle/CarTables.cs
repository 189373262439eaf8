using Engine.Mathematics;
using CarModel;

namespace Content.Vehicle;

/// <summary>The car's configuration assets.</summary>
public static class CarTables
{
    public static CarConfig Config() => new()
    {
        LicenseInfos = new[]
        {
            new LicenseInfo(new Color(0.05f, 0.22f, 0.78f), Color.White),         // blue, white text
            new LicenseInfo(new Color(0.98f, 0.78f, 0.05f), Color.Black),         // yellow, black text
            new LicenseInfo(new Color(0.45f, 0.82f, 0.45f), Color.Black),         // green, black text
            new LicenseInfo(new Color(0.95f, 0.95f, 0.95f), Color.Black),         // white, black text
            new LicenseInfo(new Color(0.04f, 0.04f, 0.04f), Color.White),         // black, white text
        },
        BodyInfos = new[]
        {
            new CarBodyInfo(new Color(0.06f, 0.17f, 0.42f)),   // deep blue
            new CarBodyInfo(new Color(0.92f, 0.92f, 0.9f)),    // pearl white
            new CarBodyInfo(new Color(0.03f, 0.03f, 0.035f)),  // black
            new CarBodyInfo(new Color(0.62f, 0.64f, 0.66f)),   // silver
            new CarBodyInfo(new Color(0.58f, 0.03f, 0.04f)),   // red
            new CarBodyInfo(new Color(0.26f, 0.28f, 0.3f)),    // graphite
            new CarBodyInfo(new Color(0.12f, 0.3f, 0.22f)),    // forest green
        },
        // camera yaw ranges in which each position's icons stand on the car's near side
        AngleConfigs = new[]
        {
            new AngleConfig(new AngleRange(20f, 200f)),                             // left front
            new AngleConfig(new AngleRange(180f, 340f)),                            // right front
            new AngleConfig(new AngleRange(0f, 160f), new AngleRange(340f, 360f)),  // left rear
            new AngleConfig(new AngleRange(200f, 360f), new AngleRange(0f, 20f)),   // right rear
        },
        trunkRanges = new[] { new AngleRange(270f, 360f), new AngleRange(0f, 90f) },
    };

    /// <summary>Views of the open doors: from the left, from the right, and from high in front for both.</summary>
    public static CameraTarget CameraTargets() => new()
    {
        leftDoor = Rotation.Euler(15f, 115f, 0f),
        rightDoor = Rotation.Euler(15f, 245f, 0f),
        twoSideDoor = Rotation.Euler(45f, 180f, 0f),
    };
}
