/*
 * Plain data that the car controller reads: plate styles, body colours, angle ranges and camera
 * rotations. CarHandler looks up LicenseInfos and BodyInfos by the type number in a host message
 * and ignores a number outside the table, so an entry's position is its meaning and reordering the
 * entries changes what the host gets. The arrays start empty, not null, which makes such a lookup
 * do nothing until they are filled.
 */
using Engine.Mathematics;
using System.Numerics;

namespace CarModel;

/// <summary>Tables that host messages index by number.</summary>
public sealed class CarConfig
{
    public LicenseInfo[] LicenseInfos = Array.Empty<LicenseInfo>();
    public CarBodyInfo[] BodyInfos = Array.Empty<CarBodyInfo>();
    /// <summary>One entry per <see cref="ECarIdx"/> position.</summary>
    public AngleConfig[] AngleConfigs = Array.Empty<AngleConfig>();
    public AngleRange[] trunkRanges = Array.Empty<AngleRange>();
}

public sealed class LicenseInfo
{
    public Color BgColor;
    public Color TexColor;

    public LicenseInfo() { }

    public LicenseInfo(Color bg, Color tex)
    {
        BgColor = bg;
        TexColor = tex;
    }
}

public sealed class CarBodyInfo
{
    public Color BodyColor;

    public CarBodyInfo() { }

    public CarBodyInfo(Color body) => BodyColor = body;
}

public sealed class AngleRange
{
    public float minAngle;
    public float maxAngle;

    public AngleRange() { }

    public AngleRange(float min, float max)
    {
        minAngle = min;
        maxAngle = max;
    }
}

public sealed class AngleConfig
{
    public AngleRange[] angleRanges = Array.Empty<AngleRange>();

    public AngleConfig() { }

    public AngleConfig(params AngleRange[] ranges) => angleRanges = ranges;
}

/// <summary>Orbit-camera rotations that show open doors.</summary>
public sealed class CameraTarget
{
    /// <summary>
    /// CarHandler.DoorOpenAdjustAngle picks among these three by which sides of the car have an
    /// open door.
    /// </summary>
    public Quaternion leftDoor = Quaternion.Identity;
    public Quaternion rightDoor = Quaternion.Identity;
    public Quaternion twoSideDoor = Quaternion.Identity;
}
