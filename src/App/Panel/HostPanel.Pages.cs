/*
 * Lays out the panel's six pages of controls and keeps their buttons in step with the car scene.
 * Each page builder stacks rows downward from y = 8 and returns where it ended, which Build uses
 * to size the pages and place the log. A click usually updates a field or highlight and then sends
 * a named message through Send. Door, window, trunk and day/night state is later corrected by
 * Follow from the scene's callbacks, while the render settings are read from the scene and
 * overlaid with messages still in flight. Build runs again after a resize, so whatever must
 * survive lives in fields or in the picked dictionary, not in the buttons.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Globalization;
using System.Text.Json;
using static App.Panel.PanelLayout;

namespace App.Panel;

/// <summary>The pages of controls: what each button sends, and the state the panel shows.</summary>
public sealed partial class HostPanel
{
    /// <summary>
    /// The order is part of the protocol: a button's place here is the index sent in messages, the
    /// slot in the state arrays and the index expected back in callbacks.
    /// </summary>
    private static readonly string[] Positions = ["LF", "RF", "LR", "RR"];

    // What the panel last sent or heard; the buttons show it.
    private readonly bool[] doors = new bool[4], windows = new bool[4], tyres = new bool[4], warnings = new bool[7];
    private bool trunk, night;
    /// <summary>
    /// The yaw has to stay one of the values offered in BuildViewPage, which looks it up there when
    /// the page is built.
    /// </summary>
    private int iconPosition, pitch = 20, yaw;
    /// <summary>
    /// The last door icon state picked other than Hide; a Hide message still carries it.
    /// </summary>
    private int doorIconState = 1;
    private string plateText = "沪A·88888";

    /// <summary>
    /// Rows start empty, so code that runs before the first build can loop over them or test their
    /// length without null checks.
    /// </summary>
    private PanelButton[] doorRow = [], windowRow = [], trunkRow = [], tyreRow = [], positionRow = [], dayRow = [];
    private PanelButton[] warningRow1 = [], warningRow2 = [], antiRow = [], postRow = [], fogRow = [], ssrRow = [], rateRow = [];
    private PanelButton? plateField;
    private UIText? angleLabel;

    // The picked button of each row of choices, kept when the panel is built again for a new window size.
    private readonly Dictionary<string, int> picked = new();

    /// <summary>
    /// Lights one button and remembers the choice under the row's group and first label, so rows
    /// sharing a group, such as those with an empty one, need different first labels. An index
    /// outside the row, such as -1, lights nothing and is remembered too.
    /// </summary>
    private void Select(PanelButton[] row, int index)
    {
        if (row.Length == 0) return;
        picked[row[0].Group + "/" + row[0].Label] = index;
        for (int i = 0; i < row.Length; i++) row[i].On = i == index;
    }

    /// <summary>
    /// Lights the remembered choice, or the fallback if there is none; a fallback of -1 leaves the
    /// row unlit. It sends nothing, so rebuilding the panel does not change the scene.
    /// </summary>
    private void Restore(PanelButton[] row, int fallback)
    {
        if (row.Length == 0) return;
        Select(row, picked.TryGetValue(row[0].Group + "/" + row[0].Label, out int i) ? i : fallback);
    }

    /// <summary>
    /// For rows whose buttons toggle independently. The state array must be at least as long as the
    /// row; an empty row is left alone, so callbacks can arrive before the panel is built.
    /// </summary>
    private static void Show(PanelButton[] row, bool[] state)
    {
        for (int i = 0; i < row.Length; i++) row[i].On = state[i];
    }

    private float BuildCarPage(Transform page)
    {
        float y = 8;
        doorRow = Row(page, ref y, "Doors", Positions, i =>
        {
            // The flip shows at once, without waiting for the scene; a later DoorStateCallback
            // overwrites it with the reported state.
            doors[i] = !doors[i];
            Show(doorRow, doors);
            Send("OnControllerDoorState", ("index", I(i)), ("state", B(doors[i])));
        });
        windowRow = Row(page, ref y, "Windows down", Positions, i =>
        {
            windows[i] = !windows[i];
            Show(windowRow, windows);
            Send("OnControllerCarWindowState", ("index", I(i)), ("state", B(windows[i])));
        });
        // The buttons are new after a rebuild, so the remembered toggles have to be put on them
        // again.
        Show(doorRow, doors);
        Show(windowRow, windows);
        trunkRow = Row(page, ref y, "Trunk", ["Open", "Close"], i =>
        {
            trunk = i == 0;
            Select(trunkRow, trunk ? 0 : 1);
            Send("OnControllerTrunkState", ("state", B(trunk)));
        });
        Restore(trunkRow, 1);
        Row(page, ref y, "View", ["Default view"], _ => Send("OnControllerCarDefault"));
        Notes(page, ref y, "LF left front, RF right front, LR left rear, RR right rear.", "Doors, windows and trunk follow the scene's callbacks.");
        return y;
    }

    private float BuildLightsPage(Transform page)
    {
        float y = 8;
        // The handlers capture these variables before Row has returned, so they need a starting
        // value; by the time a click comes they hold the real rows.
        PanelButton[] beam = [], turn = [], brake = [], fogLight = [];
        beam = Row(page, ref y, "Beam", ["Off", "Low", "High"], i =>
        {
            Select(beam, i);
            Send("OnBeamLightState", ("state", I(i)));
        });
        turn = Row(page, ref y, "Turn signal", ["Off", "Left", "Right", "Hazard"], i =>
        {
            Select(turn, i);
            Send("OnTurnLightState", ("state", I(i)));
        });
        // Brake and fog lights share one message, told apart by type 0 and 1. Button 0 is On, so
        // the state is True for index 0.
        brake = Row(page, ref y, "Brake light", ["On", "Off"], i =>
        {
            Select(brake, i);
            Send("OnControllerLightState", ("type", "0"), ("state", B(i == 0)));
        });
        fogLight = Row(page, ref y, "Fog light", ["On", "Off"], i =>
        {
            Select(fogLight, i);
            Send("OnControllerLightState", ("type", "1"), ("state", B(i == 0)));
        });
        Restore(beam, 0);
        Restore(turn, 0);
        // Off is the second button in the brake and fog rows but the first in beam and turn, hence
        // the different fallbacks.
        Restore(brake, 1);
        Restore(fogLight, 1);
        return y;
    }

    private static readonly (string Label, string Bg, string Tex)[] PlateColours =
    [
        ("Gold", "#FFC107", "#000000"), ("Teal", "#00897B", "#FFFFFF"), ("Red", "#C62828", "#FFFFFF"), ("Grey", "#ECEFF1", "#1565C0"),
    ];

    /// <summary>
    /// Indexed by the body colour buttons, so there must be at least one swatch for each label in
    /// that row.
    /// </summary>
    private static readonly Color[] BodySwatches =
    [
        new(0.06f, 0.17f, 0.42f), new(0.7f, 0.7f, 0.68f), new(0.03f, 0.03f, 0.035f), new(0.45f, 0.47f, 0.49f),
        new(0.58f, 0.03f, 0.04f), new(0.26f, 0.28f, 0.3f), new(0.12f, 0.3f, 0.22f),
    ];

    private float BuildLookPage(Transform page)
    {
        float y = 8;
        float x0 = Margin + LabelWidth;
        float room = Width - Margin - x0;
        Label(page, "Plate text", Margin, y, LabelWidth - 6, RowH);
        // The text field is a button whose click takes the typing focus. Its width of room - 64
        // leaves a 4 pixel gap before the 60 pixel Send button.
        plateField = AddButton(page, "Plate text", "field", x0, y, room - 64, RowH, () => Focus(Field.Plate));
        plateField.OffColor = PanelStyle.Field;
        plateField.Text.Alignment = TextAnchor.MiddleLeft;
        AddButton(page, "Plate text", "Send", x0 + room - 60, y, 60, RowH, SendPlate);
        UpdatePlateField();
        y += RowH + RowGap;
        string[] presets = ["沪A·88888", "京B·12345", "AB 123"];
        Row(page, ref y, "", presets, i =>
        {
            // The text must be set before SendPlate, which sends whatever plateText holds at that
            // moment.
            plateText = presets[i];
            UpdatePlateField();
            SendPlate();
        });
        PanelButton[] style = [];
        style = Row(page, ref y, "Plate style", ["Blue", "Yellow", "Green", "White", "Black"], i =>
        {
            Select(style, i);
            Send("OnCarLicenseType", ("type", I(i)));
        });
        Row(page, ref y, "Plate colours", PlateColours.Select(c => c.Label).ToArray(), i =>
            Send("OnCustomCarLicenseColor", ("bg", PlateColours[i].Bg), ("tex", PlateColours[i].Tex)));
        PanelButton[] body = [];
        body = Row(page, ref y, "Body colour", ["0", "1", "2", "3", "4", "5", "6"], i =>
        {
            Select(body, i);
            Send("OnCarBodyColorType", ("type", I(i)));
        });
        Restore(style, -1);
        // The sum of the three channels decides the figure's colour: swatch 1 gives 0.7 + 0.7 +
        // 0.68 = 2.08 and swatch 3 gives 1.41, so both get dark figures, while swatch 5 at 0.84
        // keeps the normal text colour.
        for (int i = 0; i < body.Length; i++)
        {
            body[i].OffColor = BodySwatches[i];
            body[i].On = false;
            // dark figures on the light swatches
            if (BodySwatches[i].R + BodySwatches[i].G + BodySwatches[i].B > 1.2f) body[i].Text.Color = PanelStyle.Field;
        }
        // This has to follow the loop, which switches every button off and would wipe the restored
        // highlight.
        Restore(body, -1);
        Notes(page, ref y, "Click the field, type, Enter sends. Body colours 0-6.");
        return y;
    }

    /// <summary>
    /// Redraws the field from plateText. The "|" caret is added only to the displayed text while
    /// the field has focus, so it never reaches the message SendPlate builds.
    /// </summary>
    private void UpdatePlateField()
    {
        if (plateField is null) return;
        bool focused = focus == Field.Plate;
        plateField.Text.Text = plateText + (focused ? "|" : "");
        plateField.Background.Color = focused ? PanelStyle.FieldFocused : PanelStyle.Field;
    }

    private void SendPlate() => Send("OnCarLicense", ("license", plateText));

    /// <summary>
    /// A name's position is the warning number sent. The first four fill one row and the rest the
    /// next, so a new name lengthens the second row and also needs a larger warnings array.
    /// </summary>
    private static readonly string[] WarningNames = ["Coolant", "Handbrake", "Battery", "Seat belt", "Engine", "Oil", "Washer"];

    private float BuildIconsPage(Transform page)
    {
        float y = 8;
        // Takes the number across both rows, so the second row adds 4: Oil is button 1 there and
        // arrives as warning 5. The range slices are copies of the array, so both rows must be
        // shown again after each flip.
        void ToggleWarning(int w)
        {
            warnings[w] = !warnings[w];
            Show(warningRow1, warnings[..4]);
            Show(warningRow2, warnings[4..]);
            Send("OnCarWarningState", ("enable", B(warnings[w])), ("warning", I(w)));
        }
        warningRow1 = Row(page, ref y, "Warnings", WarningNames[..4], ToggleWarning);
        warningRow2 = Row(page, ref y, "", WarningNames[4..], i => ToggleWarning(4 + i));
        Show(warningRow1, warnings[..4]);
        Show(warningRow2, warnings[4..]);
        tyreRow = Row(page, ref y, "Tyre", Positions, i =>
        {
            tyres[i] = !tyres[i];
            Show(tyreRow, tyres);
            Send("OnCarTireIconState", ("enable", B(tyres[i])), ("index", I(i)));
        });
        Show(tyreRow, tyres);
        y += compact ? 2 : 6;
        // Picking a position sends nothing; it sets the index used by the door and window icon
        // rows below.
        positionRow = Row(page, ref y, "Icon at", Positions, i =>
        {
            iconPosition = i;
            Select(positionRow, i);
        });
        Restore(positionRow, 0);
        Row(page, ref y, "Door icon", ["Closed", "Open", "Unlocked", "Hide"], i =>
        {
            // Hide is button 3 and leaves doorIconState alone: Open followed by Hide sends enable
            // False with state 1.
            bool show = i < 3;
            if (show) doorIconState = i;
            Send("OnCarDoorIconState", ("enable", B(show)), ("state", I(doorIconState)), ("index", I(iconPosition)));
        });
        // Up sends state 0 and Down state 1; Hide sends enable False with state 0.
        Row(page, ref y, "Window icon", ["Up", "Down", "Hide"], i =>
            Send("OnCarWindowIconState", ("enable", B(i < 2)), ("index", I(iconPosition)), ("state", I(i == 1 ? 1 : 0))));
        Row(page, ref y, "Trunk icon", ["Open", "Closed", "Hide"], i =>
            Send("OnCarTrunkIconState", ("enable", B(i < 2)), ("isOpen", B(i == 0))));
        Notes(page, ref y, "Warnings and tyres toggle (a tyre also turns red);", "door and window icons show at \"Icon at\".");
        return y;
    }

    private float BuildViewPage(Transform page)
    {
        float y = 8;
        PanelButton[] pitchRow = [], yawRow1 = [], yawRow2 = [];
        int[] pitches = [0, 10, 20, 30, 45];
        int[] yaws = [0, 45, 90, 135, 180, 225, 270, 315];
        pitchRow = Row(page, ref y, "Pitch", pitches.Select(p => p + "°").ToArray(), i =>
        {
            pitch = pitches[i];
            Select(pitchRow, i);
            UpdateAngleLabel();
        });
        // The two yaw rows act as one choice. For 225°, i is 5: the first row has no button 5 and
        // goes dark, and the second lights button 5 - 4 = 1. For 45°, the second row gets -3 and
        // goes dark instead.
        void PickYaw(int i)
        {
            yaw = yaws[i];
            Select(yawRow1, i);
            Select(yawRow2, i - 4);
            UpdateAngleLabel();
        }
        yawRow1 = Row(page, ref y, "Yaw", yaws[..4].Select(v => v + "°").ToArray(), PickYaw);
        yawRow2 = Row(page, ref y, "", yaws[4..].Select(v => v + "°").ToArray(), i => PickYaw(4 + i));
        // Index 2 is 20°, matching the starting value of pitch; change the two together or the
        // highlight and the angle sent will disagree.
        Restore(pitchRow, 2);
        // Goes through PickYaw instead of Restore because the choice spans two rows. A yaw missing
        // from the list would give index -1 and throw inside PickYaw.
        PickYaw(Array.IndexOf(yaws, yaw));
        Row(page, ref y, "Target angle", ["Turn the view"], _ =>
            Send("OnCarTargetAngle", ("x", F(pitch)), ("y", F(yaw))));
        // The label is tucked 4 pixels up into the row gap: it spans y - 4 to y + 14, and the 16
        // added below leaves 2 pixels before the next row.
        angleLabel = Label(page, "", Margin + LabelWidth, y - 4, Width - 2 * Margin - LabelWidth, 18, PanelStyle.SmallFont);
        UpdateAngleLabel();
        y += 16;
        Row(page, ref y, "Default", ["Default view"], _ => Send("OnControllerCarDefault"));
        PanelButton[] speed = [];
        float[] speeds = [60, 120, 240];
        speed = Row(page, ref y, "Drag speed", speeds.Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray(), i =>
        {
            Select(speed, i);
            Send("OnMoveSpeed", ("speed", F(speeds[i])));
        });
        Restore(speed, 1);
        Row(page, ref y, "Screen bounds", ["Send the panel's border again"], _ => SendBounds());
        return y;
    }

    private void UpdateAngleLabel()
    {
        if (angleLabel is not null) angleLabel.Text = "sends x (pitch) " + pitch + ", y (yaw) " + yaw;
    }

    /// <summary>
    /// Must equal the position of "Scene" among the tabs in Build, since ShowPage and the frame
    /// handler compare the page index with it to refresh the rows.
    /// </summary>
    private const int ScenePage = 5;
    /// <summary>
    /// The row's labels, the values sent and the highlight all index this array; a scene running at
    /// another rate lights no button.
    /// </summary>
    private static readonly int[] FrameRates = [30, 60, 120];

    private float BuildScenePage(Transform page)
    {
        float y = 8;
        dayRow = Row(page, ref y, "Time of day", ["Day", "Night"], i =>
        {
            night = i == 1;
            Select(dayRow, i);
            Send("OnControllerDayAndNightState", ("state", B(night)));
        });
        Restore(dayRow, 0);
        // one message carries all three: the two a control does not name go as the scene has them
        void Config(int? anti = null, bool? post = null, bool? fog = null)
        {
            // SceneState already includes unhandled clicks, so quick clicks add up: TAA and then
            // Fog Off sends anti 3 with fog False, even if the first message has not run yet.
            var now = SceneState();
            var sent = now with { Anti = anti ?? now.Anti, Post = post ?? now.Post, Fog = fog ?? now.Fog };
            Send("OnSceneConfig", ("anti", I(sent.Anti)), ("post", B(sent.Post)), ("fog", B(sent.Fog)));
            Pending("OnSceneConfig", sent);
        }
        // The button's index is the number sent, and ShowSceneState compares it with the layer's
        // mode cast to int, so the labels must keep the order of those modes.
        antiRow = Row(page, ref y, "Anti-aliasing", ["None", "FXAA", "SMAA", "TAA"], i => Config(anti: i));
        postRow = Row(page, ref y, "Post-process", ["On", "Off"], i => Config(post: i == 0));
        fogRow = Row(page, ref y, "Fog", ["On", "Off"], i => Config(fog: i == 0));
        ssrRow = Row(page, ref y, "Reflections", ["On", "Off"], i =>
        {
            Send("OnPostprocessVolume", ("ssr", B(i == 0)));
            // The whole state is stored, but SceneState takes back only Reflections from this
            // entry.
            Pending("OnPostprocessVolume", SceneState() with { Reflections = i == 0 });
        });
        rateRow = Row(page, ref y, "Frame rate", FrameRates.Select(r => r + " fps").ToArray(), i =>
        {
            Send("OnTargetFrameRate", ("frameRate", I(FrameRates[i])));
            Pending("OnTargetFrameRate", SceneState() with { FrameRate = FrameRates[i] });
        });
        Notes(page, ref y, "The rows show the scene as it is now, whoever set it;", "each control changes only what it names.");
        return y;
    }

    /// <summary>The render settings the Scene tab shows and sends.</summary>
    internal readonly record struct RenderState(int Anti, bool Post, bool Fog, bool? Reflections, int FrameRate);

    // Sent by the panel but not yet run by the pump: until then the scene still shows the old state,
    // and a second click in between must build on the first, not undo it.
    private readonly Dictionary<string, (int Count, RenderState State)> pending = new();

    /// <summary>
    /// Counts the sends in flight per message name and keeps only the newest state. Two quick
    /// clicks give a count of 2 with the second state; the first to land lowers it to 1, and the
    /// second removes the entry so the scene's own values show again.
    /// </summary>
    private void Pending(string message, RenderState state)
    {
        pending.TryGetValue(message, out var p);
        pending[message] = (p.Count + 1, state);
        ShowSceneState();
    }

    // a panel line the pump has just run
    private void Landed(string text)
    {
        // The newline after the name stops a message from matching a longer name that begins the
        // same way. The dictionary is changed inside its own loop, which works only because the
        // method returns straight afterwards.
        foreach (var name in pending.Keys)
        {
            if (!text.StartsWith("name=" + name + "\n", StringComparison.Ordinal)) continue;
            var p = pending[name];
            if (p.Count <= 1) pending.Remove(name);
            else pending[name] = (p.Count - 1, p.State);
            return;
        }
    }

    /// <summary>The render settings as the scene has them now, with what the panel has sent and the scene not yet taken.</summary>
    internal RenderState SceneState()
    {
        var s = ReadScene();
        // Each waiting message overrides only the settings it carries, so a pending frame rate
        // does not hide a fog change made elsewhere.
        if (pending.TryGetValue("OnSceneConfig", out var c)) s = s with { Anti = c.State.Anti, Post = c.State.Post, Fog = c.State.Fog };
        if (pending.TryGetValue("OnPostprocessVolume", out var r)) s = s with { Reflections = r.State.Reflections };
        if (pending.TryGetValue("OnTargetFrameRate", out var f)) s = s with { FrameRate = f.State.FrameRate };
        return s;
    }

    /// <summary>Reads the render settings from the scene's objects: the camera's layer, the fog object, the reflections volume.</summary>
    private RenderState ReadScene()
    {
        // Without a car handler, anti-aliasing reads as 0 and post-processing and fog as off.
        // Inactive objects are searched too, so a switched-off handler still reports its settings.
        var handler = world.FindObjectOfType<CarHandler>(includeInactive: true);
        var layer = handler?._processLayer;
        int anti = layer is null ? 0 : (int)layer.Antialiasing;
        // Post-processing counts as on when the layer's volume mask contains the bit of the "Post"
        // layer.
        bool post = layer is not null && (layer.VolumeLayerMask & (1 << Layers.NameToLayer("Post"))) != 0;
        bool fog = handler?.FogObj is { IsDestroyed: false } f && f.ActiveSelf;
        // Null means the state is unknown because no volume, profile or reflections effect was
        // found; ShowSceneState then lights neither On nor Off.
        bool? ssr = null;
        if (world.FindObjectOfType<PostProcessController>(includeInactive: true)?.postProcessVolume is { } volume)
        {
            // read without making the volume's own copy of the profile
            var profile = volume.HasInstantiatedProfile ? volume.Profile : volume.SharedProfile;
            if (profile is not null && profile.TryGetSettings<ScreenSpaceReflections>(out var effect)) ssr = effect.Enabled;
        }
        return new RenderState(anti, post, fog, ssr, world.Settings.TargetFrameRate);
    }

    private void ShowSceneState()
    {
        // BuildScenePage fills all the render rows together, so testing one covers the rest. The
        // buttons are set directly instead of through Select, because the scene and not the picked
        // dictionary decides what these rows show.
        if (antiRow.Length == 0) return;
        var s = SceneState();
        for (int i = 0; i < antiRow.Length; i++) antiRow[i].On = i == s.Anti;
        postRow[0].On = s.Post;
        postRow[1].On = !s.Post;
        fogRow[0].On = s.Fog;
        fogRow[1].On = !s.Fog;
        ssrRow[0].On = s.Reflections == true;
        ssrRow[1].On = s.Reflections == false;
        for (int i = 0; i < rateRow.Length; i++) rateRow[i].On = FrameRates[i] == s.FrameRate;
    }

    // small notes under a page's rows, left out in a short window
    private void Notes(Transform page, ref float y, params string[] lines)
    {
        // Leaves y untouched in a short window, so the page ends higher and the log gains the
        // space; otherwise two lines add 4 + 2 × 18 + 2 = 42 pixels.
        if (compact) return;
        y += 4;
        foreach (var line in lines)
        {
            Label(page, line, Margin, y, Width - 2 * Margin, 20, PanelStyle.SmallFont);
            y += 18;
        }
        y += 2;
    }

    /// <summary>Keeps the toggles in step with what the scene reports, whoever asked for it.</summary>
    private void Follow(string callback, JsonElement args)
    {
        // A missing argument, or anything other than a JSON true, counts as false.
        bool Flag(int i) => args.GetArrayLength() > i && args[i].ValueKind == JsonValueKind.True;
        // Gives -1 for a missing, non-integer or out-of-range index, and the case guards then
        // ignore the callback instead of indexing past the four-element arrays.
        int Index() => args.GetArrayLength() > 0 && args[0].ValueKind == JsonValueKind.Number && args[0].TryGetInt32(out int v) && v is >= 0 and < 4 ? v : -1;
        switch (callback)
        {
            case "DoorStateCallback" when Index() >= 0:
                doors[Index()] = Flag(1);
                Show(doorRow, doors);
                break;
            case "DoorWindowStateCallback" when Index() >= 0:
                windows[Index()] = Flag(1);
                Show(windowRow, windows);
                break;
            case "TrunkStateCallback":
                trunk = Flag(0);
                // Select also records the reported state in picked, so a rebuild restores what the
                // scene said last and not just the last click.
                if (trunkRow.Length == 2) Select(trunkRow, trunk ? 0 : 1);
                break;
            case "DayAndNightCallback":
                night = Flag(0);
                if (dayRow.Length == 2) Select(dayRow, night ? 1 : 0);
                break;
        }
    }
}
