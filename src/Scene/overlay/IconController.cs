using Engine.Assets;
using Engine.Collision;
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
    /// <summary>
    /// One icon per key in each registry. An entry is taken out before its object is destroyed, so
    /// a layout pass later in the same frame no longer counts the dying icon.
    /// </summary>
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
            // Loaded on first use and kept. A failed load leaves the field null, so the next
            // request tries again.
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
    /// <summary>
    /// These are the live dictionaries behind a read-only interface: a caller sees later changes,
    /// and must not loop over one while a message may add an icon.
    /// </summary>
    public IReadOnlyDictionary<ECarIdx, BtnIconWindow> WindowIcons => curWindowDict;
    public IReadOnlyDictionary<ECarIdx, BtnIconWheel> TyreIcons => curWheelDict;
    public IReadOnlyDictionary<ECarIdx, BtnIconDoor> DoorIcons => curCarDoorIndex;
    public BtnIconTrunk? TrunkIcon => trunk;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnWake() => RegisterWarningEvent();

    protected override void OnStart()
    {
        base.OnStart();
        // The car is looked up once. Without it warnings still work, but every car-bound request
        // is logged and refused in CreateConnectorIcon.
        var carObj = World.Current.FindWithTag("Car");
        _car = carObj?.GetComponent<Car>();
        if (_car == null) Logger.Error("IconController: no car rig tagged \"Car\" in the scene; car-bound icons cannot be shown");
    }

    protected override void OnDestroyed()
    {
        UnregisterWarningEvent();
        base.OnDestroyed();
    }

    /// <summary>
    /// Must mirror UnregisterWarningEvent line for line: the events are static, so a handler left
    /// subscribed would keep this controller alive and be called after it is destroyed.
    /// </summary>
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
        // An exception that leaves one subscriber of a multicast event stops the ones after it, so
        // it is logged here and goes no further.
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
            PlaceWarnings();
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
                // The icon sits inside its connector element, so the element is destroyed to take
                // the line away with it.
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
        // Runs for a new and an existing icon alike. Each show also attaches the trunk again with
        // the current car range, so a repeated show moves it to where the car is now on screen.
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
        // The first missing item in this order is the one reported; with no car, for example, the
        // missing anchor is not mentioned. Past this check the anchor and the template are known
        // to be there.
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
        // The copy goes below the controller's own object, which is why SetNegative hides it with
        // the rest.
        var copy = SceneObject.Instantiate(ConnectToWorld!, ThisObj.Transform);
        var element = copy.GetComponent<UIConnectToWorldPosition>();
        var connector = element?.DotConnector;
        if (element == null || connector == null || connector.Icon == null || connector.LineDark == null || connector.LineDark2 == null)
        {
            // The template's inner parts can be checked only on a copy. It is destroyed at once,
            // not at the end of the frame, so a faulty element is never drawn.
            DestroyImmediate(copy);
            Logger.Error("IconController: " + what + " icon not shown: the connector template lacks its element, line or icon");
            return null;
        }
        // State first, then the connector, then the attachment: UpdatePos reads the car position
        // that setState stores, and SetAttach logs an error and does nothing while the icon has no
        // connector element.
        var icon = connector.Icon.SceneObject.AddComponent<T>();
        setState(icon);
        icon.SetUIConnect(element);
        connector.SetWidth(width);
        connector.SetWidth2(width2);
        if (offsetWidth is { } ow) connector.OffsetWidth = ow;
        connector.SetAlignment(alignment);
        // Windows are placed with the range of the car's MinCorners, the others with that of its
        // Corners. UpdatePoses makes the same choice, so keep the two in step.
        if (attach) icon.SetAttach(anchor!, offset, minRange ? GetCarMinRange() : GetCarRange());
        return icon;
    }

    /// <summary>
    /// Every warning shares one container; null when the scene sets none, which the caller checks.
    /// </summary>
    public UIRect? GetParentByWarningType(ECarWarning warning) => GridViewTrans;

    /// <summary>Removes an icon: with its whole connector element (dot and line) when it has one. Takes effect at the end of the frame.</summary>
    public void DestroyIcon(BtnIcon icon)
    {
        // Destroying the icon alone would leave its dot and line on screen. Callers take the icon
        // out of its registry themselves.
        if (icon.WorldPosition != null) Destroy(icon.WorldPosition.SceneObject);
        else Destroy(icon.SceneObject);
    }

    // ------------------------------------------------------------------ layout by view angle

    private static Vector3 ViewAngles => MouseOrbitImproved.Instance is { cacheTransform: not null } orbit ? orbit.ViewAngles : Vector3.Zero;

    /// <summary>Hides the car-bound icons with everything below the controller's object.</summary>
    public void SetNegative()
    {
        waitingForRest = false;
        ThisObj.SetActive(false);
    }

    /// <summary>
    /// Shows the icons and lays them out for the view angles; while the view still moves they stay
    /// hidden and come once it has settled (<see cref="FollowView"/>), so no dot is placed on a
    /// picture that is about to change.
    /// </summary>
    public void SetActive(Vector3 eulerAngles)
    {
        if (ViewMoving)
        {
            Wait();
            return;
        }
        Show(eulerAngles);
    }

    private void Wait()
    {
        waitingForRest = true;
        anchorsLastCount = -1;
        ThisObj.SetActive(false);
    }

    private void Show(Vector3 eulerAngles)
    {
        bool appearing = !ThisObj.ActiveSelf;
        waitingForRest = false;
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
        if (appearing) fade = 0f;
        ApplyFade();
    }

    /// <summary>Whether the icons wait, hidden, for the view to settle before they show.</summary>
    public bool WaitingForRest => waitingForRest;

    /// <summary>Seconds the icons take to fade in once the view has settled.</summary>
    public const float FadeInSeconds = 0.2f;

    private bool waitingForRest;
    private bool dotsToMark;
    private float fade = 1f;
    private bool quiet;
    private (Vector3 Position, Quaternion Rotation, float Fov, int W, int H) laidOutFor;

    private static bool ViewMoving => MouseOrbitImproved.Instance is { cacheTransform: not null } orbit && orbit.IsMoving;

    private (Vector3, Quaternion, float, int, int) CurrentView()
    {
        var cam = MainCamera;
        return cam == null ? default : (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Once a frame, after the camera has placed itself: icons waiting for the view to settle show
    /// once it has; icons on show hide when the view starts to move and follow the last of its
    /// easing, so every frame that draws them has each dot on its part.
    /// </summary>
    public void FollowView()
    {
        try
        {
            if (waitingForRest)
            {
                // settled: no easing left, and no dot would move by more than a hair from the last frame
                bool still = AnchorsStill();
                if (ViewMoving || !still) return;
                Show(ViewAngles);
            }
            else if (!ThisObj.ActiveSelf) return;
            else if (CurrentView() != laidOutFor && DotsDrift() > FollowTolerance)
            {
                if (ViewMoving)
                {
                    Wait();
                    return;
                }
                // the last hair of an easing: the same layout, placed again for the picture as it now is
                quiet = true;
                try
                {
                    LayOutPoses(occlusion: false);
                }
                finally
                {
                    quiet = false;
                }
            }
            if (dotsToMark && ThisObj.ActiveSelf)
            {
                dotsToMark = false;
                MarkHiddenDots();
            }
            if (fade < 1f)
            {
                fade = MathF.Min(1f, fade + Time.DeltaTime / FadeInSeconds);
                ApplyFade();
            }
        }
        catch (Exception e)
        {
            Logger.Error("IconController: following the view failed: " + e);
        }
    }

    /// <summary>Pixels a dot may be off its part before the icons are placed again.</summary>
    private const float FollowTolerance = 0.05f;

    // how far the dots on show are from their parts' screen points now
    private float DotsDrift()
    {
        var cam = MainCamera;
        if (cam == null) return 0f;
        float worst = 0f;
        foreach (var icon in CarIconsShown())
        {
            var element = icon.WorldPosition;
            if (element?.WorldAnchor == null) continue;
            var s = cam.WorldToScreenPoint(element.WorldAnchor.Position + element.Offset);
            var p = element.Transform.Position;
            float d = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(p.X, p.Y));
            // a point the camera cannot project is left where it was, as the placing leaves it
            if (float.IsFinite(d)) worst = MathF.Max(worst, d);
        }
        return worst;
    }

    private readonly Vector2[] anchorsLastFrame = new Vector2[MaxCarIcons];
    private int anchorsLastCount = -1;

    // Whether every dot's point is where it was on the screen in the last frame this was asked, within the tolerance.
    private bool AnchorsStill()
    {
        var cam = MainCamera;
        if (cam == null) return true;
        bool still = true;
        int n = 0;
        foreach (var icon in CarIconsShown())
        {
            var element = icon.WorldPosition;
            if (element?.WorldAnchor == null || n >= anchorsLastFrame.Length) continue;
            var sp = cam.WorldToScreenPoint(element.WorldAnchor.Position + element.Offset);
            var p = new Vector2(sp.X, sp.Y);
            // a point the camera cannot project has nowhere to move to
            bool same = n < anchorsLastCount && (!MathEx.IsFinite(p) || Vector2.Distance(p, anchorsLastFrame[n]) <= FollowTolerance);
            if (!same) still = false;
            anchorsLastFrame[n++] = p;
        }
        if (n != anchorsLastCount) still = false;
        anchorsLastCount = n;
        return still;
    }

    private readonly List<Image> fadeImages = new();

    // the car-bound icons' images, lines and dots together, at the fade's opacity
    private void ApplyFade()
    {
        var tint = Engine.Mathematics.Color.White.WithAlpha(float.IsFinite(fade) ? Math.Clamp(fade, 0f, 1f) : 1f);
        foreach (var icon in CarIconsShown())
        {
            var root = icon.WorldPosition?.SceneObject;
            if (root == null) continue;
            fadeImages.Clear();
            fadeImages.AddRange(root.GetComponentsInChildren<Image>(includeInactive: true));
            foreach (var img in fadeImages) img.Color = tint;
        }
        fadeImages.Clear();
    }

    private IEnumerable<BtnIcon> CarIconsShown()
    {
        foreach (var icon in curWindowDict.Values) yield return icon;
        foreach (var icon in curWheelDict.Values) yield return icon;
        foreach (var icon in curCarDoorIndex.Values) yield return icon;
        if (trunk != null) yield return trunk;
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

    private void UpdatePoses(Vector3 eulerAngles) => LayOutPoses(occlusion: true);

    private void LayOutPoses(bool occlusion)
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
        if (occlusion)
        {
            dotsToMark = false;
            MarkHiddenDots();
        }
        PlaceWarnings();
        laidOutFor = CurrentView();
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
        // The pair of icons on the far side of the flag gets the extra 100: at a turn of 200 the
        // rear icons get it and the front ones 0, at 350 the reverse, and at 100 all get 0. The 0
        // is written too, so an earlier offset does not linger.
        icon.WorldPosition.WidthOffset = flags.isFront ? (rear ? 100f : 0f) : flags.isBack ? (front ? 100f : 0f) : 0f;
    }

    // ------------------------------------------------------------------ keeping icons apart and in view

    /// <summary>Pixels an icon keeps from the edges of the free area, and from its neighbours.</summary>
    public const float FreeAreaMargin = 8f, IconGap = 6f;

    /// <summary>
    /// Four windows, four tyres, four doors and one trunk. A new car-bound kind must raise this,
    /// since Collect leaves out icons beyond it.
    /// </summary>
    private const int MaxCarIcons = 13;
    /// <summary>
    /// Scratch space reused by each pass; the same index in these arrays means the same icon, up to
    /// the count of that pass.
    /// </summary>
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
            // On a 1920 by 1080 screen with borders of 50 up, 80 bottom, 200 left and 100 right,
            // this gives x 200, y 80, width 1620 and height 950. The clamps keep the size from
            // going below 0 if the screen shrinks after the borders were stored.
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
        PlaceWarnings();
    });

    private void ArrangeIfShown()
    {
        if (!ThisObj.ActiveSelf) return;
        ArrangeIcons();
        // once in the frame, however many icons a host shows in it
        dotsToMark = true;
        ApplyFade();
    }

    // ------------------------------------------------------------------ dots behind the car

    /// <summary>World units short of a dot's point where the car no longer counts as in front of it.</summary>
    private const float SeeThroughMargin = 0.05f;

    private Engine.Rendering.MeshRenderer[] carParts = Array.Empty<Engine.Rendering.MeshRenderer>();

    /// <summary>
    /// Marks each dot whose point the car hides from the camera: the straight way from the camera to
    /// the point crosses a part of the car other than the one the dot sits on.
    /// </summary>
    private void MarkHiddenDots()
    {
        var cam = MainCamera;
        if (_car == null || cam == null) return;
        if (carParts.Length == 0 || Array.Exists(carParts, p => p == null)) carParts = _car.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        var eye = cam.Transform.Position;
        foreach (var icon in CarIconsShown())
        {
            var element = icon.WorldPosition;
            var dot = element?.SceneObject.GetComponent<ConnectorDot>();
            if (element?.WorldAnchor == null || dot == null) continue;
            var own = element.WorldAnchor;
            var p = own.Position + element.Offset;
            bool hidden = false;
            foreach (var part in carParts)
            {
                if (part == null || part.Mesh is null || !part.IsVisible || part.Transform.IsChildOf(own)) continue;
                if (MeshCollider.SegmentHits(part.Mesh, part.Transform, eye, p, SeeThroughMargin))
                {
                    hidden = true;
                    break;
                }
            }
            dot.SetHidden(hidden);
        }
    }

    // ------------------------------------------------------------------ the warning row

    /// <summary>Pixels between the warning row and the bottom of the free area.</summary>
    public const float WarningRowMargin = 12f;

    /// <summary>
    /// Centres the warning row at the bottom of the free area, and moves it off the licence plate
    /// in sight: down into the margin first, then sideways by as little as clears it.
    /// </summary>
    private void PlaceWarnings()
    {
        if (GridViewTrans is not { } grid) return;
        var free = FreeArea;
        float centreX = free.X + free.Width / 2f - Screen.Width / 2f;
        var at = new Vector2(centreX, free.Y + WarningRowMargin);
        grid.AnchoredPosition = at;
        if (PlateBox() is not { } plate || !float.IsFinite(plate.X)) return;
        var row = RowBox(grid);
        if (row.Width <= 0f || !Meets(row, plate)) return;
        float lowest = free.Y + 2f;
        float down = row.Y + row.Height - plate.Y + IconGap / 2f;
        if (row.Y - down >= lowest)
        {
            grid.AnchoredPosition = at with { Y = at.Y - down };
            return;
        }
        grid.AnchoredPosition = at with { Y = lowest };
        row = RowBox(grid);
        if (!Meets(row, plate)) return;
        float toLeft = row.X + row.Width - plate.X + IconGap, toRight = plate.X + plate.Width - row.X + IconGap;
        bool leftFits = row.X - toLeft >= free.X, rightFits = row.X + row.Width + toRight <= free.X + free.Width;
        float shift = leftFits && (!rightFits || toLeft <= toRight) ? -toLeft : rightFits ? toRight : 0f;
        grid.AnchoredPosition = grid.AnchoredPosition with { X = grid.AnchoredPosition.X + shift };
    }

    private static bool Meets(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // the shown warnings' cells, not the whole container
    private static Rect RowBox(UIRect grid)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        var layout = grid.SceneObject.GetComponent<GridLayoutGroup>();
        layout?.Arrange();
        for (int i = 0; i < grid.ChildCount; i++)
        {
            if (grid.GetChild(i) is not UIRect cell || !cell.SceneObject.ActiveSelf) continue;
            var b = cell.ScreenRect;
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.X + b.Width); y1 = MathF.Max(y1, b.Y + b.Height);
        }
        return x1 > x0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The screen box of the licence plate that faces the camera, if one does.</summary>
    private Rect? PlateBox()
    {
        var cam = MainCamera;
        if (_car == null || cam == null) return null;
        foreach (var text in _car.LicenseTexts)
        {
            if (text == null || !text.IsVisible) continue;
            var plate = text.Transform.Parent ?? text.Transform;
            // the text reads from its -Z side
            var toEye = cam.Transform.Position - text.Transform.Position;
            if (Vector3.Dot(-text.Transform.Forward, toEye) <= 0f) continue;
            var r = plate.SceneObject.GetComponent<Engine.Rendering.Renderer>() ?? text;
            var b = r.Bounds;
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            for (int k = 0; k < 8; k++)
            {
                var w = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var sp = cam.WorldToScreenPoint(w);
                x0 = MathF.Min(x0, sp.X); y0 = MathF.Min(y0, sp.Y);
                x1 = MathF.Max(x1, sp.X); y1 = MathF.Max(y1, sp.Y);
            }
            if (float.IsFinite(x0) && float.IsFinite(x1) && float.IsFinite(y0) && float.IsFinite(y1)) return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return null;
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
                (dotXs[j], dotXs[j - 1]) = (dotXs[j - 1], dotXs[j]);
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
                cost += Tangles(i, b, n) * TanglePenalty;
                if (cost >= best) continue;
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

    // Pixels of moving an icon further that are worth one crossing of lines, or one line under a disc, spared:
    // more than any move on the screen, so a spot without tangles wins wherever there is one.
    private const float TanglePenalty = 1000f;

    private readonly float[] dotXs = new float[MaxCarIcons];

    // Where the line of icon k runs with its icon at box b, near enough: from the gap beside its dot
    // along the dot's height, then at 45° (or steeper when there is no room) to the icon's bottom middle.
    private (Vector2 A, Vector2 B, Vector2 C) PathOf(int k, Rect b)
    {
        float outward = placed[k]!.WorldPosition!.DotConnector!.Alignment == DotAlignment.Right ? 1f : -1f;
        var a = new Vector2(dotXs[k] + outward * LineGap, dotHeights[k]);
        var c = new Vector2(b.X + b.Width / 2f, b.Y);
        float elbowX = c.X - outward * MathF.Abs(c.Y - a.Y);
        if (outward * (elbowX - a.X) < 0f) elbowX = a.X;
        return (a, new Vector2(elbowX, a.Y), c);
    }

    /// <summary>How many times icon i at box b tangles with the others: lines that cross, or run under the other's disc.</summary>
    private int Tangles(int i, Rect b, int count)
    {
        var p = PathOf(i, b);
        int tangles = 0;
        // the icons after it are counted where they stand now, most of them where their lines put them
        for (int j = 0; j < count; j++)
        {
            if (j == i) continue;
            var q = PathOf(j, boxes[j]);
            if (Crosses(p.A, p.B, q.A, q.B) || Crosses(p.A, p.B, q.B, q.C)) tangles++;
            if (Crosses(p.B, p.C, q.A, q.B) || Crosses(p.B, p.C, q.B, q.C)) tangles++;
            if (Through(p.A, p.B, boxes[j]) || Through(p.B, p.C, boxes[j])) tangles++;
            if (Through(q.A, q.B, b) || Through(q.B, q.C, b)) tangles++;
        }
        return tangles;
    }

    private static float Side(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Side(a, b, c) * Side(a, b, d) < 0f && Side(c, d, a) * Side(c, d, b) < 0f;

    // the segment passes through the inner part of the box (its disc, not the clear corners or the edge where a line ends)
    private static bool Through(Vector2 a, Vector2 b, Rect box)
    {
        float inset = box.Width * 0.15f;
        var r = new Rect(box.X + inset, box.Y + inset, box.Width - 2f * inset, box.Height - 2f * inset);
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        return Clip(-d.X, a.X - r.X, ref t0, ref t1) && Clip(d.X, r.X + r.Width - a.X, ref t0, ref t1) &&
               Clip(-d.Y, a.Y - r.Y, ref t0, ref t1) && Clip(d.Y, r.Y + r.Height - a.Y, ref t0, ref t1) && t1 - t0 > 1e-4f;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }

    // Starts each connector from its computed line; icons without a full element take no part.
    private void Collect(BtnIcon icon, ref int n)
    {
        var connector = icon.WorldPosition?.DotConnector;
        if (n >= MaxCarIcons || connector == null || icon.Transform is not UIRect rect) return;
        connector.UpdateObjects();
        var box = rect.ScreenRect;
        float dotY = icon.WorldPosition!.Transform.Position.Y;
        if (!float.IsFinite(box.X) || !float.IsFinite(box.Y) || !float.IsFinite(dotY) || !float.IsFinite(icon.WorldPosition.Transform.Position.X)) return;
        placed[n] = icon;
        boxes[n] = box;
        dotHeights[n] = dotY;
        dotXs[n] = icon.WorldPosition!.Transform.Position.X;
        n++;
    }

    /// <summary>
    /// Tests against indexes from (included) to to (excluded); the caller passes 0 to i, the icons
    /// already placed. The gap counts as part of the box, and exact spacing is no hit: above a box
    /// at y 0 with height 100, y 106 is clear and 105 is not.
    /// </summary>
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
        if (!quiet) Logger.Debug(label + "(" + F2(min) + ", " + F2(max) + ")");
        return new Vector2(min, max);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the log whatever the device's language.
    /// </summary>
    private static string F2(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private static string Angles(Vector3 e) => "(" + F2(e.X) + ", " + F2(e.Y) + ", " + F2(e.Z) + ")";

    public DotAlignment GetAlignment(Vector3 eulerAngles, ECarIdx idx)
    {
        if (!quiet) Logger.Debug("GetAlignment: eulerAngles=" + Angles(eulerAngles));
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
        if (!quiet) Logger.Debug("GetAlignment: eulerAngles=" + Angles(eulerAngles));
        float y = eulerAngles.Y;
        return 0f < y && y < 180f ? DotAlignment.Right : DotAlignment.Left;
    }

    public DotAlignment GetAlignment2(Vector3 eulerAngles, ECarIdx idx, Vector3 position)
    {
        Logger.Debug("GetAlignment2: eulerAngles=" + Angles(eulerAngles));
        var cam = MainCamera;
        var car = CarHandler.Instance?.Car;
        if (cam == null || car == null) return DotAlignment.Left;
        // Compares places on screen instead of angles: with the car at 0.5, a position at 0.3
        // gives Right and one at 0.7 gives Left; a tie gives Right.
        float a = cam.WorldToViewportPoint(car.Transform.Position).X;
        float b = cam.WorldToViewportPoint(position).X;
        return a >= b ? DotAlignment.Right : DotAlignment.Left;
    }
}
