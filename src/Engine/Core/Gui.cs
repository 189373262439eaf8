using Engine.Mathematics;

namespace Engine.Core;

/// <summary>Immediate-mode GUI drawing, top-left origin, in screen pixels.</summary>
public interface IGui
{
    void Label(Rect rect, string text, GuiStyle style);
}

public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
}
