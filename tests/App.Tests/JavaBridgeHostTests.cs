/*
 * Checks the path from a bridge call in the scene to a line on a host's stream. JavaBridgeHost
 * turns a method name and its values into one JSON line and passes it to the attached HostOutput,
 * or counts it as dropped when none is attached. HostOutput queues lines up to a capacity in bytes
 * while a separate writer empties the queue, so a slow peer costs callbacks but not time. The
 * tests of the queue use a stream that blocks until released, which lets them fill it to a known
 * state, and they call Complete before reading what was written.
 */
using Engine.Core;
using Engine.Platform;
using System.Text;
using System.Text.Json;
using App.Host;

namespace App.Tests;

public class JavaBridgeHostTests
{
    /// <summary>
    /// The expected text is compared whole, so field order and number format count too. A time of
    /// 1.4 must print as 1.4; the same float widened to a double would print as 1.399999976158142.
    /// </summary>
    [Theory]
    [InlineData("DoorStateCallback", "i0 btrue", "{\"callback\":\"DoorStateCallback\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[0,true],\"types\":[\"int\",\"boolean\"],\"frame\":42,\"time\":1.4}")]
    [InlineData("OrvoInited", "", "{\"callback\":\"OrvoInited\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[],\"types\":[],\"frame\":42,\"time\":1.4}")]
    [InlineData("IconDoorClick", "i3 i-2", "{\"callback\":\"IconDoorClick\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[3,-2],\"types\":[\"int\",\"int\"],\"frame\":42,\"time\":1.4}")]
    [InlineData("CameraCurAngleCallback", "f12.5 f-0.1", "{\"callback\":\"CameraCurAngleCallback\",\"class\":\"com.korvel.vantrix.tool.JavaBridge\",\"args\":[12.5,-0.1],\"types\":[\"float\",\"float\"],\"frame\":42,\"time\":1.4}")]
    public void Formats_one_callback_line(string method, string args, string expected)
    {
        // The first letter of each token picks the type: "i3 i-2" becomes the integers 3 and -2,
        // and any letter but i or b means a float. Empty text yields no tokens, hence a call
        // without arguments.
        var values = args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a[0] switch
        {
            'i' => HostValue.Int(int.Parse(a[1..])),
            'b' => HostValue.Bool(bool.Parse(a[1..])),
            _ => HostValue.Float(float.Parse(a[1..], System.Globalization.CultureInfo.InvariantCulture)),
        }).ToArray();
        Assert.Equal(expected, Encoding.UTF8.GetString(JavaBridgeHost.Format(method, values, 42, 1.4f)));
    }

    /// <summary>
    /// The cases sit where a short decimal text could lose bits: the smallest and largest
    /// magnitudes, a negative zero, and 16777217, which a float can hold only as 16777216.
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
        // Bits are compared because 0 and -0 are equal as values, so a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(doc.RootElement.GetProperty("args")[0].GetSingle()));
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(doc.RootElement.GetProperty("time").GetSingle()));
    }

    [Fact]
    public void Non_finite_floats_still_make_valid_json()
    {
        // JSON has no number form for these values, so they travel as strings; a bare NaN would
        // make Parse throw.
        using var doc = JsonDocument.Parse(JavaBridgeHost.Format("CameraCurAngleCallback", [HostValue.Float(float.NaN), HostValue.Float(float.NegativeInfinity)], 1, 0));
        Assert.Equal(["NaN", "-Infinity"], doc.RootElement.GetProperty("args").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Has_exactly_the_fourteen_bridge_methods()
    {
        var bridge = new JavaBridgeHost(new World());
        Assert.Equal(14, JavaBridgeHost.MethodNames.Distinct().Count());
        Assert.All(JavaBridgeHost.MethodNames, m => Assert.True(bridge.HasMethod(m)));
        // Lookup depends on case: a lower-case first letter is enough to miss the method.
        Assert.False(bridge.HasMethod("doorStateCallback"));
        Assert.False(bridge.HasMethod("ForwardEvent"));
        Assert.Throws<HostMethodNotFoundException>(() => bridge.CallStatic("Missing", []));
    }

    /// <summary>Calls the bridge from the frame loop, as the scene does.</summary>
    private sealed class Caller : Behaviour
    {
        /// <summary>
        /// The bridge is reached by its class name, so it must be registered before the world
        /// steps. Frame 2 falls while an output is attached and frame 4 after it was detached.
        /// </summary>
        protected override void OnUpdate()
        {
            var handle = new HostClassHandle(JavaBridgeHost.ClassName);
            if (Time.FrameCount == 2) handle.CallStatic("DoorWindowStateCallback", HostValue.Int(1), HostValue.Bool(false));
            if (Time.FrameCount == 4) handle.CallStatic("TrunkClick", HostValue.Bool(true));
        }
    }

    [Fact]
    public void Calls_become_lines_for_the_connected_host_and_are_dropped_without_one()
    {
        var world = new World();
        var bridge = new JavaBridgeHost(world);
        // Registration outlives this test's objects, so the finally block has to take it back for
        // the tests that follow.
        HostClasses.Register(bridge);
        try
        {
            new SceneObject("caller").AddComponent<Caller>();
            var sink = new MemoryStream();
            var output = new HostOutput(sink, "test");
            // Frame 1 runs with no output and makes no call. Frames 2 and 3 run with one, frames 4
            // and 5 again without, so one call is written and one is dropped.
            world.Step(0.25f);
            bridge.Output = output;
            world.StepFrames(2, 0.25f);
            // Detaching an output that is not the attached one changes nothing, so a host that
            // leaves cannot cut off another.
            bridge.Detach(new HostOutput(Stream.Null, "someone else"));
            Assert.Same(output, bridge.Output);
            bridge.Detach(output);
            world.StepFrames(2, 0.25f);
            // Complete lets the queued line reach the sink before it is read.
            output.Complete(TimeSpan.FromSeconds(5));

            var line = Assert.Single(Encoding.UTF8.GetString(sink.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("DoorWindowStateCallback", doc.RootElement.GetProperty("callback").GetString());
            Assert.Equal(2, doc.RootElement.GetProperty("frame").GetInt32());
            // Two steps of 0.25 s have passed by frame 2.
            Assert.Equal(0.5f, doc.RootElement.GetProperty("time").GetSingle());
            Assert.Equal(1, bridge.Dropped);
        }
        finally
        {
            HostClasses.Unregister(JavaBridgeHost.ClassName);
        }
    }
}

/// <summary>
/// The counts here depend on nothing leaving the queue while the stream is stuck. Each line takes
/// one byte more than its text, for the line end.
/// </summary>
public class HostOutputTests
{
    /// <summary>A peer that stops reading: every write blocks until released.</summary>
    private sealed class StuckStream : MemoryStream
    {
        /// <summary>
        /// Once set it stays set, so a single Set lets all later writes through.
        /// </summary>
        public readonly ManualResetEventSlim Release = new();
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Release.Wait();
            base.Write(buffer);
        }
        public override void Write(byte[] buffer, int offset, int count)
        {
            Release.Wait();
            base.Write(buffer, offset, count);
        }
        public override void WriteByte(byte value)
        {
            Release.Wait();
            base.WriteByte(value);
        }
    }

    /// <summary>
    /// With its line end a callback takes 35 bytes for a one-digit frame, 36 for two digits and 37
    /// for three.
    /// </summary>
    private static byte[] Callback(int frame) => Encoding.UTF8.GetBytes("{\"callback\":\"DoorClick\",\"frame\":" + frame + "}");

    private static List<string> Written(MemoryStream s) => Encoding.UTF8.GetString(s.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void A_peer_that_does_not_read_never_blocks_the_writer_and_loses_only_the_overflow()
    {
        var stream = new StuckStream();
        var output = new HostOutput(stream, "stuck", capacity: 1024);
        var accepted = new List<int>();
        // The 100 callbacks need 3590 bytes, far more than the capacity. The lower bound of 888
        // allows 96 bytes for the line about the gap and 40 for a callback that just failed to
        // fit.
        for (int i = 0; i < 100; i++)
            if (output.TryWriteCallback(Callback(i), i)) accepted.Add(i);

        // the capacity in bytes, less room kept for the line that tells of the gap
        Assert.InRange(accepted.Sum(i => Callback(i).Length + 1), 1024 - 96 - 40, 1024);
        // The accepted frames are an unbroken run from 0: after the first refusal none of the
        // later ones gets in, so a single line can describe the gap.
        Assert.Equal(Enumerable.Range(0, accepted.Count), accepted);
        Assert.Equal(100 - accepted.Count, output.Dropped);
        Assert.True(output.QueuedBytes <= output.Capacity);

        // The stream must be released first, or the writer would still be blocked while Complete
        // waits for it.
        stream.Release.Set();
        output.Complete(TimeSpan.FromSeconds(5));
        // The gap is reported at completion although no callback follows it. With 26 accepted, the
        // line would tell of 74 callbacks, first frame 26.
        Assert.Equal(accepted.Select(i => Encoding.UTF8.GetString(Callback(i)))
            .Append("{\"dropped\":{\"callbacks\":" + (100 - accepted.Count) + ",\"first_frame\":" + accepted.Count + ",\"last_frame\":99}}"), Written(stream));
        Assert.False(output.TryWriteCallback(Callback(0), 0));
    }

    [Fact]
    public void Answers_and_errors_are_never_dropped_and_each_gap_is_told_in_its_place_once()
    {
        var log = new MemoryLogSink();
        var previous = Log.Sink;
        // The sink is shared by the whole process, so the previous one is put back at the end.
        Log.Sink = log;
        try
        {
            var stream = new StuckStream();
            var output = new HostOutput(stream, "stuck", capacity: 1024);
            for (int i = 0; i < 200; i++) output.TryWriteCallback(Callback(i), i);
            long firstGap = output.Dropped;
            var answer = Encoding.UTF8.GetBytes("{\"camera\":null,\"frame\":200}");
            // Writing a reply closes the open gap: its line goes in ahead of the reply, and the
            // refusal of frame 201 then starts a second gap.
            output.WriteReply(answer);
            output.WriteError("line 3: not JSON");
            Assert.False(output.TryWriteCallback(Callback(201), 201)); // the answers used the room
            Assert.True(output.CanReply);

            stream.Release.Set();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (output.QueuedBytes > 0 && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(output.TryWriteCallback(Callback(300), 300));
            output.Complete(TimeSpan.FromSeconds(5));

            var lines = Written(stream);
            int kept = 200 - (int)firstGap;
            // Five lines follow the accepted callbacks: first gap, answer, error, second gap and
            // frame 300.
            Assert.Equal(kept + 5, lines.Count);
            Assert.Equal("{\"dropped\":{\"callbacks\":" + firstGap + ",\"first_frame\":" + kept + ",\"last_frame\":199}}", lines[kept]);
            Assert.Equal(Encoding.UTF8.GetString(answer), lines[kept + 1]);
            Assert.Equal("{\"error\":\"line 3: not JSON\"}", lines[kept + 2]);
            Assert.Equal("{\"dropped\":{\"callbacks\":1,\"first_frame\":201,\"last_frame\":201}}", lines[kept + 3]);
            Assert.Equal(Encoding.UTF8.GetString(Callback(300)), lines[kept + 4]);

            // the log hears of every dropped callback, in as few lines as its writer got to
            var notices = log.Of(LogLevel.Warning).Where(w => w.Contains("dropped")).ToList();
            var notice = Assert.Single(notices);
            // One notice covers both gaps, so its count is the first gap plus one and its range
            // ends at the last dropped frame.
            Assert.Contains("host output stuck dropped " + (firstGap + 1) + " callbacks (frames " + kept + " to 201)", notice);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    [Fact]
    public void A_reply_reserve_that_is_spent_holds_back_lines_that_need_one()
    {
        var stream = new StuckStream();
        var output = new HostOutput(stream, "stuck", capacity: 1024);
        // One such reply is 4012 bytes, more than the whole callback capacity, and is still
        // accepted.
        var big = Encoding.UTF8.GetBytes("{\"icons\":\"" + new string('x', 4000) + "\"}");
        int n = 0;
        // The limit of 1000 ends the loop even if CanReply were to stay true.
        while (output.CanReply && n < 1000)
        {
            output.WriteReply(big);
            n++;
        }
        // CanReply is tested before a reply, not during it, so the one that crosses the limit is
        // queued whole. The overshoot is at most its length plus the line end, 4013 bytes.
        Assert.InRange(output.QueuedBytes, output.Capacity + output.ReplyReserve, output.Capacity + output.ReplyReserve + big.Length + 1);
        stream.Release.Set();
        output.Complete(TimeSpan.FromSeconds(5));
        Assert.Equal(n, Written(stream).Count);
    }

    [Fact]
    public void Error_lines_escape_their_text()
    {
        // The line break in the text must be escaped, or one error would reach the host as two
        // lines.
        Assert.Equal("{\"error\":\"line 1: \\\"x\\\"\\n\"}", Encoding.UTF8.GetString(HostOutput.ErrorLine("line 1: \"x\"\n")));
    }
}
