namespace VehicleScene.Client;

/// <summary>Marks the typed method that sends one host message.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostMessageAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public sealed partial class SceneClient
{
    // ------------------------------------------------------------------ doors, windows, trunk, view

    /// <summary>Opens or closes a door (0 left front, 1 right front, 2 left rear, 3 right rear); answered by <see cref="DoorStateCallback"/>.</summary>
    [HostMessage("OnControllerDoorState")]
    public void OpenDoor(int index, bool open) => Send("OnControllerDoorState", ("index", index), ("state", open));

    /// <inheritdoc cref="OpenDoor(int, bool)"/>
    public void OpenDoor(CarPosition door, bool open) => OpenDoor((int)door, open);

    /// <summary>Opens (lowers) or closes a window; answered by <see cref="DoorWindowStateCallback"/>.</summary>
    [HostMessage("OnControllerCarWindowState")]
    public void OpenWindow(int index, bool open) => Send("OnControllerCarWindowState", ("index", index), ("state", open));

    /// <inheritdoc cref="OpenWindow(int, bool)"/>
    public void OpenWindow(CarPosition window, bool open) => OpenWindow((int)window, open);

    /// <summary>Opens or closes the trunk; answered by <see cref="TrunkStateCallback"/>.</summary>
    [HostMessage("OnControllerTrunkState")]
    public void OpenTrunk(bool open) => Send("OnControllerTrunkState", ("state", open));

    /// <summary>Turns the view back to the default angle.</summary>
    [HostMessage("OnControllerCarDefault")]
    public void ResetView() => Send("OnControllerCarDefault");

    /// <summary>Turns the view to pitch <paramref name="x"/> and yaw <paramref name="y"/> (degrees); the new angle is reported by <see cref="CameraCurAngleCallback"/>.</summary>
    [HostMessage("OnCarTargetAngle")]
    public void SetTargetAngle(float x, float y) => Send("OnCarTargetAngle", ("x", x), ("y", y));

    /// <summary>How fast a drag turns the view.</summary>
    [HostMessage("OnMoveSpeed")]
    public void SetMoveSpeed(float speed) => Send("OnMoveSpeed", ("speed", speed));

    /// <summary>The pixels the host's own UI covers at each border, so the car is framed in the rest.</summary>
    [HostMessage("OnControllerScreenBounds")]
    public void SetScreenBounds(int up, int bottom, int left, int right) =>
        Send("OnControllerScreenBounds", ("up", up), ("bottom", bottom), ("left", left), ("right", right));

    // ------------------------------------------------------------------ lights

    /// <summary>Switches the brake or fog light; answered by <see cref="LightStateCallback"/>.</summary>
    [HostMessage("OnControllerLightState")]
    public void SetLight(CarLight light, bool on) => Send("OnControllerLightState", ("type", light), ("state", on));

    [HostMessage("OnBeamLightState")]
    public void SetBeam(Beam beam) => Send("OnBeamLightState", ("state", beam));

    [HostMessage("OnTurnLightState")]
    public void SetTurnSignal(TurnSignal signal) => Send("OnTurnLightState", ("state", signal));

    // ------------------------------------------------------------------ plate and paint

    [HostMessage("OnCarLicense")]
    public void SetLicensePlate(string text) => Send("OnCarLicense", ("license", text));

    /// <summary>One of the scene's plate styles, by number.</summary>
    [HostMessage("OnCarLicenseType")]
    public void SetLicensePlateStyle(int style) => Send("OnCarLicenseType", ("type", style));

    /// <summary>Free plate colours, "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA".</summary>
    [HostMessage("OnCustomCarLicenseColor")]
    public void SetLicensePlateColors(string background, string text) => Send("OnCustomCarLicenseColor", ("bg", background), ("tex", text));

    /// <summary>One of the scene's body colours, by number.</summary>
    [HostMessage("OnCarBodyColorType")]
    public void SetBodyColor(int color) => Send("OnCarBodyColorType", ("type", color));

    // ------------------------------------------------------------------ icons

    [HostMessage("OnCarWarningState")]
    public void ShowWarning(Warning warning, bool show) => Send("OnCarWarningState", ("warning", warning), ("enable", show));

    [HostMessage("OnCarDoorIconState")]
    public void ShowDoorIcon(int index, DoorState state, bool show) => Send("OnCarDoorIconState", ("index", index), ("state", state), ("enable", show));

    [HostMessage("OnCarWindowIconState")]
    public void ShowWindowIcon(int index, WindowState state, bool show) => Send("OnCarWindowIconState", ("index", index), ("state", state), ("enable", show));

    /// <summary>Shows or hides a tyre icon (and the tyre's red highlight).</summary>
    [HostMessage("OnCarTireIconState")]
    public void ShowTireIcon(int index, bool show) => Send("OnCarTireIconState", ("index", index), ("enable", show));

    [HostMessage("OnCarTrunkIconState")]
    public void ShowTrunkIcon(bool open, bool show) => Send("OnCarTrunkIconState", ("isOpen", open), ("enable", show));

    // ------------------------------------------------------------------ environment and quality

    /// <summary>Night or day; answered by <see cref="DayAndNightCallback"/>.</summary>
    [HostMessage("OnControllerDayAndNightState")]
    public void SetNight(bool night) => Send("OnControllerDayAndNightState", ("state", night));

    /// <summary>Anti-aliasing, post-processing and fog at once.</summary>
    [HostMessage("OnSceneConfig")]
    public void ConfigureScene(AntiAliasing antiAliasing, bool postProcessing, bool fog) =>
        Send("OnSceneConfig", ("anti", antiAliasing), ("post", postProcessing), ("fog", fog));

    [HostMessage("OnTargetFrameRate")]
    public void SetTargetFrameRate(int framesPerSecond) => Send("OnTargetFrameRate", ("frameRate", framesPerSecond));

    /// <summary>Screen-space reflections on or off.</summary>
    [HostMessage("OnPostprocessVolume")]
    public void SetReflections(bool on) => Send("OnPostprocessVolume", ("ssr", on));

    // ------------------------------------------------------------------ typed callback events

    public event EventHandler<OrvoInited>? Inited;
    public event EventHandler<DoorStateCallback>? DoorStateReported;
    public event EventHandler<DoorWindowStateCallback>? WindowStateReported;
    public event EventHandler<TrunkStateCallback>? TrunkStateReported;
    public event EventHandler<LightStateCallback>? LightStateReported;
    public event EventHandler<DayAndNightCallback>? DayAndNightReported;
    public event EventHandler<CameraCurAngleCallback>? CameraAngleReported;
    public event EventHandler<DoorClick>? DoorClicked;
    public event EventHandler<TrunkClick>? TrunkClicked;
    public event EventHandler<IconDoorClick>? DoorIconClicked;
    public event EventHandler<IconWarningClick>? WarningIconClicked;
    public event EventHandler<IconTireClick>? TireIconClicked;
    public event EventHandler<IconWindowClick>? WindowIconClicked;
    public event EventHandler<IconTrunkClick>? TrunkIconClicked;

    private void RaiseTyped(SceneCallback cb)
    {
        switch (cb)
        {
            case OrvoInited c: Raise(Inited, c); break;
            case DoorStateCallback c: Raise(DoorStateReported, c); break;
            case DoorWindowStateCallback c: Raise(WindowStateReported, c); break;
            case TrunkStateCallback c: Raise(TrunkStateReported, c); break;
            case LightStateCallback c: Raise(LightStateReported, c); break;
            case DayAndNightCallback c: Raise(DayAndNightReported, c); break;
            case CameraCurAngleCallback c: Raise(CameraAngleReported, c); break;
            case DoorClick c: Raise(DoorClicked, c); break;
            case TrunkClick c: Raise(TrunkClicked, c); break;
            case IconDoorClick c: Raise(DoorIconClicked, c); break;
            case IconWarningClick c: Raise(WarningIconClicked, c); break;
            case IconTireClick c: Raise(TireIconClicked, c); break;
            case IconWindowClick c: Raise(WindowIconClicked, c); break;
            case IconTrunkClick c: Raise(TrunkIconClicked, c); break;
        }
    }
}
