/*
 * Checks the life of the overlay's icons, from the request that shows one to the tap that reports
 * it. Requests go through OverlayScene, and the outcome is read from the controller's
 * dictionaries, the child count under the overlay, the error log and the list of recorded calls.
 * Destroyed icons are checked after a Step. The tests also send bad indices, remove the template
 * and the car rig, and hide the whole overlay, to see that a refused request leaves no object
 * behind.
 */
using Engine.Assets;
using Engine.Core;
using System.Numerics;
using CarModel;

namespace Scene.Tests.Overlay;

public class IconControllerTests
{
    /// <summary>
    /// The key is cast without a check, so keys outside the enum can be looked up too, and a
    /// missing one gives null. The trunk is the fallback for other kinds and ignores the key.
    /// </summary>
    private static BtnIcon? Registered(OverlayScene o, string kind, int key) => kind switch
    {
        "warning" => o.Icons.WarningIcons.GetValueOrDefault((ECarWarning)key),
        "door" => o.Icons.DoorIcons.GetValueOrDefault((ECarIdx)key),
        "window" => o.Icons.WindowIcons.GetValueOrDefault((ECarIdx)key),
        "tyre" => o.Icons.TyreIcons.GetValueOrDefault((ECarIdx)key),
        _ => o.Icons.TrunkIcon,
    };

    /// <summary>
    /// The state reaches doors and windows as a number and the trunk as a flag (0 is false).
    /// Warnings and tyres have no state, so for them a second show differs in nothing from the
    /// first.
    /// </summary>
    private static void Show(OverlayScene o, string kind, int key, bool enable, int state)
    {
        switch (kind)
        {
            case "warning": o.Warning(enable, key); break;
            case "door": o.Door(enable, key, state); break;
            case "window": o.Window(enable, key, state); break;
            case "tyre": o.Tyre(enable, key); break;
            default: o.Trunk(enable, state != 0); break;
        }
    }

    private static string? SpriteOf(BtnIcon icon) => icon.Icon!.Sprite?.Name;

    /// <summary>
    /// Rows with keeps = false have no second sprite, because their icon is gone after the second
    /// show.
    /// </summary>
    [Theory]
    // show, show again (other state), show again, hide: warnings and tyres toggle, the others update
    [InlineData("warning", 3, "Sprites/安全带", null, false)]
    [InlineData("tyre", 2, "Sprites/胎压警告", null, false)]
    [InlineData("door", 1, "Sprites/车门未关", "Sprites/车门", true)]
    [InlineData("window", 2, "Sprites/down", "Sprites/up", true)]
    [InlineData("trunk", 0, "Sprites/后备箱打开", "Sprites/后备箱", true)]
    public void RepeatedShowsToggleOrUpdateAndAHideRemoves(string kind, int key, string first, string? second, bool keeps)
    {
        using var o = new OverlayScene();
        Show(o, kind, key, true, 1);
        var icon = Registered(o, kind, key);
        Assert.NotNull(icon);
        Assert.Equal(first, SpriteOf(icon!));
        // Noted before the second show: an update swaps the sprite of the same icon and must not
        // move it.
        var at = icon!.Transform.Position;

        Show(o, kind, key, true, 0);
        // Destruction is checked only after a step has given the removed icon time to go.
        o.Step();
        if (keeps)
        {
            Assert.Same(icon, Registered(o, kind, key));
            Assert.Equal(second, SpriteOf(icon));
            Assert.Equal(at, icon.Transform.Position);
        }
        else
        {
            Assert.Null(Registered(o, kind, key));
            Assert.True(icon.IsDestroyed);
        }

        // A kind that toggled off gets a new icon here, the others update the one they have.
        // Either way something is registered for the hide that follows.
        Show(o, kind, key, true, 1);
        Assert.NotNull(Registered(o, kind, key));
        Show(o, kind, key, false, 0);
        o.Step();
        Assert.Null(Registered(o, kind, key));
        Assert.Empty(o.Errors);
    }

    [Fact]
    public void HidingWhatWasNeverShownDoesNothingSilentlyAlsoAtAnIndexOffTheCar()
    {
        using var o = new OverlayScene();
        // An icon built and then dropped would show up as an extra child, even if it were in no
        // dictionary.
        int children = o.Icons.Transform.ChildCount;
        o.Tyre(false, 1);
        o.Door(false, 0, 0);
        o.Trunk(false, false);
        o.Warning(false, 2);
        // there is nothing at these positions to hide
        o.Door(false, 4, 0);
        o.Window(false, -1, 0);
        o.Tyre(false, 9);
        Assert.Equal(children, o.Icons.Transform.ChildCount);
        // Silent means no warnings either, so this looks at both log levels and not just at
        // o.Errors.
        Assert.Empty(o.S.Log.Of(LogLevel.Error).Concat(o.S.Log.Of(LogLevel.Warning)));
    }

    [Fact]
    public void ADestroyedDoorIconTakesItsDotAndLineAlongAWarningOnlyItself()
    {
        using var o = new OverlayScene();
        o.Door(true, 0, 1);
        o.Warning(true, 1);
        var door = o.Icons.DoorIcons[ECarIdx.LeftFront];
        // Fetched before the hide, since the dictionary no longer leads to the icon afterwards.
        var element = door.WorldPosition!.SceneObject;
        var warning = o.Icons.WarningIcons[ECarWarning.Handbrake];
        var grid = warning.Transform.Parent!;
        // Warnings share the grid as their parent. If hiding one destroyed its parent, as happens
        // with a door's connector element, the other warnings would go with it.
        Assert.Same(o.Icons.GridViewTrans, grid);

        o.Door(false, 0, 0);
        o.Warning(false, 1);
        o.Step();
        Assert.True(element.IsDestroyed);
        Assert.True(warning.SceneObject.IsDestroyed);
        Assert.False(grid.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AWarningOutsideTheTableGetsAnIconWithoutASymbol()
    {
        using var o = new OverlayScene();
        o.Warning(true, 7);
        var icon = o.Icons.WarningIcons[(ECarWarning)7];
        Assert.Null(icon.Icon!.Sprite);
        // A warning sits in the grid and not on a part of the car, so it has no connector.
        Assert.Null(icon.WorldPosition);
    }

    [Fact]
    public void WarningsBeyondTheLimitAreRefusedAndExtraRowsStackUpInsideTheScreen()
    {
        using var o = new OverlayScene();
        // The keys must differ, because a repeated key would toggle its warning off again. Three
        // more than the limit gives three errors and a count that stays at the limit.
        for (int w = 0; w < IconController.MaxWarningIcons + 3; w++) o.Warning(true, 100 + w);
        Assert.Equal(IconController.MaxWarningIcons, o.Icons.WarningIcons.Count);
        Assert.Equal(3, o.Errors.Count(e => e.Contains("warning icons are shown already")));
        o.Step();
        Assert.All(o.Icons.WarningIcons.Values, i =>
        {
            var r = OverlayScene.RectOf(i).ScreenRect;
            Assert.True(r.Y >= 0 && r.Y + r.Height <= 720 && r.X >= 0 && r.X + r.Width <= 1280, r.ToString());
        });
    }

    public static TheoryData<string, Action<OverlayScene>> BadRequests => new()
    {
        { "door icon index 4", o => o.Door(true, 4, 1) },
        { "window icon index -1", o => o.Window(true, -1, 1) },
        { "tyre icon index 9", o => o.Tyre(true, 9) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void AnIndexOutsideTheCarGetsOneErrorAndNoIcon(string error, Action<OverlayScene> send)
    {
        using var o = new OverlayScene();
        int children = o.Icons.Transform.ChildCount;
        send(o);
        Assert.Contains(o.Errors, e => e.Contains(error));
        // Together with the line above, this means one error in all, and that it is the expected
        // one.
        Assert.Single(o.Errors);
        Assert.Equal(children, o.Icons.Transform.ChildCount);
    }

    [Fact]
    public void AMissingTemplateOrCarRigGetsOneErrorAndLeavesNothingBehind()
    {
        using var o = new OverlayScene();
        int children = o.Icons.Transform.ChildCount;
        // The registration is shared beyond this scene, so the finally block must put the real
        // templates back even when the assertion fails. Otherwise later tests would load null.
        Resources.Register("Prefabs/CarDotConnector2", () => null!);
        try
        {
            o.Door(true, 0, 1);
            Assert.Contains(o.Errors, e => e.Contains("Prefabs/CarDotConnector2"));
        }
        finally
        {
            Content.Overlay.OverlayAssets.Register();
        }
        // Removed at once, so that the rig is already missing when the trunk request arrives on
        // the next line.
        EngineObject.DestroyImmediate(o.S.Car.SceneObject);
        o.Trunk(true, true);
        Assert.Contains(o.Errors, e => e.Contains("no car rig"));
        // One error for the missing template and one for the missing rig. The unchanged child
        // count then shows that neither request left a half-built icon.
        Assert.Equal(2, o.Errors.Count());
        Assert.Equal(children, o.Icons.Transform.ChildCount);
        Assert.Empty(o.Icons.DoorIcons);
        Assert.Null(o.Icons.TrunkIcon);
    }

    [Fact]
    public void SetAttachWithoutAConnectorLogsAndStops()
    {
        using var o = new OverlayScene();
        o.Warning(true, 0);
        var icon = o.Icons.WarningIcons[ECarWarning.HighWaterTemperature];
        var at = icon.Transform.Position;
        // A warning icon serves here because it has no connector to attach. The call must log and
        // return before it moves the icon.
        icon.SetAttach(o.S.Car.Transform, Vector3.Zero, new Vector2(0, 100));
        Assert.Equal(new[] { "WorldPosition is null." }, o.Errors);
        Assert.Equal(at, icon.Transform.Position);
    }

    [Fact]
    public void IconsShownWhileTheOverlayIsHiddenAppearWithIt()
    {
        using var o = new OverlayScene();
        o.Icons.SetNegative();
        o.Door(true, 2, 1);
        var icon = o.Icons.DoorIcons[ECarIdx.LeftRear];
        // The icon is registered although its parent is switched off. It needs no second request
        // to appear once the overlay is shown again.
        Assert.False(icon.SceneObject.ActiveInHierarchy);
        o.Icons.SetActive(Vector3.Zero);
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        o.Tap(OverlayScene.Centre(icon));
        Assert.Contains("IconDoorClick(2,1)", o.Calls);
    }

    // ------------------------------------------------------------------ taps

    public static TheoryData<Action<OverlayScene>, Func<OverlayScene, BtnIcon>, string> TapCases => new()
    {
        { o => o.Door(true, 3, 2), o => o.Icons.DoorIcons[ECarIdx.RightRear], "IconDoorClick(3,2)" },
        { o => o.Window(true, 1, 1), o => o.Icons.WindowIcons[ECarIdx.RightFront], "IconWindowClick(1,true)" },
        { o => o.Window(true, 0, 0), o => o.Icons.WindowIcons[ECarIdx.LeftFront], "IconWindowClick(0,false)" },
        { o => o.Tyre(true, 2), o => o.Icons.TyreIcons[ECarIdx.LeftRear], "IconTireClick(2)" },
        { o => o.Trunk(true, true), o => o.Icons.TrunkIcon!, "IconTrunkClick(true)" },
        { o => o.Warning(true, 7), o => o.Icons.WarningIcons[(ECarWarning)7], "IconWarningClick(7)" },
    };

    /// <summary>
    /// Each row gives a request, a way to find its icon and the expected call. A door reports its
    /// state as the number it was given, a window as true for 1 and false for 0. Warning 7 has no
    /// symbol and still takes taps.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapCases))]
    public void ATapOnAnIconReportsItAloneAndLeavesTheViewAlone(Action<OverlayScene> show, Func<OverlayScene, BtnIcon> icon, string call)
    {
        using var o = new OverlayScene();
        show(o);
        o.Step();
        var rotation = o.Orbit.Transform.LocalRotation;
        o.Tap(OverlayScene.Centre(icon(o)));
        // Comparing the whole list also rules out a second call, for example from a neighbouring
        // icon.
        Assert.Equal(new[] { call }, o.Calls);
        Assert.True(o.Icons.ThisObj.ActiveSelf);
        // Long enough for an angle report to arrive: in the next test a tap beside the icons has
        // brought one after 0.6 seconds.
        o.Run(1f);
        // no angle report follows: the touch was the overlay's
        Assert.DoesNotContain(o.Calls, c => c.StartsWith("CameraCurAngleCallback", StringComparison.Ordinal));
        Assert.Equal(rotation, o.Orbit.Transform.LocalRotation);
    }

    [Fact]
    public void ATapBesideTheIconsHidesThemAndTheReportBringsThemBack()
    {
        using var o = new OverlayScene();
        o.Door(true, 0, 1);
        // A point near the top left corner, away from the door icon, so the touch goes to the view
        // and hides the overlay.
        o.Tap(new Vector2(20, 700));
        Assert.False(o.Icons.ThisObj.ActiveSelf);
        o.Run(0.6f);
        Assert.True(o.Icons.ThisObj.ActiveSelf);
        Assert.Contains(o.Calls, c => c.StartsWith("CameraCurAngleCallback", StringComparison.Ordinal));
    }
}
