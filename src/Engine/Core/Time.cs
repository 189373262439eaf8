/*
 * Keeps the clock values of one frame and offers them through a static facade. World.Step calls
 * BeginFrame before the frame's handlers and behaviours run, so they share one set of values;
 * loading a scene calls SetSceneLoad, which restarts the two scene timers. Real time is taken from
 * the world's clock, while game time is a running sum of scaled frame intervals.
 */
namespace Engine.Core;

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
        // The scale is read here, so a TimeScale set during a frame takes effect in the next one.
        // With dt 0.02 and a scale of 0.5, game time grows by 0.01.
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

public static class Time
{
    /// <summary>
    /// Looked up on each read, so it follows the ambient world; World.Current throws when there is
    /// none.
    /// </summary>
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
