/*
 * Runs the built app as a child process and checks its host protocol from outside, through exit
 * status, output streams and log. The stdio tests feed lines or a script file; the TCP tests
 * connect over loopback with Client, a line-based socket wrapper. Lines are numbered from 1 for
 * each input, blank and bad ones included, and errors name that number. In these runs status 0 is
 * a normal end and 2 a run that could not start. StartTcp has to see the listening line before a
 * Client connects.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using App.Host;

namespace App.Tests;

/// <summary>The protocol end to end, against the built app as a child process.</summary>
public class StdioProtocolTests
{
    private static List<string> HostErrors(AppProcess app, string source) =>
        app.Log.Where(l => l.Level == "error" && l.Source == "host" && l.Text.StartsWith("host " + source + ": ", StringComparison.Ordinal))
            .Select(l => l.Text).ToList();

    [Fact]
    public void Each_bad_line_gives_one_error_stdout_stays_json_lines_and_quit_exits_0()
    {
        using var app = new AppProcess("--no-window", "--host", "stdio");
        app.WriteLine("{\"message\":\"name=OnControllerDoorState\\nindex=0\\nstate=True\"}");
        app.WriteLine("this is not json");                                   // 2
        app.WriteLine("{\"foo\":1}");                                        // 3
        app.WriteLine("{\"wait\":\"x\"}");                                   // 4
        // The u8 literal turns \xC3 into two valid bytes; the raw 0xC3 after it opens a two-byte
        // sequence that 0x28 can't continue, so the line is invalid UTF-8.
        app.Write([.. "{\"message\":\"\xC3"u8, 0xC3, 0x28, .. "\"}\n"u8]);   // 5
        app.WriteLine("{\"message\":\"" + new string('a', 70_000) + "\"}");  // 6
        app.WriteLine("");
        app.WriteLine("{\"touch\":{\"phase\":\"began\",\"x\":640,\"y\":360}}");
        app.WriteLine("{\"wait\":0.2}");
        app.WriteLine("{\"touch\":{\"phase\":\"ended\",\"x\":640,\"y\":360}}");
        app.WriteLine("{\"touch\":{\"phase\":\"lifted\",\"x\":640,\"y\":360}}"); // 11
        app.WriteLine("{\"quit\":true}");
        app.WriteLine("{\"quit\":\"late\"}");

        Assert.Equal(0, app.WaitForExit());
        var errors = HostErrors(app, "stdio");
        Assert.Equal(["line 2", "line 3", "line 4", "line 5", "line 6", "line 11"], errors.Select(e => e["host stdio: ".Length..].Split(':')[0]));
        Assert.All(app.Stdout, l =>
        {
            using var doc = JsonDocument.Parse(l);
            Assert.Equal(JavaBridgeHost.ClassName, doc.RootElement.GetProperty("class").GetString());
        });
    }

    [Fact]
    public void End_of_input_ends_a_headless_run_after_its_last_wait()
    {
        using var app = new AppProcess("--no-window", "--fixed-dt", "0.1");
        app.WriteLine("{\"wait\":2}");
        // The input closes with 2 s of waiting, about 20 steps of 0.1 s, still queued; the run has
        // to end by itself with status 0.
        app.Input.Close();
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains(app.Stderr, l => l.Contains("host stdio: end of input", StringComparison.Ordinal));
        Assert.Empty(HostErrors(app, "stdio"));
    }

    [Fact]
    public void Frames_end_a_run_whose_host_stays_quiet()
    {
        // Input stays open here, so only the frame count can end the run.
        using var app = new AppProcess("--no-window", "--host", "stdio", "--frames", "30");
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain(app.Stderr, l => l.Contains("end of input", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_plays_and_ends_the_run_with_exit_after_script()
    {
        var script = Path.Combine(Path.GetTempPath(), "host-script-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(script, """
            # opens the front left door, then waits

            {"message":"name=OnControllerDoorState\nindex=0\nstate=True"}
            {"wait":0.5}
            {"wait":-3}
            {"touch":{"phase":"began","x":10,"y":10}}
            """);
        try
        {
            // Declared inside the try, so the process is disposed before the finally block deletes
            // the script it read.
            using var app = new AppProcess("--no-window", "--host", "none", "--script", script, "--exit-after-script");
            Assert.Equal(0, app.WaitForExit());
            var error = Assert.Single(HostErrors(app, "script " + Path.GetFileName(script)));
            Assert.Contains("line 5: \"wait\" wants a number", error);
            Assert.Contains(app.Stderr, l => l.EndsWith(": finished", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_missing_script_is_a_usage_error()
    {
        using var app = new AppProcess("--no-window", "--host", "none", "--script", "no-such-script.jsonl");
        Assert.Equal(2, app.WaitForExit());
        Assert.Contains(app.Stderr, l => l.Contains("cannot open the script", StringComparison.Ordinal));
    }
}

public class TcpProtocolTests
{
    private sealed class Client : IDisposable
    {
        private readonly TcpClient tcp;
        private readonly NetworkStream stream;
        private readonly StreamReader reader;

        public Client(int port)
        {
            tcp = new TcpClient();
            tcp.Connect(System.Net.IPAddress.Loopback, port);
            stream = tcp.GetStream();
            // A host that stays silent then fails the test with an IOException instead of hanging
            // it.
            stream.ReadTimeout = (int)AppProcess.Timeout.TotalMilliseconds;
            reader = new StreamReader(stream, new UTF8Encoding(false));
        }

        public NetworkStream Stream => stream;

        public void Send(string line)
        {
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stream.Flush();
        }

        public string? ReadLine() => reader.ReadLine();

        /// <summary>
        /// Returns the next line's error text, skipping lines with a callback. A closed connection
        /// fails the assertion, and a line with neither member throws.
        /// </summary>
        public string ReadError()
        {
            while (true)
            {
                var line = ReadLine();
                Assert.NotNull(line);
                using var doc = JsonDocument.Parse(line);
                // the scene's own reports (its start-up report first of all) may come in between
                if (doc.RootElement.TryGetProperty("callback", out _)) continue;
                return doc.RootElement.GetProperty("error").GetString()!;
            }
        }

        public void Dispose() => tcp.Dispose();
    }

    private static AppProcess StartTcp(int port, params string[] more)
    {
        var app = new AppProcess(["--no-window", "--host", "tcp", "--port", port.ToString(), .. more]);
        // Connecting before the app listens would be refused, so the process is handed out only
        // after this line.
        app.WaitForStderr("host tcp: listening on 127.0.0.1:" + port);
        return app;
    }

    [Fact]
    public void Errors_go_back_to_the_client_a_second_client_is_refused_and_the_next_one_is_served()
    {
        int port = AppProcess.FreePort();
        using var app = StartTcp(port);

        using (var first = new Client(port))
        {
            first.Send("{\"message\":\"name=OnCarLicense\\nlicense=AB 123\"}");
            first.Send("nope");
            Assert.StartsWith("line 2: not JSON", first.ReadError());

            using (var second = new Client(port))
            {
                Assert.Equal(TcpHost.BusyMessage, second.ReadError());
                // null is the end of the stream: the refused client gets one error and is then
                // closed, while the first keeps its connection and its line count.
                Assert.Null(second.ReadLine());
            }

            first.Send("{\"wait\":\"soon\"}");
            Assert.StartsWith("line 3: \"wait\" wants a number", first.ReadError());
        }
        // the scene learns that a client closed outright only from a write that fails, which may be
        // long in coming: the next client takes over from it at once all the same
        Assert.False(app.HasExited);

        using (var third = new Client(port))
        {
            third.Send("{\"touch\":{\"phase\":\"began\",\"x\":1}}");
            // Line numbers start again at 1 for a new connection.
            Assert.StartsWith("line 1: \"touch\" wants", third.ReadError());
            third.Send("{\"quit\":true}");
            Assert.Equal(0, app.WaitForExit());
            Assert.Null(third.ReadLine());
        }

        Assert.Empty(app.Stdout);
        var errors = app.Errors.Where(l => l.StartsWith("host tcp", StringComparison.Ordinal)).ToList();
        // Three bad lines and one refused client make the four.
        Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void A_taken_port_ends_a_run_that_asked_for_tcp_with_one_line_and_status_2()
    {
        using var taken = new TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        // The frame limit ends the run should it carry on without its host, so the test would fail
        // on the status and not wait for a timeout.
        using var app = new AppProcess("--no-window", "--host", "tcp", "--port", port.ToString(), "--frames", "300");
        Assert.Equal(2, app.WaitForExit());
        var error = Assert.Single(app.Errors);
        Assert.StartsWith("host tcp: cannot listen on 127.0.0.1:" + port + ": ", error);
        Assert.Empty(app.Stdout);
    }

    // the windowed run's host is tcp only by default: without it the scene is still worth showing
    [Render.DisplayFact]
    public void A_taken_port_leaves_a_windowed_run_without_its_default_host()
    {
        using var taken = new TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        using var app = new AppProcess("--port", port.ToString(), "--frames", "5", "--size", "320x180", "--aa", "none");
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains(app.Errors, l => l.StartsWith("host tcp: cannot listen on 127.0.0.1:" + port, StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_sends_nothing_is_told_and_closed_and_frees_the_slot()
    {
        int port = AppProcess.FreePort();
        using var app = StartTcp(port, "--idle-timeout", "0.5");
        using (var idle = new Client(port))
        {
            Assert.Contains("nothing received for 0.5 s", idle.ReadError());
            Assert.Null(idle.ReadLine());
        }
        // There is one client slot; connecting before the app has let go of the idle client could
        // get the busy answer.
        app.WaitForStderr("tcp client 1 disconnected");
        using var next = new Client(port);
        next.Send("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void A_flood_is_taken_in_with_bounded_memory_and_an_overlong_line_is_never_held()
    {
        int port = AppProcess.FreePort();
        using var app = StartTcp(port);
        // Taken before the client connects, so the later difference is growth under the flood. The
        // bound of 64 MiB is below the 96 MiB of the long line, so holding that line whole would
        // break it.
        long baseline = app.PeakMemory();

        using var client = new Client(port);
        // 1 MiB of x behind a message opening, with no newline: written 96 times it stays one
        // line. The repeated opening is not valid JSON, but the length is what gets it refused.
        var chunk = Encoding.ASCII.GetBytes("{\"message\":\"" + new string('x', 1 << 20));
        for (int i = 0; i < 96; i++) client.Stream.Write(chunk);
        client.Stream.Write("\"}\n"u8);
        var small = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"wait\":0}\n", 10_000)));
        for (int i = 0; i < 30; i++) client.Stream.Write(small);
        client.Send("{\"wait\":\"end of flood\"}");

        var error = client.ReadError();
        Assert.Equal("line 1: line longer than 65536 bytes, discarded", error);
        Assert.StartsWith("line 300002: \"wait\" wants a number", client.ReadError());
        long peak = app.PeakMemory();

        client.Send("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
        // 96 MiB went in as one line and 300 000 lines behind it; none of it may pile up
        Assert.True(peak - baseline < 64L << 20, "memory grew by " + ((peak - baseline) >> 20) + " MiB (baseline " + (baseline >> 20) + " MiB)");
    }
}
