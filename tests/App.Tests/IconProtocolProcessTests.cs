/*
 * Runs the built app as a child process, feeds it JSON lines and judges the icons by the lines it
 * prints. In the first test a stdio host works in two batches: the first answers must arrive
 * before the second batch can be built, because the tap is aimed at the rectangle the app
 * reported. Once the process has ended, the remaining answers are picked by position, so the order
 * of the queries in each batch decides which index an assertion reads. The second test sends its
 * queries from a script file with no host connected, and looks for the replies on stderr.
 */
using System.Text.Json;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>
/// The status icons driven and read through the protocol of the built app, headless: a host shows
/// icons, reads where they are, taps one and turns the view.
/// </summary>
public class IconProtocolProcessTests
{
    private const string IconsQuery = "{\"query\":\"icons\"}", CameraQuery = "{\"query\":\"camera\"}";

    /// <summary>
    /// Reads the whole output again on each call and keeps its order, so index n belongs to the
    /// query of that kind sent as number n + 1. Clone detaches each element from the document it
    /// was parsed from.
    /// </summary>
    private static List<JsonElement> Answers(AppProcess app, string key) =>
        app.Stdout.Where(l => l.StartsWith("{\"" + key + "\":", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The count is one-based and includes answers already read: 2 waits until a second answer
    /// exists and returns that one. Polling ends with a failure on timeout or when the process
    /// exits early, and the last 20 stderr lines then go into the message.
    /// </summary>
    private static JsonElement WaitForAnswer(AppProcess app, string key, int count)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Answers(app, key).Count < count)
        {
            if (sw.Elapsed > AppProcess.Timeout || app.HasExited)
                Assert.Fail("no answer " + count + " to a \"" + key + "\" query; stderr:\n" + string.Join("\n", app.Stderr.TakeLast(20)));
            Thread.Sleep(10);
        }
        return Answers(app, key)[count - 1];
    }

    /// <summary>
    /// Single throws on no match as well as on two, so a lookup also proves that the icon is there
    /// once. The kind is tested first, so keys of other kinds are not read; the trunk has a null
    /// key, which GetInt32 would reject, and is therefore looked up by kind alone.
    /// </summary>
    private static JsonElement Find(JsonElement answer, string kind, int? key = null) =>
        answer.GetProperty("icons").EnumerateArray().Single(i =>
            i.GetProperty("kind").GetString() == kind && (key is null || i.GetProperty("key").GetInt32() == key));

    /// <summary>
    /// Walks arrays and objects to any depth and yields the number elements themselves, not parsed
    /// values, so that the caller can check their raw text: 142.05 passes the two-decimal pattern,
    /// 142.053 and 1E-05 do not.
    /// </summary>
    private static IEnumerable<JsonElement> Numbers(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => [e],
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Numbers),
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Numbers(p.Value)),
        _ => [],
    };

    private static float[] Floats(JsonElement e) => e.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void A_host_shows_icons_reads_them_taps_one_and_turns_the_view()
    {
        using var app = new AppProcess("--no-window", "--host", "stdio");
        // Six icon messages lead to the count of six below. The two queries come last so that
        // their answers cover all of them.
        foreach (var line in new[]
        {
            Wait(1),
            Message("OnCarDoorIconState", "enable=True", "state=1", "index=0"),
            Message("OnCarWindowIconState", "enable=True", "index=1", "state=1"),
            Message("OnCarTireIconState", "enable=True", "index=2"),
            Message("OnCarTrunkIconState", "enable=True", "isOpen=True"),
            Message("OnCarWarningState", "warning=3", "enable=True"),
            Message("OnCarWarningState", "warning=7", "enable=True"),
            IconsQuery, CameraQuery,
        }) app.WriteLine(line);

        var shown = WaitForAnswer(app, "icons", 1);
        var before = WaitForAnswer(app, "camera", 1).GetProperty("camera");
        Assert.Equal(6, shown.GetProperty("icons").GetArrayLength());
        var door = Find(shown, "door", 0);
        Assert.Equal("Sprites/车门未关", door.GetProperty("sprite").GetString());
        Assert.Equal(1, door.GetProperty("state").GetInt32());
        Assert.Equal("Sprites/down", Find(shown, "window", 1).GetProperty("sprite").GetString());
        Assert.Equal("Sprites/胎压警告", Find(shown, "tyre", 2).GetProperty("sprite").GetString());
        var trunk = Find(shown, "trunk");
        Assert.Equal(JsonValueKind.Null, trunk.GetProperty("key").ValueKind);
        Assert.True(trunk.GetProperty("state").GetBoolean());
        Assert.Equal("Sprites/后备箱打开", trunk.GetProperty("sprite").GetString());
        // A warning without a sprite is still listed, with null in place of the path, and counts
        // as visible below.
        Assert.Equal(JsonValueKind.Null, Find(shown, "warning", 7).GetProperty("sprite").ValueKind);
        Assert.Equal("Sprites/安全带", Find(shown, "warning", 3).GetProperty("sprite").GetString());
        // the start view (yaw 142): the near front door on the left, the others on the right
        Assert.Equal(142f, before.GetProperty("y").GetSingle(), 1);
        // every number of both answers has at most two decimals (frame and time are not theirs)
        foreach (var number in Numbers(before).Concat(Numbers(shown.GetProperty("icons"))))
            Assert.Matches(@"^-?\d+(\.\d{1,2})?$", number.GetRawText());
        Assert.Equal("Left", door.GetProperty("side").GetString());
        Assert.Equal(["Right", "Right", "Right"], new[] { Find(shown, "window", 1), Find(shown, "tyre", 2), trunk }.Select(i => i.GetProperty("side").GetString()));
        Assert.All(shown.GetProperty("icons").EnumerateArray(), i => Assert.True(i.GetProperty("visible").GetBoolean()));

        var rect = Floats(door.GetProperty("rect"));
        // The rectangle is read as corner and size: [600, 300, 40, 40] would give the centre 620,
        // 320.
        float cx = rect[0] + rect[2] / 2, cy = rect[1] + rect[3] / 2;
        Assert.InRange(cx, 0, 1280);
        Assert.InRange(cy, 0, 720);
        const float from = 100f, to = 190f, skyY = 650f;
        // All lines are written at once and the waits among them set the pace. Camera answer 1
        // follows the tap and 2 comes at the end; icon answer 1 falls while the finger is down, 2
        // comes 0.3 s after the release and 3 at 0.8 s. Index 0 of both kinds was read above, so
        // adding a query here shifts the indexes used below.
        foreach (var line in new[]
        {
            Touch("began", cx, cy), Touch("ended", cx, cy), Wait(1), CameraQuery,
            Touch("began", from, skyY), Touch("moved", from + 45, skyY), Touch("moved", to, skyY), Wait(0.2), IconsQuery,
            Touch("ended", to, skyY), Wait(0.3), IconsQuery, Wait(0.5), IconsQuery, CameraQuery, Quit,
        }) app.WriteLine(line);
        // After the exit no further answers can come, so the code below indexes the lists without
        // waiting.
        Assert.Equal(0, app.WaitForExit());
        Assert.Empty(app.Errors);

        var calls = HostCallback.ParseAll(app.Stdout.Where(l => l.StartsWith("{\"callback\"", StringComparison.Ordinal)));
        // the tap reaches the icon, not the door below it, and turns no view
        Assert.Single(calls, c => c.Call == "IconDoorClick(int 0, int 1)");
        Assert.DoesNotContain(calls, c => c.Name is "DoorClick" or "TrunkClick");
        var afterTap = Answers(app, "camera")[1].GetProperty("camera");
        Assert.Equal(before.GetProperty("y").GetSingle(), afterTap.GetProperty("y").GetSingle(), 3);

        var icons = Answers(app, "icons");
        // while the finger turns the view the car-bound icons are hidden, the warnings stay
        foreach (var i in icons[1].GetProperty("icons").EnumerateArray())
            Assert.Equal(i.GetProperty("kind").GetString() == "warning", i.GetProperty("visible").GetBoolean());
        // At 0.3 s after the release the door icon must still be hidden.
        Assert.DoesNotContain(icons[2].GetProperty("icons").EnumerateArray(), i => i.GetProperty("kind").GetString() == "door" && i.GetProperty("visible").GetBoolean());

        // 0.55 s after the release the angle report brings them back, laid out for the new view
        var reports = calls.Where(c => c.Name == "CameraCurAngleCallback").ToList();
        float yaw = reports[^1].Float(1);
        Assert.InRange(yaw, 180f, 225f);
        var settled = icons[3];
        Assert.All(settled.GetProperty("icons").EnumerateArray(), i => Assert.True(i.GetProperty("visible").GetBoolean()));
        // Before the turn the door alone was on the left, so finding all four there shows that the
        // sides follow the view.
        foreach (var kind in new[] { "door", "window", "tyre", "trunk" })
            Assert.Equal("Left", Find(settled, kind).GetProperty("side").GetString());
        Assert.NotEqual(Floats(door.GetProperty("dot")), Floats(Find(settled, "door").GetProperty("dot")));
        Assert.False(Answers(app, "camera")[2].GetProperty("camera").GetProperty("moving").GetBoolean());
    }

    [Fact]
    public void A_query_from_a_script_or_about_nothing_known_gets_an_answer_or_one_error()
    {
        // The random part of the name keeps test runs side by side from sharing a file.
        var script = Path.Combine(Path.GetTempPath(), "query-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(script, [Wait(0.2), CameraQuery, "{\"query\":\"doors\"}", "{\"query\":7}", Quit]);
        try
        {
            // Declared inside the try block, the process is disposed before the finally block
            // deletes the script it reads.
            using var app = new AppProcess("--no-window", "--host", "none", "--script", script);
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains(app.Stderr, l => l.Contains("{\"camera\":{\"x\":", StringComparison.Ordinal));
            // An unknown word and a value that is not a string get the same error, one line for
            // each, and the exit code of 0 shows that neither stops the script.
            Assert.Equal(2, app.Stderr.Count(l => l.Contains("\"query\" wants \"icons\" or \"camera\"", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(script);
        }
    }
}
