using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Collections;
using System.Globalization;
using System.Numerics;
using CarModel;
using CarModel.Bridge;
using CarModel.Utility;

/// <summary>
/// The camera rig: one finger turns the view around the target, the pitch stays between two limits,
/// the distance follows from the pitch, and the rig eases toward its target rotation every frame.
/// The host turns it to given angles and hears the view angle whenever it settles.
/// </summary>
public class MouseOrbitImproved : Behaviour
{
    public enum MouseState { None = 0, Down = 1, Press = 2, Up = 3 }

    private sealed class Current
    {
        public MouseOrbitImproved? Rig;
    }

    /// <summary>The ambient world's camera rig, once it has woken.</summary>
    public static MouseOrbitImproved? Instance
    {
        get => World.CurrentOrNull?.Local<Current>().Rig;
        set
        {
            if (World.CurrentOrNull is { } w) w.Local<Current>().Rig = value;
        }
    }

    internal EMouseEnum _eMouseEnum;
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    internal float perfectMin;
    public float distanceStep = 5f;
    internal Rigidbody? rigidbodycam;
    internal float x;
    internal float y;
    internal Camera? cacheCamera;
    public Transform cacheTransform = null!;
    internal float viewportWidthPercent = 0.5f;
    internal float viewportHeightPercent = 0.5f;
    internal float aspect;
    internal Quaternion defaultRot = Quaternion.Identity;
    public float moveSpeed = 0.2f;
    internal float _realMoveSpeed = 0.01f;
    internal Quaternion targetQuaternion = Quaternion.Identity;
    internal Vector2 lastMousePos;
    internal Vector2 startPos;
    internal bool isPerfectY;
    internal bool isIgnoreInput;
    public MouseState CurMouseState = MouseState.Up;
    internal Routine? delayCameraAngle;
    // Set when the icons on show were laid out for a view that is still to arrive or be re-framed.
    internal bool relayoutWhenSettled;
    // The host's last borders that left a free area (none yet: the whole screen), and the screen size framed.
    private (int Up, int Bottom, int Left, int Right)? bounds;
    private (int W, int H) framedFor = (-1, -1);

    /// <summary>Degrees the view may still be from its target and count as settled.</summary>
    internal const float SettledAngle = 0.05f;

    /// <summary>
    /// The angles the view is seen from, each in [0, 360): its rotation's, except that a view resting on
    /// its target gives the angles that target is made of, so the rounding of reading them back from
    /// the rotation cannot tip a rule that starts at a whole angle (a turn to yaw 180 reads 180.00002).
    /// </summary>
    public Vector3 ViewAngles
    {
        get
        {
            var e = cacheTransform.LocalEulerAngles;
            if (_eMouseEnum != EMouseEnum.Ready || Rotation.Angle(cacheTransform.LocalRotation, targetQuaternion) > 0f) return e;
            // the target's angles as the input step composes it; any other reading of them keeps the rotation's
            var made = new Vector3(MathEx.NormalizeAngle(y), MathEx.NormalizeAngle(x), 0f);
            bool same = MathF.Abs(MathEx.DeltaAngle(e.X, made.X)) < SettledAngle && MathF.Abs(MathEx.DeltaAngle(e.Y, made.Y)) < SettledAngle
                && MathF.Abs(MathEx.DeltaAngle(e.Z, 0f)) < SettledAngle;
            return same ? made : e;
        }
    }

    /// <summary>True while the view turns: a touch holds it, a target animation runs, or it still eases toward its target.</summary>
    public bool IsMoving =>
        CurMouseState is MouseState.Down or MouseState.Press || _eMouseEnum == EMouseEnum.Pause ||
        (cacheTransform != null && Rotation.Angle(cacheTransform.LocalRotation, targetQuaternion) > SettledAngle);

    protected override void OnWake()
    {
        Instance = this;
        OrvoDispatcher.OnControllerScreenBounds += OrvoDispatcherOnOnControllerScreenBounds;
        OrvoDispatcher.OnControllerCarDefault += OrvoDispatcherOnOnControllerCarDefault;
        OrvoDispatcher.OnSeTargetFrameRate += OrvoDispatcherOnOnSeTargetFrameRate;
        OrvoDispatcher.OnMoveSpeed += OrvoDispatcherOnOnMoveSpeed;
        OrvoDispatcher.OnCarTargetAngle += OrvoDispatcherOnOnCarTargetAngle;
        cacheTransform = Transform;
        perfectMin = distanceMin;
        defaultRot = Transform.LocalRotation;
        _eMouseEnum = EMouseEnum.Ready;
        setRealMoveSpeed(30);
    }

    protected override void OnDestroyed()
    {
        OrvoDispatcher.OnControllerScreenBounds -= OrvoDispatcherOnOnControllerScreenBounds;
        OrvoDispatcher.OnControllerCarDefault -= OrvoDispatcherOnOnControllerCarDefault;
        OrvoDispatcher.OnSeTargetFrameRate -= OrvoDispatcherOnOnSeTargetFrameRate;
        OrvoDispatcher.OnMoveSpeed -= OrvoDispatcherOnOnMoveSpeed;
        OrvoDispatcher.OnCarTargetAngle -= OrvoDispatcherOnOnCarTargetAngle;
    }

    protected override void OnStart()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        rigidbodycam = GetComponent<Rigidbody>();
        if (rigidbodycam != null) rigidbodycam.FreezeRotation = true;
        cacheCamera = GetComponentInChildren<Camera>();
        _eMouseEnum = EMouseEnum.Ready;
        aspect = cacheCamera!.Aspect;
        AdjustFOV();
        if (framedFor == (-1, -1)) framedFor = (Screen.Width, Screen.Height);
    }

    public void SetMouseEnable(EMouseEnum e) => _eMouseEnum = e;

    // ------------------------------------------------------------------ input

    protected override void OnUpdate()
    {
        if (target == null || _eMouseEnum != EMouseEnum.Ready) return;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (IsUIInteractable())
                    {
                        isIgnoreInput = true;
                    }
                    else
                    {
                        CurMouseState = MouseState.Down;
                        relayoutWhenSettled = false;
                        lastMousePos = touch.Position;
                        startPos = touch.Position;
                        IconController.Instance!.SetNegative();
                    }
                    break;
                case TouchPhase.Moved:
                    if (!isIgnoreInput)
                    {
                        CurMouseState = MouseState.Press;
                        float turned = x + (touch.Position.X - lastMousePos.X) * xSpeed * distance * 0.0008f;
                        // a huge speed from the host can overflow the yaw; the drag then turns nothing
                        if (float.IsFinite(turned)) x = turned;
                        else NotFinite("drag", turned);
                        PitchSnapCheck();
                        lastMousePos = Input.PointerPosition;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!isIgnoreInput) CurMouseState = MouseState.Up;
                    isIgnoreInput = false;
                    break;
            }
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        targetQuaternion = Rotation.Euler(y, x, 0f);
    }

    // The first drag after start, and after each target-angle request, brings the pitch down once.
    private void PitchSnapCheck()
    {
        if (MathF.Abs(y - yMinLimit) <= 0.00001f || isPerfectY) return;
        if (Vector2.DistanceSquared(Input.PointerPosition, startPos) <= 10f) return;
        isPerfectY = true;
        Tweens.Float(Transform, y, yMinLimit, 0.2f, v => y = v).OnComplete(() => y = yMinLimit);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }

    public bool IsUIInteractable()
    {
        var raycaster = IconController.Instance!.Raycaster!;
        // the layer's index stands in for the mask, as the overlay has always been set up
        raycaster.BlockingMask = Layers.NameToLayer("UI");
        var pointer = new PointerEventData(EventSystem.Current) { Position = Input.PointerPosition };
        var hits = new List<RaycastResult>();
        raycaster.Raycast(pointer, hits);
        return hits.Count > 0;
    }

    // ------------------------------------------------------------------ placement

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        bool resized = FollowScreenSize();
        var r = Rotation.Slerp(Transform.LocalRotation, targetQuaternion, _realMoveSpeed);
        // The report at the end of a target animation comes while the view still trails its target, and
        // icons placed then would point beside their parts once it arrives (as after a re-framing): lay
        // them out again on arrival, with the view put on its target, so the pass sees the angles it was turned to.
        bool arrives = relayoutWhenSettled && _eMouseEnum == EMouseEnum.Ready && Rotation.Angle(r, targetQuaternion) <= SettledAngle;
        if (arrives) r = targetQuaternion;
        float p = MathEx.NormalizeAngle(Rotation.ToEuler(r).X);
        float d = distanceMin + p / yMaxLimit * distanceStep;
        var position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -d), r);
        if (MathEx.IsFinite(r) && float.IsFinite(d) && MathEx.IsFinite(position))
        {
            distance = d;
            Transform.SetLocalPositionAndRotation(position, r);
        }
        else
        {
            // the camera stays where it was; the rest of the step (reports, input state) goes on
            NotFinite("placement", d);
            r = Transform.LocalRotation;
        }
        CarHandler.Instance!.SetLicenseState(r);
        // the dots were placed on the old picture
        if (resized) IconController.Instance?.LayOutAgainIfShown();

        if (CurMouseState == MouseState.Down && delayCameraAngle != null) StopRoutine(delayCameraAngle);
        if (CurMouseState == MouseState.Up) delayCameraAngle = StartRoutine(DelayCameraAngleCallback(0.55f));
        CurMouseState = MouseState.None;
        if (arrives)
        {
            relayoutWhenSettled = false;
            IconController.Instance?.SetActive(ViewAngles);
        }
        // after the camera has moved for this frame, so the icons see the picture that is drawn
        IconController.Instance?.FollowView();
    }

    /// <summary>Easing factor per frame for a frame rate, so a second closes about the same share of the turn.</summary>
    public void setRealMoveSpeed(int frameRate)
    {
        // A negative rate would clamp the factor to 0 and the camera would never follow again.
        if (frameRate < 0)
        {
            Engine.Core.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"target frame rate {frameRate} is below 0; the camera's easing stays at {_realMoveSpeed}"));
            return;
        }
        // 0 jumps straight to the target, as an unbounded factor would after clamping; kept finite.
        _realMoveSpeed = frameRate == 0 ? 1f : moveSpeed * 30f / frameRate;
        Logger.Debug("_realMoveSpeed:" + _realMoveSpeed.ToString(CultureInfo.InvariantCulture));
    }

    private static void NotFinite(string what, float value) =>
        Engine.Core.Log.Counted(LogLevel.Warning, "camera not finite " + what,
            "camera " + what + " gave a value that is not finite (" + value.ToString(CultureInfo.InvariantCulture) + "); the last finite one stays");

    // ------------------------------------------------------------------ host-facing

    public void SetTargetAngle(Quaternion angle)
    {
        if (!MathEx.IsFinite(angle))
        {
            NotFinite("target rotation", float.NaN);
            return;
        }
        isPerfectY = false;
        var e = Rotation.ToEuler(angle);
        x = e.Y;
        y = e.X;
        StartTargetTween(angle);
    }

    public void SetTargetAngle(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            NotFinite("target angle", float.IsFinite(x) ? y : x);
            return;
        }
        float roll = MathEx.NormalizeAngle(Rotation.ToEuler(defaultRot).Z);
        var end = Rotation.Euler(x, y, roll);
        isPerfectY = false;
        this.x = y;
        this.y = x;
        StartTargetTween(end);
    }

    private void StartTargetTween(Quaternion end)
    {
        _eMouseEnum = EMouseEnum.Pause;
        Tweens.Rotate(Transform, Transform.LocalRotation, end, 0.5f, q => targetQuaternion = q, Ease.Linear)
            .OnComplete(() =>
            {
                _eMouseEnum = EMouseEnum.Ready;
                relayoutWhenSettled = true;
                CameraAngleCallback();
            });
    }

    public IEnumerator DelayCameraAngleCallback(float time)
    {
        yield return new WaitSeconds(time);
        CameraAngleCallback();
    }

    internal void CameraAngleCallback()
    {
        var e = cacheTransform.LocalEulerAngles;
        try
        {
            IconController.Instance?.SetActive(e);
        }
        catch (Exception ex)
        {
            // the host hears the angle whatever became of the overlay
            Logger.Error("icon layout failed: " + ex);
        }
        SdkAndroid.CameraCurAngleCallback(e.X, e.Y);
    }

    internal void AdjustFOV()
    {
        var b = GetMaxBounds(target!.SceneObject);
        var size = b.Size;
        float l = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float h = aspect >= 1f
            ? (l - 0.8f) * viewportWidthPercent
            : (l / aspect - 0.8f) * viewportWidthPercent;
        cacheCamera!.FieldOfView = 2f * MathF.Atan(h / distance) * MathEx.Rad2Deg;
    }

    /// <summary>World box around every active renderer on g and below it; the empty box when there is none.</summary>
    internal static Bounds GetMaxBounds(SceneObject g)
    {
        bool any = false;
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in g.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsVisible) continue;
            if (!any)
            {
                bounds = r.Bounds;
                any = true;
            }
            else
            {
                bounds.Encapsulate(r.Bounds);
            }
        }
        return bounds;
    }

    private void OrvoDispatcherOnOnControllerScreenBounds(int up, int bottom, int left, int right)
    {
        framedFor = (Screen.Width, Screen.Height);
        if (FrameFreeArea(up, bottom, left, right, resized: false)) bounds = (up, bottom, left, right);
    }

    /// <summary>
    /// A resized screen is framed again as a screen change would frame it: the host's last borders
    /// on the new size, then the shown icons laid out again once the camera stands where it now does.
    /// </summary>
    private bool FollowScreenSize()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == framedFor) return false;
        framedFor = size;
        if (bounds is var (up, bottom, left, right)) FrameFreeArea(up, bottom, left, right, resized: true);
        return true;
    }

    /// <summary>Frames the car in the area the borders leave free; false when they leave none, and nothing changed.</summary>
    private bool FrameFreeArea(int up, int bottom, int left, int right, bool resized)
    {
        int w = Screen.Width, h = Screen.Height;
        // in 64 bits: borders near the integer limits must not wrap round into a plausible area
        long freeW = (long)w - left - right;
        long freeH = (long)h - up - bottom;
        // No free area would make the distance infinite and blank the view; the framing stays.
        if (freeW <= 0 || freeH <= 0 || w <= 0 || h <= 0)
        {
            string text = string.Create(CultureInfo.InvariantCulture, $"screen bounds up={up} bottom={bottom} left={left} right={right}")
                + " leave no free area on a " + (resized ? "resized " : "") + string.Create(CultureInfo.InvariantCulture, $"{w}x{h}") + " screen; the framing stays as it was";
            // a resize is no fault of the host's, which may well send new borders for the new size
            if (resized) Engine.Core.Log.Warning(text);
            else Engine.Core.Log.Error(text);
            return false;
        }
        float usableW = freeW;
        float usableH = freeH;
        viewportWidthPercent = usableW / w;
        viewportHeightPercent = usableH / h;
        float m = viewportHeightPercent < viewportWidthPercent ? viewportHeightPercent : viewportWidthPercent;
        distanceMin = perfectMin / m;
        aspect = usableW / usableH;
        if (cacheCamera == null) return true; // before start: the next event applies the tilt
        float k = 0.5f / MathF.Tan(cacheCamera.FieldOfView * MathEx.Deg2Rad / 2f);
        float tilt = MathF.Atan(((float)bottom - up) * 0.5f / h / k) * MathEx.Rad2Deg;
        float turn = MathF.Atan(((float)right - left) * 0.5f / w / aspect / k) * MathEx.Rad2Deg;
        cacheCamera.Transform.LocalEulerAngles = new Vector3(tilt, turn, 0f);
        // The car moves on screen with its new framing and the dots would stay where it was until the
        // next rest: icons on show are laid out again once the re-framed view stands still.
        if (IconController.Instance is { } icons && icons.ThisObj.ActiveSelf) relayoutWhenSettled = true;
        return true;
    }

    private void OrvoDispatcherOnOnControllerCarDefault() => SetTargetAngle(defaultRot);

    private void OrvoDispatcherOnOnSeTargetFrameRate(int frameRate) => setRealMoveSpeed(frameRate);

    private void OrvoDispatcherOnOnMoveSpeed(float speed) => xSpeed = speed;

    private void OrvoDispatcherOnOnCarTargetAngle(float x, float y) => SetTargetAngle(x, y);
}
