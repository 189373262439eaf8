using System.Numerics;

namespace Engine;

public sealed partial class PointerEventData
{
    public PointerEventData(EventSystem system) => EventSystem = system;
    public EventSystem EventSystem { get; }
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
}
