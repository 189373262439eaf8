using System.Net;
using System.Net.Sockets;
using Engine;

namespace App.Host;

/// <summary>
/// The protocol over TCP on the loopback address. One client at a time: a second one gets an error
/// line and is closed. A client that goes away leaves the scene running for the next one.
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

    /// <param name="idleTimeout">A client that sends nothing for this long is closed; zero or less: never.</param>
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
        Log.Info("host tcp: listening on 127.0.0.1:" + Port);
    }

    public int Port { get; }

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
                if (!stopping) Log.Error("host tcp: accept failed: " + e.Message);
                return;
            }
            int number = Interlocked.Increment(ref clientCount);
            lock (gate)
            {
                if (active is null)
                {
                    active = new Session(this, client, number);
                    active.Start();
                    continue;
                }
            }
            Reject(client, number);
        }
    }

    private static void Reject(TcpClient client, int number)
    {
        Log.Error("host tcp: client " + number + " refused: " + BusyMessage);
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

    private sealed class Session(TcpHost host, TcpClient client, int number)
    {
        private readonly string name = "tcp client " + number;
        private HostOutput? output;
        private QueuedCommandSource? source;

        public void Start()
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            if (host.idleTimeout > TimeSpan.Zero) stream.ReadTimeout = (int)Math.Min(int.MaxValue, host.idleTimeout.TotalMilliseconds);
            output = new HostOutput(stream, name);
            source = new QueuedCommandSource(name, output);
            host.bridge.Output = output;
            host.pump.Add(source);
            Log.Info("host tcp: " + name + " connected");
            new Thread(() => ReadLoop(stream)) { IsBackground = true, Name = "host " + name }.Start();
        }

        private void ReadLoop(Stream stream)
        {
            var failure = source!.Pump(new Utf8LineReader(stream));
            if (failure is IOException { InnerException: SocketException { SocketErrorCode: SocketError.TimedOut } })
            {
                string msg = "nothing received for " + host.idleTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; closing the connection";
                Log.Error("host " + name + ": " + msg);
                output!.WriteError(msg);
            }
            host.bridge.Detach(output!);
            output!.Complete(TimeSpan.FromSeconds(1));
            client.Close();
            host.Ended(this);
            Log.Info("host tcp: " + name + " disconnected");
        }

        /// <summary>At shutdown: lets the last lines out, then closes.</summary>
        public void Close()
        {
            source?.Dispose();
            output?.Complete(TimeSpan.FromSeconds(1));
            client.Close();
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
