/*
 * Starts the built app on pipes, devices, folders and missing paths, and ends it through signals
 * or the loss of its window, to check that it neither hangs nor leaves a broken recording. Fifo
 * makes the named pipes, Lines parses a recording and so fails on a half-written line, and
 * AssertReplays feeds a recording to a second process. Tests that interrupt a run first wait for a
 * periodic memory line on standard error, so that frames have been recorded before the blow falls.
 * Pipe tests are skipped off Linux through the two attributes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using App.Tests.Render;

namespace App.Tests;

/// <summary>A fact that runs only where named pipes can be made (Linux); elsewhere it is reported skipped.</summary>
public sealed class PipeFactAttribute : FactAttribute
{
    public PipeFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes are made here with Linux's mkfifo";
    }
}

/// <summary>
/// Tests with data rows need an attribute derived from TheoryAttribute, hence this second type with
/// the same platform check.
/// </summary>
public sealed class PipeTheoryAttribute : TheoryAttribute
{
    public PipeTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes are made here with Linux's mkfifo";
    }
}

/// <summary>
/// The app given files that are not plain files (named pipes nobody opens, devices, a full disk) and
/// ended from outside (signals, its window destroyed): no frame waits, every recording ends readable.
/// </summary>
public partial class FileObjectsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vs-files-" + Guid.NewGuid().ToString("N"));

    public FileObjectsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success. SetLastError keeps the system's error number, which Fifo reads for its
    /// failure message.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    /// <summary>
    /// Makes the pipe without opening either end, so an ordinary open of it blocks until somebody
    /// opens the other end.
    /// </summary>
    private string Fifo(string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(MkFifo(path, 0x1b6) == 0, "mkfifo failed: " + Marshal.GetLastPInvokeError());
        return path;
    }

    /// <summary>
    /// Each line has to parse as JSON on its own, so a recording cut off in the middle of a line
    /// throws here before a caller looks at its fields.
    /// </summary>
    private static IReadOnlyList<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static void AssertReplays(string recording)
    {
        using var replay = new AppProcess("--replay", recording);
        int status = replay.WaitForExit();
        Assert.True(status == 0, string.Join("\n", replay.Stdout.Concat(replay.Stderr.TakeLast(5))));
    }

    private static string Errors(AppProcess app) => string.Join("\n", app.Stderr.Where(l => l.Contains("error", StringComparison.Ordinal)));

    [PipeFact]
    public void A_script_pipe_nobody_writes_to_holds_only_the_script()
    {
        var rec = Path.Combine(dir, "r.jsonl");
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "40", "--script", Fifo("s.jsonl"), "--record", rec);
        Assert.Equal(0, app.WaitForExit());
        var last = Lines(rec)[^1];
        // The end line at frame 40 shows that the run went through its full count of frames while
        // the script's pipe had no writer.
        Assert.Equal(40, last.GetProperty("frame").GetInt32());
        Assert.True(last.GetProperty("end").GetBoolean());
    }

    [PipeFact]
    public void A_script_pipe_that_is_written_plays_like_a_file()
    {
        var fifo = Fifo("s.jsonl");
        using var app = new AppProcess("--no-window", "--host", "none", "--exit-after-script", "--script", fifo);
        // opening the writing end waits for the app to open the reading end
        var writer = Task.Run(() => File.WriteAllText(fifo, HostLines.Wait(0.2) + "\n{\"query\":\"camera\"}\n# done\n"));
        // The write runs on another thread because opening a pipe for writing blocks while it has
        // no reader. This way the test gives up after the timeout instead of hanging.
        Assert.True(writer.Wait(AppProcess.Timeout), "the app never opened the script pipe");
        // No frame count limits this run, so it exits only if the app takes the closing of the
        // pipe as the end of the script.
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains(app.Stderr, l => l.Contains("host script s.jsonl: {\"camera\":", StringComparison.Ordinal));
    }

    [PipeTheory]
    [InlineData("--record", "cannot write the recording: {0} is a named pipe that nobody opened within 5 s")]
    [InlineData("--replay", "replay {0}: cannot open it: nothing opened the pipe's other end within 5 s")]
    public void A_recording_pipe_nobody_opens_is_refused_after_a_bounded_wait(string option, string error)
    {
        var fifo = Fifo("r.jsonl");
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "10", option, fifo);
        Assert.Equal(2, app.WaitForExit());
        Assert.Single(app.Stderr, l => l.EndsWith(string.Format(error, fifo), StringComparison.Ordinal));
    }

    [PipeTheory]
    [InlineData("--script", "cannot open the script: /dev/zero is a character device; a script is a regular file or a pipe")]
    [InlineData("--replay", "replay /dev/zero: cannot use it: it is a character device; a recording is read from a regular file or a pipe")]
    public void A_device_is_no_script_and_no_recording(string option, string error)
    {
        // /dev/zero yields bytes without end, so reading it to its end would not finish; the
        // refusal has to rest on the kind of file.
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "10", option, "/dev/zero");
        Assert.Equal(2, app.WaitForExit());
        Assert.Single(app.Stderr, l => l.EndsWith(error, StringComparison.Ordinal));
    }

    [PipeFact]
    public void A_recording_that_fails_is_reported_once_and_the_run_ends_with_0()
    {
        // /dev/full can be opened but refuses writes as a full disk does, so the failure comes
        // while recording and not at the opening.
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "60", "--record", "/dev/full");
        Assert.Equal(0, app.WaitForExit());
        // Single also fails on a second match, so further frames after the failed write must not
        // log the error again.
        var error = Assert.Single(app.Log, l => l.Level == "error");
        Assert.StartsWith("recording /dev/full stopped: ", error.Text);
        Assert.Equal("host", error.Source);
    }

    [Fact]
    public void A_recording_in_a_missing_folder_creates_it()
    {
        var rec = Path.Combine(dir, "out", "deeper", "x.jsonl");
        using var app = new AppProcess("--no-window", "--host", "none", "--frames", "5", "--record", rec);
        Assert.True(app.WaitForExit() == 0, Errors(app));
        Assert.True(Lines(rec)[^1].GetProperty("end").GetBoolean());
    }

    /// <summary>
    /// The SigIgn line in /proc holds a hexadecimal mask in which signal n is bit n - 1. For
    /// SIGINT, number 2, a mask of 2 shifted right by 1 leaves 1: ignored. The slice from 7 cuts
    /// off the label "SigIgn:". Without such a line the signal counts as not ignored.
    /// </summary>
    private static bool Ignores(int pid, int signal)
    {
        foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) == 1;
        return false;
    }

    /// <summary>
    /// Sends the signal through the kill command, whose non-zero status, as for a process that is
    /// already gone, fails the test here.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString()]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [PipeTheory]
    [InlineData("INT", 2)]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    public void A_signal_ends_the_run_in_order_with_the_end_line(string signal, int number)
    {
        var rec = Path.Combine(dir, "r.jsonl");
        using var app = new AppProcess("--no-window", "--host", "none", "--memory-every", "50", "--record", rec);
        // The run has no frame limit, so the signal is what ends it. Waiting for frame 50 puts the
        // signal after start-up, when there are frames to record.
        app.WaitForStderr("memory: frame 50 ");
        // a shell starts background jobs with SIGINT ignored, and the app leaves it so
        if (Ignores(app.Id, number)) return;
        Signal(app.Id, signal);
        // Status 0 tells an orderly end from the signal's default action, which would kill the
        // process with another status.
        Assert.True(app.WaitForExit() == 0, Errors(app));
        Assert.Contains(app.Stderr, l => l.Contains("SIG" + signal + ": ending the run", StringComparison.Ordinal));
        Assert.True(Lines(rec)[^1].GetProperty("end").GetBoolean());
        AssertReplays(rec);
    }

    [DisplayFact]
    public void Screenshots_write_only_regular_files_and_never_hold_a_frame()
    {
        if (!OperatingSystem.IsLinux()) return;
        // screenshot paths are relative to the working folder, which is the tests' own
        string rel = Path.Combine("files-run", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(rel, "dir.png"));
        Assert.Equal(0, MkFifo(Path.Combine(rel, "fifo.png"), 0x1b6));
        try
        {
            var script = Path.Combine(dir, "shots.jsonl");
            File.WriteAllLines(script,
            [
                HostLines.Wait(0.3),
                "{\"screenshot\":\"" + rel + "/fifo.png\"}",
                "{\"screenshot\":\"" + rel + "/dir.png\"}",
                "{\"query\":\"camera\"}",
                "{\"screenshot\":\"" + rel + "/new/ok.png\"}",
                HostLines.Quit,
            ]);
            using var app = new AppProcess("--host", "none", "--aa", "none", "--script", script);
            Assert.True(app.WaitForExit() == 0, Errors(app));
            Assert.Contains(app.Stderr, l => l.EndsWith("line 2: screenshot " + rel + "/fifo.png failed: " + rel + "/fifo.png is a named pipe; screenshots write only regular files", StringComparison.Ordinal));
            Assert.Contains(app.Stderr, l => l.EndsWith("line 3: screenshot " + rel + "/dir.png failed: " + rel + "/dir.png is a folder; screenshots write only regular files", StringComparison.Ordinal));
            Assert.Contains(app.Stderr, l => l.Contains("{\"camera\":", StringComparison.Ordinal));
            Assert.True(new FileInfo(Path.Combine(rel, "new", "ok.png")).Length > 1000, Errors(app));
            // the picture is written beside its place and renamed into it: nothing half-written is left
            Assert.Equal(["ok.png"], Directory.GetFiles(Path.Combine(rel, "new")).Select(Path.GetFileName));
        }
        finally
        {
            // This folder lies outside dir, so Dispose does not reach it.
            Directory.Delete(rel, recursive: true);
        }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the file or PATH is unset.
    /// </summary>
    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns standard output without checking the exit status, so a search that finds nothing
    /// comes back as empty text, which the retry loop below relies on.
    /// </summary>
    private static string Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    // XDestroyWindow from another client, through Xlib itself (no X library for python needed)
    private const string DestroyWindow =
        "import ctypes,sys\nx=ctypes.cdll.LoadLibrary('libX11.so.6')\nx.XOpenDisplay.restype=ctypes.c_void_p\nx.XOpenDisplay.argtypes=[ctypes.c_char_p]\n" +
        "x.XDestroyWindow.argtypes=[ctypes.c_void_p,ctypes.c_ulong]\nx.XSync.argtypes=[ctypes.c_void_p,ctypes.c_int]\n" +
        "d=x.XOpenDisplay(None)\nx.XDestroyWindow(d,int(sys.argv[1]))\nx.XSync(d,0)\n";

    [DisplayTheory]
    [InlineData("windowkill")]
    [InlineData("destroy")]
    public void A_window_taken_away_by_another_client_closes_the_run_with_0(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = OnPath("xdotool");
        var python = OnPath("python3");
        // Both cases find the window with xdotool; python is needed for "destroy" alone.
        if (xdotool is null || (how == "destroy" && python is null)) return;
        var rec = Path.Combine(dir, "r.jsonl");
        using var app = new AppProcess("--host", "none", "--aa", "none", "--memory-every", "20", "--record", rec);
        app.WaitForStderr("memory: frame 20 ");
        // --all: this app's titled window, not any other test's; a search that another window's
        // closing upset is tried again
        string window = "";
        // The search prints one window id per line and the first is taken. An empty result leaves
        // the loop running, for at most three tries.
        for (int tries = 0; tries < 3 && window.Length == 0; tries++)
            window = Run(xdotool, "search", "--all", "--pid", app.Id.ToString(), "--name", "^Vehicle status scene$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.True(window.Length > 0, "no window of the app found");
        // The two cases lose the window differently: windowkill cuts the app's connection to the X
        // server, while XDestroyWindow removes the window and leaves the connection open.
        if (how == "windowkill") Run(xdotool, "windowkill", window);
        else Run(python!, "-c", DestroyWindow, window);
        Assert.True(app.WaitForExit() == 0, string.Join("\n", app.Stderr.TakeLast(10)));
        Assert.True(Lines(rec)[^1].GetProperty("end").GetBoolean());
        AssertReplays(rec);
    }
}
