using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace VehicleScene.Client;

/// <summary>
/// A connection to one running scene: <see cref="StartHeadless(SceneStartOptions?)"/> runs a scene of
/// its own over stdin/stdout, <see cref="ConnectAsync"/> joins one that listens on TCP. Sends are
/// synchronous (one line each, written and flushed); waits and queries are asynchronous. Callbacks
/// and errors are read on a thread of the client's own, which also raises the events.
/// </summary>
public sealed partial class SceneClient : IDisposable, IAsyncDisposable
{
    /// <summary>Wait used when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int LogKept = 200;

    private readonly Stream toScene;
    private readonly Process? process;
    private readonly TcpClient? tcp;
    private readonly TextWriter? logEcho;
    private readonly object writeLock = new();
    private readonly object gate = new();
    private readonly List<Waiter> waiters = [];
    private readonly List<Channel<SceneCallback>> streams = [];
    private readonly List<SceneError> errors = [];
    // errors told once so far, which the other origin may tell again (log and reply of one failure)
    private readonly List<(SceneError Error, long At)> unpaired = [];
    private readonly Queue<string> log = new();
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource outputEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread reader;
    private readonly Thread? logReader;
    private readonly Timer? keepAlive;
    private long lastWrite = Environment.TickCount64;
    private bool closed;
    private int disposed;

    private SceneClient(TextReader fromScene, Stream toScene, Process? process, TcpClient? tcp, TextReader? sceneLog, TextWriter? logEcho, TimeSpan keepAliveEvery)
    {
        this.toScene = toScene;
        this.process = process;
        this.tcp = tcp;
        this.logEcho = logEcho;
        reader = new Thread(() => ReadOutput(fromScene)) { IsBackground = true, Name = "scene output" };
        reader.Start();
        if (sceneLog is not null)
        {
            logReader = new Thread(() => ReadLog(sceneLog)) { IsBackground = true, Name = "scene log" };
            logReader.Start();
        }
        if (keepAliveEvery > TimeSpan.Zero)
            keepAlive = new Timer(_ => KeepAlive(keepAliveEvery), null, keepAliveEvery, keepAliveEvery);
    }

    // ------------------------------------------------------------------ making one

    /// <summary>Starts a headless scene (<c>--no-window --host stdio</c>) with these further options.</summary>
    public static SceneClient StartHeadless(params string[] arguments) => StartHeadless(new SceneStartOptions { Arguments = arguments });

    /// <summary>
    /// Starts the scene with the host on its stdin/stdout, headless unless <see cref="SceneStartOptions.Window"/>.
    /// Its log (stderr) is read too: error lines become <see cref="Errors"/>, the rest <see cref="Log"/>.
    /// Wait for <see cref="WaitReadyAsync"/> before sending messages.
    /// </summary>
    public static SceneClient StartHeadless(SceneStartOptions? options)
    {
        options ??= new SceneStartOptions();
        var app = AppLocator.Find(options.AppPath);
        bool dll = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : app)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardErrorEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
            WorkingDirectory = options.WorkingDirectory ?? Environment.CurrentDirectory,
        };
        if (dll) psi.ArgumentList.Add(app);
        if (!options.Window) psi.ArgumentList.Add("--no-window");
        psi.ArgumentList.Add("--host");
        psi.ArgumentList.Add("stdio");
        foreach (var a in options.Arguments) psi.ArgumentList.Add(a);
        foreach (var (k, v) in options.Environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new SceneException("the scene could not be started: " + app);
        return new SceneClient(p.StandardOutput, p.StandardInput.BaseStream, p, null, p.StandardError, options.LogEcho, TimeSpan.Zero);
    }

    /// <summary>
    /// Connects to a scene that listens on TCP (a windowed run, or <c>--host tcp</c>), trying until
    /// <paramref name="timeout"/> while it starts. A scene that is just starting drops the messages
    /// of its first frame, and a late client never hears "OrvoInited", so the connection begins with
    /// a wait of <paramref name="settle"/> seconds of game time and counts as ready. While nothing is
    /// sent, an empty line goes every <paramref name="keepAlive"/> (default 30 s; zero: never), so
    /// the scene's idle timeout does not close a host that only listens.
    /// </summary>
    public static async Task<SceneClient> ConnectAsync(int port = 7799, string host = "127.0.0.1", TimeSpan? timeout = null,
        double settle = 0.1, TimeSpan? keepAlive = null, CancellationToken cancellationToken = default)
    {
        var until = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (true)
        {
            var client = new TcpClient { NoDelay = true };
            try
            {
                await client.ConnectAsync(host, port, cancellationToken).ConfigureAwait(false);
                var stream = client.GetStream();
                var scene = new SceneClient(new StreamReader(stream, new UTF8Encoding(false)), stream, null, client, null, null,
                    keepAlive ?? TimeSpan.FromSeconds(30));
                scene.ready.TrySetResult();
                if (settle > 0) scene.Wait(settle);
                return scene;
            }
            catch (SocketException e)
            {
                client.Dispose();
                if (until.Elapsed >= limit) throw new SceneException("cannot connect to " + host + ":" + port + ": " + e.Message, e);
                await Task.Delay(100, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A client over streams of your own (another transport, or a test): lines from the scene, lines to it.</summary>
    public static SceneClient Over(Stream fromScene, Stream toScene) =>
        new(new StreamReader(fromScene, new UTF8Encoding(false)), toScene, null, null, null, null, TimeSpan.Zero);

    // ------------------------------------------------------------------ state

    /// <summary>Every error heard so far, in order; one failure that both the log and a reply told counts once.</summary>
    public IReadOnlyList<SceneError> Errors
    {
        get { lock (gate) return errors.ToArray(); }
    }

    /// <summary>The last log lines of a scene this client started (up to 200).</summary>
    public IReadOnlyList<string> Log
    {
        get { lock (gate) return log.ToArray(); }
    }

    /// <summary>Whether an error that arrives during a wait or query ends it with <see cref="SceneErrorException"/> (default true).</summary>
    public bool ErrorsFailWaits { get; set; } = true;

    /// <summary>Completes when the scene has said "OrvoInited" (at once for a TCP connection).</summary>
    public Task Ready => ready.Task;

    /// <summary>Completes when the scene's output has ended.</summary>
    public Task Closed => outputEnded.Task;

    /// <summary>The process of a scene this client started.</summary>
    public int? ProcessId => process?.Id;

    /// <summary>Every callback, on the client's reading thread, before the typed events.</summary>
    public event EventHandler<SceneCallback>? CallbackReceived;

    /// <summary>Every error, on a reading thread.</summary>
    public event EventHandler<SceneError>? ErrorReceived;

    /// <summary>Every log line of a scene this client started, on its log thread.</summary>
    public event EventHandler<string>? LogReceived;

    // ------------------------------------------------------------------ lines in

    /// <summary>Sends one protocol line as it is (a JSON object, no line feed).</summary>
    public void SendLine(string json)
    {
        if (json.Contains('\n')) throw new ArgumentException("a protocol line holds no line feed", nameof(json));
        var bytes = Encoding.UTF8.GetBytes(json + "\n");
        lock (writeLock)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
            try
            {
                toScene.Write(bytes);
                toScene.Flush();
                Volatile.Write(ref lastWrite, Environment.TickCount64);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                throw new SceneClosedException("the scene is gone: " + e.Message + LastLog(), e);
            }
        }
    }

    private void SendObject(string key, Action<Utf8JsonWriter> value)
    {
        var buf = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buf))
        {
            w.WriteStartObject();
            w.WritePropertyName(key);
            value(w);
            w.WriteEndObject();
        }
        SendLine(Encoding.UTF8.GetString(buf.WrittenSpan));
    }

    /// <summary>Sends a whole message text ("name=…\nkey=value…").</summary>
    public void SendMessageText(string text) => SendObject("message", w => w.WriteStringValue(text));

    /// <summary>
    /// Sends a message by name with key=value pairs: the raw form of the typed methods.
    /// Booleans go as True/False, numbers in invariant form, enums as their integer values.
    /// </summary>
    public void Send(string name, params (string Key, object? Value)[] values) => SendMessageText(MessageText.Of(name, values));

    /// <summary>Holds the lines sent after it until this much game time has passed in the scene (0 to 3600 s).</summary>
    public void Wait(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 3600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait is 0 to 3600 seconds");
        SendObject("wait", w => w.WriteNumberValue(seconds));
    }

    /// <summary>One touch, one frame; pixels from the bottom left.</summary>
    public void Touch(TouchPhase phase, float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentOutOfRangeException(nameof(x), "touch positions are finite");
        SendObject("touch", w =>
        {
            w.WriteStartObject();
            w.WriteString("phase", phase.ToString().ToLowerInvariant());
            w.WriteNumber("x", x);
            w.WriteNumber("y", y);
            w.WriteEndObject();
        });
    }

    /// <summary>A touch that begins and ends at one point (two frames).</summary>
    public void Tap(float x, float y)
    {
        Touch(TouchPhase.Began, x, y);
        Touch(TouchPhase.Ended, x, y);
    }

    /// <summary>A drag from one point to another in <paramref name="steps"/> moves.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Touch(TouchPhase.Began, x0, y0);
        for (int i = 1; i <= steps; i++) Touch(TouchPhase.Moved, x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Touch(TouchPhase.Ended, x1, y1);
    }

    /// <summary>A PNG of the next frame (windowed runs), a relative path inside the scene's working folder.</summary>
    public void Screenshot(string path) => SendObject("screenshot", w => w.WriteStringValue(path));

    /// <summary>Asks the scene ("icons", "camera") and returns its answer, the whole reply object.</summary>
    public async Task<JsonElement> QueryAsync(string what, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var w = Register(Waiter.ForReply(what));
        SendObject("query", x => x.WriteStringValue(what));
        var reply = await Await(w, timeout, "no answer to the \"" + what + "\" query", cancellationToken).ConfigureAwait(false);
        return ((Reply)reply).Value;
    }

    /// <summary>What the camera sees now; null in a scene without the orbit camera.</summary>
    public async Task<CameraView?> GetCameraAsync(TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var r = await QueryAsync("camera", timeout, cancellationToken).ConfigureAwait(false);
        var c = r.GetProperty("camera");
        if (c.ValueKind != JsonValueKind.Object) return null;
        return new CameraView(c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle(), c.GetProperty("distance").GetSingle(),
            c.GetProperty("fov").GetSingle(), c.GetProperty("moving").GetBoolean());
    }

    /// <summary>The status icons on the overlay now, warnings first.</summary>
    public async Task<IReadOnlyList<OverlayIcon>> GetIconsAsync(TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var r = await QueryAsync("icons", timeout, cancellationToken).ConfigureAwait(false);
        return r.GetProperty("icons").EnumerateArray().Select(OverlayIcon.FromJson).ToArray();
    }

    /// <summary>
    /// Returns once the scene has taken every line sent before it (a camera query's round trip), so
    /// their callbacks and reply errors have come by then; log errors may trail by a moment.
    /// </summary>
    public Task SyncAsync(TimeSpan? timeout = null, CancellationToken cancellationToken = default) => QueryAsync("camera", timeout, cancellationToken);

    // ------------------------------------------------------------------ waiting

    /// <summary>
    /// Waits for the first callback that arrives from now on and matches. Callbacks that came
    /// before the call are never seen. An error that arrives meanwhile ends the wait with
    /// <see cref="SceneErrorException"/> (see <see cref="ErrorsFailWaits"/>); no match in time, with
    /// <see cref="TimeoutException"/>; the end of the scene, with <see cref="SceneClosedException"/>.
    /// </summary>
    public async Task<SceneCallback> WaitForAsync(Func<SceneCallback, bool> predicate, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var w = Register(Waiter.ForCallback(predicate));
        return (SceneCallback)await Await(w, timeout, "no matching callback", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>As <see cref="WaitForAsync(Func{SceneCallback, bool}, TimeSpan?, CancellationToken)"/>, for one kind of callback.</summary>
    public async Task<T> WaitForAsync<T>(Func<T, bool>? predicate = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default) where T : SceneCallback
    {
        var w = Register(Waiter.ForCallback(c => c is T t && (predicate is null || predicate(t))));
        return (T)await Await(w, timeout, "no " + typeof(T).Name + " callback", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Waits for the next callback of this method name from now on.</summary>
    public Task<SceneCallback> WaitForAsync(string name, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        WaitForAsync(c => c.Name == name, timeout, cancellationToken);

    /// <summary>Waits until the scene has said "OrvoInited" (also when it said so before the call).</summary>
    public async Task WaitReadyAsync(TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        var done = await Task.WhenAny(ready.Task, outputEnded.Task, Task.Delay(limit, cancellationToken)).ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        if (ready.Task.IsCompleted) return;
        if (done == outputEnded.Task) throw new SceneClosedException("the scene ended before it was ready" + LastLog());
        throw new TimeoutException("the scene was not ready within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s" + LastLog());
    }

    /// <summary>
    /// The callbacks from the moment of this call on, as they come, until the scene's output ends or
    /// the token is cancelled. Each stream gets every callback; enumerate it, or it keeps them all.
    /// </summary>
    public IAsyncEnumerable<SceneCallback> Callbacks(CancellationToken cancellationToken = default)
    {
        var ch = Channel.CreateUnbounded<SceneCallback>(new UnboundedChannelOptions { SingleWriter = true });
        lock (gate)
        {
            if (closed) ch.Writer.TryComplete();
            else streams.Add(ch);
        }
        return Stream(ch, cancellationToken);
    }

    private async IAsyncEnumerable<SceneCallback> Stream(Channel<SceneCallback> ch, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        try
        {
            while (await ch.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
                while (ch.Reader.TryRead(out var cb))
                    yield return cb;
        }
        finally
        {
            lock (gate) streams.Remove(ch);
        }
    }

    private Waiter Register(Waiter w)
    {
        lock (gate)
        {
            if (closed) throw new SceneClosedException("the scene's output has ended" + LastLog());
            waiters.Add(w);
        }
        return w;
    }

    private async Task<object> Await(Waiter w, TimeSpan? timeout, string what, CancellationToken cancellationToken)
    {
        var limit = timeout ?? DefaultTimeout;
        try
        {
            return await w.Done.Task.WaitAsync(limit, cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException(what + " within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        finally
        {
            lock (gate) waiters.Remove(w);
        }
    }

    // ------------------------------------------------------------------ lines out

    private void ReadOutput(TextReader fromScene)
    {
        try
        {
            string? line;
            while ((line = fromScene.ReadLine()) is not null)
            {
                if (line.Length == 0) continue;
                JsonDocument doc;
                try { doc = JsonDocument.Parse(line); }
                catch (JsonException) { continue; }
                using (doc)
                {
                    var root = doc.RootElement;
                    if (root.ValueKind != JsonValueKind.Object) continue;
                    if (root.TryGetProperty("callback", out _))
                    {
                        if (SceneCallback.FromJson(root, line) is { } cb) OnCallback(cb);
                    }
                    else if (SceneError.FromReply(root) is { } error) OnError(error);
                    else OnReply(new Reply(root.Clone()));
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // the connection went away; same as the end of the output
        }
        finally
        {
            // the log may still hold the reason of the end: give its reader a moment
            logReader?.Join(TimeSpan.FromSeconds(2));
            Waiter[] left;
            Channel<SceneCallback>[] open;
            lock (gate)
            {
                closed = true;
                left = waiters.ToArray();
                waiters.Clear();
                open = streams.ToArray();
            }
            foreach (var ch in open) ch.Writer.TryComplete();
            var ex = new SceneClosedException("the scene's output ended" + LastLog());
            foreach (var w in left) w.Done.TrySetException(ex);
            outputEnded.TrySetResult();
        }
    }

    private void OnCallback(SceneCallback cb)
    {
        if (cb is OrvoInited) ready.TrySetResult();
        Waiter[] matched;
        lock (gate)
        {
            matched = waiters.Where(w => w.Matches(cb)).ToArray();
            foreach (var w in matched) waiters.Remove(w);
            foreach (var ch in streams) ch.Writer.TryWrite(cb);
        }
        foreach (var w in matched) w.Done.TrySetResult(cb);
        Raise(CallbackReceived, cb);
        RaiseTyped(cb);
    }

    private void OnReply(Reply reply)
    {
        Waiter? first = null;
        lock (gate)
        {
            // queries are answered in the order they were asked
            first = waiters.FirstOrDefault(w => w.Matches(reply));
            if (first is not null) waiters.Remove(first);
        }
        first?.Done.TrySetResult(reply);
    }

    internal void OnError(SceneError error)
    {
        Waiter[] failed = [];
        lock (gate)
        {
            long now = Environment.TickCount64;
            unpaired.RemoveAll(u => now - u.At > 10_000);
            int twin = unpaired.FindIndex(u => u.Error.SameAs(error));
            if (twin >= 0)
            {
                unpaired.RemoveAt(twin);
                return;
            }
            unpaired.Add((error, now));
            errors.Add(error);
            if (ErrorsFailWaits)
            {
                failed = waiters.ToArray();
                waiters.Clear();
            }
        }
        var ex = new SceneErrorException(error);
        foreach (var w in failed) w.Done.TrySetException(ex);
        Raise(ErrorReceived, error);
    }

    private void ReadLog(TextReader sceneLog)
    {
        try
        {
            string? line;
            while ((line = sceneLog.ReadLine()) is not null)
            {
                lock (gate)
                {
                    log.Enqueue(line);
                    while (log.Count > LogKept) log.Dequeue();
                }
                try { logEcho?.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                Raise(LogReceived, line);
                if (SceneError.FromLog(line) is { } error) OnError(error);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private string LastLog()
    {
        string[] last;
        lock (gate) last = log.TakeLast(8).ToArray();
        return last.Length == 0 ? "" : "; the scene's last log lines:\n" + string.Join("\n", last);
    }

    // A handler that throws must not end the reading thread, so its exception stops with it.
    private void Raise<T>(EventHandler<T>? handler, T value)
    {
        if (handler is null) return;
        foreach (EventHandler<T> h in handler.GetInvocationList())
        {
            try { h(this, value); }
            catch (Exception) { }
        }
    }

    private void KeepAlive(TimeSpan every)
    {
        if (Environment.TickCount64 - Volatile.Read(ref lastWrite) < every.TotalMilliseconds * 0.9) return;
        lock (writeLock)
        {
            if (Volatile.Read(ref disposed) != 0) return;
            try
            {
                toScene.Write("\n"u8);
                toScene.Flush();
                Volatile.Write(ref lastWrite, Environment.TickCount64);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException) { }
        }
    }

    // ------------------------------------------------------------------ the end

    /// <summary>
    /// Ends the run after the lines before it and, for a scene this client started, waits for it to
    /// exit and returns its exit status (the process is killed after <paramref name="timeout"/>).
    /// </summary>
    public async Task<int?> QuitAsync(TimeSpan? timeout = null)
    {
        try { SendObject("quit", w => w.WriteBooleanValue(true)); }
        catch (SceneException) { }
        catch (ObjectDisposedException) { }
        return await CloseAsync(timeout).ConfigureAwait(false);
    }

    /// <summary>Closes the connection (the end of stdin ends a headless scene) and waits for a started scene to exit.</summary>
    public async Task<int?> CloseAsync(TimeSpan? timeout = null)
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            keepAlive?.Dispose();
            lock (writeLock)
            {
                try { toScene.Dispose(); }
                catch (Exception e) when (e is IOException or SocketException) { }
            }
            tcp?.Dispose();
        }
        if (process is null) return null;
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await process.WaitForExitAsync().ConfigureAwait(false);
            throw new SceneException("the scene did not end within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s and was killed");
        }
        await Task.WhenAny(outputEnded.Task, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (Volatile.Read(ref disposed) == 0)
        {
            try { await QuitAsync().ConfigureAwait(false); }
            catch (SceneException) { }
        }
        process?.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    // ------------------------------------------------------------------ waiters

    private sealed record Reply(JsonElement Value);

    private sealed class Waiter
    {
        private readonly Func<SceneCallback, bool>? predicate;
        private readonly string? query;

        private Waiter(Func<SceneCallback, bool>? predicate, string? query)
        {
            this.predicate = predicate;
            this.query = query;
        }

        public TaskCompletionSource<object> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public static Waiter ForCallback(Func<SceneCallback, bool> predicate) => new(predicate, null);
        public static Waiter ForReply(string query) => new(null, query);

        public bool Matches(SceneCallback cb)
        {
            if (predicate is null) return false;
            try { return predicate(cb); }
            catch (Exception e)
            {
                Done.TrySetException(e);
                return false;
            }
        }

        public bool Matches(Reply r) => query is not null && r.Value.TryGetProperty(query, out _);
    }
}
