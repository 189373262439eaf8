/*
 * Builds the complete scene in a fresh world for one test and tears it down afterwards. The
 * constructor clears the static singletons, installs the log sink and registers the recording host
 * before it loads the scene; Dispose quits the world and clears the statics again. Tests push
 * messages in through Send, advance time with Run, and read back host calls, log lines and pending
 * triggers.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using CarModel;
using CarModel.Bridge;

namespace Scene.Tests.Car;

/// <summary>The assembled scene with a recording host; statics are reset around each test.</summary>
internal sealed class CarScene : IDisposable
{
    public const float Dt = 1f / 30f;
    public readonly World World;
    public readonly RecordingHostClass Host = new(SdkAndroid.BridgeClassName);
    public readonly MemoryLogSink Log = new();

    public CarScene(bool start = true, bool registerHost = true)
    {
        ResetStatics();
        Engine.Core.Log.Sink = Log;
        Engine.Core.Log.ResetCounts();
        World = new World();
        if (registerHost) HostClasses.Register(Host);
        World.LoadScene("Main", () => Content.SceneAssembly.Build(World));
        if (start)
        {
            // The first frame's host calls and log lines are dropped, so a started test sees only
            // what it causes.
            World.Step(Dt);
            Host.Clear();
            Log.Clear();
        }
    }

    public CarHandler Handler => CarHandler.Instance!;
    public CarModel.Car Car => Handler.Car;

    public IEnumerable<string> Calls => Host.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args.Select(a => a.ToString())) + ")");
    public IEnumerable<string> DebugLines => Log.Of(LogLevel.Debug);

    public void Send(string message) => OrvoDispatcher.Instance!.ForwardEvent(message);

    public void Run(float seconds)
    {
        // Rounds to whole frames: 0.5 s gives 15 steps and 0.1 s gives 3, while less than half a
        // frame gives none.
        int frames = (int)MathF.Round(seconds / Dt);
        World.StepFrames(frames, Dt);
    }

    /// <summary>Drops every pending trigger of an animator, so a test sees only what it causes.</summary>
    public static void ClearTriggers(Animator a)
    {
        foreach (var name in AllTriggers) a.ResetTrigger(name);
    }

    public static readonly string[] AllTriggers =
    {
        "openDoor", "closeDoor", "openWindow", "closeWindow", "openTrunk", "closeTrunk",
        "LowBeamOn", "LowBeamOff", "frontBigTurnon", "frontBigTurnoff",
        "Signal_Left", "Signal_Right", "Signal_Off", "Flash_On", "Brake_On", "Brake_Off", "FogOn", "FogOff",
    };

    /// <summary>
    /// Names come back in the order of AllTriggers, not the order they were set, and a trigger
    /// missing from that list goes unreported.
    /// </summary>
    public static string[] Pending(Animator a) => AllTriggers.Where(a.IsTriggerSet).ToArray();

    public void Dispose()
    {
        World.Quit();
        ResetStatics();
        Engine.Core.Log.Sink = null!;
    }

    private static void ResetStatics()
    {
        OrvoDispatcher.ResetForTests();
        SdkAndroid.ResetForTests();
        SceneSingleton<CarHandler>.ResetForTests();
        SceneSingleton<IconController>.ResetForTests();
        MouseOrbitImproved.Instance = null;
    }
}
