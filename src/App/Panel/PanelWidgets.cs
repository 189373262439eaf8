/*
 * Queues command lines for the host's pump and supplies the styled pieces a panel is drawn from.
 * Lines enter through Post and leave in the same order through TryTake, while answers and errors
 * come back through two settable callbacks. The layout helpers all go through Box, so positions
 * count right and down from the parent's top left corner. A button keeps no on/off flag of its
 * own: its background colour is the state.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Collections.Concurrent;
using System.Numerics;
using App.Host;

namespace App.Panel;

/// <summary>The panel's lines for the pump: taken like any host's, recorded like any host's.</summary>
public sealed class PanelCommandSource : ICommandSource
{
    /// <summary>
    /// With 256 lines waiting, the next Post is refused until TryTake removes one.
    /// </summary>
    public const int Capacity = 256;
    private readonly ConcurrentQueue<HostCommand> queue = new();

    public string Name => "panel";
    /// <summary>
    /// Stays false even when the queue is empty, because the panel can post again at any time.
    /// </summary>
    public bool IsCompleted => false;

    /// <summary>Queues a line for the next frame; false (and nothing queued) when a flood has filled the queue.</summary>
    public bool Post(HostCommand command)
    {
        if (queue.Count >= Capacity) return false;
        queue.Enqueue(command);
        return true;
    }

    /// <summary>
    /// Doesn't wait: an empty queue gives false at once, and command must not be used then.
    /// </summary>
    public bool TryTake(out HostCommand command) => queue.TryDequeue(out command!);

    public void ReplyError(string message) => Errors?.Invoke(message);

    /// <summary>
    /// With no Replies handler set, the bytes are not even decoded and the answer is dropped.
    /// </summary>
    public void Reply(byte[] line) => Replies?.Invoke(System.Text.Encoding.UTF8.GetString(line));

    public Action<string>? Errors { get; set; }

    /// <summary>Answers to the panel's queries.</summary>
    public Action<string>? Replies { get; set; }
}

/// <summary>Colours and sizes of the panel, chosen to read at 1280x720.</summary>
internal static class PanelStyle
{
    public static readonly Color Background = new(0.07f, 0.08f, 0.1f, 1f);
    public static readonly Color Section = new(0.12f, 0.13f, 0.16f, 1f);
    public static readonly Color Button = new(0.2f, 0.22f, 0.27f, 1f);
    /// <summary>
    /// Also the value PanelButton.On compares against, so a button's OffColor must differ from it
    /// or the button always reads as on.
    /// </summary>
    public static readonly Color ButtonOn = new(0.13f, 0.43f, 0.82f, 1f);
    public static readonly Color Field = new(0.03f, 0.03f, 0.04f, 1f);
    public static readonly Color FieldFocused = new(0.05f, 0.1f, 0.2f, 1f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color Dim = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color Sent = new(0.55f, 0.8f, 1f, 1f);
    public static readonly Color Received = new(0.62f, 0.92f, 0.6f, 1f);
    public static readonly Color Error = new(1f, 0.5f, 0.45f, 1f);
    public const float FontSize = 16f;
    public const float SmallFont = 15f;
    public const float RowHeight = 26f;
    public const float RowGap = 6f;
}

/// <summary>A clickable box with a label; "on" paints it in the accent colour.</summary>
public sealed class PanelButton
{
    internal PanelButton(string group, string label, SceneObject obj, Image background, UIText text, Button button)
    {
        Group = group;
        Label = label;
        Object = obj;
        Background = background;
        Text = text;
        Button = button;
    }

    /// <summary>The row the button stands in, for example "Doors".</summary>
    public string Group { get; }
    public string Label { get; }
    public SceneObject Object { get; }
    public Image Background { get; }
    public UIText Text { get; }
    public Button Button { get; }
    /// <summary>
    /// The cast throws unless the object was made with a UI rect, as PanelLayout.Box does.
    /// </summary>
    public UIRect Rect => (UIRect)Object.Transform;
    /// <summary>
    /// A new value is not painted until On is next set to false.
    /// </summary>
    public Color OffColor { get; set; } = PanelStyle.Button;

    public bool On
    {
        get => Background.Color == PanelStyle.ButtonOn;
        // Writing Background.Color elsewhere changes what On reads next, since the getter looks
        // only at the colour.
        set => Background.Color = value ? PanelStyle.ButtonOn : OffColor;
    }

    public Vector2 Centre
    {
        get
        {
            // Half the size is added to the rect's corner: X 100, Y 40, width 80, height 26 give
            // (140, 53).
            var r = Rect.ScreenRect;
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
    }

    public override string ToString() => Group + "/" + Label;
}

/// <summary>Builds rects laid out from the top left of their parent, in pixels.</summary>
internal static class PanelLayout
{
    public static SceneObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, uiRect: true);
        var r = (UIRect)o.Transform;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        // The anchor is the parent's top edge and UI y grows upwards, so y is negated: x 10, y 20
        // becomes (10, -20), 20 pixels below the top.
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static UIText Label(Transform parent, string text, float x, float y, float w, float h,
        float size = PanelStyle.FontSize, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var o = Box(parent, "Label", x, y, w, h);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        // A Color cannot be a compile-time default argument, so null stands for Dim.
        t.Color = color ?? PanelStyle.Dim;
        return t;
    }

    public static Image Fill(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = Box(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = color;
        // Keeps this decorative image from catching pointer hits meant for controls it overlaps.
        img.RaycastTarget = false;
        return img;
    }
}
