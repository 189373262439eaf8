using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text in a UI rect, in screen pixels: lines of <see cref="FontSize"/> pixels placed in the rect by
/// <see cref="Alignment"/>, narrowed to the rect's width when wider. A canvas draws its texts after
/// its images, so a label lies over the image it labels.
/// </summary>
public sealed class UIText : Behaviour
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Height of a line in pixels.</summary>
    public float FontSize { get; set; } = 14f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Bumped whenever the text changes, so a renderer lays it out again only then.</summary>
    public int Version { get; private set; }

    public UIRect? Rect => Transform as UIRect;

    public bool IsDrawn => IsActiveAndEnabled && text.Length > 0 && Color.A > 0f && FontSize > 0f && Transform is UIRect;
}
