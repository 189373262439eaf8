/*
 * Drives a TcpHost with real loopback clients to check who holds the single client slot, where
 * replies and errors go, and that no output is lost. A test calls Listen, then Connect and Send;
 * reading runs on a background task while StepUntil steps the scene on the test thread, because
 * messages are only answered as the scene steps. The scene's log serves as a second witness for
 * what the host did with each connection. Clients are numbered in the order they connect, and
 * lines are numbered per client from 1.
 */
using Engine.Core;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using App.Host;

namespace App.Tests;

/// <summary>The TCP host in front of the real scene, stepped on the test thread while clients talk to it.</summary>
public sealed class TcpHostTests : IDisposable
{
    private readonly HostedScene scene = new();
    private TcpHost? tcp;

    /// <summary>
    /// Port 0 lets the system pick a free port, which Connect reads back from the host. Call this
    /// before Connect, which relies on the tcp field being set.
    /// </summary>
    private TcpHost Listen(TimeSpan? idle = null, long capacity = HostOutput.DefaultCapacity)
    {
        tcp = new TcpHost(0, scene.Pump, scene.Bridge, idle ?? TimeSpan.Zero) { OutputCapacity = capacity };
        scene.Step(2); // the scene is up and has its receiver
        return tcp;
    }

    /// <summary>
    /// The host goes first, as it works on the scene's pump and bridge. It is null if a test never
    /// called Listen.
    /// </summary>
    public void Dispose()
    {
        tcp?.Dispose();
        scene.Dispose();
    }

    /// <summary>
    /// NoDelay sends small writes at once instead of letting the system gather them.
    /// </summary>
    private TcpClient Connect()
    {
        var c = new TcpClient();
        c.Connect(IPAddress.Loopback, tcp!.Port);
        c.NoDelay = true;
        return c;
    }

    /// <summary>
    /// The lines go out in one write, each ended by a newline, so several may reach the host
    /// together.
    /// </summary>
    private static void Send(TcpClient c, params string[] lines) =>
        c.GetStream().Write(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));

    private static string Door(int index) => HostLines.Message("OnControllerDoorState", "index=" + index, "state=True");

    /// <summary>Steps the scene until the task is done (or a time-out, as a failure).</summary>
    private T StepUntil<T>(Task<T> task)
    {
        // Waiting on the task without stepping would hang, since the reply it waits for comes from
        // the scene. The short sleep gives the socket threads time, and Result rethrows a failure
        // of the task.
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "timed out; log:\n" + string.Join("\n", scene.Log.Lines.Where(l => l.Level != LogLevel.Info).TakeLast(10).Select(l => l.Message)));
            scene.Step();
            Thread.Sleep(1);
        }
        return task.Result;
    }

    /// <summary>Reads lines until one that matches, or the end of the stream; returns every line read.</summary>
    private static Task<List<string>> ReadUntil(TcpClient c, Func<List<string>, bool> enough) => ReadUntil(c.GetStream(), enough);

    /// <summary>
    /// The condition is tested before each read, so a met one doesn't block on a line that may not
    /// come. Each call makes its own reader, which buffers ahead, so a second call on one client
    /// should look only for replies to lines sent after the first returned.
    /// </summary>
    private static Task<List<string>> ReadUntil(Stream stream, Func<List<string>, bool> enough) => Task.Run(() =>
    {
        var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<string>();
        while (!enough(lines) && reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    });

    private static int Count(List<string> lines, string callback) => lines.Count(l => l.Contains("\"callback\":\"" + callback + "\""));

    [Fact]
    public void A_client_that_closes_and_reconnects_at_once_is_served_not_refused()
    {
        Listen();
        for (int round = 0; round < 5; round++)
        {
            using var c = Connect();
            Send(c, Door(round % 4));
            // An error line also ends the wait, so a refused client fails at the asserts below
            // with its reply at hand rather than by time-out.
            var got = StepUntil(ReadUntil(c, l => Count(l, "DoorStateCallback") == 1 || l.Any(x => x.Contains("error"))));
            Assert.DoesNotContain(got, l => l.Contains(TcpHost.BusyMessage));
            Assert.Equal(1, Count(got, "DoorStateCallback"));
            c.Close();
        }
    }

    [Fact]
    public void A_line_the_json_reader_rejects_is_one_error_and_the_connection_goes_on()
    {
        Listen();
        using var c = Connect();
        // The escapes are a lone high surrogate as a value and a lone low one as a key. The valid
        // door message comes last as a marker: once its callback arrives, the errors of the three
        // lines before it have been read.
        Send(c, "nope", "{\"message\":\"\\ud800\"}", "{\"\\udc00\":1}", Door(2));
        var got = StepUntil(ReadUntil(c, l => Count(l, "DoorStateCallback") == 1));
        var errors = got.Where(l => l.StartsWith("{\"error\"")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("line 1: not JSON", errors[0]);
        Assert.Contains("line 2: a string or key holds an unpaired surrogate", errors[1]);
        Assert.Contains("line 3:", errors[2]);
    }

    [Fact]
    public void A_failed_message_is_answered_to_the_client_that_sent_it_and_to_no_other()
    {
        Listen();
        using var first = Connect();
        // The wait holds back the misspelt second line for three seconds of scene time, so it is
        // still to run when the second client has the slot.
        Send(first, "{\"wait\":3}", HostLines.Message("OnControllerDoorStat", "index=0", "state=True"));
        // done sending: a newcomer takes the slot, and the first client's lines still run
        first.Client.Shutdown(SocketShutdown.Send);
        using var second = Connect();
        Send(second, "{\"message\":\"name=OnCarLicens\\nlicense=A\"}");
        // callbacks of the frames stepped meanwhile (the camera's report) go to every client: the error is the line sought
        var own = StepUntil(ReadUntil(second, l => l.Any(x => x.StartsWith("{\"error\"", StringComparison.Ordinal)))).Where(l => !l.StartsWith("{\"callback\"", StringComparison.Ordinal));
        var sw = Stopwatch.StartNew();
        while (!scene.Log.Lines.Any(l => l.Message.StartsWith("host tcp client 1: line 2: host message name \"OnControllerDoorStat\"", StringComparison.Ordinal)))
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the first client's message never ran");
            scene.Step();
        }
        // The callback for this door marks the end of the search: an error sent to the wrong
        // client would have come before it.
        Send(second, Door(1));
        var later = StepUntil(ReadUntil(second, l => Count(l, "DoorStateCallback") == 1));

        Assert.Equal("{\"error\":\"host message name \\\"OnCarLicens\\\" matches no message; nothing raised\",\"message\":\"OnCarLicens\",\"line\":1,\"source\":\"tcp\"}", Assert.Single(own));
        Assert.DoesNotContain(later, l => l.Contains("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_shuts_its_sending_side_still_gets_every_reply()
    {
        Listen();
        using var c = Connect();
        // The stream is fetched before the shutdown, because TcpClient.GetStream throws once the
        // socket no longer counts as connected.
        var stream = c.GetStream();
        // The wait puts the last door's reply well after the sending side has closed.
        Send(c, Door(0), Door(1), Door(2), "{\"wait\":0.2}", Door(3));
        c.Client.Shutdown(SocketShutdown.Send);
        var got = StepUntil(ReadUntil(stream, l => Count(l, "DoorStateCallback") == 4));
        Assert.Equal(4, Count(got, "DoorStateCallback"));
    }

    [Fact]
    public void A_connected_client_that_still_sends_keeps_the_slot()
    {
        Listen();
        using var first = Connect();
        Send(first, "{\"wait\":0}");
        // These steps let the host take in the first client's line before the second client
        // knocks.
        scene.Step(3);
        using var second = Connect();
        var refused = StepUntil(ReadUntil(second, l => l.Count == 1));
        Assert.Contains(TcpHost.BusyMessage, Assert.Single(refused));
        Send(first, Door(1));
        Assert.Equal(1, Count(StepUntil(ReadUntil(first, l => Count(l, "DoorStateCallback") == 1)), "DoorStateCallback"));
    }

    [Fact]
    public void A_client_that_trickles_bytes_without_ending_a_line_is_timed_out()
    {
        Listen(idle: TimeSpan.FromSeconds(0.5));
        using var c = Connect();
        var trickle = Task.Run(() =>
        {
            try
            {
                // half a line, then bytes that never end it
                c.GetStream().Write("{\"wai"u8);
                // A byte every 50 ms is far inside the 0.5 s limit, so the time-out only comes if
                // bytes without a line end don't count as activity. The loop ends by itself after
                // about 5 s.
                for (int i = 0; i < 100 && c.Connected; i++)
                {
                    c.GetStream().WriteByte((byte)' ');
                    Thread.Sleep(50);
                }
            }
            catch (IOException) { }
        });
        var got = StepUntil(ReadUntil(c, l => l.Any(x => x.Contains("nothing received"))));
        Assert.Contains(got, l => l.Contains("nothing received for 0.5 s"));
        // ContinueWith gives the plain task a result type, which StepUntil needs, and completes
        // even if the task failed.
        StepUntil(trickle.ContinueWith(_ => 0));
        // The disconnection has to be logged before the errors are compared, or a late error about
        // the fragment would be missed.
        StepUntil(Task.Run(() => SpinWait.SpinUntil(() => scene.Log.Lines.Any(l => l.Message.Contains("client 1 disconnected")), 10_000)));
        scene.Step(3);
        // the fragment the time-out cut is no line: no error of its own
        Assert.Equal(["host tcp client 1: nothing received for 0.5 s; closing the connection"], scene.Log.Of(LogLevel.Error));
        Assert.DoesNotContain(got, l => l.Contains("not JSON"));
    }

    [Fact]
    public void Clients_that_send_a_line_close_and_reconnect_at_once_are_never_refused()
    {
        Listen();
        const int rounds = 400;
        for (int i = 0; i < rounds; i++)
        {
            using var c = Connect();
            Send(c, Door(i % 4));
            c.Close();
            // Only 8 of the 400 rounds step the scene, so most clients come and go while nothing
            // reads their lines.
            if (i % 50 == 0) scene.Step();
        }
        // The log must show every connection first, or a late refusal would go unseen. The leading
        // space in " connected" keeps "disconnected" from matching.
        StepUntil(Task.Run(() => SpinWait.SpinUntil(() => scene.Log.Lines.Count(l => l.Message.EndsWith(" connected")) == rounds, 20_000)));
        Assert.DoesNotContain(scene.Log.Lines, l => l.Message.Contains("refused"));
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(20000)]
    public void A_client_that_closed_with_lines_unread_gives_up_the_slot_at_once(int lines)
    {
        Listen();
        using (var first = Connect())
        {
            // sent and closed before the scene has read them (it is not stepped meanwhile)
            first.GetStream().WriteTimeout = 20_000;
            // The scene stands still here, so a full buffer could block this write; the time-out
            // above turns that into a failure instead of a hang.
            Send(first, Enumerable.Repeat(Door(1), lines).ToArray());
            first.Close();
        }
        using var second = Connect();
        Send(second, "nope");
        var got = StepUntil(ReadUntil(second, l => l.Any(x => x.StartsWith("{\"error\""))));
        Assert.StartsWith("{\"error\":\"line 1: not JSON", got.Single(x => x.StartsWith("{\"error\"")));
        Assert.Contains(scene.Log.Lines, l => l.Message == "host tcp: tcp client 1 has stopped sending; client 2 takes over");
    }

    [Fact]
    public void A_flood_loses_no_callback_while_the_client_reads_however_slowly()
    {
        Listen(capacity: 64 * 200);
        using var c = Connect();
        const int n = 3000;
        // Writing has its own task because the host may stop reading while output waits, and the
        // test thread must be free to step the scene.
        var writer = Task.Run(() => Send(c, Enumerable.Range(0, n).Select(i => Door(i % 4)).ToArray()));
        int doors = 0;
        var reader = Task.Run(() =>
        {
            var r = new StreamReader(c.GetStream(), Encoding.UTF8);
            while (doors < n && r.ReadLine() is { } line)
            {
                if (line.Contains("DoorStateCallback")) doors++;
                if (doors % 100 == 0) Thread.Sleep(5); // a reader slower than the scene
            }
            return doors;
        });
        Assert.Equal(n, StepUntil(reader));
        Assert.DoesNotContain(scene.Log.Of(LogLevel.Warning), w => w.Contains("dropped"));
        // The writer is waited for before the client is disposed under it.
        StepUntil(writer.ContinueWith(_ => 0));
    }
}
