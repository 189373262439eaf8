using Engine.Core;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using App.Host;
using static App.Panel.PanelLayout;

namespace App.Panel;

public enum PanelLogKind { Sent, Received, Error, Note }

/// <summary>The log: its history, what of it is shown, the filter, copy and save, and the raw-line box.</summary>
public sealed partial class HostPanel
{
    /// <summary>Lines the log keeps; past this the oldest go, and the top of the log says how many.</summary>
    public const int LogCapacity = 10_000;

    /// <summary>Longest line the raw box takes.</summary>
    public const int RawMaxLength = 8192;

    public const int FilterMaxLength = 64;

    /// <summary>Log lines one wheel notch scrolls.</summary>
    public const int WheelLines = 3;

    // the history, oldest first; line i of it is number dropped + i since the panel was made
    private readonly List<(string Text, Color Color, PanelLogKind Kind)> log = new();
    private long dropped;
    // numbers of the lines the filter lets through, oldest first
    private readonly List<long> view = new();
    private readonly List<UIText> logLines = new();
    private readonly ConcurrentQueue<(string Text, PanelLogKind Kind)> fromWorkers = new();
    private int scroll;
    private string filterText = "", rawText = "";
    private bool errorsOnly;
    private long rawLineNumber;
    private PanelButton? filterField, rawField;
    private PanelButton[] levelRow = [];
    private UIRect? logArea;
    private Task? saving;

    /// <summary>The window's clipboard for Copy and for pasting into the fields; none in a headless run.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>Where Save writes the log; relative to the working folder.</summary>
    public string LogFilePath { get; set; } = "panel-log.txt";

    /// <summary>The save in progress or last finished, if any.</summary>
    public Task? Saving => saving;

    /// <summary>The whole history, oldest first: sent messages, callbacks, errors and the panel's notes.</summary>
    public IEnumerable<string> LogLines => log.Select(l => l.Text);

    /// <summary>Lines dropped from the start of the history to keep it within <see cref="LogCapacity"/>.</summary>
    public long DroppedLogLines => dropped;

    /// <summary>The texts on the log's rows now, top to bottom, empty rows left out.</summary>
    public IEnumerable<string> ShownLogLines => logLines.Select(t => t.Text).Where(t => t.Length > 0);

    /// <summary>Lines the log's rows hold.</summary>
    public int LogRows => logLines.Count;

    /// <summary>Lines of the filtered history below the bottom row; 0 follows the newest.</summary>
    public int LogScroll => scroll;

    private void Add(string text, Color color, PanelLogKind kind)
    {
        log.Add((text, color, kind));
        long number = dropped + log.Count - 1;
        if (Passes(log[^1]))
        {
            view.Add(number);
            // a log scrolled up keeps showing the same lines while new ones come in
            if (scroll > 0) scroll++;
        }
        if (log.Count > LogCapacity)
        {
            int n = log.Count - LogCapacity;
            log.RemoveRange(0, n);
            dropped += n;
            int gone = 0;
            while (gone < view.Count && view[gone] < dropped) gone++;
            view.RemoveRange(0, gone);
        }
        ClampScroll();
        logDirty = true;
        if (IsOpen) RefreshLog();
    }

    // the number of the line added last
    private long LogNumberOfLast => dropped + log.Count - 1;

    // A sent line the scene failed to handle: the line itself turns into an error, with the reason.
    private void MarkFailed(long number, string failure)
    {
        if (number < dropped)
        {
            Add(Stamp() + "error: " + failure, PanelStyle.Error);
            return;
        }
        int i = (int)(number - dropped);
        var line = log[i];
        bool shown = Passes(line);
        log[i] = (line.Text + "  error: " + failure, PanelStyle.Error, PanelLogKind.Error);
        // a filter may take the line in or leave it out now
        if (shown != Passes(log[i]))
        {
            int at = view.BinarySearch(number);
            if (at >= 0) view.RemoveAt(at);
            else view.Insert(~at, number);
            ClampScroll();
        }
        logDirty = true;
        if (IsOpen) RefreshLog();
    }

    private void Add(string text, Color color) => Add(text, color,
        color == PanelStyle.Error ? PanelLogKind.Error : color == PanelStyle.Sent ? PanelLogKind.Sent
        : color == PanelStyle.Received ? PanelLogKind.Received : PanelLogKind.Note);

    internal void Note(string text) => Add(Stamp() + text, PanelStyle.Dim, PanelLogKind.Note);

    private bool Passes((string Text, Color Color, PanelLogKind Kind) line) =>
        (!errorsOnly || line.Kind == PanelLogKind.Error)
        && (filterText.Length == 0 || line.Text.Contains(filterText, StringComparison.OrdinalIgnoreCase));

    private void Refilter()
    {
        view.Clear();
        for (int i = 0; i < log.Count; i++)
            if (Passes(log[i])) view.Add(dropped + i);
        scroll = 0;
        logDirty = true;
        if (IsOpen) RefreshLog();
    }

    // the rows of the view: the note of dropped lines first, when there is one, then the lines
    private int ViewRows => view.Count + (dropped > 0 ? 1 : 0);

    private string DroppedNote => "(" + dropped.ToString(CultureInfo.InvariantCulture) + " older lines dropped; the log keeps the last " + LogCapacity.ToString("N0", CultureInfo.InvariantCulture) + ")";

    private void ClampScroll() => scroll = Math.Clamp(scroll, 0, Math.Max(0, ViewRows - logLines.Count));

    /// <summary>Scrolls the log by lines: positive shows older lines.</summary>
    public void ScrollLog(int lines)
    {
        scroll = (int)Math.Clamp((long)scroll + lines, 0, Math.Max(0, ViewRows - logLines.Count));
        logDirty = true;
        if (IsOpen) RefreshLog();
    }

    /// <summary>The mouse wheel of the frame: over the log it scrolls the log.</summary>
    public void OnWheel(float notches)
    {
        if (!IsOpen || logArea is null || !float.IsFinite(notches) || notches == 0) return;
        if (!logArea.ScreenRect.Contains(world.Input.PointerPosition)) return;
        ScrollLog((int)Math.Clamp(MathF.Round(notches * WheelLines), -1000, 1000));
    }

    private void RefreshLog()
    {
        logDirty = false;
        int n = logLines.Count;
        int rows = ViewRows;
        int first = Math.Max(0, rows - n - scroll);
        int chars = logArea is null ? 72 : Math.Max(8, (int)(logArea.ScreenRect.Width / 5.8f));
        for (int i = 0; i < n; i++)
        {
            int row = first + i;
            var t = logLines[i];
            if (row >= rows) t.Text = "";
            else if (dropped > 0 && row == 0)
            {
                t.Text = Fit(DroppedNote, chars);
                t.Color = PanelStyle.Dim;
            }
            else
            {
                var line = log[(int)(view[row - (dropped > 0 ? 1 : 0)] - dropped)];
                t.Text = Fit(line.Text, chars);
                t.Color = line.Color;
            }
        }
        UpdateFields();
    }

    private static string Fit(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

    /// <summary>The lines the filter lets through, all of them, with the note of dropped lines first.</summary>
    private string ViewText()
    {
        var sb = new StringBuilder();
        if (dropped > 0) sb.Append(DroppedNote).Append('\n');
        foreach (long number in view) sb.Append(log[(int)(number - dropped)].Text).Append('\n');
        return sb.ToString();
    }

    private void CopyLog()
    {
        if (Clipboard is null)
        {
            Note("copy: no clipboard in this run");
            return;
        }
        Clipboard.SetText(ViewText());
        Note("copied " + view.Count + " lines to the clipboard");
    }

    private void SaveLog()
    {
        if (saving is { IsCompleted: false })
        {
            Note("save: the last save is still being written");
            return;
        }
        string text = ViewText();
        int count = view.Count;
        string path = Path.GetFullPath(LogFilePath);
        saving = Task.Run(() =>
        {
            try
            {
                WriteRegularFile(path, text);
                fromWorkers.Enqueue(("saved " + count + " lines to " + path, PanelLogKind.Note));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                fromWorkers.Enqueue(("error: save to " + path + " failed: " + e.Message, PanelLogKind.Error));
            }
        });
    }

    /// <summary>
    /// Writes a new file beside the target and renames it over the target: a link, a pipe or a device
    /// standing at the path is replaced, never written through, and a folder there makes the save fail.
    /// </summary>
    internal static void WriteRegularFile(string path, string text)
    {
        if (Directory.Exists(path)) throw new IOException("a folder stands at that path");
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                f.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void TakeWorkerNotes()
    {
        while (fromWorkers.TryDequeue(out var n))
            Add(Stamp() + n.Text, n.Kind == PanelLogKind.Error ? PanelStyle.Error : PanelStyle.Dim, n.Kind);
    }

    // ------------------------------------------------------------------ raw lines

    /// <summary>
    /// Sends the raw box's line like a host line: a protocol line in JSON ("{"message":"..."}", a touch,
    /// a query...), or a message in short form, "OnCarLicense;license=ABC" or "name=OnCarLicense;license=ABC",
    /// its key=value parts split at ';' or at a written "\n".
    /// </summary>
    public void SendRaw(string line)
    {
        line = line.Trim();
        if (line.Length == 0) return;
        HostCommand? command = line.StartsWith('{') ? HostLineParser.Parse(line, ++rawLineNumber) : new MessageCommand(Shorthand(line));
        if (command is null) return;
        // a wait would hold every later line of the panel, its own buttons too
        if (command is WaitCommand)
        {
            Add(Stamp() + "error: the raw box sends no waits", PanelStyle.Error, PanelLogKind.Error);
            return;
        }
        if (!source.Post(command)) Add("error: too many lines queued; the raw line was dropped", PanelStyle.Error, PanelLogKind.Error);
    }

    private static string Shorthand(string line)
    {
        var parts = line.Replace("\\n", ";", StringComparison.Ordinal).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('\n');
            // the first part may be the bare name
            if (i == 0 && !parts[0].Contains('=')) sb.Append("name=");
            sb.Append(parts[i]);
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ fields

    private enum Field { None, Plate, Filter, Raw }

    private Field focus;

    // what the focused field held when the typing began (or was last sent), for Escape to put back
    private string typedFrom = "";

    private void Focus(Field f)
    {
        focus = focus == f ? Field.None : f;
        typedFrom = focus switch { Field.Plate => plateText, Field.Filter => filterText, Field.Raw => rawText, _ => "" };
        UpdateFields();
    }

    private void CancelTyping()
    {
        switch (focus)
        {
            case Field.Plate: plateText = typedFrom; break;
            case Field.Raw: rawText = typedFrom; break;
            case Field.Filter when filterText != typedFrom:
                filterText = typedFrom;
                Refilter();
                break;
        }
        focus = Field.None;
        UpdateFields();
    }

    private void UpdateFields()
    {
        UpdatePlateField();
        ShowField(filterField, filterText, "filter", focus == Field.Filter);
        ShowField(rawField, rawText, "type a line, Enter sends", focus == Field.Raw);
        if (levelRow.Length == 2) Select(levelRow, errorsOnly ? 1 : 0);
    }

    private static void ShowField(PanelButton? field, string text, string placeholder, bool focused)
    {
        if (field is null) return;
        int room = Math.Max(4, (int)((field.Rect.SizeDelta.X - 10) / 8f));
        string shown = text + (focused ? "|" : "");
        if (shown.Length > room) shown = "…" + shown[^(room - 1)..];
        field.Text.Text = text.Length == 0 && !focused ? placeholder : shown;
        field.Text.Color = text.Length == 0 && !focused ? PanelStyle.Dim : PanelStyle.Text;
        field.Background.Color = focused ? PanelStyle.FieldFocused : PanelStyle.Field;
    }

    /// <summary>Pastes the clipboard's text into the focused field; line breaks become ';' (spaces in a JSON line).</summary>
    public void Paste()
    {
        if (!IsOpen || focus == Field.None || Clipboard?.GetText() is not { } text) return;
        text = text.TrimEnd('\r', '\n');
        text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        bool json = (rawText.Length == 0 ? text.TrimStart() : rawText).StartsWith('{');
        Type(text.Replace("\n", focus == Field.Raw && !json ? ";" : " "));
    }

    private void Type(string typed)
    {
        switch (focus)
        {
            case Field.Plate: plateText = Append(plateText, typed, PlateMaxLength); break;
            case Field.Raw: rawText = Append(rawText, typed, RawMaxLength); break;
            case Field.Filter:
                string f = Append(filterText, typed, FilterMaxLength);
                if (f != filterText)
                {
                    filterText = f;
                    Refilter();
                }
                break;
        }
        UpdateFields();
    }

    private void Backspace()
    {
        switch (focus)
        {
            case Field.Plate: plateText = DropLast(plateText); break;
            case Field.Raw: rawText = DropLast(rawText); break;
            case Field.Filter when filterText.Length > 0:
                filterText = DropLast(filterText);
                Refilter();
                break;
        }
        UpdateFields();
    }

    private static string Append(string text, string typed, int max)
    {
        var sb = new StringBuilder(text);
        int length = new StringInfo(text).LengthInTextElements;
        foreach (var r in typed.EnumerateRunes())
        {
            if (length >= max) break;
            if (Rune.IsControl(r)) continue;
            sb.Append(r.ToString());
            length++;
        }
        return sb.ToString();
    }

    // one text element, so a surrogate pair goes as a whole
    private static string DropLast(string text) =>
        text.Length == 0 ? text : text[..StringInfo.ParseCombiningCharacters(text)[^1]];

    // ------------------------------------------------------------------ building

    /// <summary>The log below the pages: a bar (filter, all or errors, copy, save), the lines, the raw box.</summary>
    private void BuildLog(Transform parent, float top)
    {
        float w = Width;
        float h = world.Screen.Height;
        float rh = RowH, lineHeight = compact ? 17f : 19f;
        float x = Margin - 4, room = w - 2 * Margin + 8;
        float bottom = Math.Max(top + rh + 4 + lineHeight + 4 + rh, h - (compact ? 6 : Margin));

        // the bar
        const float gap = 4;
        float bw = compact ? 46 : 52;
        float fieldW = room - 4 * gap - bw * 4 - 8;
        filterField = AddButton(parent, "Log", "filter", x, top, fieldW, rh, () => Focus(Field.Filter));
        filterField.OffColor = PanelStyle.Field;
        filterField.Text.Alignment = TextAnchor.MiddleLeft;
        float bx = x + fieldW + gap;
        PanelButton all = AddButton(parent, "Log", "All", bx, top, bw, rh, () => { errorsOnly = false; Refilter(); });
        PanelButton errors = AddButton(parent, "Log", "Errors", bx + bw + gap, top, bw + 8, rh, () => { errorsOnly = true; Refilter(); });
        levelRow = [all, errors];
        AddButton(parent, "Log", "Copy", bx + 2 * (bw + gap) + 8, top, bw, rh, CopyLog);
        AddButton(parent, "Log", "Save", bx + 3 * (bw + gap) + 8, top, bw, rh, SaveLog);

        // the lines
        float linesTop = top + rh + 4;
        float rawTop = bottom - rh;
        float linesHeight = rawTop - 4 - linesTop;
        var area = Fill(parent, "Log", x, linesTop, room, linesHeight, PanelStyle.Section);
        logArea = (UIRect)area.SceneObject.Transform;
        int lines = Math.Max(1, (int)((linesHeight - 4) / lineHeight));
        for (int i = 0; i < lines; i++)
            logLines.Add(Label(parent, "", Margin + 2, linesTop + 2 + i * lineHeight, w - 2 * Margin - 4, lineHeight, PanelStyle.SmallFont));

        // the raw box
        rawField = AddButton(parent, "Raw", "field", x, rawTop, room - 64, rh, () => Focus(Field.Raw));
        rawField.OffColor = PanelStyle.Field;
        rawField.Text.Alignment = TextAnchor.MiddleLeft;
        AddButton(parent, "Raw", "Send", x + room - 60, rawTop, 60, rh, () => SendRaw(rawText));
        ClampScroll();
        UpdateFields();
    }
}
