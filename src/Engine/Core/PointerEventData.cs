using Engine.Collision;
using Engine.UI;
using System.Numerics;

namespace Engine.Core;

public sealed class PointerEventData
{
    public PointerEventData(EventSystem system) => EventSystem = system;
    public EventSystem EventSystem { get; }
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
    public int FingerId { get; set; }
    /// <summary>Where the touch began, screen pixels, origin bottom left.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The object the ray hit (the handler may sit on an ancestor of it).</summary>
    public SceneObject? PressedObject { get; set; }
    /// <summary>The hit of the ray at the end position.</summary>
    public RaycastHit Hit { get; set; }
}
