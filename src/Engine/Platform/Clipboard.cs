namespace Engine.Platform;

/// <summary>The desktop clipboard of a windowed run; desktop tools reach it through this, not the window library.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none. Main thread only.</summary>
    string? GetText();

    /// <summary>Puts the text on the clipboard. Main thread only.</summary>
    void SetText(string text);
}
