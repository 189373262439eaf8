using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The keys a desktop tool needs, read from the window's queue.</summary>
internal static class WindowKeys
{
    /// <summary>Reads and empties the window's key queue; call once per frame, after the frame was presented.</summary>
    public static KeyPresses Poll()
    {
        StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && System.Text.Rune.IsValid(c)) (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        return new KeyPresses(
            Raylib.IsKeyPressed(KeyboardKey.F1),
            Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            typed?.ToString() ?? "",
            Raylib.GetMouseWheelMove(),
            (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl) && Raylib.IsKeyPressed(KeyboardKey.V))
                || (Down(KeyboardKey.LeftShift, KeyboardKey.RightShift) && Raylib.IsKeyPressed(KeyboardKey.Insert)));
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
