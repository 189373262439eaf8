using System.Globalization;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using CarModel.UI;
using CarModel.Utility;
using Engine;
using HMI.UI.IVI.Car;

/// <summary>
/// The status-icon overlay: a scene singleton on the object that holds the car-bound icons. It turns
/// the host's icon messages into icons, keeps one registry per kind, hides the car-bound icons while
/// the user turns the view and lays them out again by the view angle when the view settles.
/// </summary>
public class IconController : SceneSingleton<IconController>
{
    private readonly Dictionary<ECarWarning, BtnIconWarning> curWarningDict = new();
    private readonly Dictionary<ECarIdx, BtnIconWindow> curWindowDict = new();
    private readonly Dictionary<ECarIdx, BtnIconWheel> curWheelDict = new();
    private readonly Dictionary<ECarIdx, BtnIconDoor> curCarDoorIndex = new();
    private BtnIconTrunk? trunk;
    private Car? _car;

    /// <summary>The container that holds and arranges the warning icons, set in the scene.</summary>
    public UIRect? GridViewTrans;
    public UIRect? EngineView, LeftDoor, RightDoor, LeftWindow, RightWindow;

    /// <summary>The overlay canvas's UI ray caster, set in the scene.</summary>
    public UIRaycaster? Raycaster;

    /// <summary>The overlay canvas, set in the scene.</summary>
    public Canvas? UICanvas;

    private SceneObject? btnIcon;
    private SceneObject? connectToWorld;
    private SceneObject? _thisObj;
    private Engine.Camera? _camera;

    private SceneObject? BtnIconTemplate
    {
        get
        {
            if (btnIcon == null) btnIcon = Resources.Load<SceneObject>("Prefabs/BtnIcon");
            return btnIcon;
        }
    }

    public SceneObject? ConnectToWorld
    {
        get
        {
            if (connectToWorld == null) connectToWorld = Resources.Load<SceneObject>("Prefabs/CarDotConnector2");
            return connectToWorld;
        }
    }

    public SceneObject ThisObj
    {
        get
        {
            if (_thisObj == null) _thisObj = SceneObject;
            return _thisObj!;
        }
    }

    public Engine.Camera? MainCamera
    {
        get
        {
            if (_camera == null) _camera = Engine.Camera.Main;
            return _camera;
        }
    }

    /// <summary>The registries, for reports to the host; the controller alone changes them.</summary>
    public IReadOnlyDictionary<ECarWarning, BtnIconWarning> WarningIcons => curWarningDict;
    public IReadOnlyDictionary<ECarIdx, BtnIconWindow> WindowIcons => curWindowDict;
    public IReadOnlyDictionary<ECarIdx, BtnIconWheel> TyreIcons => curWheelDict;
    public IReadOnlyDictionary<ECarIdx, BtnIconDoor> DoorIcons => curCarDoorIndex;
    public BtnIconTrunk? TrunkIcon => trunk;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnWake() => RegisterWarningEvent();

    protected override void OnStart()
    {
        base.OnStart();
        var carObj = World.Current.FindWithTag("Car");
        _car = carObj?.GetComponent<Car>();
        if (_car == null) Logger.Error("IconController: no car rig tagged \"Car\" in the scene; car-bound icons cannot be shown");
    }

    protected override void OnDestroyed()
    {
        UnregisterWarningEvent();
        base.OnDestroyed();
    }

    private void RegisterWarningEvent()
    {
        OrvoDispatcher.OnCarWarningState += OrvoDispatcherOnOnCarWarningState;
        OrvoDispatcher.OnCarDoorIconState += OrvoDispatcherOnOnCarDoorIconState;
        OrvoDispatcher.OnCarWindowIconState += OrvoDispatcherOnOnCarWindowIconState;
        OrvoDispatcher.OnCarTireIconState += OrvoDispatcherOnOnCarTireIconState;
        OrvoDispatcher.OnCarTrunkIconState += OrvoDispatcherOnOnCarTrunkIconState;
    }

    private void UnregisterWarningEvent()
    {
        OrvoDispatcher.OnCarWarningState -= OrvoDispatcherOnOnCarWarningState;
        OrvoDispatcher.OnCarDoorIconState -= OrvoDispatcherOnOnCarDoorIconState;
        OrvoDispatcher.OnCarWindowIconState -= OrvoDispatcherOnOnCarWindowIconState;
        OrvoDispatcher.OnCarTireIconState -= OrvoDispatcherOnOnCarTireIconState;
        OrvoDispatcher.OnCarTrunkIconState -= OrvoDispatcherOnOnCarTrunkIconState;
    }

    // ------------------------------------------------------------------ handlers

    // A failing handler must not keep the message's other subscribers from running.
    private static void Guarded(string what, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            Logger.Error("IconController: " + what + " failed: " + e);
        }
    }

    private void OrvoDispatcherOnOnCarWarningState(int warningIdx, bool enable) => Guarded("warning icon", () =>
    {
        var warning = (ECarWarning)warningIdx;
        if (enable && !curWarningDict.ContainsKey(warning))
        {
            // values outside the table get icons too, but a host cannot fill the screen (and memory) with them
            if (curWarningDict.Count >= MaxWarningIcons)
            {
                Logger.Error("IconController: warning " + warningIdx + " not shown: " + MaxWarningIcons + " warning icons are shown already");
                return;
            }
            var parent = GetParentByWarningType(warning);
            var template = BtnIconTemplate;
            if (parent == null || template == null)
            {
                Logger.Error("IconController: warning " + warningIdx + " not shown: " +
                             (parent == null ? "no warning container (GridViewTrans)" : "no icon template \"Prefabs/BtnIcon\""));
                return;
            }
            var copy = SceneObject.Instantiate(template, parent);
            var icon = copy.AddComponent<BtnIconWarning>();
            icon.SetWarning(warning);
            curWarningDict[warning] = icon;
            (parent.SceneObject.GetComponent<GridLayoutGroup>())?.Arrange();
            return;
        }
        // a repeated show takes the icon away, as a hide does
        if (curWarningDict.Remove(warning, out var shown)) DestroyIcon(shown);
    });

    private void OrvoDispatcherOnOnCarTireIconState(bool enable, int index) => Guarded("tyre icon", () =>
    {
        if (!ValidIndex(index, "tyre")) return;
        var idx = (ECarIdx)index;
        if (enable && !curWheelDict.ContainsKey(idx))
        {
            var anchor = _car == null ? null : ItemOf(_car.CarTires, index);
            var icon = CreateConnectorIcon<BtnIconWheel>("tyre " + index, anchor, 400f, 30f, 80f, GetAlignment(ViewAngles, idx),
                UIOffsetUtility.GetWheelOffset(idx), minRange: false, i => i.SetWheelState(idx));
            if (icon != null) curWheelDict[idx] = icon;
            return;
        }
        if (curWheelDict.Remove(idx, out var shown)) DestroyIcon(shown);
    });

    private void OrvoDispatcherOnOnCarWindowIconState(bool enable, int index, int state) => Guarded("window icon", () =>
    {
        if (!ValidIndex(index, "window")) return;
        var idx = (ECarIdx)index;
        if (!enable)
        {
            if (curWindowDict.Remove(idx, out var shown)) DestroyIcon(shown);
            return;
        }
        if (curWindowDict.TryGetValue(idx, out var existing))
        {
            existing.SetWindowState(idx, (ECarWindow)state);
            return;
        }
        var anchor = _car == null ? null : ItemOf(_car.Doors, index)?.Transform;
        var icon = CreateConnectorIcon<BtnIconWindow>("window " + index, anchor, 400f, 80f, null, GetAlignment(ViewAngles, idx),
            UIOffsetUtility.GetWindowOffset(idx), minRange: true, i => i.SetWindowState(idx, (ECarWindow)state));
        if (icon != null) curWindowDict[idx] = icon;
    });

    private void OrvoDispatcherOnOnCarDoorIconState(bool enable, int state, int doorIndex) => Guarded("door icon", () =>
    {
        if (!ValidIndex(doorIndex, "door")) return;
        var idx = (ECarIdx)doorIndex;
        if (!enable)
        {
            if (curCarDoorIndex.Remove(idx, out var shown)) DestroyIcon(shown);
            return;
        }
        if (curCarDoorIndex.TryGetValue(idx, out var existing))
        {
            existing.SetState(idx, (ECarDoorState)state);
            return;
        }
        var anchor = _car == null ? null : ItemOf(_car.Doors, doorIndex)?.Transform;
        var icon = CreateConnectorIcon<BtnIconDoor>("door " + doorIndex, anchor, 400f, 95f, null, GetAlignment(ViewAngles, idx),
            UIOffsetUtility.GetDoorOffset(idx), minRange: false, i => i.SetState(idx, (ECarDoorState)state));
        if (icon != null) curCarDoorIndex[idx] = icon;
    });

    private void OrvoDispatcherOnOnCarTrunkIconState(bool enable, bool isOpen) => Guarded("trunk icon", () =>
    {
        if (!enable)
        {
            if (trunk != null)
            {
                if (trunk.WorldPosition != null) Destroy(trunk.WorldPosition.SceneObject);
                else Destroy(trunk.SceneObject);
            }
            trunk = null;
            return;
        }
        if (trunk == null)
        {
            var anchor = _car == null ? null : _car.TrunkAnimator?.Transform;
            // placed below, after its state is set, as every show places it
            trunk = CreateConnectorIcon<BtnIconTrunk>("trunk", anchor, 250f, 50f, null, GetTrunkAlignment(ViewAngles),
                TrunkOffset, minRange: false, i => i.SetTrunkState(isOpen), attach: false);
            if (trunk == null) return;
        }
        trunk.SetTrunkState(isOpen);
        var trunkAnchor = _car == null ? null : _car.TrunkAnimator?.Transform;
        if (trunkAnchor != null) trunk.SetAttach(trunkAnchor, TrunkOffset, GetCarRange());
    });

    private static readonly Vector3 TrunkOffset = new(0f, -0.1f, -0.2f);

    /// <summary>Most warning icons shown at once.</summary>
    public const int MaxWarningIcons = 28;

    private static bool ValidIndex(int index, string kind)
    {
        if (index is >= 0 and <= 3) return true;
        Logger.Error("IconController: " + kind + " icon index " + index + " is not a car position (0 to 3); ignored");
        return false;
    }

    private static T? ItemOf<T>(T[]? items, int index) where T : class =>
        items is not null && index >= 0 && index < items.Length ? items[index] : null;

    /// <summary>
    /// Makes a connector element with an icon of kind T, or logs why it cannot and makes nothing:
    /// everything it needs is checked first, so no half-made element stays on screen.
    /// </summary>
    private T? CreateConnectorIcon<T>(string what, Transform? anchor, float width, float width2, float? offsetWidth,
        DotAlignment alignment, Vector3 offset, bool minRange, Action<T> setState, bool attach = true) where T : BtnIcon, new()
    {
        string? missing = _car == null ? "no car rig tagged \"Car\""
            : anchor == null ? "the car rig has no part for it"
            : ConnectToWorld == null ? "no connector template \"Prefabs/CarDotConnector2\""
            : MainCamera == null ? "no main camera"
            : UICanvas == null ? "no overlay canvas"
            : null;
        if (missing != null)
        {
            Logger.Error("IconController: " + what + " icon not shown: " + missing);
            return null;
        }
        var copy = SceneObject.Instantiate(ConnectToWorld!, ThisObj.Transform);
        var element = copy.GetComponent<UIConnectToWorldPosition>();
        var connector = element?.DotConnector;
        if (element == null || connector == null || connector.Icon == null || connector.LineDark == null || connector.LineDark2 == null)
        {
            DestroyImmediate(copy);
            Logger.Error("IconController: " + what + " icon not shown: the connector template lacks its element, line or icon");
            return null;
        }
        var icon = connector.Icon.SceneObject.AddComponent<T>();
        setState(icon);
        icon.SetUIConnect(element);
        connector.SetWidth(width);
        connector.SetWidth2(width2);
        if (offsetWidth is { } ow) connector.OffsetWidth = ow;
        connector.SetAlignment(alignment);
        if (attach) icon.SetAttach(anchor!, offset, minRange ? GetCarMinRange() : GetCarRange());
        return icon;
    }

    public UIRect? GetParentByWarningType(ECarWarning warning) => GridViewTrans;

    /// <summary>Removes an icon: with its whole connector element (dot and line) when it has one. Takes effect at the end of the frame.</summary>
    public void DestroyIcon(BtnIcon icon)
    {
        if (icon.WorldPosition != null) Destroy(icon.WorldPosition.SceneObject);
        else Destroy(icon.SceneObject);
    }

    // ------------------------------------------------------------------ layout by view angle

    private static Vector3 ViewAngles => MouseOrbitImproved.Instance?.cacheTransform?.LocalEulerAngles ?? Vector3.Zero;

    /// <summary>Hides the car-bound icons with everything below the controller's object.</summary>
    public void SetNegative() => ThisObj.SetActive(false);

    /// <summary>Shows the icons and lays them out for the view angles.</summary>
    public void SetActive(Vector3 eulerAngles)
    {
        ThisObj.SetActive(true);
        try
        {
            UpdatePoses(eulerAngles);
        }
        catch (Exception e)
        {
            // the camera's angle report must still reach the host
            Logger.Error("IconController: layout pass failed: " + e);
        }
    }

    private readonly record struct ViewFlags(bool isFront, bool isBack);

    private void UpdatePoses(Vector3 eulerAngles)
    {
        var e = ViewAngles;
        float y = e.Y;
        var range = GetCarRange();
        var minRange = GetCarMinRange();
        var flags = new ViewFlags(isFront: 145f < y && y < 225f, isBack: (-45f < y && y < 45f) || (315f < y && y < 360f));

        foreach (var icon in curWindowDict.Values) LayOut(icon, icon.Idx, e, flags, minRange);
        foreach (var icon in curWheelDict.Values) LayOut(icon, icon.Idx, e, flags, range);
        foreach (var icon in curCarDoorIndex.Values) LayOut(icon, icon.Idx, e, flags, range);
        if (trunk != null)
        {
            var connector = trunk.WorldPosition?.DotConnector;
            if (connector != null) connector.Alignment = GetTrunkAlignment(e);
            trunk.UpdatePos(range);
        }
    }

    private void LayOut(BtnIcon icon, ECarIdx idx, Vector3 e, ViewFlags flags, Vector2 range)
    {
        var connector = icon.WorldPosition?.DotConnector;
        if (connector != null) connector.Alignment = GetAlignment(e, idx);
        SetWidthOffset(icon, idx, flags);
        icon.UpdatePos(range);
    }

    private static void SetWidthOffset(BtnIcon icon, ECarIdx Idx, ViewFlags flags)
    {
        if (icon.WorldPosition == null) return;
        bool rear = Idx is ECarIdx.LeftRear or ECarIdx.RightRear;
        bool front = Idx is ECarIdx.LeftFront or ECarIdx.RightFront;
        icon.WorldPosition.WidthOffset = flags.isFront ? (rear ? 100f : 0f) : flags.isBack ? (front ? 100f : 0f) : 0f;
    }

    private Vector2 GetCarRange() => ScreenRange(_car?.Corners, "corner =");

    private Vector2 GetCarMinRange() => ScreenRange(_car?.MinCorners, "mincorner =");

    private Vector2 ScreenRange(Transform[]? markers, string label)
    {
        float min = Screen.Width, max = 0f;
        var cam = MainCamera;
        if (markers is not null && cam != null)
        {
            for (int i = 0; i < markers.Length; i++)
            {
                if (markers[i] == null) continue;
                float x = cam.WorldToScreenPoint(markers[i].Position).X;
                if (x < min) min = x;
                if (x > max) max = x;
            }
        }
        Logger.Debug(label + "(" + F2(min) + ", " + F2(max) + ")");
        return new Vector2(min, max);
    }

    private static string F2(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private static string Angles(Vector3 e) => "(" + F2(e.X) + ", " + F2(e.Y) + ", " + F2(e.Z) + ")";

    public DotAlignment GetAlignment(Vector3 eulerAngles, ECarIdx idx)
    {
        Logger.Debug("GetAlignment: eulerAngles=" + Angles(eulerAngles));
        float y = eulerAngles.Y;
        if (0f < y && y < 45f) return DotAlignment.Left;
        if (145f < y && y < 180f) return DotAlignment.Right;
        if (45f <= y && y <= 145f) return idx == ECarIdx.LeftFront ? DotAlignment.Left : DotAlignment.Right;
        if (180f < y && y < 225f) return DotAlignment.Left;
        if (-45f < y && y < 0f) return DotAlignment.Right;
        if (315f < y && y < 360f) return DotAlignment.Right;
        return idx == ECarIdx.RightRear ? DotAlignment.Left : DotAlignment.Right;
    }

    public DotAlignment GetTrunkAlignment(Vector3 eulerAngles)
    {
        Logger.Debug("GetAlignment: eulerAngles=" + Angles(eulerAngles));
        float y = eulerAngles.Y;
        return 0f < y && y < 180f ? DotAlignment.Right : DotAlignment.Left;
    }

    public DotAlignment GetAlignment2(Vector3 eulerAngles, ECarIdx idx, Vector3 position)
    {
        Logger.Debug("GetAlignment2: eulerAngles=" + Angles(eulerAngles));
        var cam = MainCamera;
        var car = CarHandler.Instance?.Car;
        if (cam == null || car == null) return DotAlignment.Left;
        float a = cam.WorldToViewportPoint(car.Transform.Position).X;
        float b = cam.WorldToViewportPoint(position).X;
        return a >= b ? DotAlignment.Right : DotAlignment.Left;
    }
}
