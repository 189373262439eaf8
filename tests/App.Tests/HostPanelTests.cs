/*
 * Runs the host panel against the whole scene, frame by frame, and checks the messages it sends,
 * what the scene does with them and what the panel's log shows. Rig ties the parts together:
 * Finger feeds touches into the world's input, the panel hands its messages to the pump, and Sent
 * records each message the pump runs with the name of its source. Nothing happens until the scene
 * is stepped, so tests act first, step next and check last.
 */
using System.Numerics;
using App.Host;
using App.Panel;
using Engine;

namespace App.Tests;

/// <summary>The host panel in the stepped harness: the real scene behind the real pump, touches from a device.</summary>
public class HostPanelTests
{
    /// <summary>A pointer device: one queued touch per frame, as the window's mouse gives them.</summary>
    private sealed class Finger : IInputSource
    {
        private readonly Queue<Touch> touches = new();

        /// <summary>
        /// Began and Ended are separate touches, so a tap takes two frames.
        /// </summary>
        public void Tap(Vector2 p)
        {
            touches.Enqueue(new Touch(0, p, TouchPhase.Began, Vector2.Zero));
            touches.Enqueue(new Touch(0, p, TouchPhase.Ended, Vector2.Zero));
        }

        /// <summary>
        /// Queues steps + 2 touches. A drag of 60 pixels in 6 steps moves 10 pixels per frame, and
        /// the last Moved already lies on the end point, so Ended adds no movement.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            touches.Enqueue(new Touch(0, from, TouchPhase.Began, Vector2.Zero));
            for (int i = 1; i <= steps; i++)
                touches.Enqueue(new Touch(0, Vector2.Lerp(from, to, i / (float)steps), TouchPhase.Moved, (to - from) / steps));
            touches.Enqueue(new Touch(0, to, TouchPhase.Ended, Vector2.Zero));
        }

        public int Pending => touches.Count;

        /// <summary>
        /// Hands over one touch at most per frame; queueing a whole gesture at once is therefore
        /// fine, but it needs as many frames as it has touches.
        /// </summary>
        public void Poll(InputState input)
        {
            if (touches.TryDequeue(out var t)) input.AddTouch(t);
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HostedScene Scene = new();
        public readonly HostPanel Panel;
        public readonly Finger Finger = new();
        public readonly List<(string Source, string Text)> Sent = new();

        public Rig()
        {
            Panel = new HostPanel(Scene.World, Scene.Pump, Scene.Bridge);
            Scene.World.Input.AddSource(Finger);
            // Only messages are kept, in the order the pump runs them. The source name tells the
            // panel's own messages from those of another host.
            Scene.Pump.CommandRun += (s, c) => { if (c is MessageCommand m) Sent.Add((s.Name, m.Text)); };
        }

        /// <summary>
        /// Steps until the queued touches are used up, then two frames more, so that what the last
        /// touch set off has run before the test looks.
        /// </summary>
        public void Touch()
        {
            while (Finger.Pending > 0) Scene.Step();
            Scene.Step(2);
        }

        /// <summary>
        /// The panel works on the scene's world, pump and bridge, so it goes first.
        /// </summary>
        public void Dispose()
        {
            Panel.Dispose();
            Scene.Dispose();
        }
    }

    [Fact]
    public void Opening_the_panel_sends_its_border_and_the_car_moves_out_closing_gives_the_border_back()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        // The distance with the panel closed is measured, not assumed, and serves as the base for
        // both checks below.
        float free = r.Scene.Orbit.distanceMin;

        r.Panel.Open();
        r.Scene.Step(2);
        // Single also proves that opening sends the border once and not again in each frame.
        Assert.Equal(("panel", "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=400"), r.Sent.Single());
        // the free area is 880 of 1280 pixels wide, so the rig stands farther out
        Assert.Equal(free / (880f / 1280f), r.Scene.Orbit.distanceMin, 3);

        r.Panel.Close();
        r.Scene.Step(2);
        Assert.Equal("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=0", r.Sent[^1].Text);
        Assert.Equal(free, r.Scene.Orbit.distanceMin, 4);
    }

    [Fact]
    public void Opened_before_the_first_frame_its_border_still_reaches_the_scene()
    {
        using var r = new Rig();
        r.Panel.Open();
        r.Scene.Step(3);
        Assert.Single(r.Sent);
        Assert.DoesNotContain(r.Scene.Log.Of(LogLevel.Warning), w => w.Contains("OrvoDispatcher", StringComparison.Ordinal));
        // No distance could be measured before the panel opened, so perfectMin stands for the free
        // view. With 880 of 1280 pixels left, the expected distance is perfectMin / 0.6875.
        Assert.Equal(r.Scene.Orbit.perfectMin / (880f / 1280f), r.Scene.Orbit.distanceMin, 3);
    }

    [Fact]
    public void A_tap_on_a_control_sends_its_message_text_and_the_scene_never_sees_the_touch()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Scene.Step(30);   // past the first angle report
        // The rotation before any touch; it must stay exactly the same until a drag starts outside
        // the panel.
        var yaw = r.Scene.Orbit.Transform.LocalRotation;

        r.Finger.Tap(r.Panel.Button("Doors", "RF").Centre);
        r.Touch();
        Assert.Equal(("panel", "name=OnControllerDoorState\nindex=1\nstate=True"), r.Sent[^1]);
        Assert.True(r.Panel.Button("Doors", "RF").On);
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("< DoorStateCallback(1, true)", StringComparison.Ordinal));

        // a drag that starts on the panel neither turns the view nor clicks what it ends on
        var lr = r.Panel.Button("Doors", "LR").Centre;
        // The drag ends on the centre of LR, so a panel that clicked on release alone would send a
        // second door message. The Single check below rules that out.
        r.Finger.Drag(lr - new Vector2(60, 0), lr);
        r.Scene.Step(20);
        r.Touch();
        Assert.Equal(yaw, r.Scene.Orbit.Transform.LocalRotation);
        Assert.Single(r.Sent, s => s.Text.StartsWith("name=OnControllerDoorState", StringComparison.Ordinal));

        // the same drag over the free area is the scene's
        r.Finger.Drag(new Vector2(600, 360), new Vector2(400, 360));
        r.Touch();
        r.Scene.Step(20);
        // This drag runs from x = 600 to 400, left of the panel's edge at 880, and proves that the
        // unchanged rotation above wasn't just a view that can't turn.
        Assert.NotEqual(yaw, r.Scene.Orbit.Transform.LocalRotation);

        // a line from another host shows with its source, and so does the scene's failure to take it
        r.Scene.Play(HostLines.Message("OnControllerTrunkState", "state=1"));
        // The log drops the "name=" prefix and shows the message on one line.
        Assert.Contains(r.Panel.LogLines, l => l.Contains("> [stdio] OnControllerTrunkState state=1", StringComparison.Ordinal));
        Assert.Contains(r.Panel.LogLines, l => l.Contains("error: OnControllerTrunkState failed: ", StringComparison.Ordinal));

        var callbacks = r.Scene.Callbacks();
        Assert.Contains(callbacks, c => c.Name == "DoorStateCallback" && c.Args[0].GetInt32() == 1 && c.Args[1].GetBoolean());
        // No click callback for the car may appear, though touches went down on the panel and over
        // the scene.
        Assert.DoesNotContain(callbacks, c => c.Name is "DoorClick" or "TrunkClick");
    }

    /// <summary>
    /// The complete set of messages the panel must be able to send. The test below compares it for
    /// equality, so a control with a new message, or the loss of the last control for one, calls
    /// for a change here.
    /// </summary>
    private static readonly string[] MessageNames =
    [
        "OnControllerDoorState", "OnControllerTrunkState", "OnControllerScreenBounds", "OnControllerCarWindowState",
        "OnControllerCarDefault", "OnControllerLightState", "OnSceneConfig", "OnTurnLightState", "OnBeamLightState",
        "OnControllerDayAndNightState", "OnTargetFrameRate", "OnMoveSpeed", "OnPostprocessVolume", "OnCarWarningState",
        "OnCarDoorIconState", "OnCarWindowIconState", "OnCarTireIconState", "OnCarTargetAngle", "OnCarTrunkIconState",
        "OnCarLicense", "OnCarLicenseType", "OnCarBodyColorType", "OnCustomCarLicenseColor",
    ];

    [Fact]
    public void Every_host_message_has_a_control_and_every_control_sends_a_message_the_scene_takes()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        // Walks a copy, so the loop holds even if a click changes the panel's list.
        foreach (var b in r.Panel.Buttons.ToList())
        {
            r.Panel.Click(b);
            r.Scene.Step();
        }
        r.Scene.Step(60);
        // Takes the first line of each message without its "name=", for example "OnCarLicense"
        // from "name=OnCarLicense\nlicense=...". The set folds together controls that send the
        // same message.
        var names = r.Sent.Where(s => s.Source == "panel").Select(s => s.Text.Split('\n')[0]["name=".Length..]).ToHashSet();
        Assert.Equal(MessageNames.Order(), names.Order());
        Assert.DoesNotContain(r.Scene.Log.Of(LogLevel.Error), e => e.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_narrow_window_lays_the_panel_out_again_keeps_its_choices_and_sends_the_new_border()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        // Choices are made on the tabs and in two groups before the resize, so that a new layout
        // that loses any of them is noticed.
        r.Panel.Click(r.Panel.Button("Tabs", "Lights"));
        r.Panel.Click(r.Panel.Button("Beam", "High"));
        r.Panel.Click(r.Panel.Button("Doors", "LR"));
        r.Scene.World.Screen.Width = 800;
        r.Scene.Step(3);
        Assert.Equal("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=360", r.Sent[^1].Text);
        Assert.True(r.Panel.Button("Beam", "High").On);
        Assert.True(r.Panel.Button("Doors", "LR").On);
        Assert.True(r.Panel.Button("Tabs", "Lights").On);
        // On shows only that the choice was kept; being active shows that the Lights tab is really
        // the one on display.
        Assert.True(r.Panel.Button("Beam", "High").Object.ActiveInHierarchy);
        // every control stays inside the panel
        var area = ((UIRect)r.Panel.Buttons[0].Object.Transform.Root).ScreenRect;
        // Checks left and right edges only, with half a pixel of slack for rounding.
        Assert.All(r.Panel.Buttons, b => Assert.True(b.Rect.ScreenRect.X >= area.X - 0.5f && b.Rect.ScreenRect.X + b.Rect.ScreenRect.Width <= area.X + area.Width + 0.5f, b.ToString()));
    }

    [Fact]
    public void Typing_edits_the_plate_field_and_enter_sends_it()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Panel.Click(r.Panel.Button("Tabs", "Look"));
        r.Panel.Click(r.Panel.Button("Plate text", "field"));
        // Empties the field first, so that the text sent below is only what is typed here.
        for (int i = 0; i < 9; i++) r.Panel.OnKeys(false, false, true, "");
        // The tab takes up no place: the three leading characters and thirteen of the twenty
        // digits make the 16.
        r.Panel.OnKeys(false, false, false, "粤B·\t12345678901234567890");
        r.Panel.OnKeys(false, true, false, "");
        r.Scene.Step(2);
        // 16 characters at most, control characters left out
        Assert.Equal("name=OnCarLicense\nlicense=粤B·1234567890123", r.Sent[^1].Text);
    }
}
