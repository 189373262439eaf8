/*
 * Checks the UI end to end: rect placement on an overlay canvas, clicks on buttons, raycasts, the
 * grid layout and the draw list. The constructor builds a canvas stretched over a 1000 by 500
 * screen, with the raycaster the click tests rely on. Box and ButtonAt add children to it, and
 * Touches queues a gesture and steps the world through it. Tests then compare click counts, screen
 * rects or the order of the lists they get back.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;

namespace Engine.Tests;

public class UIToolkitTests
{
    private readonly World world = new(null, 1000, 500);
    private readonly SceneObject canvas;

    public UIToolkitTests()
    {
        canvas = new SceneObject("canvas", uiRect: true);
        var r = (UIRect)canvas.Transform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRaycaster>();
    }

    private static UIRect Rect(SceneObject o) => (UIRect)o.Transform;

    /// <summary>
    /// Leaves the anchors at their default, the parent's centre, so anchoredPos is measured from
    /// there. A test that changes the anchors afterwards keeps the anchored position and thereby
    /// moves the box.
    /// </summary>
    private SceneObject Box(string name, Transform parent, Vector2 anchoredPos, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent, uiRect: true);
        var r = Rect(o);
        if (pivot is { } p) r.Pivot = p;
        r.SizeDelta = size;
        r.AnchoredPosition = anchoredPos;
        return o;
    }

    [Fact]
    public void WorldSpaceOfAnOverlayCanvasIsScreenPixelsAndFollowsTheScreen()
    {
        Approx.Equal(new Vector3(500, 250, 0), canvas.Transform.Position);
        var corner = Box("corner", canvas.Transform, new Vector2(-10, 10), new Vector2(20, 20), new Vector2(1, 0));
        Rect(corner).AnchorMin = Rect(corner).AnchorMax = new Vector2(1, 0);
        // The bottom-right corner is (1000, 0), and the anchored position (-10, 10) is added to
        // it.
        Approx.Equal(new Vector3(990, 10, 0), corner.Transform.Position);

        world.Screen.Width = 1600;
        Approx.Equal(new Vector3(1590, 10, 0), corner.Transform.Position);
        // The pivot is on the right edge at x = 1590, so the 20 pixel wide rect starts at 1570.
        Assert.Equal(new Rect(1570, 10, 20, 20), Rect(corner).ScreenRect);
    }

    [Fact]
    public void NestedRotatedRectsPlaceTheirChildrenAndMapScreenPointsBack()
    {
        // The pivot is in the middle of the left end, so the quarter turn swings the arm straight
        // up from (500, 250) to (500, 350).
        var arm = Box("arm", canvas.Transform, Vector2.Zero, new Vector2(100, 10), new Vector2(0, 0.5f));
        Rect(arm).RotationZ = 90f;
        // a child at the far end of the arm, anchored to its right edge
        var tip = Box("tip", arm.Transform, Vector2.Zero, new Vector2(20, 20), new Vector2(0.5f, 0));
        Rect(tip).AnchorMin = Rect(tip).AnchorMax = new Vector2(1, 0.5f);
        Approx.Equal(new Vector3(500, 350, 0), tip.Transform.Position);

        Assert.True(Rect(arm).ScreenPointToLocalPoint(new Vector2(500, 300), null, out var local));
        // The point is 50 pixels up the turned arm, which is 50 along its own x axis.
        Approx.Equal(new Vector2(50, 0), local);
        // 80 along the arm and 3 to the side, within the half thickness of 5. The next point is 30
        // to the side and misses.
        Assert.True(Rect(arm).ContainsScreenPoint(new Vector2(503, 330)));
        Assert.False(Rect(arm).ContainsScreenPoint(new Vector2(530, 305)));
    }

    [Fact]
    public void SettingAWorldPositionMovesTheAnchoredPosition()
    {
        var parent = Box("parent", canvas.Transform, new Vector2(100, 0), new Vector2(200, 100));
        var child = Box("child", parent.Transform, Vector2.Zero, new Vector2(10, 10));
        child.Transform.Position = new Vector3(620, 270, 0);
        // The parent's centre is at (600, 250), so world (620, 270) is 20 away on each axis.
        Assert.Equal(new Vector2(20, 20), Rect(child).AnchoredPosition);
        // the parent's size changes: the anchored position stays, the child moves with its anchors
        Rect(child).AnchorMin = Rect(child).AnchorMax = new Vector2(1, 1);
        // The parent's top right corner is (700, 300), plus the kept (20, 20).
        Approx.Equal(new Vector3(720, 320, 0), child.Transform.Position);
        Rect(parent).SizeDelta = new Vector2(300, 100);
        // Widening by 100 about the centre moves the right edge by 50, from 700 to 750; the height
        // is unchanged.
        Approx.Equal(new Vector3(770, 320, 0), child.Transform.Position);
    }

    // ------------------------------------------------------------------ clicks

    private sealed class Counter
    {
        public int Clicks;
    }

    private (SceneObject obj, Counter count) ButtonAt(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        // Takes the centre in screen pixels and subtracts the canvas's middle, because Box
        // measures from the parent's centre. With another parent the result is right only if that
        // parent is centred on the canvas as well.
        var o = Box(name, parent ?? canvas.Transform, centre - new Vector2(500, 250), size);
        o.AddComponent<Image>();
        var counter = new Counter();
        o.AddComponent<Button>().OnClick.AddListener(() => counter.Clicks++);
        return (o, counter);
    }

    private void Touches(params (TouchPhase Phase, Vector2 At)[] touches)
    {
        // The whole gesture is queued before the first frame, then one frame runs per touch.
        foreach (var (phase, at) in touches) world.Input.Inject(phase, at);
        world.StepFrames(touches.Length, 1f / 30);
    }

    public static TheoryData<Vector2, Vector2, int> Taps => new()
    {
        { new(500, 250), new(505, 255), 1 },   // within the drag threshold
        { new(500, 250), new(560, 250), 0 },   // up on another target
        { new(500, 250), new(500, 400), 0 },   // up off every target
        { new(300, 100), new(500, 250), 0 },   // down off every target
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void AClickNeedsDownAndUpOnTheSameTopmostTarget(Vector2 down, Vector2 up, int clicks)
    {
        var (_, a) = ButtonAt("a", new Vector2(500, 250), new Vector2(40, 40));
        var (_, b) = ButtonAt("b", new Vector2(560, 250), new Vector2(40, 40));
        Touches((TouchPhase.Began, down), (TouchPhase.Ended, up));
        Assert.Equal(clicks, a.Clicks);
        // The button under the lift must not get the click either, when the press was elsewhere.
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void ADragPastTheThresholdClicksNothingEvenBackOnItsTarget()
    {
        // The button spans 400 to 600, so the pointer stays on it throughout and only the 60 pixel
        // drag can rule the click out.
        var (_, a) = ButtonAt("a", new Vector2(500, 250), new Vector2(200, 200));
        Touches((TouchPhase.Began, new(500, 250)), (TouchPhase.Moved, new(560, 250)), (TouchPhase.Moved, new(500, 250)), (TouchPhase.Ended, new(500, 250)));
        Assert.Equal(0, a.Clicks);
    }

    [Fact]
    public void TheLaterDrawnTargetIsOnTopAndAnImageBelowAButtonClicksIt()
    {
        var (under, u) = ButtonAt("under", new Vector2(500, 250), new Vector2(100, 100));
        var (over, o) = ButtonAt("over", new Vector2(500, 250), new Vector2(50, 50));
        // The icon has an image but no button and covers the touched point, so the click has to
        // pass up to its parent.
        var icon = Box("icon", over.Transform, Vector2.Zero, new Vector2(20, 20));
        icon.AddComponent<Image>();
        Touches((TouchPhase.Began, new(500, 250)), (TouchPhase.Ended, new(500, 250)));
        Assert.Equal((1, 0), (o.Clicks, u.Clicks));

        // Hiding the parent hides the icon with it; otherwise the icon would still cover the
        // button below.
        over.SetActive(false);
        Touches((TouchPhase.Began, new(500, 250)), (TouchPhase.Ended, new(500, 250)));
        Assert.Equal((1, 1), (o.Clicks, u.Clicks));
        Assert.Same(under, world.EventSystem.RaycastTop(new Vector2(500, 250)));
    }

    private sealed class TapTarget : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void ATouchThatBeginsOnTheUIIsNoTapOnTheSceneBehindIt()
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var door = new SceneObject("door");
        door.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        var doorTaps = door.AddComponent<TapTarget>();
        // The icon spans 480 to 520 in front of the door, so x = 500 is on both and x = 530 is
        // beside it.
        var (_, icon) = ButtonAt("icon", new Vector2(500, 250), new Vector2(40, 40));

        Touches((TouchPhase.Began, new(500, 250)), (TouchPhase.Ended, new(500, 250)));
        Assert.Equal((1, 0), (icon.Clicks, doorTaps.Clicks));
        // beside the icon the door still takes the tap
        Touches((TouchPhase.Began, new(530, 250)), (TouchPhase.Ended, new(530, 250)));
        Assert.Equal((1, 1), (icon.Clicks, doorTaps.Clicks));
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        var (btn, count) = ButtonAt("a", new Vector2(500, 250), new Vector2(40, 40));
        var button = btn.GetComponent<Button>()!;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => count.Clicks += 10);
        Touches((TouchPhase.Began, new(500, 250)), (TouchPhase.Ended, new(500, 250)));
        // The button's own counter adds 1 and the last listener 10; 11 shows that the throw
        // between them stopped neither.
        Assert.Equal(11, count.Clicks);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void RaycasterListsHitsFrontFirstAndSkipsHiddenOrNonTargets()
    {
        var (back, _) = ButtonAt("back", new Vector2(500, 250), new Vector2(100, 100));
        var (front, _) = ButtonAt("front", new Vector2(500, 250), new Vector2(50, 50));
        var quiet = Box("quiet", canvas.Transform, Vector2.Zero, new Vector2(80, 80));
        // Added last, so it is drawn on top and would head the list if it took part in raycasts.
        quiet.AddComponent<Image>().RaycastTarget = false;
        var hits = new List<RaycastResult>();
        canvas.GetComponent<UIRaycaster>()!.Raycast(new PointerEventData(world.EventSystem) { Position = new(500, 250) }, hits);
        // The order is the reverse of creation, since later siblings are drawn over earlier ones.
        Assert.Equal(new[] { front, back }, hits.Select(h => h.SceneObject));
    }

    [Fact]
    public void GridPlacesActiveChildrenRowByRowFromItsCorner()
    {
        var grid = Box("grid", canvas.Transform, Vector2.Zero, new Vector2(230, 200));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(60, 40);
        layout.Spacing = new Vector2(10, 5);
        layout.Padding = new Vector4(10, 0, 20, 0);
        layout.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => Box("c" + i, grid.Transform, Vector2.Zero, Vector2.One)).ToArray();
        // An inactive child takes no slot: c2 moves into the second column, and c4 is left alone
        // on the second line.
        cells[1].SetActive(false);
        layout.Arrange();
        // grid spans 385..615 x 150..350; cells from the top left
        Assert.Equal(new Rect(395, 290, 60, 40), Rect(cells[0]).ScreenRect);
        // One column on is 60 + 10 = 70 pixels; one line down is 40 + 5 = 45, which gives 245 for
        // c4.
        Assert.Equal(new Rect(465, 290, 60, 40), Rect(cells[2]).ScreenRect);
        Assert.Equal(new Rect(535, 290, 60, 40), Rect(cells[3]).ScreenRect);
        Assert.Equal(new Rect(395, 245, 60, 40), Rect(cells[4]).ScreenRect);

        // the short last line moves to the middle of its line
        layout.CentreShortLines = true;
        layout.Arrange();
        // A full line is 3 * 60 + 2 * 10 = 200 wide, so a single cell moves in by (200 - 60) / 2 =
        // 70. It is centred on the line of cells, not on the grid's own width.
        Assert.Equal(new Rect(465, 245, 60, 40), Rect(cells[4]).ScreenRect);
        Assert.Equal(new Rect(395, 290, 60, 40), Rect(cells[0]).ScreenRect);
    }

    [Fact]
    public void DrawListKeepsHierarchyOrderAndLeavesOutWhatShowsNothing()
    {
        var a = Box("a", canvas.Transform, Vector2.Zero, Vector2.One);
        var ia = a.AddComponent<Image>();
        var b = Box("b", a.Transform, Vector2.Zero, Vector2.One);
        var ib = b.AddComponent<Image>();
        var c = Box("c", canvas.Transform, Vector2.Zero, Vector2.One);
        // A fully transparent image would change nothing on screen, so it is left out.
        c.AddComponent<Image>().Color = Color.Clear;
        var d = Box("d", canvas.Transform, Vector2.Zero, Vector2.One);
        var id = d.AddComponent<Image>();
        var e = Box("e", canvas.Transform, Vector2.Zero, Vector2.One);
        // No sprite is set here, and this flag says not to draw without one. The listed images
        // have no sprite either but keep the default.
        e.AddComponent<Image>().DrawWithoutSprite = false;
        var list = new List<Image>();
        UIDrawList.Images(canvas.GetComponent<Canvas>()!, list);
        // A parent comes before its child, and that child before the parent's next sibling, so
        // children are painted over their parents.
        Assert.Equal(new[] { ia, ib, id }, list);
    }
}
