using Engine.Core;
using System.Runtime.InteropServices;
using App.Host;

namespace App;

/// <summary>
/// Ends a run in order on SIGINT, SIGTERM and SIGHUP: the frame loop stops after its frame and the
/// normal shutdown writes the recording's end line. A second signal, or a frame that does not end
/// within <see cref="Grace"/>, ends the process at once (status 128 + the signal), with the
/// recording's whole frames written.
/// </summary>
public sealed class SignalQuit : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

    private readonly World world;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;
    private Timer? watchdog;

    public SignalQuit(World world)
    {
        this.world = world;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static (string Name, int Number) Named(PosixSignal s) => s switch
    {
        PosixSignal.SIGINT => ("SIGINT", 2),
        PosixSignal.SIGTERM => ("SIGTERM", 15),
        _ => ("SIGHUP", 1),
    };

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (name, number) = Named(context.Signal);
        if (Interlocked.Increment(ref received) == 1)
        {
            Log.Host.Info(name + ": ending the run");
            world.Settings.RequestQuit();
            watchdog = new Timer(_ => EndAtOnce(name + " (the run did not end within " + Grace.TotalSeconds + " s)", number), null, Grace, Timeout.InfiniteTimeSpan);
            return;
        }
        EndAtOnce(name + " again", number);
    }

    private static void EndAtOnce(string why, int number)
    {
        Log.Host.Warning(why + ": ending at once");
        SessionRecorder.Current?.EndNow(frameWhole: false);
        Log.Flush(TimeSpan.FromSeconds(1));
        Environment.Exit(128 + number);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        watchdog?.Dispose();
    }
}
