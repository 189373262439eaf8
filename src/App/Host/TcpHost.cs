using Engine.Core;
using System.Net;
using System.Net.Sockets;

namespace App.Host;

/// <summary>
/// The protocol over TCP on the loopback address. One client at a time: a second one gets an error
/// line and is closed, unless the connected client has stopped sending (closed its connection or
/// its sending side), in which case the newcomer takes over at once. A client that goes away leaves
/// the scene running for the next one.
/// </summary>
public sealed class TcpHost : IDisposable
{
    public const string BusyMessage = "another host client is connected; one client at a time";

    private readonly TcpListener listener;
    private readonly HostPump pump;
    private readonly JavaBridgeHost bridge;
    private readonly TimeSpan idleTimeout;
    private readonly Thread acceptThread;
    private readonly object gate = new();
    private Session? active;
    private int clientCount;
    private volatile bool stopping;

    /// <param name="idleTimeout">A client that sends no complete line for this long is closed; zero or less: never.</param>
    public TcpHost(int port, HostPump pump, JavaBridgeHost bridge, TimeSpan idleTimeout)
    {
        this.pump = pump;
        this.bridge = bridge;
        this.idleTimeout = idleTimeout;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "host tcp accept" };
        acceptThread.Start();
        Log.Host.Info("host tcp: listening on 127.0.0.1:" + Port);
    }

    public int Port { get; }

    /// <summary>Bytes of callback lines each client's output holds (see <see cref="HostOutput.Capacity"/>).</summary>
    public long OutputCapacity { get; init; } = HostOutput.DefaultCapacity;

    private void AcceptLoop()
    {
        while (!stopping)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!stopping) Log.Host.Error("host tcp: accept failed: " + e.Message);
                return;
            }
            int number = Interlocked.Increment(ref clientCount);
            if (!TryTakeOver(client, number)) Reject(client, number);
        }
    }

    /// <summary>How long a newcomer may wait for the connected client's unread lines before it is refused.</summary>
    internal static readonly TimeSpan TakeOverWait = TimeSpan.FromSeconds(10);

    // A client still connected and read up to its last byte for this long is taken to be still there.
    private const int IdleProof = 50;

    /// <summary>
    /// Gives the slot to the newcomer if the connected client has stopped sending. A client that
    /// closed behind lines the scene has not yet read cannot be told apart from one still sending
    /// until they are read: the newcomer waits, unread and unrefused, until the end of the old
    /// stream shows up (it takes over) or the old client is read up to date and still there (it is
    /// refused). Later newcomers wait to be accepted meanwhile, so none is refused for it.
    /// </summary>
    private bool TryTakeOver(TcpClient client, int number)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        long idleSince = -1;
        while (!stopping)
        {
            Session? retired = null;
            bool took = false;
            lock (gate)
            {
                if (active is null || active.HasStoppedSending)
                {
                    retired = active;
                    active = new Session(this, client, number);
                    active.Start();
                    took = true;
                }
                else if (active.IsReadUpToDate)
                {
                    if (idleSince < 0) idleSince = waited.ElapsedMilliseconds;
                    else if (waited.ElapsedMilliseconds - idleSince >= IdleProof) return false;
                }
                else idleSince = -1;
            }
            if (took)
            {
                if (retired is not null)
                {
                    Log.Host.Info("host tcp: " + retired.Name + " has stopped sending; client " + number + " takes over");
                    retired.Retire();
                }
                return true;
            }
            if (waited.Elapsed > TakeOverWait) return false;
            Thread.Sleep(2);
        }
        return false;
    }

    private static void Reject(TcpClient client, int number)
    {
        Log.Host.Error("host tcp: client " + number + " refused: " + BusyMessage);
        try
        {
            client.NoDelay = true;
            var s = client.GetStream();
            s.WriteTimeout = 1000;
            s.Write(HostOutput.ErrorLine(BusyMessage));
            s.WriteByte((byte)'\n');
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        client.Close();
    }

    private void Ended(Session s)
    {
        lock (gate)
            if (active == s) active = null;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Freed by Close and Retire on the session's own thread")]
    private sealed class Session(TcpHost host, TcpClient client, int number)
    {
        public readonly string Name = "tcp client " + number;
        private HostOutput? output;
        private QueuedCommandSource? source;
        private Utf8LineReader? reader;
        private Timer? watchdog;
        private readonly ManualResetEventSlim done = new();
        private volatile bool inputEnded;
        private volatile bool retired;
        private volatile bool timedOut;
        private volatile bool shuttingDown;
        private long lastLineNumber;
        private long lastActivity = Environment.TickCount64;
        private int closed;

        /// <summary>
        /// True once the client has sent its last line: its input has ended, or its end of stream
        /// has reached the socket, however many of its lines are still unread (a client that closed
        /// and reconnects within the same instant, or that closed with a flood still to be read).
        /// </summary>
        public bool HasStoppedSending
        {
            get
            {
                if (inputEnded) return true;
                try
                {
                    var s = client.Client;
                    if (PeerHasClosed(s) is { } peerClosed) return peerClosed;
                    // Without the connection's state: readable with nothing to read is the end of the
                    // stream, but the reader thread may have taken the data between the two looks, so
                    // the state must hold for a moment (or the reader must see the end) to count.
                    for (int i = 0; i < 10; i++)
                    {
                        if (inputEnded) return true;
                        if (!(s.Poll(0, SelectMode.SelectRead) && s.Available == 0)) return false;
                        Thread.Sleep(5);
                    }
                    return true;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return true;
                }
            }
        }

        /// <summary>Every line the client has sent so far has been read and run (the socket holds nothing more).</summary>
        public bool IsReadUpToDate
        {
            get
            {
                try { return source!.Count == 0 && client.Client.Available == 0; }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return true; }
            }
        }

        public void Start()
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            output = new HostOutput(stream, Name, host.OutputCapacity);
            source = new QueuedCommandSource(Name, output) { Flow = output };
            reader = new Utf8LineReader(stream);
            host.bridge.Output = output;
            host.pump.Add(source);
            Log.Host.Info("host tcp: " + Name + " connected");
            watchdog = new Timer(_ => Watch(), null, 200, 200);
            new Thread(ReadLoop) { IsBackground = true, Name = "host " + Name }.Start();
        }

        private void ReadLoop()
        {
            var failure = source!.Pump(reader!);
            inputEnded = true;
            // A client that has only shut down its sending side still reads: its replies keep coming
            // until it closes (a write fails), a newer client takes over, the idle timeout passes or
            // the scene stops.
            if (failure is null && !retired && !host.stopping) done.Wait();
            if (timedOut)
            {
                string msg = "nothing received for " + host.idleTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; closing the connection";
                Log.Host.Error("host " + Name + ": " + msg);
                output!.WriteError(msg);
            }
            Finish();
        }

        // The idle timeout counts from the last complete line (a blank one too), so a client that
        // trickles bytes without ever ending a line cannot hold the slot; lines waiting in our own
        // queue, held back while the client's output drains, count as activity.
        private void Watch()
        {
            if (Volatile.Read(ref closed) != 0) return;
            long now = Environment.TickCount64;
            long line = reader!.LineNumber;
            if (line != lastLineNumber || source!.Count > 0)
            {
                lastLineNumber = line;
                lastActivity = now;
            }
            // a client that closed outright answers our next line with a reset: it reads no more
            if (output!.IsBroken || (inputEnded && TcpState(client.Client) == StateClose))
            {
                done.Set();
                return;
            }
            if (host.idleTimeout > TimeSpan.Zero && now - lastActivity > host.idleTimeout.TotalMilliseconds)
            {
                timedOut = true;
                done.Set();
                // what it sent of an unfinished line is no line: dropped without an error
                reader.Abandon();
                // the reader may be blocked reading: shutting the receiving side wakes it
                try { client.Client.Shutdown(SocketShutdown.Receive); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }

        /// <summary>A newer client has the slot: this one lets its last lines out and closes.</summary>
        public void Retire()
        {
            retired = true;
            done.Set();
        }

        private void Finish(bool drain = false)
        {
            if (Interlocked.Exchange(ref closed, 1) != 0) return;
            watchdog?.Dispose();
            host.bridge.Detach(output!);
            if (drain || shuttingDown) output!.Drain(HostOutput.DefaultDrainLimit);
            else output!.Complete(TimeSpan.FromSeconds(1));
            client.Close();
            host.Ended(this);
            Log.Host.Info("host tcp: " + Name + " disconnected");
        }

        /// <summary>At shutdown: lets the last lines out while the client reads them, then closes.</summary>
        public void Close()
        {
            shuttingDown = true;
            source?.Dispose();
            done.Set();
            Finish(drain: true);
        }
    }

    private static readonly bool tcpInfoWorks = OperatingSystem.IsLinux();

    /// <summary>
    /// Whether the peer has sent the end of its stream (or reset), from the connection's own state,
    /// which knows it even while unread data is ahead of it; null where that state cannot be read.
    /// </summary>
    internal static bool? PeerHasClosed(Socket s) =>
        // ESTABLISHED 1, FIN_WAIT1 4, FIN_WAIT2 5 (our side closing only); CLOSE 7, CLOSE_WAIT 8,
        // LAST_ACK 9 and CLOSING 11 all follow a FIN or a reset from the peer
        TcpState(s) switch
        {
            1 or 4 or 5 => false,
            StateClose or 8 or 9 or 11 => true,
            _ => null,
        };

    private const int StateClose = 7;

    /// <summary>The connection's state as the kernel has it (TCP_INFO); -1 where it cannot be read.</summary>
    private static int TcpState(Socket? s)
    {
        // a client disposed under the watch has no socket left: it is closed
        if (s is null) return StateClose;
        if (!tcpInfoWorks) return -1;
        Span<byte> info = stackalloc byte[8];
        try
        {
            // its first byte is the state
            return s.GetRawSocketOption(6, 11, info) < 1 ? -1 : info[0];
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        stopping = true;
        listener.Stop();
        Session? s;
        lock (gate) s = active;
        s?.Close();
        acceptThread.Join(TimeSpan.FromSeconds(1));
    }
}
