using Engine.Core;
using Engine.Platform;
using CarModel.Bridge;

namespace Scene.Tests;

/// <summary>A fresh world and host link for each test, with the host calls and the log recorded.</summary>
public sealed class SceneFixture : IDisposable
{
    public const float Dt = 1f / 30f;

    public World World { get; }
    public MemoryLogSink Log { get; } = new();
    public RecordingHostClass Host { get; }
    private readonly ILogSink previousSink;

    public SceneFixture(bool registerHost = true, int width = 1280, int height = 720)
    {
        OrvoDispatcher.ResetForTests();
        SdkAndroid.ResetForTests();
        previousSink = Engine.Core.Log.Sink;
        Engine.Core.Log.Sink = Log;
        // a fresh world: no host classes, no loaded resources
        World = new World(null, width, height);
        Host = new RecordingHostClass(SdkAndroid.BridgeClassName, HostMethods);
        if (registerHost) HostClasses.Register(Host);
    }

    public static readonly string[] HostMethods =
    {
        "DoorStateCallback", "LightStateCallback", "DayAndNightCallback", "DoorClick", "TrunkClick",
        "TrunkStateCallback", "OrvoInited", "DoorWindowStateCallback", "IconDoorClick", "IconWarningClick",
        "IconTireClick", "IconWindowClick", "IconTrunkClick", "CameraCurAngleCallback",
    };

    public void Step(int frames = 1) => World.StepFrames(frames, Dt);

    /// <summary>Steps until at least this much game time has passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Host calls as "Method(arg, arg)" with the host-side types, e.g. "DoorStateCallback(int 0, boolean true)".</summary>
    public IEnumerable<string> Calls => Host.Calls.Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(a => a.TypeName + " " + a)) + ")");

    public void Dispose()
    {
        OrvoDispatcher.ResetForTests();
        SdkAndroid.ResetForTests();
        Engine.Core.Log.Sink = previousSink;
    }
}
