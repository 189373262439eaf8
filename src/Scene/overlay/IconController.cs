using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using System.Globalization;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using CarModel.UI;
using CarModel.Utility;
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
    private Engine.Rendering.Camera? _camera;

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

    public Engine.Rendering.Camera? MainCamera
    {
        get
        {
            if (_camera == null) _camera = Engine.Rendering.Camera.Main;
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
        OrvoDispatcher.OnControllerScreenBounds += OrvoDispatcherOnOnControllerScreenBounds;
    }

    private void UnregisterWarningEvent()
    {
        OrvoDispatcher.OnCarWarningState -= OrvoDispatcherOnOnCarWarningState;
        OrvoDispatcher.OnCarDoorIconState -= OrvoDispatcherOnOnCarDoorIconState;
        OrvoDispatcher.OnCarWindowIconState -= OrvoDispatcherOnOnCarWindowIconState;
        OrvoDispatcher.OnCarTireIconState -= OrvoDispatcherOnOnCarTireIconState;
        OrvoDispatcher.OnCarTrunkIconState -= OrvoDispatcherOnOnCarTrunkIconState;
        OrvoDispatcher.OnControllerScreenBounds -= OrvoDispatcherOnOnControllerScreenBounds;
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
        if (!ValidIndex(index, "tyre", enable)) return;
        var idx = (ECarIdx)index;
        if (enable && !curWheelDict.ContainsKey(idx))
        {
            var anchor = _car == null ? null : ItemOf(_car.CarTires, index);
            var icon = CreateConnectorIcon<BtnIconWheel>("tyre " + index, anchor, 400f, 30f, 80f, GetAlignment(ViewAngles, idx),
                UIOffsetUtility.GetWheelOffset(idx), minRange: false, i => i.SetWheelState(idx));
            if (icon != null) curWheelDict[idx] = icon;
            ArrangeIfShown();
            return;
        }
        if (curWheelDict.Remove(idx, out var shown)) DestroyIcon(shown);
    });

    private void OrvoDispatcherOnOnCarWindowIconState(bool enable, int index, int state) => Guarded("window icon", () =>
    {
        if (!ValidIndex(index, "window", enable)) return;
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
        ArrangeIfShown();
    });

    private void OrvoDispatcherOnOnCarDoorIconState(bool enable, int state, int doorIndex) => Guarded("door icon", () =>
    {
        if (!ValidIndex(doorIndex, "door", enable)) return;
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
        ArrangeIfShown();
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
        ArrangeIfShown();
    });

    private static readonly Vector3 TrunkOffset = new(0f, -0.1f, -0.2f);

    /// <summary>Most warning icons shown at once.</summary>
    public const int MaxWarningIcons = 28;

    // No icon can stand at a position off the car, so hiding one there has nothing to do and says nothing.
    private static bool ValidIndex(int index, string kind, bool show)
    {
        if (index is >= 0 and <= 3) return true;
        if (show) Logger.Error("IconController: " + kind + " icon index " + index + " is not a car position (0 to 3); ignored");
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

    private static Vector3 ViewAngles => MouseOrbitImproved.Instance is { cacheTransform: not null } orbit ? orbit.ViewAngles : Vector3.Zero;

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

    /// <summary>Lays the shown icons out again for the current view (after the picture changed size); hidden ones wait for the next angle report.</summary>
    public void LayOutAgainIfShown()
    {
        if (!ThisObj.ActiveSelf) return;
        try
        {
            UpdatePoses(ViewAngles);
        }
        catch (Exception e)
        {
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
        ArrangeIcons();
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

    // ------------------------------------------------------------------ keeping icons apart and in view

    /// <summary>Pixels an icon keeps from the edges of the free area, and from its neighbours.</summary>
    public const float FreeAreaMargin = 8f, IconGap = 6f;

    private const int MaxCarIcons = 13;
    private readonly BtnIcon?[] placed = new BtnIcon?[MaxCarIcons];
    private readonly Rect[] boxes = new Rect[MaxCarIcons];
    private readonly Rect[] laidOut = new Rect[MaxCarIcons];
    private readonly float[] dotHeights = new float[MaxCarIcons];
    private int borderUp, borderBottom, borderLeft, borderRight;

    /// <summary>The part of the screen the host's own UI leaves free, in pixels from the bottom left.</summary>
    public Rect FreeArea
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            float x0 = MathF.Min(borderLeft, w), y0 = MathF.Min(borderBottom, h);
            return new Rect(x0, y0, MathF.Max(0f, w - borderRight - x0), MathF.Max(0f, h - borderUp - y0));
        }
    }

    private void OrvoDispatcherOnOnControllerScreenBounds(int up, int bottom, int left, int right) => Guarded("screen bounds", () =>
    {
        // the same test the camera applies: bounds that leave nothing free change nothing
        long freeW = (long)Screen.Width - left - right, freeH = (long)Screen.Height - up - bottom;
        if (freeW <= 0 || freeH <= 0) return;
        // a border below 0 covers nothing
        borderUp = Math.Max(0, up);
        borderBottom = Math.Max(0, bottom);
        borderLeft = Math.Max(0, left);
        borderRight = Math.Max(0, right);
        ArrangeIfShown();
    });

    private void ArrangeIfShown()
    {
        if (ThisObj.ActiveSelf) ArrangeIcons();
    }

    /// <summary>
    /// The last step of a layout: icons stay where their lines put them unless they overlap or leave
    /// the free area. Then each is pulled inside the free area and overlapping ones are stacked, lower
    /// dots below, so the lines do not cross; each line is re-drawn to its moved icon.
    /// </summary>
    internal void ArrangeIcons()
    {
        int n = 0;
        foreach (var icon in curWindowDict.Values) Collect(icon, ref n);
        foreach (var icon in curWheelDict.Values) Collect(icon, ref n);
        foreach (var icon in curCarDoorIndex.Values) Collect(icon, ref n);
        if (trunk != null) Collect(trunk, ref n);
        if (n == 0) return;

        // by dot height, lowest first
        for (int i = 1; i < n; i++)
        {
            for (int j = i; j > 0 && dotHeights[j] < dotHeights[j - 1]; j--)
            {
                (dotHeights[j], dotHeights[j - 1]) = (dotHeights[j - 1], dotHeights[j]);
                (placed[j], placed[j - 1]) = (placed[j - 1], placed[j]);
                (boxes[j], boxes[j - 1]) = (boxes[j - 1], boxes[j]);
            }
        }
        for (int i = 0; i < n; i++) laidOut[i] = boxes[i];

        var free = FreeArea;
        float left = free.X + FreeAreaMargin, right = free.X + free.Width - FreeAreaMargin;
        float bottom = free.Y + FreeAreaMargin, top = free.Y + free.Height - FreeAreaMargin;
        for (int i = 0; i < n; i++)
        {
            var b = boxes[i];
            if (right - left >= b.Width) b = b with { X = Math.Clamp(b.X, left, right - b.Width) };
            if (top - bottom >= b.Height) b = b with { Y = Math.Clamp(b.Y, bottom, top - b.Height) };
            boxes[i] = b;
        }
        outline.Update(_car?.SceneObject, MainCamera);
        for (int i = 0; i < n; i++) Place(i, left, right, bottom, top, n);
        for (int i = 0; i < n; i++)
        {
            var d = new Vector2(boxes[i].X - laidOut[i].X, boxes[i].Y - laidOut[i].Y);
            if (d != Vector2.Zero) placed[i]!.WorldPosition!.DotConnector!.MoveIconBy(d);
            placed[i] = null;
        }
    }

    private readonly CarScreenOutline outline = new();

    /// <summary>
    /// Puts icon i where it clears the icons placed before it: where its line put it when that is
    /// clear, else at the nearest free spot of a grid of icon steps around it that keeps it off the
    /// car and on its own side of its dot, upward and outward preferred so lines do not cross.
    /// With no such spot it stacks upward as far as the free area lets it.
    /// </summary>
    private void Place(int i, float left, float right, float bottom, float top, int n)
    {
        var start = boxes[i];
        if (FirstOverlap(i, 0, i) < 0 && (start == laidOut[i] || !outline.Covers(start))) return;
        var element = placed[i]!.WorldPosition!;
        float outward = element.DotConnector!.Alignment == DotAlignment.Right ? 1f : -1f;
        float dotX = element.Transform.Position.X;
        float stepX = start.Width + IconGap, stepY = start.Height + IconGap;
        float best = float.PositiveInfinity;
        var bestBox = start;
        int rows = n + 1;
        for (int col = -2; col <= 3; col++)
        {
            for (int row = -rows; row <= rows; row++)
            {
                var b = start with { X = start.X + outward * col * stepX, Y = start.Y + row * stepY };
                if (right - left >= b.Width) b = b with { X = Math.Clamp(b.X, left, right - b.Width) };
                if (top - bottom >= b.Height) b = b with { Y = Math.Clamp(b.Y, bottom, top - b.Height) };
                // going down or inward crosses the lines of the icons below or reaches over the car
                float cost = MathF.Abs(b.Y - start.Y) * (b.Y < start.Y ? 3f : 1f) +
                             MathF.Abs(b.X - start.X) * (outward * (b.X - start.X) < 0f ? 3f : 1f);
                if (cost >= best) continue;
                // the line's end, the icon's bottom middle, stays beyond the gap on the icon's own side of its dot
                if (outward * (b.X + b.Width / 2f - dotX) < LineGap) continue;
                boxes[i] = b;
                if (FirstOverlap(i, 0, i) >= 0 || outline.Covers(b)) continue;
                best = cost;
                bestBox = b;
            }
        }
        if (best < float.PositiveInfinity)
        {
            boxes[i] = bestBox;
            return;
        }
        boxes[i] = start;
        for (int guard = 0; guard < n; guard++)
        {
            int hit = FirstOverlap(i, 0, i);
            if (hit < 0) break;
            boxes[i] = boxes[i] with { Y = boxes[hit].Y + boxes[hit].Height + IconGap };
        }
        // a free area too crowded to hold them all: the icon keeps to its edge
        if (boxes[i].Y + boxes[i].Height > top && top - bottom >= start.Height) boxes[i] = start with { Y = Math.Max(bottom, top - start.Height) };
    }

    /// <summary>The gap between a dot and the start of its line, in pixels.</summary>
    private const float LineGap = 15f;

    // Starts each connector from its computed line; icons without a full element take no part.
    private void Collect(BtnIcon icon, ref int n)
    {
        var connector = icon.WorldPosition?.DotConnector;
        if (n >= MaxCarIcons || connector == null || icon.Transform is not UIRect rect) return;
        connector.UpdateObjects();
        var box = rect.ScreenRect;
        float dotY = icon.WorldPosition!.Transform.Position.Y;
        if (!float.IsFinite(box.X) || !float.IsFinite(box.Y) || !float.IsFinite(dotY)) return;
        placed[n] = icon;
        boxes[n] = box;
        dotHeights[n] = dotY;
        n++;
    }

    private int FirstOverlap(int i, int from, int to)
    {
        var a = boxes[i];
        for (int j = from; j < to; j++)
        {
            var b = boxes[j];
            if (a.X < b.X + b.Width + IconGap && b.X < a.X + a.Width + IconGap &&
                a.Y < b.Y + b.Height + IconGap && b.Y < a.Y + a.Height + IconGap) return j;
        }
        return -1;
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
