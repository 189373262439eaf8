using System.Numerics;
using CarModel;
using Engine;

/// <summary>
/// The status-icon overlay: a scene singleton on the overlay's object. The orbit camera hides it
/// while the user turns the view and shows it again when the view settles.
/// </summary>
public class IconController : SceneSingleton<IconController>
{
    /// <summary>The overlay canvas's UI ray caster, set in the scene.</summary>
    public UIRaycaster? Raycaster;

    /// <summary>The overlay canvas, set in the scene.</summary>
    public Canvas? UICanvas;

    private SceneObject? _thisObj;

    public SceneObject ThisObj
    {
        get
        {
            if (_thisObj == null) _thisObj = SceneObject;
            return _thisObj!;
        }
    }

    /// <summary>Hides the overlay with everything below it.</summary>
    public void SetNegative() => ThisObj.SetActive(false);

    /// <summary>Shows the overlay and lays the icons out for the view angles.</summary>
    public void SetActive(Vector3 eulerAngles)
    {
        ThisObj.SetActive(true);
        UpdatePoses(eulerAngles);
    }

    // The layout pass reads the view from the orbit camera itself; icons come with the overlay.
    private void UpdatePoses(Vector3 eulerAngles)
    {
    }
}
