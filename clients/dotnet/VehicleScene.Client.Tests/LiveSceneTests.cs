/*
 * Drives a real scene process through SceneClient and checks the callbacks, errors and query
 * answers that come back. LiveSceneTests starts a headless scene for each test and requires a zero
 * exit code at the end, unless the scene has already closed. A test usually begins its wait before
 * it sends the message, because a wait does not see callbacks that came earlier. TcpClientTests
 * launches the app itself and connects over a local port, and TourExampleTests runs the example
 * tour and reads its printed lines.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace VehicleScene.Client.Tests;

/// <summary>The client against the real scene built beside these tests, headless over stdio.</summary>
public sealed class LiveSceneTests : IAsyncLifetime
{
    /// <summary>
    /// An upper bound for waits that should succeed, not a delay: a wait ends as soon as its
    /// callback arrives.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private SceneClient scene = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own process, with an
    /// empty error list and line numbers counted from the start.
    /// </summary>
    public async Task InitializeAsync()
    {
        scene = SceneClient.StartHeadless();
        await scene.WaitReadyAsync();
    }

    public async Task DisposeAsync()
    {
        // The test that kills the scene leaves nothing to quit, so only the client is closed. In
        // the other branch a non-zero exit code fails the test even if its body passed.
        if (scene.Closed.IsCompleted) await scene.CloseAsync();
        else Assert.Equal(0, await scene.QuitAsync());
    }

    [Fact]
    public async Task A_typed_message_is_answered_by_its_typed_callback_and_event()
    {
        var heard = new List<DoorWindowStateCallback>();
        // The handler need not run on the test's thread, so the list is locked here and where it
        // is read.
        scene.WindowStateReported += (_, c) => { lock (heard) heard.Add(c); };
        var answer = scene.WaitForAsync<DoorWindowStateCallback>(timeout: Long);
        scene.OpenWindow(CarPosition.RightRear, true);
        var c = await answer;
        // RightRear travels as index 3.
        Assert.Equal((3, true), (c.DoorIndex, c.Open));
        Assert.Equal(["int", "boolean"], c.Types);
        Assert.True(c.Frame > 1);
        // Exactly one event, equal to the awaited callback, must already have been raised when the
        // wait completes.
        lock (heard) Assert.Equal([c], heard);
    }

    [Fact]
    public async Task A_wait_sees_only_callbacks_that_arrive_after_it_begins()
    {
        // let the start-up angle report reach the client unclaimed, behind a light's answer
        CameraCurAngleCallback? startup = null;
        scene.CameraAngleReported += (_, c) => startup ??= c;
        scene.Wait(1.0);
        var light = scene.WaitForAsync<LightStateCallback>(timeout: Long);
        scene.SetLight(CarLight.Fog, true);
        var t = await light;
        // a headless scene runs flat out: the report may even come before this handler is attached
        if (startup is not null) Assert.True(startup.Frame < t.Frame);

        scene.SetTargetAngle(20, 250);
        // This wait begins after the light's answer, so the start-up report must not satisfy it;
        // the frame comparison below proves that it did not.
        var angle = await scene.WaitForAsync<CameraCurAngleCallback>(timeout: Long);
        Assert.True(angle.Frame > t.Frame, "stale: " + angle + ", start-up " + startup);
        // the camera reports where it stands when the turn ends, still easing toward the target
        Assert.True(angle.Y > 200 && angle.Y <= 250, angle.ToString());
    }

    [Fact]
    public async Task A_stream_of_callbacks_begins_at_its_call_and_keeps_their_order()
    {
        scene.Wait(1.0);
        await scene.SyncAsync(Long);   // the start-up angle report is in by now
        // The stream is taken before the messages go out but enumerated after them, so callbacks
        // must be kept from the call on, not from the first read.
        var stream = scene.Callbacks();
        scene.SetLight(CarLight.Brake, true);
        scene.OpenTrunk(true);
        scene.SetLight(CarLight.Brake, false);
        var got = new List<string>();
        // Without the token a missing callback would leave the loop waiting for ever.
        using var cts = new CancellationTokenSource(Long);
        await foreach (var cb in stream.WithCancellation(cts.Token))
        {
            // Cuts off the part from " at " on, leaving for example LightStateCallback(true) to
            // compare.
            got.Add(cb.ToString()[..cb.ToString().IndexOf(" at ", StringComparison.Ordinal)]);
            if (got.Count == 3) break;
        }
        Assert.Equal(["LightStateCallback(true)", "TrunkStateCallback(true)", "LightStateCallback(false)"], got);
    }

    [Theory]
    // a missing key: the scene fails the message
    [InlineData("OnControllerDoorState", "index", "OnControllerDoorState")]
    // a typing slip in the name: nothing is raised, and the scene says so
    [InlineData("OnControlerDoorState", "index", "OnControlerDoorState")]
    public async Task A_message_the_scene_cannot_handle_ends_the_wait_with_its_error_at_once(string name, string key, string failed)
    {
        var answer = scene.WaitForAsync<DoorStateCallback>(timeout: Long);
        var sw = Stopwatch.StartNew();
        // Only index=0 is sent, so under the correct name the state key is missing.
        scene.Send(name, (key, 0));
        var e = await Assert.ThrowsAsync<SceneErrorException>(() => answer);
        // Five seconds is far below the 30-second timeout, which shows that the error ended the
        // wait.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "the error took " + sw.Elapsed);
        Assert.Equal(failed, e.Error.Message);
        // The failure must appear once in Errors, however many ways the scene reports it.
        Assert.Equal(failed, Assert.Single(scene.Errors).Message);
    }

    [Fact]
    public async Task A_bad_protocol_line_is_an_error_with_its_line_number_and_the_scene_goes_on()
    {
        scene.SendLine("""{"wait":"soon"}""");
        // TrySetResult keeps the first error; a later one would make SetResult throw inside the
        // handler.
        var error = new TaskCompletionSource<SceneError>();
        scene.ErrorReceived += (_, e) => error.TrySetResult(e);
        var e = await error.Task.WaitAsync(Long);
        Assert.Equal(("stdio", 1), (e.Source, e.Line));
        Assert.Contains("\"wait\" wants a number", e.Text);
        var trunk = scene.WaitForAsync<TrunkStateCallback>(timeout: Long);
        scene.OpenTrunk(true);
        Assert.True((await trunk).Open);
    }

    [Fact]
    public async Task Every_typed_message_is_taken_by_the_scene_without_an_error()
    {
        var sent = 0;
        foreach (var m in typeof(SceneClient).GetMethods().Where(m => m.GetCustomAttribute<HostMessageAttribute>() is not null))
        {
            // Picks one argument by parameter type: zero is a valid index, the text also reads as
            // a colour, and an enum gives its second defined value.
            var args = m.GetParameters().Select(p => p.ParameterType switch
            {
                var t when t == typeof(bool) => (object)true,
                var t when t == typeof(int) => 0,
                var t when t == typeof(float) => 30f,
                var t when t == typeof(string) => "#336699",
                var t => Enum.GetValues(t).GetValue(1)!,
            }).ToArray();
            m.Invoke(scene, args);
            sent++;
        }
        // Guards against the loop passing because reflection found too few methods.
        Assert.Equal(23, sent);
        scene.Wait(0.5);
        await scene.SyncAsync(Long);
        // the log runs on a thread of its own; give a late error line its moment
        await Task.Delay(300);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public async Task Queries_answer_typed()
    {
        scene.ShowWarning(Warning.SeatBelt, true);
        scene.ShowTireIcon(2, true);
        scene.Wait(1.0);
        var icons = await scene.GetIconsAsync(Long);
        // A missing key becomes -1, so it fails the comparison instead of matching. The warning is
        // expected before the tyre.
        Assert.Equal([("warning", 3), ("tyre", 2)], icons.Select(i => (i.Kind, i.Key ?? -1)));
        Assert.Equal(4, icons[1].Rect.Length);
        var camera = await scene.GetCameraAsync(Long);
        Assert.NotNull(camera);
        Assert.True(camera.Distance > 0);
    }

    [Fact]
    public async Task A_scene_that_dies_ends_the_wait_with_the_end_of_its_output()
    {
        var answer = scene.WaitForAsync<TrunkClick>(timeout: Long);
        Process.GetProcessById(scene.ProcessId!.Value).Kill();
        await Assert.ThrowsAsync<SceneClosedException>(() => answer);
        // A wait begun after the scene's death must fail the same way as the one that was pending.
        await Assert.ThrowsAsync<SceneClosedException>(() => scene.WaitForAsync<TrunkClick>(timeout: Long));
    }

    [Fact]
    public async Task A_handler_or_predicate_that_throws_ends_neither_the_reading_nor_other_waits()
    {
        scene.CallbackReceived += (_, _) => throw new InvalidOperationException("a host bug");
        // The exception belongs to this wait alone: it surfaces when faulty is awaited, while fine
        // still gets its callback.
        var faulty = scene.WaitForAsync(_ => throw new FormatException("a predicate bug"), Long);
        var fine = scene.WaitForAsync<TrunkStateCallback>(timeout: Long);
        scene.OpenTrunk(true);
        await Assert.ThrowsAsync<FormatException>(() => faulty);
        Assert.True((await fine).Open);
        // A second round shows that the reader survived the handler's exception.
        var again = scene.WaitForAsync<TrunkStateCallback>(timeout: Long);
        scene.OpenTrunk(false);
        Assert.False((await again).Open);
    }

    [Fact]
    public async Task No_match_in_time_is_a_timeout()
    {
        await Assert.ThrowsAsync<TimeoutException>(() => scene.WaitForAsync<IconTrunkClick>(timeout: TimeSpan.FromSeconds(0.3)));
    }
}

public class TcpClientTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is then stopped so that the app
        // can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task Over_tcp_callbacks_come_typed_and_refused_lines_as_errors()
    {
        int port = FreePort();
        // The dotnet command sets this variable to its own path; otherwise dotnet is looked up on
        // the search path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VehicleScene.dll"), "--no-window", "--host", "tcp", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        // Both redirected outputs have to be drained, or the app would block once a pipe filled
        // up.
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            await using var scene = await SceneClient.ConnectAsync(port, timeout: TimeSpan.FromSeconds(60));
            var door = scene.WaitForAsync<DoorStateCallback>(timeout: TimeSpan.FromSeconds(30));
            scene.OpenDoor(1, true);
            Assert.Equal((1, true), ((await door).DoorIndex, (await door).Open));

            var refused = scene.WaitForAsync<TrunkStateCallback>(timeout: TimeSpan.FromSeconds(30));
            scene.SendLine("""{"wait":-1}""");
            var e = (await Assert.ThrowsAsync<SceneErrorException>(() => refused)).Error;
            Assert.Equal((SceneErrorOrigin.Reply, 3), (e.Origin, e.Line));   // the settle wait and the door came first

            // This client did not start the process, so a null exit code is accepted here and the
            // real one is read from app below.
            Assert.Equal(0, await scene.QuitAsync() ?? 0);
            Assert.True(app.WaitForExit(60_000));
            Assert.Equal(0, app.ExitCode);
        }
        finally
        {
            // Reached with the app still running when a check above failed; it must not outlive
            // the test.
            if (!app.HasExited) app.Kill();
        }
    }
}

public class TourExampleTests
{
    [Fact]
    public async Task The_door_and_light_tour_runs_against_a_headless_scene()
    {
        await using var scene = SceneClient.StartHeadless();
        var output = new StringWriter();
        await DoorLightTour.Tour.RunAsync(scene, output, pause: 0.5);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Only the start is compared, since what follows the callback's arguments varies from run
        // to run.
        Assert.StartsWith("door: DoorStateCallback(0, true)", lines[0]);
        Assert.StartsWith("fog light: LightStateCallback(true)", lines[1]);
        Assert.StartsWith("door: DoorStateCallback(0, false)", lines[2]);
        Assert.Equal("no errors", lines[3]);
        Assert.Equal(0, await scene.QuitAsync());
    }
}
