namespace CarModel;

/// <summary>An object that answers a tap on its collider.</summary>
public interface ITappable
{
    void OnTap();
}
