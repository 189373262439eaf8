/*
 * Holds the screen's pixel size and gives static access to the current world's values.
 */
namespace Engine.Core;

/// <summary>Size of the screen (window or virtual) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>
    /// The cast avoids integer division: 1280 by 720 gives about 1.78, not 1. A zero height gives
    /// 1.
    /// </summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static float Dpi => World.Current.Screen.Dpi;
}
