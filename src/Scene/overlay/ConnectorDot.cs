using Engine.Core;
using Engine.UI;

namespace HMI.UI.IVI.Car;

/// <summary>
/// The look of a connector's dot: a full dot where its part is in sight, a hollow one where the
/// car stands between the camera and the part. Either way the icon is tapped as before.
/// </summary>
public class ConnectorDot : Behaviour
{
    public Image? Dot;
    public Sprite? Seen, Hidden;

    /// <summary>Whether the part the dot sits on is behind the car from the camera.</summary>
    public bool IsHidden { get; private set; }

    public void SetHidden(bool hidden)
    {
        IsHidden = hidden;
        if (Dot != null) Dot.Sprite = hidden ? Hidden ?? Seen : Seen;
    }
}
