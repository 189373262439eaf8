namespace Engine.Core;

/// <summary>Application-level settings the window loop honours.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the loop aims for; 0 or below means as fast as the platform allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame; 0 switches vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
}

public static class Application
{
    public static int TargetFrameRate
    {
        get => World.Current.Settings.TargetFrameRate;
        set => World.Current.Settings.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => World.Current.Settings.VSyncCount;
        set => World.Current.Settings.VSyncCount = value;
    }

    public static bool IsPlaying => World.CurrentOrNull?.IsPlaying ?? false;

    public static void Quit() => World.Current.Settings.RequestQuit();
}
