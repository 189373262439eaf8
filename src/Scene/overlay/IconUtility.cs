/*
 * Stateless lookups for the car overlay: one class maps warnings and door states to sprite paths,
 * the other maps a car index to a position offset. Each is a pure switch whose default arm answers
 * unlisted values without throwing, so a newly added enum member goes unnoticed until it gets its
 * own arm.
 */
using System.Numerics;

namespace CarModel.Utility
{
    /// <summary>Sprite paths of the status icons.</summary>
    public static class IconUtility
    {
        /// <summary>
        /// An unlisted warning yields an empty path, not null.
        /// </summary>
        public static string GetWarningIconPath(ECarWarning warning) => warning switch
        {
            ECarWarning.HighWaterTemperature => "Sprites/水温高",
            ECarWarning.Handbrake => "Sprites/手刹未拉",
            ECarWarning.LowVoltage => "Sprites/电压低",
            ECarWarning.SeatBelt => "Sprites/安全带",
            ECarWarning.EngineFailure => "Sprites/发动机故障",
            ECarWarning.LowOilLevel => "Sprites/油量低",
            ECarWarning.CleaningFluid => "Sprites/清洗液2",
            _ => "",
        };

        public static string GetDoorState(ECarDoorState doorState) => doorState switch
        {
            ECarDoorState.Close => "Sprites/车门",
            ECarDoorState.Open => "Sprites/车门未关",
            ECarDoorState.NotLock => "Sprites/车锁未关",
            _ => "",
        };
    }
}

namespace CarModel.UI
{
    /// <summary>World-space offsets from a rig transform to the point an icon's line starts at.</summary>
    public static class UIOffsetUtility
    {
        /// <summary>
        /// The four listed indices share one offset; for others the line starts at the transform
        /// itself.
        /// </summary>
        public static Vector3 GetDoorOffset(ECarIdx idx) => idx switch
        {
            ECarIdx.LeftFront or ECarIdx.RightFront or ECarIdx.LeftRear or ECarIdx.RightRear => new Vector3(0f, 0f, -0.5f),
            _ => Vector3.Zero,
        };

        /// <summary>
        /// X mirrors between left and right, and Z differs between front and rear: a left front
        /// transform at (1, 1, 2) gives (1.15, 1.5, 1.3).
        /// </summary>
        public static Vector3 GetWindowOffset(ECarIdx idx) => idx switch
        {
            ECarIdx.LeftFront => new Vector3(0.15f, 0.5f, -0.7f),
            ECarIdx.RightFront => new Vector3(-0.15f, 0.5f, -0.7f),
            ECarIdx.LeftRear => new Vector3(0.15f, 0.5f, -0.5f),
            ECarIdx.RightRear => new Vector3(-0.15f, 0.5f, -0.5f),
            _ => Vector3.Zero,
        };

        public static Vector3 GetWheelOffset(ECarIdx idx) => idx switch
        {
            ECarIdx.LeftFront or ECarIdx.RightFront or ECarIdx.LeftRear or ECarIdx.RightRear => new Vector3(0f, -0.3f, 0f),
            _ => Vector3.Zero,
        };
    }
}
