using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using System.Globalization;
using System.Numerics;
using CarModel;
using CarModel.Utility;
using MainGame.Scripts.Utility;

namespace HMI.UI.IVI.Car;

/// <summary>The side of the dot toward which a connector's line runs and on which its icon stands.</summary>
public enum DotAlignment { Left = 0, Right = 1 }

public enum ELineType { Straight = 0, Polyline = 1 }

/// <summary>
/// The root of a connector element: keeps the dot on the screen point of a car point and makes the
/// line reach from there to the car's screen bound on the element's side.
/// </summary>
public class UIConnectToWorldPosition : CachedBehaviour
{
    /// <summary>The point of the car the element follows; it belongs to the car rig.</summary>
    public Transform? WorldAnchor { get; set; }

    /// <summary>World-space vector added to the anchor's position; it does not turn with the anchor.</summary>
    public Vector3 Offset { get; set; }

    public CarDotConnector? DotConnector;

    /// <summary>Extra line length added after the width has been computed.</summary>
    public float WidthOffset;

    public Engine.Rendering.Camera? Camera => IconController.Instance?.MainCamera;

    private Canvas? ParentCanvas => IconController.Instance?.UICanvas;

    /// <summary>Places the element on the anchor's screen point and lays its line out toward the range's bound.</summary>
    public void UpdatePos(Vector2 range)
    {
        var cam = Camera;
        if (WorldAnchor == null || cam == null) return;
        var p = WorldAnchor.Position + Offset;
        var s = cam.WorldToScreenPoint(p);
        // a point the camera cannot project (behind it, or non-finite input) leaves the element where it was
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(range.X) || !float.IsFinite(range.Y)) return;
        var canvas = ParentCanvas;
        if (canvas != null && canvas.Rect is { } canvasRect)
        {
            canvasRect.ScreenPointToLocalPoint(new Vector2(s.X, s.Y), canvas.WorldCamera, out var local);
            CacheTransform.Position = canvasRect.TransformPoint(new Vector3(local, 0f));
        }
        else
        {
            // no canvas: screen pixels are the overlay's world space
            CacheTransform.Position = new Vector3(s.X, s.Y, 0f);
        }
        CalcAlignmentAndWidth(s, range);
        DotConnector?.UpdateObjects();
    }

    private void CalcAlignmentAndWidth(Vector3 screenPos, Vector2 range)
    {
        if (DotConnector == null) return;
        float bound = DotConnector.Alignment == DotAlignment.Left ? range.X : range.Y;
        DotConnector.Width = MathF.Abs(screenPos.X - bound) + WidthOffset;
    }
}

/// <summary>
/// Lays out a connector's line: a horizontal segment from a gap beside the dot, for the polyline a
/// 45° segment rising outward from its far end, and the icon upright at the end.
/// </summary>
public class CarDotConnector : Behaviour
{
    public ELineType LineType;
    public float Width = 400f;
    public float OffsetWidth;
    public float Width2 = 120f;
    public DotAlignment Alignment = DotAlignment.Right;
    public UIRect? LineDark;
    public UIRect? LineDark2;
    public UIRect? Icon;
    /// <summary>The round elbow over the segments' meeting ends; optional.</summary>
    public UIRect? Joint;

    private const float RightSlant = MathF.PI / 4f;          // 0.7853982
    private const float LeftSlant = MathF.PI * 5f / 4f;      // 3.9269907

    protected override void OnEnabled() => UpdateObjects();

    public void UpdateObjects()
    {
        if (LineType != ELineType.Straight) Polyline();
        else StraightLine();
    }

    public void SetAlignment(DotAlignment alignment) => Alignment = alignment;
    public void SetWidth(float width) => Width = width;
    public void SetWidth2(float width) => Width2 = width;

    public void StraightLine()
    {
        if (Alignment == DotAlignment.Left)
        {
            LineDark!.Pivot = new Vector2(1f, 0.5f);
            Icon!.AnchorMin = Icon.AnchorMax = new Vector2(0f, 0.5f);
            Icon.Pivot = new Vector2(1f, 0.5f);
            SetHorizontalPosition(LineDark, -15f);
        }
        if (LineDark != null) LineDark.SetWidth(Width);
    }

    public void Polyline()
    {
        bool right = Alignment == DotAlignment.Right;
        LineDark!.Pivot = right ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f);
        LineDark2!.Pivot = right ? new Vector2(0f, 0f) : new Vector2(0f, 1f);
        LineDark2.AnchorMin = LineDark2.AnchorMax = right ? new Vector2(1f, 0f) : new Vector2(0f, 0f);
        LineDark2.LocalRotation = AboutZ(right ? RightSlant : -LeftSlant);
        Icon!.LocalRotation = AboutZ(right ? -RightSlant : LeftSlant);
        Icon.AnchorMin = Icon.AnchorMax = new Vector2(1f, 0.5f);
        Icon.Pivot = new Vector2(0.5f, 0f);
        SetHorizontalPosition(LineDark, right ? 15f : -15f);
        if (LineDark != null) LineDark.SetWidth(Width + OffsetWidth);
        if (LineDark2 != null) LineDark2.SetWidth(Width2);
        PlaceJoint();
    }

    // Between the horizontal segment's far end and the slanted one's near end, on their middle lines,
    // whatever angle the slanted one has.
    private void PlaceJoint()
    {
        if (Joint == null || LineDark == null || LineDark2 == null) return;
        Span<Vector3> a = stackalloc Vector3[4];
        Span<Vector3> b = stackalloc Vector3[4];
        LineDark.GetWorldCorners(a);
        LineDark2.GetWorldCorners(b);
        var far = Alignment == DotAlignment.Right ? (a[2] + a[3]) / 2f : (a[0] + a[1]) / 2f;
        var near = (b[0] + b[1]) / 2f;
        var p = (far + near) / 2f;
        if (MathEx.IsFinite(p)) Joint.Position = p;
    }

    /// <summary>
    /// Moves the icon by d world units (screen pixels on a screen-overlay canvas) from where the
    /// computed polyline puts it, and re-draws both segments to reach it: the horizontal one as far as
    /// a 45° rise or fall still ends at the icon, the slanted one at whatever angle it then needs.
    /// Width, OffsetWidth and Width2 keep their computed values; the next UpdateObjects undoes the move.
    /// </summary>
    public void MoveIconBy(Vector2 d)
    {
        if (d == Vector2.Zero || LineType != ELineType.Polyline || LineDark == null || LineDark2 == null || Icon == null) return;
        if (!MathEx.IsFinite(d)) return;
        bool right = Alignment == DotAlignment.Right;
        float s = right ? 1f : -1f;
        var iconBox = Icon.ScreenRect;
        float k = Icon.RectSize.X > 0f && iconBox.Width > 0f ? iconBox.Width / Icon.RectSize.X : 1f;
        var a0 = Icon.Position;
        var p0 = LineDark2.Position;
        float tx = a0.X + d.X, ty = a0.Y + d.Y;
        float drawn = Width + OffsetWidth;
        // outward and upward distance of the target from where the horizontal segment starts
        float u = s * (tx - p0.X) / k + drawn;
        float v = (ty - p0.Y) / k;
        float half = (right ? 0.5f : -0.5f) * LineDark2.RectSize.Y;
        // a slanted segment shorter than the line is thick could not reach the icon: keep it longer
        float h = MathF.Max(0f, u - MathF.Max(MathF.Abs(v), 2f * MathF.Abs(half)));
        var vec = new Vector2((tx - (p0.X + s * (h - drawn) * k)) / k, v);
        // the icon hangs at the middle of the slanted segment's far end, half a thickness off its edge
        float len = MathF.Sqrt(MathF.Max(0f, vec.LengthSquared() - half * half));
        float angle = MathF.Atan2(vec.Y, vec.X) - MathF.Atan2(half, len);
        if (!float.IsFinite(angle) || !float.IsFinite(len) || !float.IsFinite(h)) return;
        LineDark.SetWidth(h);
        LineDark2.SetWidth(len);
        LineDark2.LocalRotation = AboutZ(angle);
        Icon.LocalRotation = AboutZ(-angle);
        PlaceJoint();
    }

    private static Quaternion AboutZ(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    private static void SetHorizontalPosition(UIRect rect, float x) =>
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
}

/// <summary>Stretches its own rect into a straight line between two images, each time it is enabled.</summary>
public class DrawUILine : Behaviour
{
    private UIRect? rect;
    public Image? StartRt;
    public Image? EndRT;

    protected override void OnEnabled()
    {
        rect ??= Transform as UIRect;
        var start = ScreenOf(StartRt);
        var end = ScreenOf(EndRT);
        SetLine(start, end);
        if (StartRt != null && rect != null) rect.Position = StartRt.Transform.Position;
    }

    private static Vector2 ScreenOf(Image? end)
    {
        if (end == null)
        {
            Logger.Error("WorldAnchor is null");
            return Vector2.Zero;
        }
        var cam = IconController.Instance?.MainCamera;
        if (cam == null) return Vector2.Zero;
        var vp = cam.WorldToViewportPoint(end.Transform.Position);
        Log.Info(end.SceneObject.Name + " " + Format(vp));
        var s = cam.ViewportToScreenPoint(new Vector3(vp.X, vp.Y, 0f));
        return new Vector2(s.X, s.Y);
    }

    public void SetLine(Vector2 start, Vector2 end)
    {
        Logger.Debug("start Pos " + Format(start) + ",  end Pos " + Format(end));
        float length = Vector2.Distance(start, end);
        Log.Info(length.ToString(CultureInfo.InvariantCulture));
        rect ??= Transform as UIRect;
        if (rect == null) return;
        rect.SizeDelta = new Vector2(length, rect.SizeDelta.Y);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(end.Y - start.Y, end.X - start.X));
    }

    internal static string Format(Vector2 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ")";

    internal static string Format(Vector3 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ", " +
        v.Z.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
