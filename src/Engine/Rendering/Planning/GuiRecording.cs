using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering.Planning;

/// <summary>
/// The immediate-mode GUI of one frame, noted instead of drawn: the frame's change tracking reads
/// it, and a frame that is drawn replays it, so the GUI steps run once a frame either way.
/// </summary>
public sealed class GuiRecording : IGui
{
    private readonly List<(Rect Rect, string Text, int FontSize, Color Color)> labels = new();
    private readonly Dictionary<(int, Color), GuiStyle> styles = new();

    public int Count => labels.Count;

    public void Clear() => labels.Clear();

    public void Label(Rect rect, string text, GuiStyle style) => labels.Add((rect, text ?? "", style.FontSize, style.TextColor));

    /// <summary>Draws the noted labels, in order, through a real GUI.</summary>
    public void Replay(IGui gui)
    {
        foreach (var (rect, text, size, colour) in labels)
        {
            // the style as it was when noted: a step may change its own style object afterwards
            if (!styles.TryGetValue((size, colour), out var style))
            {
                if (styles.Count > 256) styles.Clear();
                styles[(size, colour)] = style = new GuiStyle { FontSize = size, TextColor = colour };
            }
            gui.Label(rect, text, style);
        }
    }

    public void WriteTo(FrameSignature into)
    {
        into.Word(labels.Count);
        foreach (var (rect, text, size, colour) in labels)
        {
            into.Word(rect.X); into.Word(rect.Y); into.Word(rect.Width); into.Word(rect.Height);
            into.Ref(text);
            into.Word(size);
            into.Word(colour.ToVector4());
        }
    }
}
