using System.Numerics;

namespace Engine;

/// <summary>Clock values of the current frame.</summary>
public sealed class FrameTime
{
    private double gameTime;
    private double sceneLoad;
    private double gameTimeAtSceneLoad;

    /// <summary>Scale of game time against real time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since start-up, scaled, as of this frame.</summary>
    public float GameTime => (float)gameTime;
    public double GameTimeDouble => gameTime;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float RealtimeSinceStartup { get; private set; }
    public double RealtimeDouble { get; private set; }
    public float TimeSinceSceneLoad { get; private set; }
    /// <summary>Game seconds (scaled, paused with the game) since the scene was loaded.</summary>
    public float GameTimeSinceSceneLoad => (float)(gameTime - gameTimeAtSceneLoad);
    public int FrameCount { get; private set; }

    internal void BeginFrame(float dt, double realNow, double sceneLoadAt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        gameTime += DeltaTime;
        RealtimeDouble = realNow;
        RealtimeSinceStartup = (float)realNow;
        TimeSinceSceneLoad = (float)(realNow - sceneLoadAt);
        sceneLoad = sceneLoadAt;
    }

    internal void SetSceneLoad(double at)
    {
        sceneLoad = at;
        gameTimeAtSceneLoad = gameTime;
        TimeSinceSceneLoad = (float)(RealtimeDouble - at);
    }

    internal double SceneLoad => sceneLoad;
}

/// <summary>Size of the screen (window or virtual) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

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

public static class Time
{
    private static FrameTime T => World.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float GameTime => T.GameTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static float TimeSinceSceneLoad => T.TimeSinceSceneLoad;
    public static float GameTimeSinceSceneLoad => T.GameTimeSinceSceneLoad;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static float Dpi => World.Current.Screen.Dpi;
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

/// <summary>The ambient world's named layers (see <see cref="LayerTable"/>).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Post = 8;

    private static LayerTable Table => World.CurrentOrNull?.Layers ?? LayerTable.Fixed;

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);
    public static string LayerToName(int layer) => Table.LayerToName(layer);
    public static int Mask(params string[] layerNames) => Table.Mask(layerNames);
    public static void Define(int index, string name) => World.Current.Layers.Define(index, name);
}

/// <summary>A world's named layers. Indices follow the usual fixed table; "UI" and "Post" are part of the scene contract.</summary>
public sealed class LayerTable
{
    private readonly string?[] names = new string?[32];

    // the table every world starts with, for lookups made outside any world
    internal static readonly LayerTable Fixed = new();

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[Layers.UI] = "UI";
        names[Layers.Post] = "Post";
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) m |= 1 << i;
        }
        return m;
    }

    /// <summary>Names a layer.</summary>
    public void Define(int index, string name)
    {
        if (index is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0 to 31");
        names[index] = name;
    }
}

/// <summary>Immediate-mode GUI drawing, top-left origin, in screen pixels.</summary>
public interface IGui
{
    void Label(Rect rect, string text, GuiStyle style);
}

public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
}
