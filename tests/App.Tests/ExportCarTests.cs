/*
 * Exports the car through the built app's command line and checks both outcomes: a valid model
 * file, or a refusal with status 2 and one line of reason. The success test passes the exported
 * file to a small node script, which prints the validator's report as JSON for the assertions to
 * read. GltfValidatorFactAttribute skips that test when the validator is absent, and its Folder
 * also supplies node's module path, so the check and the run use the same install.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// The Khronos glTF validator, run by node from the folder .ci/run installs it into
/// (VEHICLESCENE_GLTF_VALIDATOR, else out/tools/gltf-validator in the repository).
/// </summary>
public sealed class GltfValidatorFactAttribute : FactAttribute
{
    public const string Version = "2.0.0-dev.3.10";

    /// <summary>
    /// An unset variable and an empty one both fail the length pattern and fall back to the
    /// repository's folder.
    /// </summary>
    public static string Folder => Environment.GetEnvironmentVariable("VEHICLESCENE_GLTF_VALIDATOR") is { Length: > 0 } dir
        ? dir
        : RepoFiles.Path(Path.Combine("out", "tools", "gltf-validator"));

    public GltfValidatorFactAttribute()
    {
        // Setting Skip in the constructor makes the runner report the test as skipped; left null,
        // the test runs.
        if (!File.Exists(Path.Combine(Folder, "node_modules", "gltf-validator", "package.json")))
            Skip = "gltf-validator is not installed: npm install --prefix out/tools/gltf-validator gltf-validator@" + Version;
    }
}

/// <summary>--export-car from the command line: a file the Khronos validator passes, and only regular files written.</summary>
public partial class ExportCarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the entries counted in the refusal test
    /// come from that case alone.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("export-car-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Item 2 of argv is the first argument after node and the script. A rejected validation exits
    /// with 3 and its text on standard error, so it fails the exit code check instead of surfacing
    /// as unreadable JSON.
    /// </summary>
    private const string Script = """
        const v = require('gltf-validator');
        const data = new Uint8Array(require('fs').readFileSync(process.argv[2]));
        v.validateBytes(data, { maxIssues: 1000 })
          .then(r => console.log(JSON.stringify(r)))
          .catch(e => { console.error(String(e)); process.exit(3); });
        """;

    [GltfValidatorFact]
    public void The_exported_car_passes_the_khronos_validator_with_no_error_or_warning()
    {
        var file = Path.Combine(dir, "car.glb");
        using (var app = new AppProcess("--export-car", file))
        {
            Assert.Equal(0, app.WaitForExit());
            Assert.Equal("car written to " + file + " (" + new FileInfo(file).Length + " bytes)", app.Stdout.Single());
        }
        var script = Path.Combine(dir, "validate.js");
        File.WriteAllText(script, Script);
        // The script lies in the temp folder, away from the installed modules, so NODE_PATH has to
        // lead its require call to the validator.
        var psi = new ProcessStartInfo("node", new[] { script, file })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["NODE_PATH"] = Path.Combine(GltfValidatorFactAttribute.Folder, "node_modules") },
        };
        using var node = Process.Start(psi)!;
        // Both pipes are drained while node runs. A child that fills an unread pipe blocks, and
        // the wait below would then run into its limit.
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        Assert.True(node.WaitForExit(60_000), "the validator did not finish");
        Assert.True(node.ExitCode == 0, errors.Result);

        var report = JsonDocument.Parse(output.Result).RootElement;
        var issues = report.GetProperty("issues");
        // severity 0 is an error, 1 a warning; infos (texture coordinates no texture reads, the
        // engine marker's empty node) are what a car model is
        var bad = issues.GetProperty("messages").EnumerateArray()
            .Where(m => m.GetProperty("severity").GetInt32() <= 1)
            .Select(m => m.GetProperty("code").GetString() + " at " + m.GetProperty("pointer").GetString()).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.Equal(0, issues.GetProperty("numErrors").GetInt32());
        var info = report.GetProperty("info");
        Assert.Equal(0, info.GetProperty("animationCount").GetInt32());
        // A valid file can still be nearly empty; a lower bound catches that without fixing the
        // exact triangle count.
        Assert.True(info.GetProperty("totalTriangleCount").GetInt32() > 10_000);
        Assert.Contains("KHR_lights_punctual", info.GetProperty("extensionsUsed").EnumerateArray().Select(e => e.GetString()));
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    [PipeTheory]
    [InlineData("fifo", "it is a named pipe; the car is written only to a regular file")]
    [InlineData("folder", "it is a folder; the car is written only to a regular file")]
    [InlineData("missing", "its folder does not exist")]
    public void A_path_that_is_no_regular_file_gets_one_line_and_status_2(string kind, string reason)
    {
        var path = Path.Combine(dir, "car.glb");
        // The pipe and the folder occupy the target path itself, while "missing" moves the target
        // below a folder that is not created.
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MkFifo(path, 0x1b6)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": path = Path.Combine(dir, "no", "car.glb"); break;
        }
        using var app = new AppProcess("--export-car", path);
        Assert.Equal(2, app.WaitForExit());
        Assert.Empty(app.Stdout);
        var line = Assert.Single(app.Stderr);
        Assert.StartsWith("VehicleScene: cannot write the car to " + path + ": " + reason, line);
        // The pipe or folder made above accounts for the one entry. In the "missing" case the
        // count of 0 shows that the app did not create the parent folder.
        Assert.Equal(kind == "fifo" || kind == "folder" ? 1 : 0, Directory.GetFileSystemEntries(dir).Length);
    }
}
