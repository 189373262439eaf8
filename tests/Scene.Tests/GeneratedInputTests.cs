/*
 * Floods the car scene with random and damaged messages and then checks that it still answers
 * correctly. Generate picks between plain noise, a known name with random fields, a random name
 * and a damaged copy of a known message; RandomText and Mutate supply the pieces. The test posts
 * them to the dispatcher object, steps the world now and then, resets the settings that the noise
 * may have changed, and expects exact answers to two known messages.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Text;
using Scene.Tests.Bridge;
using Scene.Tests.Car;

namespace Scene.Tests;

/// <summary>
/// Some ten thousand random and mutated messages, delivered to the receiver as the host's would be,
/// between frames; afterwards the scene must answer known messages exactly as a fresh one does.
/// </summary>
public class GeneratedInputTests
{
    private static readonly string[] Keys =
    [
        "name", "index", "state", "type", "x", "y", "speed", "frameRate", "up", "bottom", "left", "right",
        "license", "bg", "tex", "enable", "warning", "isOpen", "anti", "post", "fog", "ssr",
    ];

    /// <summary>
    /// Mostly edge cases for parsers: 3.4e38 still fits a float and 1e39 does not, 2147483648 is
    /// one past the largest int, and 1,5 has a decimal comma.
    /// </summary>
    private static readonly string[] Values =
    [
        "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "3.4e38", "-3.4e38", "1e-45", "0", "-0", "1", "-1", "30", "90", "640", "1280",
        "2147483647", "-2147483648", "2147483648", "True", "false", "TRUE", "1\0", "\0", "", " ", "\r", "1,5", "1.5", "#00FF00", "#zz",
        "京A·88888", "\u001b[31m", "\ud800", "\udfff\ud800", "\u2028", "9999999999999999999999",
    ];

    /// <summary>
    /// Drops the five characters of "name=" from the first line, so each known message must start
    /// with its name.
    /// </summary>
    private static readonly string[] Names = DispatcherTests.AllMessages.Select(m => m.Split('\n')[0][5..]).ToArray();

    /// <summary>
    /// The length runs from 0 to max - 1. Half the characters on average come from the last case,
    /// printable ASCII.
    /// </summary>
    private static string RandomText(Random r, int max)
    {
        var sb = new StringBuilder();
        int n = r.Next(max);
        for (int i = 0; i < n; i++)
        {
            sb.Append(r.Next(8) switch
            {
                0 => (char)r.Next(0, 32),           // control characters, line feeds among them
                1 => (char)r.Next(0xD800, 0xE000),  // lone surrogates
                2 => (char)r.Next(0x4E00, 0x9FFF),
                3 => '=',
                _ => (char)r.Next(32, 127),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Makes one to three edits, any of which may hit the name line. A line with no key before an
    /// equals sign gets the key k.
    /// </summary>
    private static string Mutate(Random r, string message)
    {
        var lines = message.Split('\n').ToList();
        int edits = 1 + r.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int i = r.Next(lines.Count);
            int eq = lines[i].IndexOf('=');
            string key = eq > 0 ? lines[i][..eq] : "k";
            switch (r.Next(7))
            {
                case 0: lines[i] = key + "=" + Values[r.Next(Values.Length)]; break;
                case 1: lines[i] = key + "=" + RandomText(r, 12); break;
                case 2: lines.Add(Keys[r.Next(Keys.Length)] + "=" + Values[r.Next(Values.Length)]); break;
                // An empty list would make the next edit index a line that isn't there, so one
                // blank line is put back.
                case 3: lines.RemoveAt(i); if (lines.Count == 0) lines.Add(""); break;
                case 4: lines[i] += "\r"; break;
                case 5: lines.Insert(r.Next(lines.Count + 1), RandomText(r, 20)); break;
                default: lines[i] = key + "=" + Values[r.Next(Values.Length)] + Values[r.Next(Values.Length)]; break;
            }
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Seven in ten are damaged known messages, which get further into the handlers than noise
    /// does.
    /// </summary>
    private static string Generate(Random r) => r.Next(10) switch
    {
        0 => RandomText(r, 60),
        1 => "name=" + Names[r.Next(Names.Length)] + "\n" + string.Join("\n", Enumerable.Range(0, r.Next(5)).Select(_ => Keys[r.Next(Keys.Length)] + "=" + RandomText(r, 8))),
        2 => "name=" + RandomText(r, 20),
        _ => Mutate(r, DispatcherTests.AllMessages[r.Next(DispatcherTests.AllMessages.Length)]),
    };

    [Fact]
    public void Ten_thousand_random_and_mutated_messages_leave_the_scene_answering_exactly()
    {
        using var s = new CarScene();
        // A fixed seed, so that a failure can be repeated.
        var r = new Random(8);
        for (int i = 0; i < 10_000; i++)
        {
            s.World.Messages.Post("OrvoDispatcher", "ForwardEvent", Generate(r));
            // 25 messages wait for each step, which makes 400 steps in all.
            if (i % 25 == 24) s.World.Step(CarScene.Dt);
        }
        s.Run(1f);
        // A NaN or infinity that slipped into the camera's state would show in its position.
        Assert.True(MathEx.IsFinite(s.World.Find("CameraRig")!.Transform.Position));
        // bad values fail their message; none may fail a step of the frame
        Assert.DoesNotContain(s.Log.Of(LogLevel.Error), e => e.Contains(" step failed") || e.Contains(" routine failed") || e.Contains(" callback failed") || e.Contains(" handler failed"));

        // the known messages: the host's usual framing and pace, a door, and a turn to given angles
        s.Send("name=OnTargetFrameRate\nframeRate=30");
        s.Send("name=OnMoveSpeed\nspeed=120");
        s.Send("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=0");
        s.Run(1f);
        // Forgets the calls caused by the noise and the reset, so that the count at the end covers
        // just the two messages below.
        s.Host.Clear();
        s.Send("name=OnControllerDoorState\nindex=1\nstate=True");
        s.Send("name=OnCarTargetAngle\nx=30\ny=90");
        s.Run(2f);

        var calls = s.Calls.ToArray();
        Assert.Equal("DoorStateCallback(1,true)", calls[0]);
        var angle = Assert.Single(s.Host.Calls, c => c.Method == "CameraCurAngleCallback");
        Assert.Equal(30f, angle.Args[0].FloatValue, 1);
        Assert.Equal(90f, angle.Args[1].FloatValue, 1);
        Assert.Equal(2, calls.Length);
    }
}
