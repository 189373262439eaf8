using Engine.Core;
using Engine.Platform;
using Engine.UI;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CarModel.Bridge;

namespace Bench;

/// <summary>
/// The status-icon overlay of the assembled scene with every icon shown: 13 car-bound icons (four
/// doors, four windows, four tyres, the trunk) and the 7 warnings. One layout pass (as each camera
/// rest runs it) and one steady frame with the overlay up, its draw lists built as the UI pass does.
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmark
{
    private World world = null!;
    private IconController icons = null!;
    private readonly List<Canvas> canvases = new();
    private readonly List<Image> images = new();
    private Vector3 view;

    private sealed class NoLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new NoLog();
        HostClasses.Register(new RecordingHostClass(SdkAndroid.BridgeClassName));
        world = new World(null, 1280, 720);
        world.LoadScene("Main", () => Content.SceneAssembly.Build(world));
        world.StepFrames(30, 1f / 30);
        var receiver = OrvoDispatcher.Instance!;
        for (int i = 0; i < 4; i++)
        {
            receiver.ForwardEvent("name=OnCarDoorIconState\nenable=True\nstate=1\nindex=" + i);
            receiver.ForwardEvent("name=OnCarWindowIconState\nenable=True\nindex=" + i + "\nstate=1");
            receiver.ForwardEvent("name=OnCarTireIconState\nenable=True\nindex=" + i);
        }
        receiver.ForwardEvent("name=OnCarTrunkIconState\nenable=True\nisOpen=True");
        for (int w = 0; w < 7; w++) receiver.ForwardEvent("name=OnCarWarningState\nwarning=" + w + "\nenable=True");
        world.StepFrames(30, 1f / 30);
        icons = IconController.Instance!;
        view = MouseOrbitImproved.Instance!.cacheTransform.LocalEulerAngles;
        int shown = icons.DoorIcons.Count + icons.WindowIcons.Count + icons.TyreIcons.Count + (icons.TrunkIcon is null ? 0 : 1);
        if (shown != 13 || icons.WarningIcons.Count != 7) throw new InvalidOperationException("the overlay shows " + shown + " car-bound icons and " + icons.WarningIcons.Count + " warnings");
    }

    [Benchmark]
    public void LayoutPass() => icons.SetActive(view);

    [Benchmark]
    public int SteadyFrame()
    {
        world.Step(1f / 30);
        int n = 0;
        UIDrawList.Canvases(world, canvases);
        for (int c = 0; c < canvases.Count; c++)
        {
            UIDrawList.Images(canvases[c], images);
            n += images.Count;
        }
        return n;
    }
}
