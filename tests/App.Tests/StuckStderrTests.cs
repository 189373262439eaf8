/*
 * Runs the real app as a child process whose standard error is redirected but never read, floods
 * it with commands that log warnings, and checks that it still answers the valid ones and exits by
 * itself.
 */
using System.Diagnostics;
using System.Text;

namespace App.Tests;

public class StuckStderrTests
{
    [Fact]
    public async Task A_host_that_pipes_stderr_and_never_reads_it_still_gets_every_callback()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true, // and never read: the pipe fills after 64 KiB
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VehicleScene.dll"));
        psi.ArgumentList.Add("--no-window");
        using var p = Process.Start(psi)!;
        var input = new StringBuilder("{\"wait\":0.1}\n");
        // every unknown name is a warning line: far more log than the pipe holds
        for (int i = 0; i < 5000; i++)
        {
            input.Append(HostLines.Message("NoSuchMessage" + i, "padding=" + new string('x', 40))).Append('\n');
            // Sent for i = 0, 50, ... 4950, which makes the 100 callbacks counted at the end.
            if (i % 50 == 0) input.Append(HostLines.Message("OnControllerTrunkState", "state=True")).Append('\n');
        }
        input.Append(HostLines.Wait(0.5)).Append('\n').Append(HostLines.Quit).Append('\n');
        // Written from another thread because the write blocks whenever the child falls behind,
        // and its output must be drained meanwhile or both sides could wait on each other.
        var writer = Task.Run(() =>
        {
            p.StandardInput.Write(input.ToString());
            p.StandardInput.Close();
        });
        var stdout = p.StandardOutput.ReadToEndAsync();
        bool exited = p.WaitForExit(60_000);
        // Killed before the assertion, so that a failing test leaves no child process behind.
        if (!exited) p.Kill(entireProcessTree: true);
        Assert.True(exited, "the scene froze behind its stuck stderr");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(100, (await stdout).Split('\n').Count(l => l.Contains("\"TrunkStateCallback\"")));
        Assert.True(writer.IsCompletedSuccessfully);
    }
}
