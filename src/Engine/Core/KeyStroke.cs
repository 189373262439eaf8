namespace Engine.Core;

/// <summary>The keys a text field and a desktop tool act on.</summary>
public enum StrokeKind { Text, Backspace, Enter, Escape, F1, Paste }

/// <summary>One key press (or a held key's repeat) from the window, in the order typed; Text carries the typed characters.</summary>
public readonly record struct KeyStroke(StrokeKind Kind, string Text = "");
