using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using App.Host;
using static App.Panel.PanelLayout;

namespace App.Panel;

/// <summary>
/// A host built into the window: a side panel with a control for every host message, each sending
/// its message text through the pump like any host line, and a live log of what was sent and what
/// the scene called back. While open it covers the right border and tells the scene so with
/// "OnControllerScreenBounds", as a host whose UI covers a border does. Its touches are its own:
/// a touch that begins on the panel never reaches the scene.
/// </summary>
public sealed partial class HostPanel : IDisposable
{
    public const float PreferredWidth = 400f;
    public const int PlateMaxLength = 16;

    private readonly World world;
    private readonly HostPump pump;
    private readonly JavaBridgeHost bridge;
    private readonly PanelCommandSource source = new();
    private readonly List<PanelButton> buttons = new();
    private readonly Dictionary<int, PanelButton?> pressed = new();
    private readonly Action<byte[]> onCallback;
    private SceneObject? root;
    private readonly List<SceneObject> pages = new();
    private readonly List<PanelButton> tabs = new();
    private bool logDirty;
    private int sentWidth = -1, sentScreenWidth, sentScreenHeight;

    public HostPanel(World world, HostPump pump, JavaBridgeHost bridge)
    {
        this.world = world;
        this.pump = pump;
        this.bridge = bridge;
        source.Errors = e => Add(Stamp() + "error: " + e, PanelStyle.Error);
        source.Replies = a => Add(Stamp() + "< " + a, PanelStyle.Received);
        pump.Add(source);
        pump.CommandRun += OnCommandRun;
        // callbacks are made on the main thread, in order with the lines the pump runs
        onCallback = line => TakeCallback(Encoding.UTF8.GetString(line));
        bridge.Tap += onCallback;
        world.FrameStarted += OnFrameStarted;
        world.Input.Polled += OnInputPolled;
        pump.MessageHandled += OnMessageHandled;
    }

    // the log row of each message sent and not yet handled, by the command itself
    private readonly Dictionary<HostCommand, long> unhandledRows = new(ReferenceEqualityComparer.Instance);

    // A message the scene could not handle (an unknown name, a bad value, a missing key) turns the row that sent it red, with the error.
    private void OnMessageHandled(ICommandSource from, MessageCommand message, string? failure)
    {
        if (!unhandledRows.Remove(message, out long row) || failure is null)
        {
            if (failure is not null) Add(Stamp() + "error: " + failure, PanelStyle.Error);
            return;
        }
        MarkFailed(row, failure);
    }

    public bool IsOpen { get; private set; }

    /// <summary>Pixels of the right border the open panel covers.</summary>
    public int Width => (int)MathF.Round(MathF.Min(PreferredWidth, world.Screen.Width * 0.45f));

    /// <summary>
    /// A live view that Build refills: a button kept across a resize belongs to a destroyed tree
    /// and has to be looked up again.
    /// </summary>
    public IReadOnlyList<PanelButton> Buttons => buttons;

    /// <summary>The button of a row by its label, for example ("Doors", "LF").</summary>
    public PanelButton Button(string group, string label) =>
        buttons.FirstOrDefault(b => b.Group == group && b.Label == label)
        ?? throw new KeyNotFoundException("no panel button " + group + "/" + label);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        // Three cases: no usable tree, so build one, which starts on the first page; a tree laid
        // out for another screen size, so rebuild and return to the same page; otherwise just show
        // the hidden tree again.
        if (root is null || root.IsDestroyed) Build();
        else if (builtFor != (world.Screen.Width, world.Screen.Height))
        {
            // Build ends with ShowPage(0), which overwrites page, so the current page is saved
            // first.
            int shown = page;
            EngineObject.Destroy(root);
            Build();
            ShowPage(shown);
        }
        root!.SetActive(true);
        IsOpen = true;
        // Needed on each opening, because Close has reported a border of 0.
        SendBounds();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        root?.SetActive(false);
        pressed.Clear();
        pressPositions.Clear();
        focus = Field.None;
        UpdateFields();
        sentWidth = 0;
        Send("OnControllerScreenBounds", ("up", "0"), ("bottom", "0"), ("left", "0"), ("right", "0"));
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Sends a host message made of its name and key=value lines, through the pump.</summary>
    public void Send(string name, params (string Key, string Value)[] values)
    {
        // Send("Foo", ("a", "1")) gives "name=Foo\na=1". Values are written as they are and a line
        // break separates the pairs, so keys and values must not contain one.
        var sb = new StringBuilder("name=").Append(name);
        foreach (var (k, v) in values) sb.Append('\n').Append(k).Append('=').Append(v);
        var command = new MessageCommand(sb.ToString());
        // before the first frame the scene has no receiver yet; its first frame's messages would be dropped
        if (world.Time.FrameCount == 0) held.Add(command);
        else if (!source.Post(command)) Add("error: too many messages queued; " + name + " dropped", PanelStyle.Error);
    }

    /// <summary>
    /// Messages sent before the first frame, in order, until OnFrameStarted posts them.
    /// </summary>
    private readonly List<HostCommand> held = new();

    private static string B(bool v) => v ? "True" : "False";
    // as any host on this device would write them: the scene reads message numbers in the run's culture
    private static string I(int v) => v.ToString(CultureInfo.CurrentCulture);
    private static string F(float v) => v.ToString("R", CultureInfo.CurrentCulture);

    private void SendBounds()
    {
        sentWidth = Width;
        sentScreenWidth = world.Screen.Width;
        sentScreenHeight = world.Screen.Height;
        Send("OnControllerScreenBounds", ("up", "0"), ("bottom", "0"), ("left", "0"), ("right", I(sentWidth)));
    }

    // ------------------------------------------------------------------ frame

    private void OnFrameStarted()
    {
        if (held.Count > 0)
        {
            foreach (var c in held) source.Post(c);
            held.Clear();
        }
        // a resized window: the panel is laid out again, and told again if its border changed
        if (IsOpen && (world.Screen.Width != sentScreenWidth || world.Screen.Height != sentScreenHeight))
        {
            int shown = page;
            EngineObject.Destroy(root!);
            pressed.Clear();
            Build();
            ShowPage(shown);
            if (Width != sentWidth) SendBounds();
            sentScreenWidth = world.Screen.Width;
            sentScreenHeight = world.Screen.Height;
        }
        TakeWorkerNotes();
        if (IsOpen && page == ScenePage) ShowSceneState();
        if (logDirty) RefreshLog();
    }

    private void OnCommandRun(ICommandSource from, HostCommand command)
    {
        if (ReferenceEquals(from, source) && command is MessageCommand { Text: var text }) Landed(text);
        if (command is MessageCommand m)
        {
            Add(Stamp() + (ReferenceEquals(from, source) ? "> " : "> [" + Kind(from.Name) + "] ") + m.Text.Replace('\n', ' ').Replace("name=", ""), PanelStyle.Sent);
            unhandledRows[m] = LogNumberOfLast;
        }
        // the panel's own bad lines come back through its source's errors
        else if (command is InvalidLine bad && !ReferenceEquals(from, source))
            Add(Stamp() + "error [" + Kind(from.Name) + "] " + bad.Describe(), PanelStyle.Error);
    }

    // "script demo.jsonl" and "tcp client 3" are shown as "script" and "tcp 3", to leave room for the message
    private static string Kind(string source)
    {
        var parts = source.Split(' ');
        return parts.Length >= 3 && parts[1] == "client" ? parts[0] + " " + parts[2] : parts[0];
    }

    /// <summary>
    /// Padding to seven characters keeps the log's columns aligned up to 9999.99 seconds.
    /// </summary>
    private string Stamp() => world.Time.GameTime.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(7) + "  ";

    /// <summary>
    /// Expects an object with "callback", an "args" array and an optional numeric "time"; without a
    /// numeric time the current game time is used. Arguments keep their raw JSON, so ["LF",1] is
    /// logged as ("LF", 1). Broken JSON, a missing key or a value of the wrong kind ends in one
    /// error line.
    /// </summary>
    private void TakeCallback(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            var name = e.GetProperty("callback").GetString() ?? "?";
            var args = string.Join(", ", e.GetProperty("args").EnumerateArray().Select(a => a.GetRawText()));
            float time = e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetSingle() : world.Time.GameTime;
            Add(time.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(7) + "  < " + name + "(" + args + ")", PanelStyle.Received);
            // Called while doc is still open, since the element cannot be read once doc is
            // disposed. An exception of the kinds caught below is logged as an unreadable line
            // even when it comes from here.
            Follow(name, e.GetProperty("args"));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Add("error: unreadable callback line", PanelStyle.Error);
        }
    }

    // ------------------------------------------------------------------ keys and touches

    /// <summary>
    /// One of the window's keys: F1 opens and closes; typing goes to the focused field, and Escape
    /// there ends the typing, putting back the text the field had before. False when the panel did
    /// not take the key.
    /// </summary>
    public bool OnKey(KeyStroke key)
    {
        if (key.Kind == StrokeKind.F1)
        {
            Toggle();
            return true;
        }
        if (!IsOpen || focus == Field.None) return false;
        switch (key.Kind)
        {
            case StrokeKind.Backspace: Backspace(); break;
            case StrokeKind.Text: Type(key.Text); break;
            case StrokeKind.Paste: Paste(); break;
            case StrokeKind.Escape: CancelTyping(); break;
            case StrokeKind.Enter when focus == Field.Plate:
                SendPlate();
                typedFrom = plateText;
                break;
            case StrokeKind.Enter when focus == Field.Raw:
                SendRaw(rawText);
                typedFrom = rawText;
                break;
        }
        return true;
    }

    /// <summary>The keys of a frame, in this order: F1, Backspace, the typed text, Enter.</summary>
    public void OnKeys(bool f1, bool enter, bool backspace, string typed)
    {
        if (f1) OnKey(new KeyStroke(StrokeKind.F1));
        if (backspace) OnKey(new KeyStroke(StrokeKind.Backspace));
        if (typed.Length > 0) OnKey(new KeyStroke(StrokeKind.Text, typed));
        if (enter) OnKey(new KeyStroke(StrokeKind.Enter));
    }

    /// <summary>Takes the window's touches that begin on the open panel, before the scene reads the frame's input.</summary>
    private void OnInputPolled(InputState input)
    {
        if (!IsOpen || root is null) return;
        var area = ((UIRect)root.Transform).ScreenRect;
        // Starts after the injected touches, which therefore reach the scene even where they lie
        // over the panel.
        for (int i = input.InjectedCount; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            bool mine = pressed.ContainsKey(t.FingerId);
            if (!mine && t.Phase == TouchPhase.Began && area.Contains(t.Position))
            {
                // Stored even when no button is hit: the key alone claims the finger, so its later
                // phases stay with the panel after it slides off.
                pressed[t.FingerId] = HitButton(t.Position);
                mine = true;
                pressPositions[t.FingerId] = t.Position;
            }
            if (!mine) continue;
            switch (t.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // Dragging past the threshold cancels the click for good; coming back to the
                    // button does not restore it.
                    if (Vector2.Distance(t.Position, pressPositions[t.FingerId]) > world.Taps.DragThreshold) pressed[t.FingerId] = null;
                    break;
                case TouchPhase.Ended:
                    var b = pressed[t.FingerId];
                    pressed.Remove(t.FingerId);
                    pressPositions.Remove(t.FingerId);
                    // Clicks only if the finger lifts over the button it went down on. The
                    // finger's entries are removed beforehand, because the click may close the
                    // panel or change the page.
                    if (b is not null && ReferenceEquals(HitButton(t.Position), b)) Click(b);
                    break;
                case TouchPhase.Canceled:
                    pressed.Remove(t.FingerId);
                    pressPositions.Remove(t.FingerId);
                    break;
            }
            input.RemoveTouch(i);
            // The next touch has moved into this index, so stepping back keeps it from being
            // skipped.
            i--;
        }
    }

    private readonly Dictionary<int, Vector2> pressPositions = new();

    private PanelButton? HitButton(Vector2 p)
    {
        // Goes backwards so that the button added last wins where two overlap. The pages share one
        // area, so buttons of hidden pages must be passed over by the active check.
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Object.ActiveInHierarchy && b.Rect.ContainsScreenPoint(p)) return b;
        }
        return null;
    }

    /// <summary>What a tap on the button does.</summary>
    public void Click(PanelButton b) => b.Button.OnClick.Invoke();

    public void Dispose()
    {
        pump.CommandRun -= OnCommandRun;
        bridge.Tap -= onCallback;
        world.FrameStarted -= OnFrameStarted;
        world.Input.Polled -= OnInputPolled;
        pump.MessageHandled -= OnMessageHandled;
        if (root is not null && !root.IsDestroyed) EngineObject.Destroy(root);
    }

    // ------------------------------------------------------------------ building

    private PanelButton AddButton(Transform parent, string group, string label, float x, float y, float w, float h, Action onClick)
    {
        // Coordinates run from the parent's top left. The text box is inset by 4 pixels on both
        // sides, hence w - 8. Adding the result to buttons is what makes it reachable for
        // HitButton.
        var o = Box(parent, group + " " + label, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = PanelStyle.Button;
        var text = Box(o.Transform, "Text", 4, 0, w - 8, h).AddComponent<UIText>();
        text.Text = label;
        text.FontSize = PanelStyle.FontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = PanelStyle.Text;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var pb = new PanelButton(group, label, o, img, text, button);
        buttons.Add(pb);
        return pb;
    }

    private const float Margin = 12f, LabelWidth = 96f;

    // a short window gets lower rows and no notes, so the log keeps room for several lines
    private bool compact;
    private float RowH => compact ? 22f : PanelStyle.RowHeight;
    private float RowGap => compact ? 4f : PanelStyle.RowGap;
    public const int CompactBelowHeight = 600;

    /// <summary>A row: a label, then buttons sharing the rest of the width. Returns the buttons.</summary>
    private PanelButton[] Row(Transform page, ref float y, string group, string[] labels, Action<int> onClick, float? labelWidth = null, float start = -1, float width = -1)
    {
        float lw = labelWidth ?? LabelWidth;
        float x0 = start >= 0 ? start : Margin + lw;
        float room = width >= 0 ? width : Width - Margin - x0;
        Label(page, group, Margin, y, lw - 6, RowH);
        const float gap = 4f;
        float w = (room - gap * (labels.Length - 1)) / labels.Length;
        var row = new PanelButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            row[i] = AddButton(page, group, labels[i], x0 + i * (w + gap), y, w, RowH, () => onClick(index));
        }
        y += RowH + RowGap;
        return row;
    }

    /// <summary>
    /// The screen size of the last Build, by which Open notices a resize that happened while the
    /// panel was closed.
    /// </summary>
    private (int, int) builtFor;

    private void Build()
    {
        builtFor = (world.Screen.Width, world.Screen.Height);
        compact = world.Screen.Height < CompactBelowHeight;
        buttons.Clear();
        pages.Clear();
        tabs.Clear();
        logLines.Clear();
        root = new SceneObject("HostPanel", uiRect: true);
        world.MarkPersistent(root);
        var r = (UIRect)root.Transform;
        r.AnchorMin = new Vector2(1, 0);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(Width, 0);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        var bg = root.AddComponent<Image>();
        bg.Color = PanelStyle.Background;
        bg.RaycastTarget = false;

        float w = Width;
        float titleY = compact ? 4 : 8, tabsY = compact ? 30 : 40, tabsH = compact ? 24 : 28;
        Label(root.Transform, "Host panel", Margin, titleY, 200, 24, compact ? 18f : 20f, color: PanelStyle.Text);
        Label(root.Transform, "F1 closes", w - Margin - 120, titleY, 120, 24, PanelStyle.SmallFont, TextAnchor.MiddleRight);

        string[] tabNames = ["Car", "Lights", "Look", "Icons", "View", "Scene"];
        float tabW = (w - 2 * Margin - 4 * (tabNames.Length - 1)) / tabNames.Length;
        float pageTop = tabsY + tabsH + (compact ? 4 : 8);
        for (int i = 0; i < tabNames.Length; i++)
        {
            int index = i;
            tabs.Add(AddButton(root.Transform, "Tabs", tabNames[i], Margin + i * (tabW + 4), tabsY, tabW, tabsH, () => ShowPage(index)));
            pages.Add(Box(root.Transform, "Page " + tabNames[i], 0, pageTop, w, 0));
        }
        float[] ends =
        [
            BuildCarPage(pages[0].Transform), BuildLightsPage(pages[1].Transform), BuildLookPage(pages[2].Transform),
            BuildIconsPage(pages[3].Transform), BuildViewPage(pages[4].Transform), BuildScenePage(pages[5].Transform),
        ];
        // the pages are as tall as the tallest; the log takes what is left below them
        float pageHeight = ends.Max();
        foreach (var p in pages) ((UIRect)p.Transform).SizeDelta = new Vector2(w, pageHeight);
        BuildLog(root.Transform, pageTop + pageHeight + 2);
        logDirty = true;
        ShowPage(0);
        ShowSceneState();
    }

    private int page;

    private void ShowPage(int index)
    {
        page = index;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            tabs[i].On = i == index;
        }
        if (focus == Field.Plate && index != 2)
        {
            focus = Field.None;
            UpdateFields();
        }
        if (index == ScenePage) ShowSceneState();
    }
}
