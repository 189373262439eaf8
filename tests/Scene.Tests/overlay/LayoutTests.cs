/*
 * Checks where the overlay puts its dots and lines for a given view of the car. A layout pass
 * projects the car's corner markers to a horizontal range on screen, picks a side for each icon
 * from the yaw, adds extra width in front and back views, and measures the line to the bound on
 * that side. The tests recompute these values from the car's parts and the camera and compare them
 * with the icons. The rest cover what starts a pass: a reached target angle, a resized screen, and
 * new screen bounds.
 */
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

public class LayoutTests
{
    private const DotAlignment L = DotAlignment.Left, R = DotAlignment.Right;

    /// <summary>
    /// A negative yaw gets the sides of the same angle plus 360: -30 matches 330 and -45 matches
    /// 315. A yaw of 400 gets the row of 0 and 315, not that of 10 or 45.
    /// </summary>
    [Theory]
    // yaw: LeftFront, RightFront, LeftRear, RightRear, trunk
    [InlineData(0f, R, R, R, L, L)]
    [InlineData(10f, L, L, L, L, R)]
    [InlineData(45f, L, R, R, R, R)]
    [InlineData(90f, L, R, R, R, R)]
    [InlineData(145f, L, R, R, R, R)]
    [InlineData(180f, R, R, R, L, L)]
    [InlineData(200f, L, L, L, L, L)]
    [InlineData(225f, R, R, R, L, L)]
    [InlineData(270f, R, R, R, L, L)]
    [InlineData(315f, R, R, R, L, L)]
    [InlineData(330f, R, R, R, R, L)]
    [InlineData(-30f, R, R, R, R, L)]
    [InlineData(-45f, R, R, R, L, L)]
    [InlineData(400f, R, R, R, L, L)]
    public void SideTableByYaw(float yaw, DotAlignment lf, DotAlignment rf, DotAlignment lr, DotAlignment rr, DotAlignment trunk)
    {
        using var o = new OverlayScene();
        var e = new Vector3(5f, yaw, 0f);
        // Enum values come in ascending order, which is the order of the columns: left front 0,
        // right front 1, left rear 2, right rear 3.
        var sides = Enum.GetValues<ECarIdx>().Select(i => o.Icons.GetAlignment(e, i)).ToArray();
        Assert.Equal(new[] { lf, rf, lr, rr }, sides);
        Assert.Equal(trunk, o.Icons.GetTrunkAlignment(e));
    }

    private static void ShowAll(OverlayScene o)
    {
        for (int i = 0; i < 4; i++)
        {
            o.Door(true, i, 1);
            o.Window(true, i, 1);
            o.Tyre(true, i);
        }
        o.Trunk(true, false);
        o.Step();
    }

    /// <summary>
    /// The extra 100 goes to the pair of wheels farther from the viewer. The limits themselves
    /// belong to neither view, so exactly 145 and 225 give 0 for both pairs.
    /// </summary>
    [Theory]
    // yaw, WidthOffset of the front icons, of the rear icons
    [InlineData(10f, 100f, 0f)]     // back view: the far (front) lines reach further
    [InlineData(330f, 100f, 0f)]
    [InlineData(200f, 0f, 100f)]    // front view
    [InlineData(180f, 0f, 100f)]
    [InlineData(145f, 0f, 0f)]      // strict bounds
    [InlineData(225f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    public void FarSideLinesGrowInFrontAndBackViews(float yaw, float front, float rear)
    {
        using var o = new OverlayScene();
        ShowAll(o);
        // A marker value: if the pass wrote the trunk's offset as it does the others', the 7 would
        // be gone at the end.
        o.Icons.TrunkIcon!.WorldPosition!.WidthOffset = 7f;
        o.ViewAt(yaw);
        foreach (var icon in o.Icons.DoorIcons.Values.Concat<BtnIcon>(o.Icons.WindowIcons.Values).Concat(o.Icons.TyreIcons.Values))
        {
            // The three icon classes are told apart by type to read their index. The cast in the
            // last arm throws if another kind of icon gets into the list.
            var idx = icon switch { BtnIconDoor d => d.Idx, BtnIconWindow w => w.Idx, _ => ((BtnIconWheel)icon).Idx };
            bool isFront = idx is ECarIdx.LeftFront or ECarIdx.RightFront;
            Assert.Equal(isFront ? front : rear, icon.WorldPosition!.WidthOffset);
        }
        Assert.Equal(7f, o.Icons.TrunkIcon.WorldPosition.WidthOffset);
    }

    [Theory]
    [InlineData(142f)]
    [InlineData(90f)]
    [InlineData(0f)]
    [InlineData(250f)]
    public void EachLineIsMeasuredToItsRangeAndEachDotSitsOnItsPart(float yaw)
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.ViewAt(yaw);
        var car = o.S.Car;
        var range = o.Range(car.Corners);
        var minRange = o.Range(car.MinCorners);
        // Works out the expected dot from the part's position plus its offset, then the width as
        // the distance to the bound plus WidthOffset. With a dot at 500, a left bound of 300 and
        // an offset of 100 the width is 300.
        void Check(BtnIcon icon, Vector3 anchor, Vector2 r)
        {
            var e = icon.WorldPosition!;
            var dot = o.ScreenOf(anchor);
            Approx.Equal(dot, new Vector2(e.Transform.Position.X, e.Transform.Position.Y), 0.05f);
            // The range is stored as a vector: X is its left end on screen and Y its right end.
            float bound = e.DotConnector!.Alignment == DotAlignment.Left ? r.X : r.Y;
            Assert.Equal(MathF.Abs(dot.X - bound) + e.WidthOffset, e.DotConnector.Width, 2);
        }
        for (int i = 0; i < 4; i++)
        {
            var idx = (ECarIdx)i;
            Check(o.Icons.DoorIcons[idx], car.Doors[i].Transform.Position + CarModel.UI.UIOffsetUtility.GetDoorOffset(idx), range);
            // Windows are measured to the narrower range of the glass; doors, tyres and the trunk
            // use the range of the whole car.
            Check(o.Icons.WindowIcons[idx], car.Doors[i].Transform.Position + CarModel.UI.UIOffsetUtility.GetWindowOffset(idx), minRange);
            Check(o.Icons.TyreIcons[idx], car.CarTires[i].Position + CarModel.UI.UIOffsetUtility.GetWheelOffset(idx), range);
        }
        Check(o.Icons.TrunkIcon!, car.TrunkAnimator!.Transform.Position + new Vector3(0, -0.1f, -0.2f), range);
        // The glass range must lie strictly inside the car's. If the two were equal, the checks
        // above could not tell which one a line was measured to.
        Assert.True(minRange.X > range.X && minRange.Y < range.Y);
    }

    [Fact]
    public void APassLogsBothRangesAndEachSideChoiceEvenWithNoIcons()
    {
        using var o = new OverlayScene();
        o.ViewAt(90f);
        var lines = o.DebugLines.ToList();
        var range = o.Range(o.S.Car.Corners);
        // The invariant culture keeps the decimal point, so the expected text does not depend on
        // the machine's settings.
        string F(float v) => v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("corner =(" + F(range.X) + ", " + F(range.Y) + ")", lines);
        Assert.Single(lines, l => l.StartsWith("mincorner =(", StringComparison.Ordinal));
        // Sides are chosen per icon, so a pass without icons logs the ranges only.
        Assert.DoesNotContain(lines, l => l.StartsWith("GetAlignment", StringComparison.Ordinal));

        o.Door(true, 0, 1);
        // The 5 is the pitch that ViewAt uses when it is given only a yaw.
        Assert.Contains(o.DebugLines, l => l.StartsWith("GetAlignment: eulerAngles=(5.00, 90.00, 0.00)", StringComparison.Ordinal));
    }

    /// <summary>Every vertex of the parts a renderer test picks, in world space.</summary>
    private static List<Vector3> Points(CarModel.Car car, Func<MeshRenderer, bool> part)
    {
        // Vertices are moved to world space here, so a caller can project them again for each view
        // without another walk through the meshes.
        var list = new List<Vector3>();
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || !part(r)) continue;
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices) list.Add(Vector3.Transform(v, m));
        }
        return list;
    }

    // the glass is whatever the model draws with the glass shader, whatever its parts are called
    private static bool IsGlass(MeshRenderer r) => r.SharedMaterials.Any(m => m?.Shader == "Glass");

    [Fact]
    public void CornerMarkersBoundTheCarAndItsGlassOnScreenAtEveryYaw()
    {
        using var o = new OverlayScene();
        var car = o.S.Car;
        // Collected once, before the loop: turning the view moves the camera and leaves the car's
        // points in place.
        var body = Points(car, r => r.SceneObject.Name is "Body" or "Panel" or "Mirror" or "Lid");
        var glass = Points(car, IsGlass);
        foreach (float pitch in new[] { 5f, 50f })
            for (float yaw = 0; yaw < 360; yaw += 10)
            {
                o.ViewAt(yaw, pitch);
                var range = o.Range(car.Corners);
                var minRange = o.Range(car.MinCorners);
                // each range holds its parts and does not stand far off them
                var xs = body.Select(p => o.ScreenOf(p).X).ToArray();
                // The range may cut into the car by 1 pixel and stand off it by 30. If the
                // leftmost point is at 300, the left bound must be between 270 and 301.
                Assert.InRange(xs.Min() - range.X, -1f, 30f);
                Assert.InRange(range.Y - xs.Max(), -1f, 30f);
                var gx = glass.Select(p => o.ScreenOf(p).X).ToArray();
                Assert.InRange(gx.Min() - minRange.X, -1f, 30f);
                Assert.InRange(minRange.Y - gx.Max(), -1f, 30f);
            }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void AResizedScreenLaysTheShownIconsOutOnTheNewPicture(int width, int height)
    {
        using var o = new OverlayScene();
        o.Door(true, 0, 1);
        o.Door(true, 3, 1);
        o.Step();
        o.ViewAt(322f, 11f);
        o.World.Screen.Width = width;
        o.World.Screen.Height = height;
        // A single step after the size change must bring the new layout, with no view change or
        // message in between.
        o.Step();
        foreach (var idx in new[] { ECarIdx.LeftFront, ECarIdx.RightRear })
        {
            var element = o.Icons.DoorIcons[idx].WorldPosition!;
            var anchor = element.WorldAnchor!.Position + element.Offset;
            // The expected point is projected with the camera of the new screen, so a dot left at
            // its old pixel position fails.
            Approx.Equal(o.ScreenOf(anchor), new Vector2(element.Transform.Position.X, element.Transform.Position.Y), 0.5f);
            var r = OverlayScene.RectOf(o.Icons.DoorIcons[idx]).ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, idx + " at " + r);
        }

        // hidden icons stay hidden: the next angle report lays them out
        o.Icons.SetNegative();
        o.World.Screen.Width = 1280;
        o.World.Screen.Height = 720;
        o.Step();
        // A resize may lay out icons that are shown, but it must not switch the overlay back on.
        Assert.False(o.Icons.ThisObj.ActiveSelf);
    }

    [Fact]
    public void AfterATargetAngleTheIconsAreLaidOutAgainOnceTheViewArrives()
    {
        using var o = new OverlayScene();
        o.Door(true, 2, 1);
        o.Send("name=OnCarTargetAngle\nx=10\ny=90");
        o.Run(0.55f);
        var element = o.Icons.DoorIcons[ECarIdx.LeftRear].WorldPosition!;
        // Index 2 is the left rear door. The anchor can be read before the view arrives because
        // the car stands still while the camera turns.
        var anchor = o.S.Car.Doors[2].Transform.Position + new Vector3(0, 0, -0.5f);
        o.Run(2.5f);
        // The whole turn gives one report, sent when the view has settled and not for the steps on
        // the way.
        Assert.Single(o.Calls, c => c.StartsWith("CameraCurAngleCallback", StringComparison.Ordinal));
        Approx.Equal(o.ScreenOf(anchor), new Vector2(element.Transform.Position.X, element.Transform.Position.Y), 0.5f);
        Assert.False(o.Orbit.IsMoving);
    }

    /// <summary>
    /// The targets 145, 45 and 225 lie on limits where the rules change. Coming from 160, a last
    /// pass at 145.1 would still count as a front view and give the rear icon 100 instead of 0.
    /// </summary>
    [Theory]
    // from yaw, to yaw: sides of the LeftFront and RightRear icons, WidthOffset of the front and rear ones
    [InlineData(160f, 145f, L, R, 0f, 0f)]
    [InlineData(30f, 45f, L, R, 0f, 0f)]
    [InlineData(160f, 180f, R, L, 0f, 100f)]
    [InlineData(200f, 225f, R, L, 0f, 0f)]
    public void ATurnOntoARuleBoundaryIsLaidOutForTheBoundaryOnceTheViewArrives(float from, float to,
        DotAlignment lf, DotAlignment rr, float front, float rear)
    {
        using var o = new OverlayScene();
        o.Door(true, 0, 1);
        o.Door(true, 3, 1);
        o.ViewAt(from, 20f);
        o.Send($"name=OnCarTargetAngle\nx=20\ny={to}");
        // Three seconds cover the turn and the pass after it. The next line makes sure the view is
        // at rest before anything is compared.
        o.Run(3f);
        Assert.False(o.Orbit.IsMoving);
        var doors = o.Icons.DoorIcons;
        Assert.Equal((lf, rr), (doors[ECarIdx.LeftFront].WorldPosition!.DotConnector!.Alignment, doors[ECarIdx.RightRear].WorldPosition!.DotConnector!.Alignment));
        Assert.Equal((front, rear), (doors[ECarIdx.LeftFront].WorldPosition!.WidthOffset, doors[ECarIdx.RightRear].WorldPosition!.WidthOffset));
        // the last pass saw the view at its target, not a hair short of it
        Assert.EndsWith("GetAlignment: eulerAngles=(20.00, " + to.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", 0.00)",
            o.DebugLines.Last(l => l.Contains("GetAlignment: ", StringComparison.Ordinal)));
        // a door icon made now takes the side the pass gave
        o.Door(false, 0, 1);
        // The old icon has to be gone first, since showing a door that is already shown only
        // updates its icon and would not test how a new one picks its side.
        o.Step();
        o.Door(true, 0, 1);
        Assert.Equal(lf, o.Icons.DoorIcons[ECarIdx.LeftFront].WorldPosition!.DotConnector!.Alignment);
    }

    /// <summary>
    /// Compares each dot with the present projection of its own anchor and offset, within half a
    /// pixel. The trunk icon must be shown before this is called; ShowAll sees to that.
    /// </summary>
    private static void AssertDotsOnTheirParts(OverlayScene o, string when)
    {
        var icons = o.Icons.DoorIcons.Values.Concat<BtnIcon>(o.Icons.WindowIcons.Values).Concat(o.Icons.TyreIcons.Values).Append(o.Icons.TrunkIcon!);
        foreach (var icon in icons)
        {
            var element = icon.WorldPosition!;
            var dot = element.Transform.Position;
            var at = o.ScreenOf(element.WorldAnchor!.Position + element.Offset);
            Assert.True(Vector2.Distance(at, new Vector2(dot.X, dot.Y)) <= 0.5f, $"{when}: {icon.GetType().Name} dot at {dot}, its part at {at}");
        }
    }

    [Fact]
    public void AfterScreenBoundsTheDotsFollowTheReframedCarWithoutAReport()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.ViewAt(60f, 20f);
        // The three settings follow one another in the same scene, so each starts from the framing
        // of the one before, and the last returns to the full screen.
        foreach (var bounds in new[] { "up=0\nbottom=200\nleft=0\nright=400", "up=120\nbottom=0\nleft=300\nright=0", "up=0\nbottom=0\nleft=0\nright=0" })
        {
            o.Send("name=OnControllerScreenBounds\n" + bounds);
            o.Step(2);
            AssertDotsOnTheirParts(o, bounds);
        }
        // Without a report in the list, it was the bounds message itself that led to the new
        // layout.
        Assert.DoesNotContain(o.Calls, c => c.StartsWith("CameraCurAngleCallback", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenBoundsDuringATouchLeaveTheIconsHiddenUntilTheViewRests()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.ViewAt(60f, 20f);
        // The touch lands beside the icons, so it hides the overlay as a drag of the view would,
        // and it stays down until the Ended event below.
        o.World.Input.Inject(TouchPhase.Began, new Vector2(640f, 710f));
        o.Step();
        Assert.False(o.Icons.ThisObj.ActiveSelf);
        o.Send("name=OnControllerScreenBounds\nup=0\nbottom=200\nleft=0\nright=400");
        // Ten steps give a pass started by the bounds time to run. It must not show the icons
        // while the finger is still down.
        o.Step(10);
        Assert.False(o.Icons.ThisObj.ActiveSelf);
        o.World.Input.Inject(TouchPhase.Ended, new Vector2(640f, 710f));
        o.Run(1f);
        Assert.True(o.Icons.ThisObj.ActiveSelf);
        // The icons return with the layout for the new bounds, although the message came while
        // they were hidden.
        AssertDotsOnTheirParts(o, "after the touch");
    }
}
