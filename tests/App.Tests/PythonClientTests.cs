/*
 * Runs two Python unittest folders as child processes and turns their exit status and printed
 * report into xUnit results. The path search runs once, into a static field that the attribute
 * reads to decide on skipping and that RunUnittest then uses as the program to start. Tests that
 * call RunUnittest must therefore carry PythonFact, or the interpreter path may be null.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>A fact that runs only where python3 is on the path; elsewhere it is reported skipped.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        if (PythonClientTests.Python is null) Skip = "python3 is not installed";
    }
}

/// <summary>The Python client's own unittest suite (clients/python), run against the app built beside these tests.</summary>
public class PythonClientTests
{
    public static readonly string? Python = FindOnPath("python3");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (int Status, string Output) RunUnittest(string folder, string pattern)
    {
        var psi = new ProcessStartInfo(Python!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoFiles.Root,
        };
        foreach (var a in new[] { "-m", "unittest", "discover", "-s", folder, "-p", pattern }) psi.ArgumentList.Add(a);
        // The child learns through this variable which app build to run: the one in the test
        // output folder.
        psi.Environment["VEHICLE_SCENE_APP"] = Path.Combine(AppContext.BaseDirectory, "VehicleScene.dll");
        psi.Environment["PYTHONDONTWRITEBYTECODE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full pipe nobody reads would block it
        // until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Killing the whole tree also ends processes the Python tests started themselves.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the Python tests did not finish within 5 minutes");
        }
        // unittest reports on stderr, so both streams are joined for the assertions.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [PythonFact]
    public void The_python_client_suite_passes()
    {
        var (status, output) = RunUnittest("clients/python", "test_*.py");
        Assert.True(status == 0, output);
        Assert.Contains("OK", output);
    }

    [PythonFact]
    public void The_icon_tap_example_passes()
    {
        var (status, output) = RunUnittest("clients/python/examples", "*_test.py");
        Assert.True(status == 0, output);
        // A pattern that finds no tests can exit with 0 on some Python versions, so the count is
        // checked too.
        Assert.Contains("Ran 1 test", output);
    }
}
