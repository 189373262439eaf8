using Engine.Core;

namespace Content.Vehicle;

/// <summary>
/// On a window pane: how far across the car (its parent's x, about the parent's origin) the pane
/// narrows as it sinks, as the x scale of the lowered pane. A pane that leans in with the cabin's
/// sides comes upright this way and goes down inside the door skin instead of over the door card.
/// </summary>
public sealed class WindowSqueeze : Component
{
    /// <summary>The lowered pane's x scale, above 0; 1 leaves it as it is.</summary>
    public float Across { get; set; } = 1f;
}
