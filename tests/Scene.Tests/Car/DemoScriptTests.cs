/*
 * Plays the repository's demo script through a full scene and checks the state it ends in. Each
 * JSON line either sends a message to the dispatcher or advances scene time, so the script needs
 * no real waiting.
 */
using Engine.Core;
using System.Text.Json;
using CarModel;

namespace Scene.Tests.Car;

public class DemoScriptTests
{
    private static string RepoFile(string relative)
    {
        // Climbs from the test binaries to the folder holding the solution, so the working
        // directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VehicleScene.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void DemoPlaysCleanlyAndLeavesEverythingClosed()
    {
        using var s = new CarScene();
        foreach (var raw in File.ReadLines(RepoFile("scripts/demo.jsonl")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("message", out var m)) s.Send(m.GetString()!);
            else s.Run(doc.RootElement.GetProperty("wait").GetSingle());
        }
        // Gives animations still running time to finish before the door angles are compared with
        // zero.
        s.Run(2f);

        Assert.Empty(s.Log.Of(LogLevel.Error));
        Assert.All(s.Car.Doors, d => Assert.False(d.IsOpen || d.IsWindowOpen));
        Assert.All(s.Car.Doors, d => Assert.Equal(0f, d.Transform.LocalEulerAngles.Y, 2));
        Assert.False(s.Handler.trunkIsOpen);
        Assert.Equal(EBeamLight.None, s.Handler.curBeamState);
        Assert.Equal(ETurnSignal.None, s.Handler.curTurnState);
        Assert.Equal("沪A·88888", s.Car.LicenseTexts[0].Text);
        // The end state has every window closed, so only the call record shows that window 3 was
        // opened on the way.
        Assert.Contains(s.Calls, c => c == "DoorWindowStateCallback(3,true)");
    }
}
