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
            typed?.ToString() ?? "");
    }
}
