using Engine.Animation;
using Engine.Core;

namespace CarModel;

/// <summary>One door with its window. Its flags are the states the car controller last applied.</summary>
public sealed class Door : Behaviour, IPointerClickHandler
{
    public ECarIdx doorIndex;
    private bool isOpen;
    private bool isWindowOpen;
    /// <summary>Drives both the door and its window.</summary>
    public Animator Animator = null!;

    public ECarIdx DoorIndex => doorIndex;

    public bool IsOpen
    {
        get => isOpen;
        set => isOpen = value;
    }

    public bool IsWindowOpen
    {
        get => isWindowOpen;
        set => isWindowOpen = value;
    }

    /// <summary>A tap only reports; the host decides whether the door moves.</summary>
    public void OnPointerClick(PointerEventData e) => OnTap();

    public void OnTap() => CarHandler.Instance!.DoorClicked((int)doorIndex, IsOpen);
}
