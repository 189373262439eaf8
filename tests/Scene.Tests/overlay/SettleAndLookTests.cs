/*
 * Checks when the icons hide and return around a view change, and how dots, lines and elbows are
 * drawn once they show. The timing tests start a move, then step frame by frame and judge the
 * frames where the icon root is active. The drawing tests place the view with ViewAt and read
 * sprites, draw order or segment corners. Every test builds its own OverlayScene, usually filled
 * by ShowAll, whose returned list starts with the doors.
 */
using Engine.Core;
using Engine.UI;
using System.Numerics;
using CarModel;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

public class SettleAndLookTests
{
    /// <summary>
    /// The list is copied after the step, so it stays valid for the caller while the registries
    /// change.
    /// </summary>
    private static List<BtnIcon> ShowAll(OverlayScene o)
    {
        for (int i = 0; i < 4; i++)
        {
            o.Door(true, i, 1);
            o.Window(true, i, 1);
            o.Tyre(true, i);
        }
        o.Trunk(true, false);
        o.Step();
        return OverlaySweep.CarIcons(o.Icons).ToList();
    }

    /// <summary>
    /// Returns the largest pixel gap between a dot and the projected point it marks, so one stray
    /// dot is enough to fail; with no icons it is 0.
    /// </summary>
    private static float WorstDot(OverlayScene o, IEnumerable<BtnIcon> icons)
    {
        float worst = 0f;
        foreach (var icon in icons)
        {
            var element = icon.WorldPosition!;
            var dot = element.Transform.Position;
            var at = o.ScreenOf(element.WorldAnchor!.Position + element.Offset);
            worst = MathF.Max(worst, Vector2.Distance(at, new Vector2(dot.X, dot.Y)));
        }
        return worst;
    }

    /// <summary>
    /// The background's alpha stands for the icon's fade.
    /// </summary>
    private static float Alpha(BtnIcon icon) => icon.Bg!.Color.A;

    public static TheoryData<string, Action<OverlayScene>> Moves => new()
    {
        { "turn to the front from above", o => o.Send("name=OnCarTargetAngle\nx=50\ny=180") },
        { "turn to a side", o => o.Send("name=OnCarTargetAngle\nx=20\ny=90") },
        { "back to the default view", o => o.Send("name=OnControllerCarDefault") },
        {
            "a fast drag let go", o =>
            {
                // The finger goes from x 200 to 200 + 6 × 150 = 1100, one frame per step, and
                // lifts where it stopped; the test's own loop runs the frame that handles the
                // release.
                o.World.Input.Inject(TouchPhase.Began, new Vector2(200f, 300f));
                o.Step();
                for (int i = 1; i <= 6; i++)
                {
                    o.World.Input.Inject(TouchPhase.Moved, new Vector2(200f + i * 150f, 300f));
                    o.Step();
                }
                o.World.Input.Inject(TouchPhase.Ended, new Vector2(1100f, 300f));
            }
        },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void IconsShowOnlyOnceTheViewHasSettledThenFadeInWithEveryDotOnItsPart(string what, Action<OverlayScene> move)
    {
        using var o = new OverlayScene();
        var icons = ShowAll(o);
        // Starts from a settled view that differs from the ones the moves ask for, so there is a
        // turn to wait for.
        o.ViewAt(300f, 20f);
        o.Run(0.5f);
        move(o);
        bool hidden = false;
        // -1 stands for icons that have not come back yet.
        int firstShown = -1;
        var alphas = new List<float>();
        for (int frame = 0; frame < 120; frame++)
        {
            o.Step();
            bool drawn = o.Icons.ThisObj.ActiveInHierarchy;
            if (!drawn)
            {
                // Hidden frames are just noted; position, motion and fade are judged on drawn
                // ones.
                hidden = true;
                continue;
            }
            Assert.True(WorstDot(o, icons) <= 0.5f, $"{what}, frame {frame}: a dot is {WorstDot(o, icons):F2} px off its part");
            Assert.False(o.Orbit.IsMoving, $"{what}, frame {frame}: icons drawn while the view moves");
            // Frames drawn before the icons first hid do not count as their return.
            if (hidden && firstShown < 0) firstShown = frame;
            // Recording starts with the frame they return in, so alphas[0] is the first value of
            // the fade.
            if (firstShown >= 0) alphas.Add(Alpha(icons[0]));
        }
        Assert.True(hidden, what + ": the icons never hid");
        Assert.True(firstShown >= 0, what + ": the icons never came back");
        // a fade from nearly nothing to full, never darker again
        Assert.True(alphas[0] < 0.5f, $"{what}: the icons came at {alphas[0]}");
        Assert.Equal(1f, alphas[^1]);
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] >= alphas[i - 1]);
        // The index counts frames since the return. Zero would mean no fade at all, which the
        // lower bound of 1 rejects.
        int frames = alphas.FindIndex(a => a >= 1f);
        // The upper bound is the fade time at 30 frames a second, rounded up, plus one: a fade of
        // 0.5 seconds would allow 16.
        Assert.InRange(frames, 1, (int)MathF.Ceiling(IconController.FadeInSeconds * 30f) + 1);
    }

    [Fact]
    public void ATurnAskedForWhileTheIconsWaitIsWaitedForToo()
    {
        using var o = new OverlayScene();
        var icons = ShowAll(o);
        o.Send("name=OnCarTargetAngle\nx=20\ny=90");
        o.Run(0.6f);
        // The second turn replaces the first before the final view is judged, and the yaw of 250
        // checked at the end belongs to it.
        o.Send("name=OnCarTargetAngle\nx=30\ny=250");
        for (int frame = 0; frame < 90; frame++)
        {
            o.Step();
            // Drawn frames between the turns are allowed, provided the dots are on their parts.
            if (o.Icons.ThisObj.ActiveInHierarchy) Assert.True(WorstDot(o, icons) <= 0.5f, $"frame {frame}");
        }
        Assert.True(o.Icons.ThisObj.ActiveInHierarchy);
        Assert.Equal(250f, o.Orbit.ViewAngles.Y, 1);
    }

    [Fact]
    public void HidingAndShowingIconsWhileTheyWaitKeepsTheRegistryAndShowsTheRestLater()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.Send("name=OnCarTargetAngle\nx=20\ny=90");
        o.Step(3);
        Assert.False(o.Icons.ThisObj.ActiveSelf);
        // Both changes are sent while the icons are hidden: one removes an entry and the other
        // alters a state, and neither may be lost.
        o.Tyre(false, 0);
        o.Door(true, 0, 2);
        o.Run(2f);
        Assert.True(o.Icons.ThisObj.ActiveSelf);
        Assert.False(o.Icons.TyreIcons.ContainsKey(ECarIdx.LeftFront));
        // Door index 0 is LeftFront, and state 2 in the message arrives as NotLock.
        Assert.Equal(ECarDoorState.NotLock, o.Icons.DoorIcons[ECarIdx.LeftFront]._doorState);
        Assert.Empty(o.Errors);
    }

    /// <summary>
    /// The dot component sits on the icon's world-position element, not on the icon itself.
    /// </summary>
    private static ConnectorDot DotOf(BtnIcon icon) => icon.WorldPosition!.SceneObject.GetComponent<ConnectorDot>()!;

    // the nearer of two wheels on an axle faces the camera; the other is behind the car
    [Theory]
    [InlineData(90f)]
    [InlineData(270f)]
    [InlineData(45f)]
    [InlineData(225f)]
    public void TheFarSideTyresDotsAreHollowAndTheNearOnesFull(float yaw)
    {
        using var o = new OverlayScene();
        var icons = ShowAll(o);
        o.ViewAt(yaw, 20f);
        var eye = o.Camera.Transform.Position;
        var tyres = o.Icons.TyreIcons;
        foreach (var (near, far) in new[] { (ECarIdx.LeftFront, ECarIdx.RightFront), (ECarIdx.LeftRear, ECarIdx.RightRear) })
        {
            // Near and far are worked out from the camera's distance to the wheels, so the test
            // does not depend on which side a yaw shows. The enum value doubles as the index into
            // CarTires.
            float dn = Vector3.Distance(eye, o.S.Car.CarTires[(int)near].Position), df = Vector3.Distance(eye, o.S.Car.CarTires[(int)far].Position);
            var (seen, behind) = dn < df ? (near, far) : (far, near);
            Assert.False(DotOf(tyres[seen]).IsHidden, $"yaw {yaw}: {seen} counted behind the car");
            Assert.True(DotOf(tyres[behind]).IsHidden, $"yaw {yaw}: {behind} counted in sight");
            // The flag alone is not enough: the sprite in use must be the hidden one as well.
            Assert.Equal(DotOf(tyres[behind]).Hidden, DotOf(tyres[behind]).Dot!.Sprite);
        }
    }

    [Fact]
    public void TheTrunksDotIsHollowFromTheFrontAndFullFromBehind()
    {
        using var o = new OverlayScene();
        o.Trunk(true, false);
        o.Step();
        // Yaw 180 looks at the front, with the trunk behind the car; yaw 0 looks from the rear.
        o.ViewAt(180f, 20f);
        Assert.True(DotOf(o.Icons.TrunkIcon!).IsHidden);
        o.ViewAt(0f, 20f);
        Assert.False(DotOf(o.Icons.TrunkIcon!).IsHidden);
    }

    [Fact]
    public void AnIconWhoseDotIsHollowIsTappedAsBefore()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.ViewAt(90f, 20f);
        o.Run(0.5f);
        // First throws if no dot is hollow, so the test cannot pass without its subject.
        var behind = o.Icons.TyreIcons.Values.First(t => DotOf(t).IsHidden);
        // Earlier calls are dropped so that the click found below comes from this tap.
        o.S.Host.Clear();
        o.Tap(OverlayScene.Centre(behind));
        Assert.Contains($"IconTireClick({(int)behind.Idx})", o.Calls);
    }

    [Fact]
    public void EveryLineDrawsBeforeEveryDotAndEveryDotBeforeEveryIcon()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.Warning(true, 1);
        o.ViewAt(60f, 30f);
        o.Run(0.5f);
        var list = new List<Image>();
        UIDrawList.Images(o.Icons.UICanvas!, list);
        // Dots rank 1, buttons and images named Icon rank 2, and the rest, the lines among them,
        // rank 0. The dot check comes first and wins over the others.
        int Rank(Image img) => img.SceneObject.GetComponent<ConnectorDot>() != null ? 1
            : img.SceneObject.GetComponent<Button>() != null || img.SceneObject.Name == "Icon" ? 2 : 0;
        var ranks = list.Select(Rank).ToList();
        // Without lines and dots in the list the order check would have little to compare and
        // could pass for nothing.
        Assert.Contains(0, ranks);
        Assert.Contains(1, ranks);
        // Ranks may repeat but not fall, which puts the groups one after another in the draw list.
        for (int i = 1; i < ranks.Count; i++) Assert.True(ranks[i] >= ranks[i - 1], $"{list[i].SceneObject.Name} draws after a {ranks[i - 1]}");
    }

    [Theory]
    [InlineData(45f, 0f, 0f)]
    [InlineData(200f, 0f, 0f)]
    [InlineData(45f, 80f, -40f)]
    [InlineData(200f, -60f, 90f)]
    public void TheElbowSitsWhereBothSegmentsEnd(float yaw, float dx, float dy)
    {
        using var o = new OverlayScene();
        o.ViewAt(yaw);
        o.Door(true, 1, 1);
        o.Step();
        var c = o.Icons.DoorIcons[ECarIdx.RightFront].WorldPosition!.DotConnector!;
        // A zero offset checks the elbow with no shift; the others shift the icon to both sides,
        // so the segments have to be re-drawn.
        c.MoveIconBy(new Vector2(dx, dy));
        Span<Vector3> a = stackalloc Vector3[4];
        Span<Vector3> b = stackalloc Vector3[4];
        c.LineDark!.GetWorldCorners(a);
        c.LineDark2!.GetWorldCorners(b);
        // The first segment's far end depends on the alignment: corners 2 and 3 for right, 0 and 1
        // otherwise. The slanted segment starts at corners 0 and 1 in both cases.
        var far = c.Alignment == DotAlignment.Right ? (a[2] + a[3]) / 2f : (a[0] + a[1]) / 2f;
        var near = (b[0] + b[1]) / 2f;
        var joint = c.Joint!.Position;
        // Half the joint's width is its radius; both ends within it means the joint covers the gap
        // at the bend.
        float r = c.Joint.RectSize.X / 2f;
        Assert.True(Vector3.Distance(joint, far) <= r && Vector3.Distance(joint, near) <= r,
            $"elbow at {joint}, segment ends at {far} and {near}");
    }
}
