/*
 * Feeds four groups of malformed or extreme messages to the hosted scene, one scene per group, so
 * state left by one message meets the next. After each message the same drag, tap and door message
 * are played, and the callbacks caught through the bridge's Tap and the camera's own fields are
 * checked. A reset of frame rate, speed and borders closes each round. A second class checks that
 * an overlong bad value is shortened in the error log.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Text;
using System.Text.Json;
using static App.Tests.HostLines;

namespace App.Tests;

/// <summary>
/// Messages a careless or hostile host might send, each through the stdio pipeline into the real
/// scene and followed by a drag, a tap and a door message: the door message must still be answered
/// exactly, every angle report must be finite and the camera must stay where a finite number put it.
/// </summary>
public class HostileInputTests
{
    /// <summary>
    /// Words for non-finite values, numbers beyond float's largest (about 3.4028e38, so 3.5e38 is
    /// already over), and text that is empty, malformed or oddly ended.
    /// </summary>
    private static readonly string[] NotFinite = ["NaN", "nan", "-NaN", "Infinity", "-Infinity", "∞", "1e39", "-1e39", "3.5e38", "1e400", "", " ", "1.5\0", "0x10", "1e", "--1"];

    private static IEnumerable<string> FloatCases()
    {
        // Adds values at the edge that are still finite: 3.4e38 lies just below the limit and
        // 1e-45 rounds to the smallest float above zero. The 20 values in three messages make 60
        // cases, with the two angles spoiled one at a time.
        foreach (var v in NotFinite.Concat(["3.4e38", "-3.4e38", "1e-45", "1e30"]))
        {
            yield return "name=OnMoveSpeed\nspeed=" + v;
            yield return "name=OnCarTargetAngle\nx=" + v + "\ny=30";
            yield return "name=OnCarTargetAngle\nx=20\ny=" + v;
        }
    }

    private static IEnumerable<string> BorderCases()
    {
        // Some pairs use up a whole span (640 + 640 = 1280, 360 + 360 = 720), some leave one unit
        // (1279, 719) and some overlap (700 + 700). Two int.MaxValue margins would overflow if
        // added as int.
        foreach (var (u, b, l, r) in new[]
        {
            (0, 0, 640, 640), (0, 0, 1280, 0), (360, 360, 0, 0), (0, 720, 0, 0), (0, 0, 700, 700),
            (int.MaxValue, 0, 0, 0), (0, 0, int.MaxValue, int.MaxValue), (int.MinValue, int.MinValue, int.MinValue, int.MinValue),
            (-100000, -100000, -100000, -100000), (0, 0, 1279, 0), (0, 719, 0, 0),
        })
            yield return $"name=OnControllerScreenBounds\nup={u}\nbottom={b}\nleft={l}\nright={r}";
        // Too large for an int, so this fails as a number and not as a border.
        yield return "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=99999999999\nright=0";
        yield return "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=640\nright=640\0";
    }

    private static IEnumerable<string> IntegerCases()
    {
        // -1 and 4 lie just outside the door indexes 0 to 3, and 2147483648 is one more than an
        // int can hold. The rest are signs, blanks, null characters, a decimal point and a digit
        // that is not ASCII.
        string[] values = ["-1", "4", "2147483647", "-2147483648", "2147483648", "99999999999999999999", "1\0", " 1 \0", "+-1", "1.0", "", "٣"];
        foreach (var v in values)
        {
            yield return "name=OnControllerDoorState\nindex=" + v + "\nstate=True";
            yield return "name=OnControllerCarWindowState\nindex=" + v + "\nstate=False";
            yield return "name=OnControllerLightState\ntype=" + v + "\nstate=True";
            yield return "name=OnTurnLightState\nstate=" + v;
            yield return "name=OnBeamLightState\nstate=" + v;
            yield return "name=OnTargetFrameRate\nframeRate=" + v;
            yield return "name=OnCarLicenseType\ntype=" + v;
            yield return "name=OnCarBodyColorType\ntype=" + v;
            yield return "name=OnCarTireIconState\nenable=True\nindex=" + v;
            yield return "name=OnSceneConfig\nanti=" + v + "\npost=True\nfog=True";
            yield return "name=OnCarWarningState\nwarning=" + v + "\nenable=True";
            yield return "name=OnCarDoorIconState\nenable=True\nstate=" + v + "\nindex=" + v;
            yield return "name=OnCarWindowIconState\nenable=True\nindex=" + v + "\nstate=" + v;
        }
        // Well-formed numbers that are still no usable frame rate, so parsing alone does not stop
        // them.
        yield return "name=OnTargetFrameRate\nframeRate=0";
        yield return "name=OnTargetFrameRate\nframeRate=-30";
    }

    private static IEnumerable<string> TextCases()
    {
        yield return "";
        yield return "\n\n\n";
        yield return "name=";
        yield return "name=\r";
        yield return "name=OnControllerDoorState\r\nindex=0\r\nstate=True\r\n";
        // Length and variety are tried apart: 8000 copies of one character here, 3000 different
        // ones in the next case.
        yield return "name=OnCarLicense\nlicense=" + new string('京', 8000);
        yield return "name=OnCarLicense\nlicense=" + string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c));
        yield return "name=OnCarLicense\nlicense=\u001b[2J\r\nerror: forged\0\a";
        yield return "name=OnCarLicense\nlicense=\ud800x\udfff";
        yield return "name=OnCarLicense\nlicense=" + new string('\n', 500);
        yield return "name=OnCustomCarLicenseColor\nbg=#zzzzzz\ntex=";
        yield return "name=OnCustomCarLicenseColor\nbg=#FFFFFFFFFFFFFFFFFFFF\ntex=#-1";
        yield return "name=OnCustomCarLicenseColor\nbg=NaN\ntex=Infinity";
        yield return "name=OnControllerDayAndNightState\nstate=maybe";
        yield return "name=OnPostprocessVolume\nssr=\0True\0";
        yield return "name=" + new string('x', 60000);
        yield return string.Concat(Enumerable.Repeat("k=v\n", 10000));
        // The name key comes twice, with a different message each time.
        yield return "name=OnCarLicense\nname=OnControllerDoorState\nlicense=A";
        yield return "=\n==\n=name=OnCarLicense\n";
    }

    /// <summary>
    /// Each name must have its arm in the switch below; "texts" falls to the default arm, and so
    /// would a misspelt name.
    /// </summary>
    public static TheoryData<string> Groups => new() { "floats", "borders", "integers", "texts" };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_hostile_message_leaves_the_scene_answering_with_finite_angles(string group)
    {
        var messages = group switch
        {
            "floats" => FloatCases(),
            "borders" => BorderCases(),
            "integers" => IntegerCases(),
            _ => TextCases(),
        };
        using var s = new HostedScene();
        var seen = new List<string>();
        // Lines are caught as they are sent, because HostedScene.Callbacks ends the output and
        // could not be used once per round.
        s.Bridge.Tap += line => seen.Add(Encoding.UTF8.GetString(line));
        s.Play(Wait(0.1));

        int round = 0;
        foreach (var text in messages)
        {
            round++;
            seen.Clear();
            // Door and state change together: round 1 closes door 1, round 2 opens door 2, round 3
            // closes door 3, round 4 opens door 0, and then it repeats. Even doors are thus always
            // told to open and odd ones to close, so the answer is expected even when the door
            // already has that state.
            int door = round % 4;
            bool open = round % 2 == 0;
            // Serialize escapes the line breaks in the text, which keeps the message on one JSON
            // line. The 0.8 s wait gives the door's answer 24 frames to arrive.
            s.Play(
                "{\"message\":" + JsonSerializer.Serialize(text) + "}",
                Touch("began", 300, 300), Touch("moved", 420, 310), Touch("moved", 560, 320), Touch("ended", 560, 320),
                Wait(0.1),
                Touch("began", 640, 330), Touch("ended", 640, 330),
                Message("OnControllerDoorState", "index=" + door, "state=" + open),
                Wait(0.8));

            string shown = Shown(text);
            var calls = HostCallback.ParseAll(seen);
            // Door and state are both part of the match, so a callback that the tried message
            // caused for another door or state is not counted.
            Assert.True(calls.Count(c => c.Call == $"DoorStateCallback(int {door}, boolean {(open ? "true" : "false")})") == 1,
                "no single answer to the door message after " + shown + "; got " + string.Join(", ", calls.Select(c => c.Call)));
            // JSON has no number form for NaN or infinity, so asking for the Number kind rules
            // them out.
            foreach (var c in calls.Where(c => c.Name == "CameraCurAngleCallback"))
                Assert.True(c.Args.EnumerateArray().All(a => a.ValueKind == JsonValueKind.Number), "angle report " + c.Call + " after " + shown);
            // Read from the camera itself, since a bad value could sit there without having been
            // reported.
            Assert.True(MathEx.IsFinite(s.Orbit.Transform.Position) && MathEx.IsFinite(s.Orbit.Transform.Rotation), "camera not finite after " + shown);
            Assert.True(float.IsFinite(s.Orbit.x) && float.IsFinite(s.Orbit.y) && float.IsFinite(s.Orbit._realMoveSpeed) && float.IsFinite(s.Orbit.distanceMin),
                "camera state not finite after " + shown);

            // back to a plain framing, so each message meets the scene as a host would leave it
            s.Play(
                Message("OnTargetFrameRate", "frameRate=30"),
                Message("OnMoveSpeed", "speed=120"),
                Message("OnControllerScreenBounds", "up=0", "bottom=0", "left=0", "right=0"));
        }
        // nothing any message did shows as a failed step of the frame
        Assert.DoesNotContain(s.Log.Of(LogLevel.Error), e => e.Contains(" step failed") || e.Contains("routine failed") || e.Contains("callback failed"));
    }

    /// <summary>
    /// Cut to 60 characters before escaping, so a message of 60000 characters does not swamp the
    /// failure text.
    /// </summary>
    private static string Shown(string text) =>
        "\"" + (text.Length <= 60 ? text : text[..60] + "…").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\0", "\\0") + "\"";
}

public class LongBadValueTests
{
    /// <summary>
    /// The second column is a valid field sent first, or empty for none; the third is the start of
    /// the field that gets spoiled.
    /// </summary>
    [Theory]
    [InlineData("OnControllerDoorState", "index=0", "state=")]   // bool
    [InlineData("OnControllerDoorState", "state=True", "index=")] // int
    [InlineData("OnControllerDoorState", "state=True", "index=9")] // int, too large
    [InlineData("OnMoveSpeed", "", "speed=")]                    // float
    public void A_bad_value_is_quoted_cut_short_with_its_full_length(string name, string other, string key)
    {
        // The closing x keeps the long run of digits from being a number.
        var value = key + new string('7', 60000) + "x";
        using var scene = new HostedScene();
        scene.Step(2);
        scene.Play(Wait(0.1), Message(name, other.Length > 0 ? [other, value] : [value]));
        var failure = Assert.Single(scene.Log.Of(LogLevel.Error));
        // Counts what follows the equals sign: 60001 characters for a bare key, 60002 for
        // "index=9", whose 9 belongs to the value.
        int length = value.Length - value.IndexOf('=') - 1;
        Assert.Contains("… (" + length + " characters)", failure);
        // Limits the whole log entry, so the value cannot also appear in full elsewhere in it.
        Assert.InRange(failure.Length, 1, 300);
    }
}
