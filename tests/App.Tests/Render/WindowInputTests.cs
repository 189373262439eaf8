using Engine.Core;
using System.Text.Json;
using App.Panel;
using Engine.RaylibBackend;

namespace App.Tests.Render;

/// <summary>
/// Clicks and keys sent to the window from outside, as fast as xdotool sends them: a press and its
/// release come well inside one frame, and each must still count.
/// </summary>
[Collection(DisplayAlone.Name)]
public class WindowInputTests
{
    private const int W = 1280, H = 720;

    /// <summary>Where a panel button is in the window, in window pixels from the top left: the panel laid out headless at the same size.</summary>
    private static (int X, int Y) PanelPoint(string group, string label)
    {
        using var scene = new HostedScene();
        using var panel = new HostPanel(scene.World, scene.Pump, scene.Bridge);
        panel.Open();
        scene.Step();
        var c = panel.Button(group, label).Centre;
        return ((int)MathF.Round(c.X), H - (int)MathF.Round(c.Y));
    }

    private static AppProcess Start(string? record, params string[] more)
    {
        string[] args = ["--host", "stdio", "--size", W + "x" + H, "--aa", "none", .. more];
        if (record is not null) args = [.. args, "--record", record];
        var app = new AppProcess(args);
        app.WaitForStdout("OrvoInited");
        return app;
    }

    private static string Focus(AppProcess app)
    {
        string window = OutsideWindow.WindowOf(app);
        OutsideWindow.Xdotool("windowfocus", "--sync", window);
        return window;
    }

    private static void Click(string window, (int X, int Y) at)
    {
        OutsideWindow.Xdotool("mousemove", "--window", window, at.X.ToString(), at.Y.ToString());
        OutsideWindow.Xdotool("click", "1");
    }

    /// <summary>Waits until the app has run the lines written so far (a query is answered in order with them).</summary>
    private static void Settle(AppProcess app)
    {
        int before = OutsideWindow.Answers(app, "camera");
        app.WriteLine("{\"wait\":0.3}");
        app.WriteLine("{\"query\":\"camera\"}");
        OutsideWindow.Answer(app, "camera", before);
    }

    private static int Count(AppProcess app, string callback) =>
        app.Stdout.Count(l => l.StartsWith("{\"callback\":\"" + callback + "\"", StringComparison.Ordinal));

    [OutsideWindowFact]
    public void EveryClickOnAPanelButtonIsTaken()
    {
        var lf = PanelPoint("Doors", "LF");
        using var app = Start(null, "--panel");
        string window = Focus(app);
        Settle(app);
        for (int i = 1; i <= 10; i++)
        {
            Click(window, lf);
            Settle(app);
            Assert.True(Count(app, "DoorStateCallback") == i, $"click {i} on the LF door button: {Count(app, "DoorStateCallback")} door callbacks");
        }
        app.WriteLine("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
    }

    [OutsideWindowFact]
    public void AClickOnTheCarsDoorClicksTheDoor()
    {
        using var app = Start(null);
        string window = Focus(app);
        // the door icon's dot marks a point on the door itself
        app.WriteLine("{\"message\":\"name=OnCarDoorIconState\\nenable=True\\nstate=1\\nindex=0\"}");
        app.WriteLine("{\"wait\":1.5}");
        app.WriteLine("{\"query\":\"icons\"}");
        var icons = JsonDocument.Parse(OutsideWindow.Answer(app, "icons", 0)).RootElement.GetProperty("icons");
        var dot = icons.EnumerateArray().Single(e => e.GetProperty("key").GetInt32() == 0).GetProperty("dot").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        for (int i = 1; i <= 3; i++)
        {
            Click(window, ((int)MathF.Round(dot[0]), H - (int)MathF.Round(dot[1])));
            Settle(app);
            Assert.True(Count(app, "DoorClick") == i, $"click {i} on the door at ({dot[0]},{dot[1]}): {Count(app, "DoorClick")} DoorClick callbacks");
        }
        app.WriteLine("{\"quit\":true}");
        Assert.Equal(0, app.WaitForExit());
    }

    /// <summary>The plate lines the panel sent, from the recording.</summary>
    private static List<string> SentPlates(string record) =>
        File.ReadLines(record).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("source", out var s) && s.GetString() == "panel" && e.TryGetProperty("in", out _))
            .Select(e => e.GetProperty("in").GetProperty("message").GetString()!)
            .Where(m => m.StartsWith("name=OnCarLicense\n", StringComparison.Ordinal))
            .ToList();

    [OutsideWindowFact]
    public void QuickBackspacesInThePlateFieldEachDeleteACharacter_AndEscapeThereEndsOnlyTheTyping()
    {
        var look = PanelPoint("Tabs", "Look");
        var field = PanelPoint("Plate text", "field");
        string record = Path.Combine(Path.GetTempPath(), "plate-keys-" + Guid.NewGuid().ToString("N") + ".rec.jsonl");
        try
        {
            using (var app = Start(record, "--panel"))
            {
                string window = Focus(app);
                Click(window, look);
                Click(window, field);
                Settle(app);
                // the field starts with "沪A·88888": six go, "沪A" is sent
                OutsideWindow.Xdotool(["key", "--delay", "5", .. Enumerable.Repeat("BackSpace", 6), "Return"]);
                Settle(app);
                // typed, then Escape: the field is back to what it had and Enter in it sends that
                OutsideWindow.Xdotool("type", "--delay", "5", "XYZ");
                OutsideWindow.Xdotool("key", "Escape");
                Settle(app);
                Assert.False(app.HasExited, "Escape in the plate field ended the run");
                Click(window, field);
                OutsideWindow.Xdotool("key", "Return");
                Settle(app);
                // Escape with no field focused (a second click on the field ends its focus) ends the run, as before
                Click(window, field);
                OutsideWindow.Xdotool("key", "Escape");
                Assert.Equal(0, app.WaitForExit());
            }
            Assert.Equal(["name=OnCarLicense\nlicense=沪A", "name=OnCarLicense\nlicense=沪A"], SentPlates(record));
        }
        finally
        {
            File.Delete(record);
        }
    }
}

/// <summary>How the window's key and button events are found and read, without a window.</summary>
public class WindowEventsTests
{
    [Fact]
    public void TheWindowLibraryShippedHasTheWindowingFunctionsTheEventsNeed()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] names = ["GetWindowHandle", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback"];
        var found = ElfSymbols.Functions(lib, names);
        Assert.NotNull(found);
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.True(v > 0));

        // not an object at all, or none there
        string junk = Path.GetTempFileName();
        try
        {
            File.WriteAllText(junk, "not an ELF file, but long enough to have a header of sixty-four bytes in it.");
            Assert.Null(ElfSymbols.Functions(junk, names));
            Assert.Null(ElfSymbols.Functions(junk + ".missing", names));
        }
        finally
        {
            File.Delete(junk);
        }
    }

    public static TheoryData<int, int, int, StrokeKind?> Keys => new()
    {
        // key code, action (0 up, 1 down, 2 repeat), modifiers (1 shift, 2 control)
        { 259, 1, 0, StrokeKind.Backspace },
        { 259, 2, 0, StrokeKind.Backspace },
        { 259, 0, 0, null },
        { 257, 1, 0, StrokeKind.Enter },
        { 335, 1, 0, StrokeKind.Enter },
        { 257, 2, 0, null },
        { 256, 1, 0, StrokeKind.Escape },
        { 256, 2, 0, null },
        { 290, 1, 0, StrokeKind.F1 },
        { 86, 1, 2, StrokeKind.Paste },
        { 86, 1, 0, null },
        { 260, 1, 1, StrokeKind.Paste },
        { 260, 1, 0, null },
        { 65, 1, 0, null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeyEventsBecomeStrokes(int key, int action, int mods, StrokeKind? stroke) =>
        Assert.Equal(stroke, WindowEvents.StrokeOf(key, action, mods)?.Kind);
}
