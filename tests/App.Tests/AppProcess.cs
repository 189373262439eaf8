using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>The built app (VehicleScene.dll beside the tests) as a child process, with its output collected.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> stdout = new();
    private readonly ConcurrentQueue<string> stderr = new();
    /// <summary>
    /// Set when the reader delivers its null line, the end-of-stream mark; process exit alone does
    /// not mean that the last lines have been queued.
    /// </summary>
    private readonly TaskCompletionSource stdoutClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public AppProcess(params string[] args) : this(null, args) { }

    /// <param name="environment">Variables set for the child on top of this process's own.</param>
    public AppProcess(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VehicleScene.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        // a windowed run hosts on TCP, by default on one fixed port: runs side by side each take a free one
        if (!args.Any(a => a == "--port" || a.StartsWith("--port=", StringComparison.Ordinal)))
        {
            psi.ArgumentList.Add("--port");
            psi.ArgumentList.Add(FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is null) stdoutClosed.TrySetResult(); else stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is null) stderrClosed.TrySetResult(); else stderr.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Input = process.StandardInput.BaseStream;
    }

    public Stream Input { get; }
    public IReadOnlyList<string> Stdout => stdout.ToArray();
    public IReadOnlyList<string> Stderr => stderr.ToArray();

    /// <summary>The stderr lines that are log lines (text form), in their parts.</summary>
    public IReadOnlyList<LogLine> Log => Stderr.Select(LogLine.Parse).OfType<LogLine>().ToList();

    /// <summary>The texts of the error log lines.</summary>
    public IReadOnlyList<string> Errors => Log.Where(l => l.Level == "error").Select(l => l.Text).ToList();
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public void WriteLine(string line) => Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));

    /// <summary>
    /// Flushes at once and leaves the stream open, so the child gets the bytes without seeing an
    /// end of input.
    /// </summary>
    public void Write(byte[] bytes)
    {
        Input.Write(bytes);
        Input.Flush();
    }

    /// <summary>Waits for the exit (killing the process on a time-out) and returns the exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Timeout))
        {
            Kill();
            Assert.Fail("the app did not exit within " + Timeout.TotalSeconds + " s; stderr:\n" + string.Join("\n", Stderr.TakeLast(20)));
        }
        // The timed wait above can return before the readers have finished, so the end of both
        // streams is awaited too, for at most 10 seconds.
        Task.WaitAll([stdoutClosed.Task, stderrClosed.Task], TimeSpan.FromSeconds(10));
        return process.ExitCode;
    }

    /// <summary>Waits until a stderr line contains the text.</summary>
    public void WaitForStderr(string text)
    {
        var sw = Stopwatch.StartNew();
        while (!stderr.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            // An exited child fails the test at once instead of using up the 60 seconds.
            if (sw.Elapsed > Timeout || process.HasExited)
                Assert.Fail("no stderr line with \"" + text + "\"; stderr:\n" + string.Join("\n", Stderr.TakeLast(20)));
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits until a stdout line contains the text.</summary>
    public void WaitForStdout(string text)
    {
        var sw = Stopwatch.StartNew();
        while (!stdout.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (sw.Elapsed > Timeout || process.HasExited)
                Assert.Fail("no stdout line with \"" + text + "\"; stderr:\n" + string.Join("\n", Stderr.TakeLast(20)));
            Thread.Sleep(10);
        }
    }

    /// <summary>Largest resident set so far, in bytes (Linux), or the working set elsewhere.</summary>
    public long PeakMemory()
    {
        try
        {
            // The kernel gives this value in kB: "VmHWM: 2048 kB" yields 2048 * 1024 = 2097152
            // bytes. Without /proc the read throws an IOException and the code after the catch
            // answers.
            foreach (var line in File.ReadLines("/proc/" + process.Id + "/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException)
        {
        }
        process.Refresh();
        return process.PeakWorkingSet64;
    }

    private void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused loopback port; the listener is stopped before
        // the return so that the caller can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}

/// <summary>A stderr log line in text form: <c>[frame N t=T LEVEL SOURCE] TEXT</c>.</summary>
public sealed record LogLine(int Frame, double Time, string Level, string Source, string Text)
{
    private static readonly System.Text.RegularExpressions.Regex Form =
        new(@"^\[frame (\d+) t=(\d+\.\d{3}) (debug|info|warning|error) (scene|host)\] (.*)$");

    public static LogLine? Parse(string line)
    {
        var m = Form.Match(line);
        if (!m.Success) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new LogLine(int.Parse(m.Groups[1].Value, inv), double.Parse(m.Groups[2].Value, inv), m.Groups[3].Value, m.Groups[4].Value, m.Groups[5].Value);
    }
}
