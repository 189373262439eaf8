using Engine.Core;
using Engine.Platform;
using System.Text;
using System.Text.Json;
using App.Host;
using CarModel.Bridge;

namespace App.Tests;

/// <summary>
/// A host line all the way through the scene's dispatcher and back out as a callback line. The
/// bridge's one-time set-up is process-wide; the tests with the whole scene (HostedScene) reset it
/// before and after, so this one finds it fresh.
/// </summary>
public class HostRoundTripTests
{
    [Fact]
    public void A_door_message_comes_back_as_a_door_state_callback_at_its_frame()
    {
        var previous = Log.Sink;
        var log = new MemoryLogSink();
        Log.Sink = log;
        var world = new World();
        var bridge = new JavaBridgeHost(world);
        HostClasses.Register(bridge);
        var sink = new MemoryStream();
        var output = new HostOutput(sink, "test");
        bridge.Output = output;
        using var pump = new HostPump(world);
        Action<int, bool> echo = (index, state) => SdkAndroid.DoorStateCallback(index, state);
        try
        {
            SdkAndroid.Init();
            OrvoDispatcher.OnControllerDoorState += echo;
            pump.Add(new PumpFixture.ListSource("s",
                new MessageCommand("name=OnControllerDoorState\nindex=2\nstate=True"),
                new WaitCommand(0.5),
                new MessageCommand("name=OnControllerDoorState\nstate=1\nindex=3"),
                new MessageCommand("name=OnControllerDoorState\nstate= false\nindex=1")));
            world.StepFrames(20, PumpFixture.Dt);
            output.Complete(TimeSpan.FromSeconds(5));

            var lines = Encoding.UTF8.GetString(sink.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("[2,true]", first.RootElement.GetProperty("args").GetRawText());
            Assert.Equal(1, first.RootElement.GetProperty("frame").GetInt32());
            Assert.Equal("[1,false]", second.RootElement.GetProperty("args").GetRawText());
            Assert.Equal(16, second.RootElement.GetProperty("frame").GetInt32());
            Assert.Equal("[\"int\",\"boolean\"]", second.RootElement.GetProperty("types").GetRawText());
            // the bad boolean fails that message alone
            Assert.Single(log.Of(LogLevel.Error));
        }
        finally
        {
            OrvoDispatcher.OnControllerDoorState -= echo;
            HostClasses.Unregister(JavaBridgeHost.ClassName);
            Log.Sink = previous;
        }
    }
}
