/*
 * Covers the two classes that turn scene callbacks into output lines. The bridge tests check the
 * exact JSON text, the method table and when a call is written or dropped. The output tests check
 * the bounded queue behind it with a stream that blocks. Output is written apart from the caller,
 * so a test calls Complete before it reads the sink.
 */
using System.Text;
using System.Text.Json;
using App.Host;
using Engine;

namespace App.Tests;

public class JavaBridgeHostTests
{
    /// <summary>
    /// Each row packs its arguments into one string, the first letter giving the type: "i3 i-2"
    /// becomes the ints 3 and -2. Attribute arguments must be constants, which rules out HostValue
    /// objects here.
    /// </summary>
    [Theory]
    [InlineData("DoorStateCallback", "i0 btrue", "{\"callback\":\"DoorStateCallback\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[0,true],\"types\":[\"int\",\"boolean\"],\"frame\":42,\"time\":1.4}")]
    [InlineData("OrvoInited", "", "{\"callback\":\"OrvoInited\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[],\"types\":[],\"frame\":42,\"time\":1.4}")]
    [InlineData("IconDoorClick", "i3 i-2", "{\"callback\":\"IconDoorClick\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[3,-2],\"types\":[\"int\",\"int\"],\"frame\":42,\"time\":1.4}")]
    [InlineData("CameraCurAngleCallback", "f12.5 f-0.1", "{\"callback\":\"CameraCurAngleCallback\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[12.5,-0.1],\"types\":[\"float\",\"float\"],\"frame\":42,\"time\":1.4}")]
    public void Formats_one_callback_line(string method, string args, string expected)
    {
        // An empty string gives no values, which is the case without arguments. Floats are parsed
        // with the invariant culture so that 12.5 reads the same on every machine.
        var values = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a[0] switch
        {
            'i' => HostValue.Int(int.Parse(a[1..])),
            'b' => HostValue.Bool(bool.Parse(a[1..])),
            _ => HostValue.Float(float.Parse(a[1..], System.Globalization.CultureInfo.InvariantCulture)),
        }).ToArray();
        Assert.Equal(expected, Encoding.UTF8.GetString(JavaBridgeHost.Format(method, values, 42, 1.4f)));
    }

    /// <summary>
    /// The rows include the largest and the smallest positive float, negative zero, and 16777217,
    /// which has no exact float and is already 16777216 when the test gets it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(359.99997f)]
    [InlineData(-123.456f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    public void Floats_read_back_exactly(float f)
    {
        using var doc = JsonDocument.Parse(JavaBridgeHost.Format("CameraCurAngleCallback", [HostValue.Float(f), HostValue.Float(0)], 1, f));
        // Bits are compared because -0f equals 0f under ordinary equality, so a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(doc.RootElement.GetProperty("args")[0].GetSingle()));
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(doc.RootElement.GetProperty("time").GetSingle()));
    }

    [Fact]
    public void Non_finite_floats_still_make_valid_json()
    {
        // JSON has no literal for NaN or infinity, so the bridge writes them as strings and the
        // line still parses.
        using var doc = JsonDocument.Parse(JavaBridgeHost.Format("CameraCurAngleCallback", [HostValue.Float(float.NaN), HostValue.Float(float.NegativeInfinity)], 1, 0));
        Assert.Equal(["NaN", "-Infinity"], doc.RootElement.GetProperty("args").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Has_exactly_the_fourteen_bridge_methods()
    {
        var bridge = new JavaBridgeHost(new World());
        // Distinct keeps a name listed twice from hiding a missing one.
        Assert.Equal(14, JavaBridgeHost.MethodNames.Distinct().Count());
        Assert.All(JavaBridgeHost.MethodNames, m => Assert.True(bridge.HasMethod(m)));
        // Names are matched by case, so a lower-case first letter is not found.
        Assert.False(bridge.HasMethod("doorStateCallback"));
        Assert.False(bridge.HasMethod("ForwardEvent"));
        Assert.Throws<HostMethodNotFoundException>(() => bridge.CallStatic("Missing", []));
    }

    /// <summary>Calls the bridge from the frame loop, as the scene does.</summary>
    private sealed class Caller : Behaviour
    {
        protected override void OnUpdate()
        {
            var handle = new HostClassHandle(JavaBridgeHost.ClassName);
            // The frame numbers fit the steps of the test below: frame 2 runs with an output
            // attached, frame 4 without one.
            if (Time.FrameCount == 2) handle.CallStatic("DoorWindowStateCallback", HostValue.Int(1), HostValue.Bool(false));
            if (Time.FrameCount == 4) handle.CallStatic("TrunkClick", HostValue.Bool(true));
        }
    }

    [Fact]
    public void Calls_become_lines_for_the_connected_host_and_are_dropped_without_one()
    {
        var world = new World();
        var bridge = new JavaBridgeHost(world);
        // Registration is process-wide and the caller finds the bridge by class name, so the
        // finally block must undo it for the tests that follow.
        HostClasses.Register(bridge);
        try
        {
            new SceneObject("caller").AddComponent<Caller>();
            var sink = new MemoryStream();
            var output = new HostOutput(sink, "test");
            // Frame 1 runs before an output is attached. Frames 2 and 3 then run with one, and
            // frames 4 and 5 after the detach.
            world.Step(0.25f);
            bridge.Output = output;
            world.StepFrames(2, 0.25f);
            // Detaching an output that is not the current one must change nothing, so a late
            // goodbye from one connection cannot cut off another.
            bridge.Detach(new HostOutput(Stream.Null, "someone else"));
            Assert.Same(output, bridge.Output);
            bridge.Detach(output);
            world.StepFrames(2, 0.25f);
            output.Complete(TimeSpan.FromSeconds(5));

            var line = Assert.Single(Encoding.UTF8.GetString(sink.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("DoorWindowStateCallback", doc.RootElement.GetProperty("callback").GetString());
            Assert.Equal(2, doc.RootElement.GetProperty("frame").GetInt32());
            // Two steps of 0.25 s put frame 2 at 0.5 s.
            Assert.Equal(0.5f, doc.RootElement.GetProperty("time").GetSingle());
            // Only the call on frame 4 found no output.
            Assert.Equal(1, bridge.Dropped);
        }
        finally
        {
            HostClasses.Unregister(JavaBridgeHost.ClassName);
        }
    }
}

public class HostOutputTests
{
    /// <summary>A peer that stops reading: every write blocks until released.</summary>
    private sealed class StuckStream : MemoryStream
    {
        /// <summary>
        /// A manual-reset event stays set, so once released all later writes pass without waiting.
        /// </summary>
        public readonly ManualResetEventSlim Release = new();
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Release.Wait();
            base.Write(buffer);
        }
        public override void WriteByte(byte value)
        {
            Release.Wait();
            base.WriteByte(value);
        }
    }

    [Fact]
    public void A_peer_that_does_not_read_never_blocks_the_writer_and_loses_only_the_overflow()
    {
        var stream = new StuckStream();
        var output = new HostOutput(stream, "stuck", capacity: 4);
        var accepted = new List<int>();
        // Runs on the test's own thread while the stream is blocked, so a write that waited would
        // hang the test here.
        for (int i = 0; i < 50; i++)
            if (output.TryWriteLine(Encoding.UTF8.GetBytes("{\"n\":" + i + "}"))) accepted.Add(i);

        // one line may already sit in the writer, blocked; the queue holds the capacity
        Assert.InRange(accepted.Count, 4, 5);
        // With 4 or 5 lines accepted, 46 or 45 must be counted as dropped.
        Assert.Equal(50 - accepted.Count, output.Dropped);

        stream.Release.Set();
        output.Complete(TimeSpan.FromSeconds(5));
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Accepted lines come out complete and in order, so a full queue turns away the new line
        // and keeps the old ones.
        Assert.Equal(accepted.Select(i => "{\"n\":" + i + "}"), lines);
        // After Complete the output takes no more lines.
        Assert.False(output.TryWriteLine("{}"u8.ToArray()));
    }

    [Fact]
    public void Error_lines_escape_their_text()
    {
        // The line break in the text must be escaped, or one error would spread over two output
        // lines.
        Assert.Equal("{\"error\":\"line 1: \\\"x\\\"\\n\"}", Encoding.UTF8.GetString(HostOutput.ErrorLine("line 1: \"x\"\n")));
    }
}
