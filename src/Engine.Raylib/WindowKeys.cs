using Engine.Core;
using Engine.Platform;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The keys a desktop tool needs, read from the window's queue.</summary>
internal static class WindowKeys
{
    private static readonly List<KeyStroke> polled = new();

    /// <summary>Reads and empties the window's key queue; call once per frame, after the frame was presented.</summary>
    public static KeyPresses Poll()
    {
        if (WindowEvents.Installed)
        {
            // the library's own queues still fill; emptied so they do not grow stale
            while (Raylib.GetCharPressed() > 0) { }
            while (Raylib.GetKeyPressed() > 0) { }
            return new KeyPresses(WindowEvents.TakeStrokes(polled), WindowEvents.TakeWheel());
        }
        return new KeyPresses(Sampled(), Raylib.GetMouseWheelMove());
    }

    /// <summary>
    /// The strokes from the library's own queues: the key presses in order, then the typed text
    /// (their order between each other is lost), and a repeat of a held Backspace once per frame.
    /// </summary>
    private static List<KeyStroke> Sampled()
    {
        polled.Clear();
        int mods = (Down(KeyboardKey.LeftShift, KeyboardKey.RightShift) ? 1 : 0) | (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl) ? 2 : 0);
        bool backspace = false;
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            if (WindowEvents.StrokeOf(k, 1, mods) is { } s)
            {
                backspace |= s.Kind == StrokeKind.Backspace;
                polled.Add(s);
            }
        if (!backspace && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) polled.Add(new KeyStroke(StrokeKind.Backspace));
        StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && Rune.IsValid(c)) (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        if (typed is not null) polled.Add(new KeyStroke(StrokeKind.Text, typed.ToString()));
        return polled;
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);
}

/// <summary>The window's clipboard; needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
