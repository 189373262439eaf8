using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace App;

/// <summary>
/// Milliseconds from process start to the steps of start-up, printed as one line to stderr:
/// "startup main=… scene=… window=… first_frame=… first_present=… orvoinited=…". Each step keeps
/// its first time. The process start comes from the system (on Linux in 10 ms clock ticks).
/// </summary>
public sealed class StartupReport
{
    public static readonly string[] Steps = ["main", "scene", "window", "first_frame", "first_present", "orvoinited"];

    // ms after Main; the process start is looked up only when the line is made, as reading it costs
    // about 10 ms of the start-up it measures
    private readonly double[] at = new double[Steps.Length];
    private readonly long mainTimestamp;
    private double mainMs;
    private bool printed;

    /// <param name="mainTimestamp">Stopwatch timestamp taken on entering Main.</param>
    /// <param name="mainMs">Milliseconds from process start to Main; NaN: found from the system when first needed.</param>
    public StartupReport(long mainTimestamp, double mainMs = double.NaN)
    {
        for (int i = 1; i < at.Length; i++) at[i] = double.NaN;
        this.mainTimestamp = mainTimestamp;
        this.mainMs = mainMs;
    }

    private double MainMs
    {
        get
        {
            if (double.IsNaN(mainMs)) mainMs = ProcessStartToNowMs() - Stopwatch.GetElapsedTime(mainTimestamp).TotalMilliseconds;
            return mainMs;
        }
    }

    /// <summary>Time from process start to Main, from the system's record of the process start.</summary>
    public static double ProcessStartToNowMs()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - p.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    public double this[string step] => MainMs + at[Index(step)];

    private static int Index(string step)
    {
        int i = Array.IndexOf(Steps, step);
        return i >= 0 ? i : throw new ArgumentException("no start-up step " + step);
    }

    /// <summary>Records the step's time unless it was recorded already.</summary>
    public void Mark(string step)
    {
        int i = Index(step);
        if (double.IsNaN(at[i])) at[i] = Stopwatch.GetElapsedTime(mainTimestamp).TotalMilliseconds;
    }

    /// <summary>True once every step a run of this kind reaches has been recorded.</summary>
    public bool Complete(bool window)
    {
        foreach (var s in Steps)
            if (double.IsNaN(at[Index(s)]) && (window || s is not ("window" or "first_present"))) return false;
        return true;
    }

    public string Line()
    {
        var sb = new StringBuilder("startup");
        for (int i = 0; i < Steps.Length; i++)
        {
            double ms = MainMs + at[i];
            if (!double.IsNaN(ms)) sb.Append(' ').Append(Steps[i]).Append('=').Append(ms.ToString("0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Prints the line once.</summary>
    public void Print()
    {
        if (printed) return;
        printed = true;
        Console.Error.WriteLine(Line());
    }
}
