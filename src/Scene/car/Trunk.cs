using Engine.Core;

namespace CarModel;

/// <summary>The trunk lid; its open state lives in the car controller.</summary>
public sealed class Trunk : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => OnTap();

    public void OnTap() => CarHandler.Instance!.TrunkClicked();
}
