/*
 * Checks the connector that ties an icon to a point on the car: a dot, a level run, a slanted
 * segment and the icon at its end. UpdatePos places the dot on the projected anchor and measures
 * the width to the bound on its side, while UpdateObjects turns side, widths and line type into
 * pivots, anchors, sizes and rotations. Most tests take a copy of the template from NewElement and
 * drive one of these two steps directly. The last test covers DrawUILine, which stretches an image
 * from a start element to an end.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using System.Numerics;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

public class ConnectorTests
{
    /// <summary>
    /// Copies the template directly instead of sending a show request, so that a test can set the
    /// side, widths and anchor by hand.
    /// </summary>
    private static UIConnectToWorldPosition NewElement(OverlayScene o)
    {
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/CarDotConnector2")!, o.Icons.ThisObj.Transform);
        return copy.GetComponent<UIConnectToWorldPosition>()!;
    }

    /// <summary>A car-side point that the main camera sees at screen x (and y 360), 5 m in front of it.</summary>
    private static Transform AnchorAt(OverlayScene o, float screenX)
    {
        var anchor = new SceneObject("anchor").Transform;
        // This reverses the camera's projection, so the result holds only while the camera stays
        // where it is. A test must not turn the view between this call and UpdatePos.
        anchor.Position = o.Camera.ScreenToWorldPoint(new Vector3(screenX, 360f, 5f));
        return anchor;
    }

    /// <summary>
    /// The range passed in is 200 to 900. Left measures to 200 and right to 900, so x = 500 gives
    /// 300 or 400. Outside the range the distance stays positive: |150 - 200| = 50. WidthOffset is
    /// added last: 400 + 100 = 500.
    /// </summary>
    [Theory]
    [InlineData(DotAlignment.Left, 500f, 0f, 300f)]
    [InlineData(DotAlignment.Right, 500f, 0f, 400f)]
    [InlineData(DotAlignment.Left, 150f, 0f, 50f)]    // outside the range: still the distance
    [InlineData(DotAlignment.Right, 950f, 0f, 50f)]
    [InlineData(DotAlignment.Right, 500f, 100f, 500f)]
    public void TheLineReachesTheBoundOfItsSideAndTheDotSitsOnTheAnchor(DotAlignment side, float x, float widthOffset, float width)
    {
        using var o = new OverlayScene();
        var e = NewElement(o);
        e.DotConnector!.Alignment = side;
        e.WidthOffset = widthOffset;
        e.WorldAnchor = AnchorAt(o, x);
        e.UpdatePos(new Vector2(200, 900));
        Assert.Equal(width, e.DotConnector.Width, 2);
        Approx.Equal(new Vector2(x, 360f), new Vector2(e.Transform.Position.X, e.Transform.Position.Y), 0.05f);
    }

    [Fact]
    public void WithoutAnAnchorNothingMoves()
    {
        using var o = new OverlayScene();
        var e = NewElement(o);
        var before = e.Transform.Position;
        e.UpdatePos(new Vector2(200, 900));
        Assert.Equal(before, e.Transform.Position);
        // 400 is the width the template brings along. It survives because UpdatePos measures
        // nothing when there is no anchor.
        Assert.Equal(400f, e.DotConnector!.Width);
    }

    /// <summary>
    /// Gathers the values that depend on the side. Tuples compare by value, so one Assert.Equal
    /// covers all seven.
    /// </summary>
    private static (Vector2 ldPivot, Vector2 ld2Pivot, Vector2 ld2Anchor, float ld2Rot, float iconRot, Vector2 iconPivot, float ldX) Layout(CarDotConnector c) =>
        (c.LineDark!.Pivot, c.LineDark2!.Pivot, c.LineDark2.AnchorMin, c.LineDark2.RotationZ, c.Icon!.RotationZ, c.Icon.Pivot, c.LineDark.AnchoredPosition.X);

    [Fact]
    public void PolylineValuesFollowTheSideAndComeBackWhenTheSideDoes()
    {
        using var o = new OverlayScene();
        var c = NewElement(o).DotConnector!;
        c.Width = 300;
        c.OffsetWidth = 80;
        c.Width2 = 95;
        c.Alignment = DotAlignment.Right;
        c.UpdateObjects();
        var right = Layout(c);
        Assert.Equal(new Vector2(0, 0.5f), right.ldPivot);
        Assert.Equal(new Vector2(0, 0), right.ld2Pivot);
        Assert.Equal(new Vector2(1, 0), right.ld2Anchor);
        Assert.Equal(45f, right.ld2Rot, 3);
        // The rotations of segment and icon add up to 360 (45 + 315 here, 135 + 225 on the left),
        // which is what keeps the icon upright.
        Assert.Equal(315f, right.iconRot, 3);
        Assert.Equal(new Vector2(0.5f, 0), right.iconPivot);
        Assert.Equal(15f, right.ldX);
        Assert.Equal(new Vector2(1, 0.5f), c.Icon!.AnchorMin);
        Assert.Equal(380f, c.LineDark!.RectSize.X, 3);   // Width + OffsetWidth
        Assert.Equal(95f, c.LineDark2!.RectSize.X, 3);

        c.Alignment = DotAlignment.Left;
        c.UpdateObjects();
        var left = Layout(c);
        Assert.Equal(new Vector2(1, 0.5f), left.ldPivot);
        Assert.Equal(new Vector2(0, 1), left.ld2Pivot);
        Assert.Equal(new Vector2(0, 0), left.ld2Anchor);
        Assert.Equal(135f, left.ld2Rot, 3);    // -225
        Assert.Equal(225f, left.iconRot, 3);
        Assert.Equal(-15f, left.ldX);
        Assert.Equal(new Vector2(1, 0.5f), c.Icon.AnchorMin);

        // Going back and then laying out twice must give exactly the same values. A layout that
        // added to the present rotation or position, instead of setting it, would drift here.
        c.Alignment = DotAlignment.Right;
        c.UpdateObjects();
        Assert.Equal(right, Layout(c));
        c.UpdateObjects();
        Assert.Equal(right, Layout(c));
    }

    [Theory]
    [InlineData(DotAlignment.Right)]
    [InlineData(DotAlignment.Left)]
    public void PolylineDrawsAGapALevelRunAnUpwardSlantAndAnUprightIconAtItsEnd(DotAlignment side)
    {
        using var o = new OverlayScene();
        var e = NewElement(o);
        var c = e.DotConnector!;
        e.Transform.Position = new Vector3(640, 300, 0);
        c.Alignment = side;
        c.Width = 200;
        c.Width2 = 80;
        c.UpdateObjects();
        float dir = side == DotAlignment.Right ? 1f : -1f;

        // the level run starts 15 units beside the dot and runs outward for Width
        var run = c.LineDark!.ScreenRect;
        // A rectangle's X is its left edge, so the left-hand run also has its length taken off:
        // 640 + 15 = 655 on the right, 640 - 15 - 200 = 425 on the left.
        Assert.Equal(640 + dir * 15 + (dir > 0 ? 0 : -200), run.X, 2);
        Assert.Equal(200f, run.Width, 2);
        // the icon stands upright, above the far end of the run, further out
        Span<Vector3> corners = stackalloc Vector3[4];
        c.Icon!.GetWorldCorners(corners);
        // Equal heights of the two lower corners show that the icon is level, and the upper corner
        // above them shows that it is not upside down.
        Assert.Equal(corners[0].Y, corners[3].Y, 2);
        Assert.True(corners[1].Y > corners[0].Y);
        var bottomCentre = (corners[0] + corners[3]) / 2;
        // The slant rises at 45 degrees, so its 80 units go about 56.6 outward and 56.6 up. On the
        // right the run ends at 855 and the icon hangs near 911.6, at a height of about 356.
        float runEnd = 640 + dir * 215;
        // (the icon hangs at the middle of the slanted segment's thickness, half of 5 units off its edge)
        Assert.InRange(bottomCentre.X - (runEnd + dir * 80 * MathF.Sqrt(0.5f)), -2.5f, 2.5f);
        Assert.True(bottomCentre.Y > 300 + 50);
    }

    [Fact]
    public void StraightLineIgnoresTheOffsetWidthAndKeepsTheTemplateLayoutOnTheRight()
    {
        using var o = new OverlayScene();
        var c = NewElement(o).DotConnector!;
        c.LineType = ELineType.Straight;
        c.Width = 250;
        c.OffsetWidth = 80;
        var iconPivot = c.Icon!.Pivot;
        c.UpdateObjects();
        // A polyline would draw 250 + 80 = 330 here.
        Assert.Equal(250f, c.LineDark!.RectSize.X, 3);
        Assert.Equal(iconPivot, c.Icon.Pivot);

        // Only the left side changes the icon: its anchor and pivot are mirrored so that it sits
        // beyond the left end of the line.
        c.Alignment = DotAlignment.Left;
        c.UpdateObjects();
        Assert.Equal(new Vector2(1, 0.5f), c.LineDark.Pivot);
        Assert.Equal(new Vector2(0, 0.5f), c.Icon.AnchorMin);
        Assert.Equal(new Vector2(1, 0.5f), c.Icon.Pivot);
        Assert.Equal(-15f, c.LineDark.AnchoredPosition.X);
    }

    [Fact]
    public void SettersAloneMoveNothingUntilTheNextLayout()
    {
        using var o = new OverlayScene();
        var c = NewElement(o).DotConnector!;
        // One layout first, so that the values compared below come from a finished layout and not
        // from the raw template.
        c.UpdateObjects();
        var before = (Layout(c), c.LineDark!.RectSize, c.LineDark2!.RectSize);
        c.SetAlignment(DotAlignment.Left);
        c.SetWidth(123);
        c.SetWidth2(45);
        Assert.Equal(before, (Layout(c), c.LineDark.RectSize, c.LineDark2.RectSize));
        c.UpdateObjects();
        Assert.Equal(123f, c.LineDark.RectSize.X, 3);
        Assert.Equal(45f, c.LineDark2.RectSize.X, 3);
    }

    [Fact]
    public void LineElementStretchesFromItsStartImageToItsEnd()
    {
        using var o = new OverlayScene();
        var a = new SceneObject("A", o.Icons.ThisObj.Transform, uiRect: true);
        a.AddComponent<Image>();
        a.Transform.Position = new Vector3(100, 100, 0);
        var line = new SceneObject("Line", o.Icons.ThisObj.Transform, uiRect: true);
        // The object is off while StartRt is set, so the line starts up on SetActive(true) with
        // its start image already in place.
        line.SetActive(false);
        var draw = line.AddComponent<DrawUILine>();
        draw.StartRt = a.GetComponent<Image>();
        line.SetActive(true);
        // no end image: it counts as the screen origin, with an error
        Assert.Contains("WorldAnchor is null", o.Errors);
        Assert.Contains(o.DebugLines, l => l.StartsWith("start Pos ", StringComparison.Ordinal));
        var rect = (UIRect)line.Transform;
        // With the pivot at the middle of the left edge, the line's position is its start point,
        // and a change of length moves only the other end.
        Assert.Equal(new Vector2(0, 0.5f), rect.Pivot);
        Approx.Equal(new Vector3(100, 100, 0), line.Transform.Position, 0.01f);
    }
}
