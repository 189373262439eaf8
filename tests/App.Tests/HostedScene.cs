using Engine.Core;
using Engine.Platform;
using System.Text;
using App.Host;

namespace App.Tests;

/// <summary>
/// The real scene in a stepped headless world behind the host pipeline of the stdio host: JSON lines
/// are read from memory by the stdio command source, run by the pump, delivered to the scene's
/// receiver, and its callbacks come out as callback lines. The world, and with it the scene's
/// singletons and event lists, is the test's own.
/// </summary>
public sealed class HostedScene : IDisposable
{
    public const float Dt = 1f / 30f;

    private readonly ILogSink previousSink = Engine.Core.Log.Sink;
    private readonly MemoryStream sink = new();
    private readonly HostOutput output;
    public readonly MemoryLogSink Log = new();
    public readonly World World;
    public readonly JavaBridgeHost Bridge;
    public readonly HostPump Pump;

    public HostedScene(Func<Transform?, CarModel.Car>? car = null)
    {
        Engine.Core.Log.Sink = Log;
        World = new World();
        Bridge = new JavaBridgeHost(World);
        HostClasses.Register(Bridge);
        output = new HostOutput(sink, "test");
        Bridge.Output = output;
        Pump = new HostPump(World);
        World.LoadScene("Main", () => Content.SceneAssembly.Build(World, new Content.SceneInputs(Car: car)));
    }

    public CarModel.Car Car => CarHandler.Instance!.Car;
    public MouseOrbitImproved Orbit => MouseOrbitImproved.Instance!;

    public void Step(int frames = 1) => World.StepFrames(frames, Dt);

    /// <summary>Hands the lines to a stdio command source, then steps until all of them, waits included, have run.</summary>
    public void Play(params string[] lines)
    {
        // answers and error lines go out among the callbacks, as on the stdio host's stdout
        var source = new QueuedCommandSource("stdio") { Answers = output };
        source.Pump(new Utf8LineReader(new MemoryStream(Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"))));
        bool finished = false;
        Pump.Add(source, () => finished = true);
        for (int n = 0; !finished; n++)
        {
            Assert.True(n < 3000, "the lines did not finish within 100 s of game time");
            Step();
        }
    }

    /// <summary>The callback lines written so far; ends the output.</summary>
    public List<HostCallback> Callbacks() =>
        HostCallback.ParseAll(OutputLines().Where(l => l.StartsWith("{\"callback\"", StringComparison.Ordinal)));

    /// <summary>Every line written to the host so far (callbacks, answers, error lines); ends the output.</summary>
    public List<string> OutputLines()
    {
        output.Complete(TimeSpan.FromSeconds(5));
        return Encoding.UTF8.GetString(sink.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public void Dispose()
    {
        Pump.Dispose();
        World.Quit();
        output.Dispose();
        Engine.Core.Log.Sink = previousSink;
    }
}
