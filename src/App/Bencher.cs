using Engine.Platform;
using System.Diagnostics;
using System.Globalization;

namespace App;

/// <summary>
/// Drives a --bench-frames run: warm-up frames, then the measured frames (frame times, draws,
/// allocation, CPU time of all threads, page faults), then a shorter run with the GL drained at
/// every pass boundary, which gives each pass's own cost. Prints one line of key=value fields.
/// </summary>
internal sealed class Bencher
{
    /// <summary>Frames run before measuring, so start-up work and first uploads stay out of the figures.</summary>
    public const int WarmUpFrames = 60;

    private readonly AppOptions options;
    private readonly IWindowHost window;
    private readonly int measured, drained;
    private string frameFields = "";
    private TimeSpan cpu0;
    private long wall0, faults0;
    private double cpuMsPerSecond, cpuMsPerFrame, faultsPerFrame;

    public Bencher(AppOptions options, IWindowHost window)
    {
        this.options = options;
        this.window = window;
        measured = options.BenchFrames ?? 0;
        drained = Math.Clamp(measured / 4, 30, 300);
    }

    public bool Done { get; private set; }

    public void AfterFrame(int frames)
    {
        if (frames == WarmUpFrames)
        {
            window.Stats.Reset();
            cpu0 = Environment.CpuUsage.TotalTime;
            faults0 = MinorFaults();
            wall0 = Stopwatch.GetTimestamp();
        }
        else if (frames == WarmUpFrames + measured)
        {
            double wallMs = Stopwatch.GetElapsedTime(wall0).TotalMilliseconds;
            double cpuMs = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds;
            cpuMsPerSecond = wallMs > 0 ? cpuMs * 1000.0 / wallMs : 0;
            cpuMsPerFrame = cpuMs / measured;
            faultsPerFrame = faults0 >= 0 ? (double)(MinorFaults() - faults0) / measured : double.NaN;
            frameFields = window.Stats.Fields();
            window.Stats.Reset();
            window.Passes.Drain = true;
        }
        else if (frames >= WarmUpFrames + measured + drained)
        {
            Done = true;
        }
    }

    public string Report(string aaName)
    {
        var ic = CultureInfo.InvariantCulture;
        return string.Create(ic, $"bench size={options.Width}x{options.Height} aa={aaName} capped={(options.BenchCapped ? "yes" : "no")} ") +
            frameFields +
            string.Create(ic, $" cpu_ms_per_s={cpuMsPerSecond:0} cpu_ms_per_frame={cpuMsPerFrame:0.00} faults_per_frame={faultsPerFrame:0.0} rss_mb={Environment.WorkingSet / 1048576.0:0} ") +
            window.Stats.PassFields();
    }

    /// <summary>Minor page faults of the process so far (Linux), or -1.</summary>
    internal static long MinorFaults()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return -1;
            var stat = File.ReadAllText("/proc/self/stat");
            // fields after the command name (which may hold spaces): state ppid pgrp session tty tpgid flags minflt
            var rest = stat.AsSpan(stat.LastIndexOf(')') + 2);
            for (int field = 3; field < 10; field++) rest = rest[(rest.IndexOf(' ') + 1)..];
            int end = rest.IndexOf(' ');
            return long.Parse(end < 0 ? rest : rest[..end], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return -1;
        }
    }
}
