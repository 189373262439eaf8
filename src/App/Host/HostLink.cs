using Engine.Core;

namespace App.Host;

/// <summary>Everything that connects the running scene to its desktop host, set up from the options.</summary>
public sealed class HostLink : IDisposable
{
    private readonly List<IDisposable> parts = new();

    private readonly World world;

    private HostLink(World world)
    {
        this.world = world;
        Bridge = new JavaBridgeHost(world);
        Pump = new HostPump(world) { Queries = q => SceneQueries.Answer(world, q.What) };
    }

    public JavaBridgeHost Bridge { get; }
    public HostPump Pump { get; }
    public TcpHost? Tcp { get; private set; }

    /// <summary>
    /// Registers the bridge class (before the scene is built, since its first user makes the handle at
    /// start-up), opens the script and starts the host. Fails when the script cannot be opened.
    /// </summary>
    public static HostLink Start(World world, AppOptions options)
    {
        var link = new HostLink(world);
        world.HostClasses.Register(link.Bridge);
        try
        {
            if (options.Script is { } path) link.StartScript(world, path, options.ExitAfterScript);
            switch (options.EffectiveHost)
            {
                case HostMode.Stdio:
                    link.StartStdio(world, endsRun: options.NoWindow, options.OutputBuffer);
                    break;
                case HostMode.Tcp:
                    link.StartTcp(options.Port, options.IdleTimeout, options.OutputBuffer, required: options.Host == HostMode.Tcp);
                    break;
            }
        }
        catch
        {
            link.Dispose();
            throw;
        }
        return link;
    }

    private void StartScript(World world, string path, bool exitAfter)
    {
        var script = new ScriptCommandSource(path);
        parts.Add(script);
        Pump.Add(script, () =>
        {
            Log.Host.Info("host " + script.Name + ": finished");
            if (exitAfter) world.Settings.RequestQuit();
        });
    }

    private void StartStdio(World world, bool endsRun, long outputBuffer)
    {
        var output = new HostOutput(Console.OpenStandardOutput(), "stdout", outputBuffer);
        parts.Add(output);
        Bridge.Output = output;
        var source = new QueuedCommandSource("stdio") { Flow = output, Answers = output };
        Pump.Add(source, () =>
        {
            Log.Host.Info("host stdio: end of input");
            if (endsRun) world.Settings.RequestQuit();
        });
        var input = Console.OpenStandardInput();
        new Thread(() => source.Pump(new Utf8LineReader(input))) { IsBackground = true, Name = "host stdin" }.Start();
    }

    /// <summary>A host that was asked for by name cannot start.</summary>
    public sealed class UnavailableException(string message, Exception inner) : Exception(message, inner);

    private void StartTcp(int port, TimeSpan idleTimeout, long outputBuffer, bool required)
    {
        try
        {
            Tcp = new TcpHost(port, Pump, Bridge, idleTimeout) { OutputCapacity = outputBuffer };
            parts.Add(Tcp);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            string why = "host tcp: cannot listen on 127.0.0.1:" + port + ": " + e.Message;
            // --host tcp given: a run without its host would be no use to whoever asked for it
            if (required) throw new UnavailableException(why, e);
            // The default host: the scene still runs; it just cannot be driven from outside.
            Log.Host.Error(why);
        }
    }

    /// <summary>Stops the host and writes out what is still queued for it.</summary>
    public void Dispose()
    {
        Pump.Dispose();
        for (int i = parts.Count - 1; i >= 0; i--) parts[i].Dispose();
        parts.Clear();
        world.HostClasses.Unregister(Bridge.Name);
    }
}
