/*
 * Checks the layout arithmetic of UIRect: how anchors, offsets, pivot and size delta give a
 * rectangle inside the parent and on the screen. A rect without a parent is laid out against the
 * world's screen, here 1000 by 500. Positions run from the bottom left, with y upwards.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Tests;

public class UIRectTests
{
    private readonly World world = new(null, 1000, 500);

    /// <summary>
    /// Works only for objects created with uiRect: true; the cast throws for a plain transform.
    /// </summary>
    private static UIRect Rect(SceneObject o) => (UIRect)o.Transform;

    [Fact]
    public void StretchedAnchorsFollowTheParentMinusOffsets()
    {
        var canvas = new SceneObject("canvas", uiRect: true);
        var c = Rect(canvas);
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = Vector2.Zero;
        c.OffsetMax = Vector2.Zero;
        Assert.Equal(new Vector2(1000, 500), c.RectSize);

        var panel = new SceneObject("panel", canvas.Transform, uiRect: true);
        var p = Rect(panel);
        p.AnchorMin = new Vector2(0, 0);
        p.AnchorMax = new Vector2(0.5f, 1);
        p.OffsetMin = new Vector2(10, 20);
        p.OffsetMax = new Vector2(-10, -20);
        // The anchors span 0..500 on both axes; the offsets cut that to 10..490 and 20..480.
        Assert.Equal(new Vector2(480, 460), p.RectSize);
        Assert.Equal(new Rect(10, 20, 480, 460), p.RectInParent);
        // The size delta is the rect's size less the anchor span: 480 - 500 and 460 - 500.
        Assert.Equal(new Vector2(-20, -40), p.SizeDelta);
    }

    [Fact]
    public void PivotPlacesTheRectAroundItsAnchoredPosition()
    {
        var parent = new SceneObject("parent", uiRect: true);
        Rect(parent).SizeDelta = new Vector2(200, 100); // centred in the screen
        var icon = new SceneObject("icon", parent.Transform, uiRect: true);
        var r = Rect(icon);
        r.AnchorMin = r.AnchorMax = new Vector2(1, 0); // bottom-right corner of the parent
        r.Pivot = new Vector2(1, 0);
        r.SizeDelta = new Vector2(40, 20);
        r.AnchoredPosition = new Vector2(-5, 5);

        Assert.Equal(new Vector2(-5, 5), r.AnchoredPosition);
        Assert.Equal(new Vector2(40, 20), r.RectSize);
        // The anchor is at (200, 0) in the parent, which puts the pivot at (195, 5). The pivot is
        // the rect's right edge, so x starts at 195 - 40 = 155.
        Assert.Equal(new Rect(155, 5, 40, 20), r.RectInParent);
        // Measured from the pivot, so a rect with its pivot at the bottom right lies at negative
        // x.
        Assert.Equal(new Rect(-40, 0, 40, 20), r.LocalRect);
        // parent spans 400..600 x 200..300 on the 1000x500 screen
        Assert.Equal(new Rect(555, 205, 40, 20), r.ScreenRect);

        r.SizeDelta = new Vector2(60, 30); // grows away from the pivot
        Assert.Equal(new Rect(135, 5, 60, 30), r.RectInParent);
        Assert.Equal(new Vector2(-5, 5), r.AnchoredPosition);
    }

    [Fact]
    public void ChangingTheRectMarksTheTransformChanged()
    {
        var o = new SceneObject("o", uiRect: true);
        int v = o.Transform.Version;
        Rect(o).AnchoredPosition = new Vector2(3, 4);
        Assert.True(o.Transform.Version > v);
    }
}
