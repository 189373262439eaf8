/*
 * Builds the panel's pages of controls and turns clicks into scene messages. Each Build method
 * lays its rows down a page with a running y; a click updates the panel's own fields, lights the
 * right buttons and passes a message name with its arguments to Send. Fields and the picked
 * dictionary outlive the buttons, so a page built again shows the earlier choices without sending
 * anything. In the other direction, Follow takes the scene's callbacks and corrects the door,
 * window, trunk and day or night buttons.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using static App.Panel.PanelLayout;

namespace App.Panel;

/// <summary>The pages of controls: what each button sends, and the state the panel shows.</summary>
public sealed partial class HostPanel
{
    /// <summary>
    /// The place in this list is the index sent to the scene and the index into doors, windows and
    /// tyres, so reordering the labels would address other wheels and doors.
    /// </summary>
    private static readonly string[] Positions = ["LF", "RF", "LR", "RR"];

    // What the panel last sent or heard; the buttons show it.
    private readonly bool[] doors = new bool[4], windows = new bool[4], tyres = new bool[4], warnings = new bool[7];
    /// <summary>
    /// These start values must agree with the fallbacks given to Restore when the pages are built,
    /// or the lit button and the value sent would differ.
    /// </summary>
    private bool trunk, night, post = true, fog = true;
    private int anti, iconPosition, pitch = 20, yaw;
    /// <summary>
    /// The last door state chosen for showing; hiding the icon sends it again, because that message
    /// carries a state too.
    /// </summary>
    private int doorIconState = 1;
    private string plateText = "沪A·88888";
    private bool focused;

    /// <summary>
    /// Rows start empty, not null, so Show and Select do nothing when they run before a page has
    /// been built.
    /// </summary>
    private PanelButton[] doorRow = [], windowRow = [], trunkRow = [], tyreRow = [], positionRow = [], dayRow = [];
    private PanelButton[] warningRow1 = [], warningRow2 = [], antiRow = [], postRow = [], fogRow = [];
    private PanelButton? plateField;
    private UIText? angleLabel;

    // The picked button of each row of choices, kept when the panel is built again for a new window size.
    private readonly Dictionary<string, int> picked = new();

    /// <summary>
    /// Lights the button at index and turns the others off. An index outside the row, such as -1,
    /// turns the whole row off, and it is remembered like any other pick.
    /// </summary>
    private void Select(PanelButton[] row, int index)
    {
        if (row.Length == 0) return;
        // The first label is part of the key so that rows with the same group name stay apart. Two
        // rows sharing both would overwrite each other's pick.
        picked[row[0].Group + "/" + row[0].Label] = index;
        for (int i = 0; i < row.Length; i++) row[i].On = i == index;
    }

    /// <summary>
    /// Brings back the remembered pick, or the fallback if there is none. It only lights a button:
    /// no message goes to the scene.
    /// </summary>
    private void Restore(PanelButton[] row, int fallback)
    {
        if (row.Length == 0) return;
        Select(row, picked.TryGetValue(row[0].Group + "/" + row[0].Label, out int i) ? i : fallback);
    }

    /// <summary>
    /// For rows of independent toggles, where several buttons may be lit. The state array needs at
    /// least as many entries as the row has buttons.
    /// </summary>
    private static void Show(PanelButton[] row, bool[] state)
    {
        for (int i = 0; i < row.Length; i++) row[i].On = state[i];
    }

    private void BuildCarPage(Transform page)
    {
        float y = 8;
        // The toggle flips at once, before the scene has answered; a later callback may set it
        // again through Follow. The lambda reads doorRow when clicked, by which time the field
        // holds the finished row.
        doorRow = Row(page, ref y, "Doors", Positions, i =>
        {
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
        // Newly made buttons have to be given the stored state, since doors and windows may have
        // changed before this build.
        Show(doorRow, doors);
        Show(windowRow, windows);
        trunkRow = Row(page, ref y, "Trunk", ["Open", "Close"], i =>
        {
            // Button 0 is Open, so a click on it sends true and a click on Close sends false.
            trunk = i == 0;
            Select(trunkRow, trunk ? 0 : 1);
            Send("OnControllerTrunkState", ("state", B(trunk)));
        });
        Restore(trunkRow, 1);
        Row(page, ref y, "View", ["Default view"], _ => Send("OnControllerCarDefault"));
        y += 4;
        Label(page, "LF left front, RF right front, LR left rear, RR right rear.", Margin, y, Width - 2 * Margin, 20, PanelStyle.SmallFont);
        Label(page, "Doors, windows and trunk follow the scene's callbacks.", Margin, y + 20, Width - 2 * Margin, 20, PanelStyle.SmallFont);
    }

    private void BuildLightsPage(Transform page)
    {
        float y = 8;
        // The locals need a value before the lambdas can capture them. A click sees the row
        // assigned afterwards, because the variable is captured and not its value at that moment.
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
        // Brake and fog light share one message and differ in its type, "0" or "1". On is the
        // first button, so index 0 is sent as true.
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
        // Off comes first in the beam and turn rows but second in the other two, hence the
        // fallbacks 0 and 1.
        Restore(beam, 0);
        Restore(turn, 0);
        Restore(brake, 1);
        Restore(fogLight, 1);
    }

    /// <summary>
    /// The label is only for the button; the background and text colours are sent as the strings
    /// written here.
    /// </summary>
    private static readonly (string Label, string Bg, string Tex)[] PlateColours =
    [
        ("Gold", "#FFC107", "#000000"), ("Teal", "#00897B", "#FFFFFF"), ("Red", "#C62828", "#FFFFFF"), ("Grey", "#ECEFF1", "#1565C0"),
    ];

    /// <summary>
    /// Indexed by the body colour number that is sent, so it needs one entry, in the same order,
    /// for each button of that row.
    /// </summary>
    private static readonly Color[] BodySwatches =
    [
        new(0.06f, 0.17f, 0.42f), new(0.7f, 0.7f, 0.68f), new(0.03f, 0.03f, 0.035f), new(0.45f, 0.47f, 0.49f),
        new(0.58f, 0.03f, 0.04f), new(0.26f, 0.28f, 0.3f), new(0.12f, 0.3f, 0.22f),
    ];

    private void BuildLookPage(Transform page)
    {
        float y = 8;
        float x0 = Margin + LabelWidth;
        float room = Width - Margin - x0;
        Label(page, "Plate text", Margin, y, LabelWidth - 6, PanelStyle.RowHeight);
        // A click only switches the typing focus; nothing is sent. The field is 64 narrower than
        // the room, which leaves a gap of 4 before the Send button of width 60.
        plateField = AddButton(page, "Plate text", "field", x0, y, room - 64, PanelStyle.RowHeight, () =>
        {
            focused = !focused;
            UpdatePlateField();
        });
        plateField.OffColor = PanelStyle.Field;
        plateField.Text.Alignment = TextAnchor.MiddleLeft;
        AddButton(page, "Plate text", "Send", x0 + room - 60, y, 60, PanelStyle.RowHeight, SendPlate);
        UpdatePlateField();
        y += PanelStyle.RowHeight + PanelStyle.RowGap;
        string[] presets = ["沪A·88888", "京B·12345", "AB 123"];
        // A preset replaces the typed text and is sent at once, without a click on Send.
        Row(page, ref y, "", presets, i =>
        {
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
        // These are plain actions: no pick is lit or remembered, and the plate style row keeps its
        // own.
        Row(page, ref y, "Plate colours", PlateColours.Select(c => c.Label).ToArray(), i =>
            Send("OnCustomCarLicenseColor", ("bg", PlateColours[i].Bg), ("tex", PlateColours[i].Tex)));
        PanelButton[] body = [];
        body = Row(page, ref y, "Body colour", ["0", "1", "2", "3", "4", "5", "6"], i =>
        {
            Select(body, i);
            Send("OnCarBodyColorType", ("type", I(i)));
        });
        // The fallback -1 leaves the row unlit until a style has been picked.
        Restore(style, -1);
        // The three channels are added up as a rough brightness: swatch 1 gives 0.7 + 0.7 + 0.68 =
        // 2.08, above 1.2, and gets dark figures, while swatch 5 gives 0.84 and keeps its text
        // colour. With the present colours just 1 and 3 pass the limit.
        for (int i = 0; i < body.Length; i++)
        {
            body[i].OffColor = BodySwatches[i];
            body[i].On = false;
            // dark figures on the light swatches
            if (BodySwatches[i].R + BodySwatches[i].G + BodySwatches[i].B > 1.2f) body[i].Text.Color = PanelStyle.Field;
        }
        Restore(body, -1);
        y += 4;
        Label(page, "Click the field, type, Enter sends. Body colours 0-6.", Margin, y, Width - 2 * Margin, 20, PanelStyle.SmallFont);
    }

    /// <summary>
    /// Does nothing until the look page has made the field. The bar marking the cursor is added to
    /// the shown text only, so plateText, which SendPlate sends, never gains it here.
    /// </summary>
    private void UpdatePlateField()
    {
        if (plateField is null) return;
        plateField.Text.Text = plateText + (focused ? "|" : "");
        plateField.Background.Color = focused ? PanelStyle.FieldFocused : PanelStyle.Field;
    }

    private void SendPlate() => Send("OnCarLicense", ("license", plateText));

    private static readonly string[] WarningNames = ["Coolant", "Handbrake", "Battery", "Seat belt", "Engine", "Oil", "Washer"];

    private void BuildIconsPage(Transform page)
    {
        float y = 8;
        // Takes the warning number over both rows, 0 to 6. Both rows are shown again after each
        // change, which spares working out which one holds the button.
        void ToggleWarning(int w)
        {
            warnings[w] = !warnings[w];
            Show(warningRow1, warnings[..4]);
            Show(warningRow2, warnings[4..]);
            Send("OnCarWarningState", ("enable", B(warnings[w])), ("warning", I(w)));
        }
        warningRow1 = Row(page, ref y, "Warnings", WarningNames[..4], ToggleWarning);
        // The second row counts from 0 again, so 4 is added: Washer is its button 2 and becomes
        // warning 6.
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
        y += 6;
        // Picking a position sends nothing; it sets the index that the door and window icon rows
        // below put in their messages.
        positionRow = Row(page, ref y, "Icon at", Positions, i =>
        {
            iconPosition = i;
            Select(positionRow, i);
        });
        Restore(positionRow, 0);
        // The first three buttons are the states 0 to 2, and Hide, button 3, is not a state. After
        // Open, Hide sends enable false with state 1, the one last shown.
        Row(page, ref y, "Door icon", ["Closed", "Open", "Unlocked", "Hide"], i =>
        {
            bool show = i < 3;
            if (show) doorIconState = i;
            Send("OnCarDoorIconState", ("enable", B(show)), ("state", I(doorIconState)), ("index", I(iconPosition)));
        });
        // Up sends state 0 and Down state 1. Hide sends enable false, with 0 filling the state.
        Row(page, ref y, "Window icon", ["Up", "Down", "Hide"], i =>
            Send("OnCarWindowIconState", ("enable", B(i < 2)), ("index", I(iconPosition)), ("state", I(i == 1 ? 1 : 0))));
        // Hide, button 2, makes both flags false; Closed differs from it by enable being true.
        Row(page, ref y, "Trunk icon", ["Open", "Closed", "Hide"], i =>
            Send("OnCarTrunkIconState", ("enable", B(i < 2)), ("isOpen", B(i == 0))));
        y += 4;
        Label(page, "Warnings and tyres toggle (a tyre also turns red);", Margin, y, Width - 2 * Margin, 20, PanelStyle.SmallFont);
        Label(page, "door and window icons show at \"Icon at\".", Margin, y + 18, Width - 2 * Margin, 20, PanelStyle.SmallFont);
    }

    private void BuildViewPage(Transform page)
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
        // One choice spread over two rows: each gets the index in its own count, and the row
        // without the pick gets one out of range and goes dark. For 225°, i is 5, so row one gets
        // 5 (nothing lit) and row two gets 1.
        void PickYaw(int i)
        {
            yaw = yaws[i];
            Select(yawRow1, i);
            Select(yawRow2, i - 4);
            UpdateAngleLabel();
        }
        yawRow1 = Row(page, ref y, "Yaw", yaws[..4].Select(v => v + "°").ToArray(), PickYaw);
        yawRow2 = Row(page, ref y, "", yaws[4..].Select(v => v + "°").ToArray(), i => PickYaw(4 + i));
        // Index 2 is 20°, the value pitch starts with.
        Restore(pitchRow, 2);
        // The yaw field, not the picked dictionary, brings this choice back, since it covers two
        // rows. The value must be one of yaws: otherwise the search gives -1 and PickYaw fails on
        // yaws[-1].
        PickYaw(Array.IndexOf(yaws, yaw));
        // The pitch and yaw rows only store their values; this button sends both together, pitch
        // as x and yaw as y.
        Row(page, ref y, "Target angle", ["Turn the view"], _ =>
            Send("OnCarTargetAngle", ("x", F(pitch)), ("y", F(yaw))));
        angleLabel = Label(page, "", Margin + LabelWidth, y - 4, Width - 2 * Margin - LabelWidth, 18, PanelStyle.SmallFont);
        // PickYaw ran before this label was made, so the text has to be filled in here.
        UpdateAngleLabel();
        y += 16;
        Row(page, ref y, "Default", ["Default view"], _ => Send("OnControllerCarDefault"));
        PanelButton[] speed = [];
        float[] speeds = [60, 120, 240];
        speed = Row(page, ref y, "Drag speed", speeds.Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray(), i =>
        {
            Select(speed, i);
            // The speed itself is sent, not the button's index.
            Send("OnMoveSpeed", ("speed", F(speeds[i])));
        });
        Restore(speed, 1);
        Row(page, ref y, "Screen bounds", ["Send the panel's border again"], _ => SendBounds());
    }

    private void UpdateAngleLabel()
    {
        if (angleLabel is not null) angleLabel.Text = "sends x (pitch) " + pitch + ", y (yaw) " + yaw;
    }

    private void BuildScenePage(Transform page)
    {
        float y = 8;
        dayRow = Row(page, ref y, "Time of day", ["Day", "Night"], i =>
        {
            night = i == 1;
            Select(dayRow, i);
            Send("OnControllerDayAndNightState", ("state", B(night)));
        });
        Restore(dayRow, 0);
        // The message carries all three settings, so a change to one sends the current values of
        // the other two as well. Each click must store its field before calling this.
        void Config() => Send("OnSceneConfig", ("anti", I(anti)), ("post", B(post)), ("fog", B(fog)));
        antiRow = Row(page, ref y, "Anti-aliasing", ["None", "FXAA", "SMAA", "TAA"], i =>
        {
            anti = i;
            Select(antiRow, i);
            Config();
        });
        postRow = Row(page, ref y, "Post-process", ["On", "Off"], i =>
        {
            post = i == 0;
            Select(postRow, i);
            Config();
        });
        fogRow = Row(page, ref y, "Fog", ["On", "Off"], i =>
        {
            fog = i == 0;
            Select(fogRow, i);
            Config();
        });
        // The fallbacks light None, On and On, matching the start values of anti, post and fog.
        Restore(antiRow, 0);
        Restore(postRow, 0);
        Restore(fogRow, 0);
        PanelButton[] ssr = [], rate = [];
        ssr = Row(page, ref y, "Reflections", ["On", "Off"], i =>
        {
            Select(ssr, i);
            Send("OnPostprocessVolume", ("ssr", B(i == 0)));
        });
        int[] rates = [30, 60, 120];
        // The number of frames is sent and not the index: the second button sends 60.
        rate = Row(page, ref y, "Frame rate", rates.Select(r => r + " fps").ToArray(), i =>
        {
            Select(rate, i);
            Send("OnTargetFrameRate", ("frameRate", I(rates[i])));
        });
        Restore(ssr, 0);
        Restore(rate, 0);
        y += 4;
        Label(page, "Anti-aliasing, post-process and fog go together", Margin, y, Width - 2 * Margin, 20, PanelStyle.SmallFont);
        Label(page, "in one scene configuration message.", Margin, y + 18, Width - 2 * Margin, 20, PanelStyle.SmallFont);
    }

    /// <summary>Keeps the toggles in step with what the scene reports, whoever asked for it.</summary>
    private void Follow(string callback, JsonElement args)
    {
        // A missing argument, or one that is not the JSON value true, counts as false. Both
        // helpers expect args to be a JSON array, as GetArrayLength throws on other kinds.
        bool Flag(int i) => args.GetArrayLength() > i && args[i].ValueKind == JsonValueKind.True;
        // Gives -1 for a missing, non-numeric or fractional index and for one outside 0 to 3, so
        // the cases below cannot run past their four-entry arrays.
        int Index() => args.GetArrayLength() > 0 && args[0].ValueKind == JsonValueKind.Number && args[0].TryGetInt32(out int v) && v is >= 0 and < 4 ? v : -1;
        // Only the panel's state changes here and nothing is sent, so a callback cannot set off
        // another message. For example, DoorStateCallback with [2, true] lights LR. Callbacks with
        // other names, or with an unusable door or window index, are ignored.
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
                // The state is stored even while the row has not been built; only the lighting of
                // its buttons waits for it.
                if (trunkRow.Length == 2) Select(trunkRow, trunk ? 0 : 1);
                break;
            case "DayAndNightCallback":
                night = Flag(0);
                if (dayRow.Length == 2) Select(dayRow, night ? 1 : 0);
                break;
        }
    }
}
