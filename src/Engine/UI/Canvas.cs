using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Screen-space overlay canvas, drawn over the 3D scene. UI rects below it lay out in screen pixels
/// (origin bottom left), and their world space is that same pixel space.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases draw in ascending order; a higher one lies on top and takes touches first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera a world-space canvas is seen through; none for a screen overlay.</summary>
    public Camera? WorldCamera => null;

    public UIRect? Rect => Transform as UIRect;

    internal override void OnRegistered(World world) => world.Registry.Canvases.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Canvases.Remove(this);
}
