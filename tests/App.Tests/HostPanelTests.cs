/*
 * Drives the host panel against a real hosted scene, frame by frame, and checks both what the
 * panel sends and what it shows. Rig joins the parts: Finger queues touches that the scene's input
 * polls, the panel puts its messages into the pump, and Sent records the messages the pump runs
 * with their source. Clicks and keys take effect on the panel at once, but a message reaches the
 * scene only when frames are stepped, so tests call Step before they look at Sent or at the scene.
 * Each test builds its own Rig, though RenderState reads the static CarHandler.Instance.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using System.Numerics;
using App.Host;
using App.Panel;

namespace App.Tests;

/// <summary>The host panel in the stepped harness: the real scene behind the real pump, touches from a device.</summary>
public class HostPanelTests
{
    /// <summary>A pointer device: one queued touch per frame, as the window's mouse gives them.</summary>
    private sealed class Finger : IInputSource
    {
        /// <summary>
        /// Touches wait here in order until a frame polls them; queueing alone does nothing to the
        /// scene.
        /// </summary>
        private readonly Queue<Touch> touches = new();

        /// <summary>
        /// A tap needs two frames, one for Began and one for Ended, as Poll gives out one touch at
        /// a time.
        /// </summary>
        public void Tap(Vector2 p)
        {
            touches.Enqueue(new Touch(0, p, TouchPhase.Began, Vector2.Zero));
            touches.Enqueue(new Touch(0, p, TouchPhase.Ended, Vector2.Zero));
        }

        /// <summary>
        /// Queues steps + 2 touches, so 8 frames by default. The last Moved already lies on the end
        /// point, and each Moved carries an equal share of the way as its delta: 600 to 400 in 6
        /// steps is about -33.3 pixels a frame. With steps at 0 there is no Moved at all.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            touches.Enqueue(new Touch(0, from, TouchPhase.Began, Vector2.Zero));
            for (int i = 1; i <= steps; i++)
                touches.Enqueue(new Touch(0, Vector2.Lerp(from, to, i / (float)steps), TouchPhase.Moved, (to - from) / steps));
            touches.Enqueue(new Touch(0, to, TouchPhase.Ended, Vector2.Zero));
        }

        /// <summary>
        /// Lets Rig.Touch step just as many frames as the queue needs.
        /// </summary>
        public int Pending => touches.Count;

        /// <summary>
        /// Hands over at most one touch per call, so the start and end of a tap can't fall into the
        /// same frame. An empty queue adds nothing.
        /// </summary>
        public void Poll(InputState input)
        {
            if (touches.TryDequeue(out var t)) input.AddTouch(t);
        }
    }

    /// <summary>
    /// Owns one scene with a panel on it. The field initializers make the scene before the
    /// constructor body runs, so its World, Pump and Bridge are there for the panel to take.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HostedScene Scene = new();
        public readonly HostPanel Panel;
        public readonly Finger Finger = new();
        /// <summary>
        /// Messages in the order the pump ran them, from the panel and from other hosts alike;
        /// Source tells them apart. Other commands, such as queries, are left out.
        /// </summary>
        public readonly List<(string Source, string Text)> Sent = new();

        public Rig()
        {
            Panel = new HostPanel(Scene.World, Scene.Pump, Scene.Bridge);
            Scene.World.Input.AddSource(Finger);
            // Listens to the pump and not to the panel, so a message shows up in Sent only once
            // the pump has run it.
            Scene.Pump.CommandRun += (s, c) => { if (c is MessageCommand m) Sent.Add((s.Name, m.Text)); };
        }

        /// <summary>
        /// Steps until the queued touches are used up, then two frames more, so that what the last
        /// touch set off can run and answer.
        /// </summary>
        public void Touch()
        {
            while (Finger.Pending > 0) Scene.Step();
            Scene.Step(2);
        }

        /// <summary>
        /// The panel goes first, since it was built on the scene's objects.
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
        // The distance before the panel opens is the base for both comparisons below.
        float free = r.Scene.Orbit.distanceMin;

        r.Panel.Open();
        r.Scene.Step(2);
        // Single also proves that opening sends one message and no other. The panel takes 400
        // pixels at the right, which leaves 880 of 1280, a share of 0.6875, so the distance grows
        // by a factor of about 1.45.
        Assert.Equal(("panel", "name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=400"), r.Sent.Single());
        // the free area is 880 of 1280 pixels wide, so the rig stands farther out
        Assert.Equal(free / (880f / 1280f), r.Scene.Orbit.distanceMin, 3);

        r.Panel.Close();
        r.Scene.Step(2);
        // Closing has to send a border of zeros; without it the scene would keep the camera out
        // for a panel that is gone.
        Assert.Equal("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=0", r.Sent[^1].Text);
        Assert.Equal(free, r.Scene.Orbit.distanceMin, 4);
    }

    /// <summary>
    /// Opens the panel with no frame stepped yet, when the scene has had no chance to start. The
    /// message must wait for the scene, not get lost with a warning.
    /// </summary>
    [Fact]
    public void Opened_before_the_first_frame_its_border_still_reaches_the_scene()
    {
        using var r = new Rig();
        r.Panel.Open();
        r.Scene.Step(3);
        Assert.Single(r.Sent);
        Assert.DoesNotContain(r.Scene.Log.Of(LogLevel.Warning), w => w.Contains("OrvoDispatcher", StringComparison.Ordinal));
        // No free distance could be read beforehand here, so the rig's perfectMin serves as the
        // base, divided by the same 0.6875.
        Assert.Equal(r.Scene.Orbit.perfectMin / (880f / 1280f), r.Scene.Orbit.distanceMin, 3);
    }

    [Fact]
    public void A_tap_on_a_control_sends_its_message_text_and_the_scene_never_sees_the_touch()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Scene.Step(30);   // past the first angle report
        // Kept to tell later whether a drag turned the view.
        var yaw = r.Scene.Orbit.Transform.LocalRotation;

        r.Finger.Tap(r.Panel.Button("Doors", "RF").Centre);
        r.Touch();
        // RF is door index 1; LR and RR are 2 and 3 in the tests below.
        Assert.Equal(("panel", "name=OnControllerDoorState\nindex=1\nstate=True"), r.Sent[^1]);
        Assert.True(r.Panel.Button("Doors", "RF").On);
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("< DoorStateCallback(1, true)", StringComparison.Ordinal));

        // a drag that starts on the panel neither turns the view nor clicks what it ends on
        var lr = r.Panel.Button("Doors", "LR").Centre;
        // Starts 60 pixels to the left of the LR button and ends on its centre, so a panel that
        // clicked on release alone would send a second door message.
        r.Finger.Drag(lr - new Vector2(60, 0), lr);
        // The drag takes 8 of these frames; the rest give the view time to turn if any of the drag
        // had reached it.
        r.Scene.Step(20);
        r.Touch();
        Assert.Equal(yaw, r.Scene.Orbit.Transform.LocalRotation);
        // Still just the message from the tap, so the drag that ended on LR did not click it.
        Assert.Single(r.Sent, s => s.Text.StartsWith("name=OnControllerDoorState", StringComparison.Ordinal));

        // the same drag over the free area is the scene's
        r.Finger.Drag(new Vector2(600, 360), new Vector2(400, 360));
        r.Touch();
        r.Scene.Step(20);
        Assert.NotEqual(yaw, r.Scene.Orbit.Transform.LocalRotation);

        // a line from another host shows with its source, and the scene's failure to take it on that line
        r.Scene.Play(HostLines.Message("OnControllerTrunkState", "state=1"));
        Assert.Contains(r.Panel.LogLines, l => l.Contains("> [stdio] OnControllerTrunkState state=1  error: host message OnControllerTrunkState failed: ", StringComparison.Ordinal));

        var callbacks = r.Scene.Callbacks();
        Assert.Contains(callbacks, c => c.Name == "DoorStateCallback" && c.Args[0].GetInt32() == 1 && c.Args[1].GetBoolean());
        // These are the callbacks for clicks on the car itself, so their absence shows that the
        // touches on the panel did not fall through to the scene.
        Assert.DoesNotContain(callbacks, c => c.Name is "DoorClick" or "TrunkClick");
    }

    [Fact]
    public void A_message_the_scene_fails_turns_its_line_in_the_log_into_an_error()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        // With the Errors filter on from the start, a line that turns into an error later has to
        // appear in the view by itself.
        r.Panel.Click(r.Panel.Button("Log", "Errors"));
        Assert.Empty(r.Panel.ShownLogLines);

        // a misspelt name from another host, and one from the raw box
        r.Scene.Play(HostLines.Message("OnControllerDoorStat", "index=0", "state=True"), HostLines.Message("OnControllerDoorState", "index=1", "state=True"));
        r.Panel.SendRaw("{\"message\":\"name=OnCarLicens\\nlicense=A\"}");
        r.Scene.Step(2);

        // Three messages went in and two names were wrong, so two lines are shown.
        Assert.Equal(2, r.Panel.ShownLogLines.Count());
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("> [stdio] OnControllerDoorStat index=0 state=True  error: host message name \"OnControllerDoorStat\" matches no message; nothing raised", StringComparison.Ordinal));
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("> OnCarLicens license=A  error: host message name \"OnCarLicens\" matches no message; nothing raised", StringComparison.Ordinal));
        // the good line after it stays a sent line
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("> [stdio] OnControllerDoorState index=1 state=True", StringComparison.Ordinal));
        // The scene's own log has the failure as well, with the panel named as its source.
        Assert.Contains(r.Scene.Log.Of(LogLevel.Warning), w => w.StartsWith("host panel: line 1: host message name \"OnCarLicens\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names the panel as a whole has to cover. The test below compares both ways, so a message
    /// without a control fails, and so does a control that sends a name not listed here.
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
        // Runs over a copy of the list, so a click that changed the panel's buttons could not
        // break the loop.
        foreach (var b in r.Panel.Buttons.ToList())
        {
            r.Panel.Click(b);
            r.Scene.Step();
        }
        // Leaves a second's worth of frames at 60 a frame rate for late effects, so that a failure
        // they cause is in the log before it is read.
        r.Scene.Step(60);
        // Takes the first line of each message without its "name=" prefix; the set folds the many
        // buttons that share a message, such as the four doors, into one name.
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
        r.Panel.Click(r.Panel.Button("Tabs", "Lights"));
        r.Panel.Click(r.Panel.Button("Beam", "High"));
        r.Panel.Click(r.Panel.Button("Doors", "LR"));
        // Narrows the window from 1280 to 800 pixels while the panel is open; the border in the
        // last message goes from 400 to 360.
        r.Scene.World.Screen.Width = 800;
        r.Scene.Step(3);
        // The border being the last message also shows that no control sent its choice again after
        // it.
        Assert.Equal("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=360", r.Sent[^1].Text);
        // Buttons are looked up again by group and label after the new layout, not held from
        // before it, so the checks are about the controls now on the panel.
        Assert.True(r.Panel.Button("Beam", "High").On);
        Assert.True(r.Panel.Button("Doors", "LR").On);
        Assert.True(r.Panel.Button("Tabs", "Lights").On);
        // The Lights tab must be the open page as well as the lit button, or its Beam row would be
        // inactive.
        Assert.True(r.Panel.Button("Beam", "High").Object.ActiveInHierarchy);
        // every control stays inside the panel
        var area = ((UIRect)r.Panel.Buttons[0].Object.Transform.Root).ScreenRect;
        // Half a pixel of slack on either side allows for rounding in the layout.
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
        // In OnKeys the third flag is backspace and the second is Enter. The field starts with 8
        // characters, so the ninth backspace meets an empty field and has to be harmless.
        for (int i = 0; i < 9; i++) r.Panel.OnKeys(false, false, true, "");
        // 24 characters are typed. The tab is dropped, leaving 23, and the limit of 16 keeps the
        // three plate characters and the first 13 digits.
        r.Panel.OnKeys(false, false, false, "粤B·\t12345678901234567890");
        r.Panel.OnKeys(false, true, false, "");
        r.Scene.Step(2);
        // 16 characters at most, control characters left out
        Assert.Equal("name=OnCarLicense\nlicense=粤B·1234567890123", r.Sent[^1].Text);
    }

    [Fact]
    public void Strokes_apply_in_order_and_escape_in_a_field_puts_back_its_text_taking_the_key()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        // OnKey returns whether the panel took the key, so that a key it refuses is free for other
        // uses.
        Assert.False(r.Panel.OnKey(new KeyStroke(StrokeKind.Escape)));  // closed: Escape is not the panel's
        // F1 opens the closed panel and counts as taken.
        Assert.True(r.Panel.OnKey(new KeyStroke(StrokeKind.F1)));
        r.Panel.Click(r.Panel.Button("Tabs", "Look"));
        Assert.False(r.Panel.OnKey(new KeyStroke(StrokeKind.Escape)));  // no field focused
        r.Panel.Click(r.Panel.Button("Plate text", "field"));
        // typed within one frame: "AB", one back, "C"
        foreach (var k in new[] { new KeyStroke(StrokeKind.Text, "AB"), new(StrokeKind.Backspace), new(StrokeKind.Text, "C"), new(StrokeKind.Enter) })
            Assert.True(r.Panel.OnKey(k));
        r.Scene.Step(2);
        // The starting plate gains "AB", loses the B and gains "C", so it ends in "AC". Strokes
        // applied by kind instead of in order would give another text.
        Assert.Equal("name=OnCarLicense\nlicense=沪A·88888AC", r.Sent[^1].Text);

        // typing after the send, then Escape: the field holds what was sent, and has no focus
        r.Panel.OnKey(new KeyStroke(StrokeKind.Text, "XYZ"));
        // The field still had focus after Enter, so the first Escape belongs to the panel. It also
        // takes the focus away, which is why the second one is refused.
        Assert.True(r.Panel.OnKey(new KeyStroke(StrokeKind.Escape)));
        Assert.False(r.Panel.OnKey(new KeyStroke(StrokeKind.Escape)));
        // Escape goes back to the text last sent, not to the plate the field began with.
        Assert.Equal("沪A·88888AC", r.Panel.Button("Plate text", "field").Text.Text);
        int sent = r.Sent.Count;
        r.Panel.OnKey(new KeyStroke(StrokeKind.Enter));
        r.Scene.Step(2);
        // Enter without a focused field sends nothing, so the count stays the same.
        Assert.Equal(sent, r.Sent.Count);

        // the filter too, and the log shows every line again
        r.Panel.Click(r.Panel.Button("Log", "filter"));
        r.Panel.OnKey(new KeyStroke(StrokeKind.Text, "no such line"));
        Assert.Empty(r.Panel.ShownLogLines);
        r.Panel.OnKey(new KeyStroke(StrokeKind.Escape));
        // The filter was empty before the typing, so Escape puts the empty filter back and every
        // line matches again.
        Assert.NotEmpty(r.Panel.ShownLogLines);
    }

    // ------------------------------------------------------------------ the Scene tab

    private static (int Anti, bool Post, bool Fog, bool Ssr) RenderState(HostedScene scene)
    {
        // Reads the scene's own objects, not the panel, so that the tests can compare the two.
        // Post-processing counts as on when the layer's volume mask is not 0.
        var layer = CarHandler.Instance!._processLayer;
        var volume = scene.World.FindObjectOfType<PostProcessController>(true)!.postProcessVolume;
        // Takes the volume's instantiated profile when it has one and the shared profile
        // otherwise, which must then not be null.
        var profile = volume.HasInstantiatedProfile ? volume.Profile : volume.SharedProfile!;
        return ((int)layer.Antialiasing, layer.VolumeLayerMask != 0, CarHandler.Instance.FogObj.ActiveSelf,
            profile.GetSetting<ScreenSpaceReflections>().Enabled);
    }

    /// <summary>
    /// Labels of the lit buttons in one group. A row of choices should give one label; an empty
    /// array means that none is lit, and two would show that an old choice was not cleared.
    /// </summary>
    private static string[] Lit(HostPanel panel, string group) =>
        panel.Buttons.Where(b => b.Group == group && b.On).Select(b => b.Label).ToArray();

    [Fact]
    public void The_scene_tab_shows_the_scene_as_it_is_whoever_set_it()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Panel.Click(r.Panel.Button("Tabs", "Scene"));
        // The state the scene starts in: anti-aliasing mode 1, which is the FXAA button,
        // post-processing on, fog and reflections off.
        Assert.Equal((1, true, false, false), RenderState(r.Scene));
        Assert.Equal(["FXAA"], Lit(r.Panel, "Anti-aliasing"));
        Assert.Equal(["On"], Lit(r.Panel, "Post-process"));
        Assert.Equal(["Off"], Lit(r.Panel, "Fog"));
        Assert.Equal(["Off"], Lit(r.Panel, "Reflections"));
        Assert.Equal(["30 fps"], Lit(r.Panel, "Frame rate"));

        // another host changes it: the tab follows
        r.Scene.Play(HostLines.Message("OnSceneConfig", "anti=3", "post=False", "fog=True"),
            HostLines.Message("OnPostprocessVolume", "ssr=True"), HostLines.Message("OnTargetFrameRate", "frameRate=60"));
        r.Scene.Step();
        // Mode 3 is the TAA button. Nothing was clicked, so the lit buttons can only come from the
        // scene.
        Assert.Equal(["TAA"], Lit(r.Panel, "Anti-aliasing"));
        Assert.Equal(["Off"], Lit(r.Panel, "Post-process"));
        Assert.Equal(["On"], Lit(r.Panel, "Fog"));
        Assert.Equal(["On"], Lit(r.Panel, "Reflections"));
        Assert.Equal(["60 fps"], Lit(r.Panel, "Frame rate"));

        // a mode the rows have no button for lights none
        r.Scene.Play(HostLines.Message("OnSceneConfig", "anti=7", "post=True", "fog=True"));
        r.Scene.Step();
        // With mode 7 the row must go dark; leaving TAA lit would show a mode the scene no longer
        // has.
        Assert.Empty(Lit(r.Panel, "Anti-aliasing"));
    }

    [Fact]
    public void A_scene_control_changes_only_what_it_names_even_two_clicks_in_one_frame()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Panel.Click(r.Panel.Button("Tabs", "Scene"));
        r.Panel.Click(r.Panel.Button("Fog", "On"));
        r.Scene.Step(2);
        // OnSceneConfig carries three settings at once, so a click on Fog has to repeat the other
        // two as they are, or it would reset them.
        Assert.Equal("name=OnSceneConfig\nanti=1\npost=True\nfog=True", r.Sent[^1].Text);
        Assert.Equal((1, true, true, false), RenderState(r.Scene));

        // the second click comes before the scene took the first: it builds on the first
        r.Panel.Click(r.Panel.Button("Post-process", "Off"));
        r.Panel.Click(r.Panel.Button("Anti-aliasing", "SMAA"));
        // No frame has run since the click, so the row shows the mode asked for before the scene
        // has it.
        Assert.Equal(["SMAA"], Lit(r.Panel, "Anti-aliasing"));
        r.Scene.Step(2);
        // Built from the scene's state alone, the second message would say post=True and undo the
        // first click; post=False shows that the pending choice was used.
        Assert.Equal("name=OnSceneConfig\nanti=2\npost=False\nfog=True", r.Sent[^1].Text);
        Assert.Equal((2, false, true, false), RenderState(r.Scene));
        Assert.Equal(["Off"], Lit(r.Panel, "Post-process"));

        r.Panel.Click(r.Panel.Button("Reflections", "On"));
        r.Scene.Step(2);
        Assert.Equal("name=OnPostprocessVolume\nssr=True", r.Sent[^1].Text);
        // Reflections go in a message of their own, so the first three values stay as they were.
        Assert.Equal((2, false, true, true), RenderState(r.Scene));
    }

    // ------------------------------------------------------------------ the log

    [Fact]
    public void The_log_keeps_its_history_beyond_its_rows_scrolls_and_filters()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        // More lines than the panel has rows, so that history and view differ.
        for (int i = 0; i < 100; i++) r.Panel.Note("line " + i);
        Assert.True(r.Panel.LogRows > 1);
        // The view is full and ends at the newest line, while LogLines still holds the first.
        Assert.Equal(r.Panel.LogRows, r.Panel.ShownLogLines.Count());
        Assert.EndsWith("line 99", r.Panel.ShownLogLines.Last());
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("line 0", StringComparison.Ordinal));

        // the wheel over the log shows older lines, and they stay put while new ones come in
        r.Scene.World.Input.PointerPosition = ((UIRect)r.Panel.Buttons.First(b => b.Group == "Log").Object.Transform).ScreenRect.Center - new Vector2(0, 60);
        r.Panel.OnWheel(2);
        Assert.EndsWith("line 93", r.Panel.ShownLogLines.Last());
        r.Panel.Note("line 100");
        Assert.EndsWith("line 93", r.Panel.ShownLogLines.Last());
        // Scrolling past either end stops there: -100 lands on the newest line, and 1000 further
        // down on the oldest.
        r.Panel.OnWheel(-100);
        Assert.EndsWith("line 100", r.Panel.ShownLogLines.Last());
        r.Panel.OnWheel(1000);
        Assert.Contains(r.Panel.ShownLogLines, l => l.EndsWith("line 0", StringComparison.Ordinal));
        r.Panel.OnWheel(float.NaN);
        // the wheel elsewhere is not the log's
        r.Scene.World.Input.PointerPosition = new Vector2(300, 300);
        r.Panel.OnWheel(-1000);
        Assert.Contains(r.Panel.ShownLogLines, l => l.EndsWith("line 0", StringComparison.Ordinal));

        // typing into the filter shows only the lines holding the text, from the newest
        r.Panel.Click(r.Panel.Button("Log", "filter"));
        // Typed in capitals to show that the filter ignores case.
        r.Panel.OnKeys(false, false, false, "LINE 4");
        Assert.Equal(11, r.Panel.ShownLogLines.Count(l => l.Contains("line 4", StringComparison.Ordinal)));
        Assert.All(r.Panel.ShownLogLines, l => Assert.Contains("line 4", l));
        // Two backspaces leave "LINE", which matches every numbered note, so the newest of them is
        // back in view.
        r.Panel.OnKeys(false, false, true, "");
        r.Panel.OnKeys(false, false, true, "");
        Assert.Contains(r.Panel.ShownLogLines, l => l.EndsWith("line 100", StringComparison.Ordinal));

        // errors only
        r.Panel.Click(r.Panel.Button("Log", "Errors"));
        Assert.Empty(r.Panel.ShownLogLines);
        r.Panel.SendRaw("{\"message\":");
        r.Scene.Step(2);
        Assert.Single(r.Panel.ShownLogLines);
        r.Panel.Click(r.Panel.Button("Log", "All"));
        Assert.True(r.Panel.ShownLogLines.Count() > 1);
    }

    [Fact]
    public void A_full_log_drops_its_oldest_lines_and_says_so()
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        // Opening the panel may have logged lines already; they are the oldest and are dropped
        // first, so they count in the sums below.
        int before = r.Panel.LogLines.Count();
        for (int i = 0; i < HostPanel.LogCapacity + 50; i++) r.Panel.Note("line " + i);
        Assert.Equal(HostPanel.LogCapacity, r.Panel.LogLines.Count());
        Assert.Equal(before + 50, r.Panel.DroppedLogLines);
        Assert.EndsWith("line 50", r.Panel.LogLines.First());
        // The largest int has to stop at the top without overflowing when it is added to the
        // scroll position.
        r.Panel.ScrollLog(int.MaxValue);
        Assert.StartsWith("(" + (before + 50) + " older lines dropped", r.Panel.ShownLogLines.First());
        Assert.EndsWith("line 50", r.Panel.ShownLogLines.ElementAt(1));
    }

    /// <summary>
    /// Keeps the text in memory, so the tests neither read nor change the clipboard of the machine.
    /// Text is null until something is copied.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void Copy_puts_the_filtered_history_on_the_clipboard_and_save_writes_it_to_a_file()
    {
        string dir = Directory.CreateTempSubdirectory("panel-log").FullName;
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // folder it saves into.
            using var r = new Rig();
            var clipboard = new FakeClipboard();
            r.Panel.Clipboard = clipboard;
            r.Panel.LogFilePath = Path.Combine(dir, "panel-log.txt");
            r.Scene.Step(3);
            r.Panel.Open();
            for (int i = 0; i < 60; i++) r.Panel.Note("line " + i);
            r.Panel.Click(r.Panel.Button("Log", "filter"));
            r.Panel.OnKeys(false, false, false, "line 1");
            r.Panel.Click(r.Panel.Button("Log", "Copy"));
            var copied = clipboard.Text!.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(11, copied.Length);
            Assert.EndsWith("line 1", copied[0]);

            // a link at the path is replaced, never written through
            string target = Path.Combine(dir, "elsewhere.txt");
            File.WriteAllText(target, "keep");
            // The path now leads to a file with known content, which would change if the save
            // wrote through the link.
            File.CreateSymbolicLink(r.Panel.LogFilePath, target);
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.OnKeys(false, false, true, "");
            r.Panel.Click(r.Panel.Button("Log", "Save"));
            // The save runs as a task beside the frames, so the test waits for it, up to 10
            // seconds, and then steps once for the panel to log the outcome.
            Assert.True(SpinWait.SpinUntil(() => r.Panel.Saving!.IsCompleted, TimeSpan.FromSeconds(10)));
            r.Scene.Step();
            var saved = File.ReadAllLines(r.Panel.LogFilePath);
            Assert.True(saved.Length >= 60);
            Assert.Equal("keep", File.ReadAllText(target));
            // A null LinkTarget means that the path is now a plain file and no longer a link.
            Assert.Null(new FileInfo(r.Panel.LogFilePath).LinkTarget);
            Assert.Contains(r.Panel.LogLines, l => l.Contains("saved " + saved.Length + " lines to " + r.Panel.LogFilePath, StringComparison.Ordinal));

            // a folder at the path: one error line, nothing else
            r.Panel.LogFilePath = dir;
            r.Panel.Click(r.Panel.Button("Log", "Save"));
            Assert.True(SpinWait.SpinUntil(() => r.Panel.Saving!.IsCompleted, TimeSpan.FromSeconds(10)));
            r.Scene.Step();
            Assert.Contains(r.Panel.LogLines, l => l.Contains("error: save to " + dir + " failed", StringComparison.Ordinal));
            // Just the two known files are left, so neither the good save nor the failed one
            // leaves a temporary file behind.
            Assert.Equal(["elsewhere.txt", "panel-log.txt"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // ------------------------------------------------------------------ the raw box

    [Theory]
    [InlineData("OnControllerDoorState;index=2;state=True", "name=OnControllerDoorState\nindex=2\nstate=True")]
    [InlineData(" name=OnControllerDoorState ; index=2\\nstate=True ", "name=OnControllerDoorState\nindex=2\nstate=True")]
    [InlineData("{\"message\":\"name=OnControllerDoorState\\nindex=2\\nstate=True\"}", "name=OnControllerDoorState\nindex=2\nstate=True")]
    public void The_raw_box_sends_a_line_of_your_own(string typed, string sent)
    {
        using var r = new Rig();
        r.Scene.Step(3);
        r.Panel.Open();
        r.Panel.Click(r.Panel.Button("Raw", "field"));
        // Text and Enter come in the same call, and the text is applied first, or an empty field
        // would be sent. In the short form, semicolons and a typed \n both split the fields,
        // blanks around them are trimmed, and a missing "name=" is added; a JSON line goes through
        // as it is.
        r.Panel.OnKeys(false, true, false, typed);
        r.Scene.Step(3);
        Assert.Equal(("panel", sent), r.Sent[^1]);
        // Index 2 is the LR door, so its button follows a message that did not come from the
        // button.
        Assert.True(r.Panel.Button("Doors", "LR").On);
        Assert.Contains(r.Panel.LogLines, l => l.EndsWith("< DoorStateCallback(2, true)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_raw_line_shows_one_error_in_the_log_and_changes_nothing()
    {
        using var r = new Rig();
        // The copied query ends in a line break, which must not get in the way when it is pasted
        // into a field of one line.
        var clipboard = new FakeClipboard { Text = "{\"query\":\"camera\"}\n" };
        r.Panel.Clipboard = clipboard;
        // The pump gets its answers from this function, so the test supplies it for the query
        // pasted further down.
        r.Scene.Pump.Queries = q => SceneQueries.Answer(r.Scene.World, q.What);
        r.Scene.Step(3);
        r.Panel.Open();
        // Counts every line that mentions an error, so a bad line reported twice would fail the
        // test as surely as one not reported.
        int errors() => r.Panel.LogLines.Count(l => l.Contains("error", StringComparison.Ordinal));

        r.Panel.SendRaw("{\"message\":bad");
        r.Scene.Step(2);
        Assert.Equal(1, errors());
        Assert.Contains(r.Panel.LogLines, l => l.Contains("error: line 1: not JSON", StringComparison.Ordinal));

        // A known name with its state missing: the line parses, and the failure comes later from
        // the scene, so it needs frames before it shows.
        r.Panel.SendRaw("OnControllerDoorState;index=2");
        r.Scene.Step(2);
        Assert.Equal(2, errors());
        Assert.Contains(r.Panel.LogLines, l => l.Contains("> OnControllerDoorState index=2  error: host message OnControllerDoorState failed", StringComparison.Ordinal));

        // a wait would hold the panel's own buttons
        r.Panel.SendRaw("{\"wait\":3000}");
        // Checked without a step in between, so the wait is refused at once and does not reach the
        // pump's queue.
        Assert.Equal(3, errors());
        r.Panel.Click(r.Panel.Button("Doors", "RR"));
        r.Scene.Step(2);
        Assert.Equal("name=OnControllerDoorState\nindex=3\nstate=True", r.Sent[^1].Text);

        // pasted into the box, a query's answer comes back into the log
        r.Panel.Click(r.Panel.Button("Raw", "field"));
        r.Panel.Paste();
        r.Panel.OnKeys(false, true, false, "");
        r.Scene.Step(3);
        Assert.Contains(r.Panel.LogLines, l => l.Contains("< {", StringComparison.Ordinal) && l.Contains("camera", StringComparison.Ordinal));
        // The answer to the query adds no error, so the count stays at the three from above.
        Assert.Equal(3, errors());
    }

    [Fact]
    public void At_800x480_the_log_shows_several_lines_and_every_control_is_on_the_screen()
    {
        using var r = new Rig();
        r.Scene.World.Screen.Width = 800;
        r.Scene.World.Screen.Height = 480;
        r.Scene.Step(3);
        r.Panel.Open();
        // A small screen squeezes the log first, so six rows is the least it may keep.
        Assert.True(r.Panel.LogRows >= 6, r.Panel.LogRows + " rows");
        // Goes through the tabs by position; ElementAt would throw if there were fewer than six.
        for (int page = 0; page < 6; page++)
        {
            r.Panel.Click(r.Panel.Buttons.Where(b => b.Group == "Tabs").ElementAt(page));
            // Controls on the hidden pages are inactive and may share the same space, so only the
            // active ones are checked.
            var shown = r.Panel.Buttons.Where(b => b.Object.ActiveInHierarchy).ToList();
            Assert.All(shown, b => Assert.True(b.Rect.ScreenRect.Y >= -0.5f && b.Rect.ScreenRect.Y + b.Rect.ScreenRect.Height <= 480.5f, b.ToString()));
            // nothing overlaps: the pages end above the log's bar
            float bar = r.Panel.Button("Log", "All").Rect.ScreenRect.Y + r.Panel.Button("Log", "All").Rect.ScreenRect.Height;
            Assert.All(shown.Where(b => b.Group is not ("Log" or "Raw")), b => Assert.True(b.Rect.ScreenRect.Y >= bar, b.ToString()));
        }
    }
}
