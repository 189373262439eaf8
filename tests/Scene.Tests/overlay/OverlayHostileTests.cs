/*
 * Floods the icon overlay with turns, odd messages, a resize and a touch, and checks that it stays
 * sound and recovers. A test builds an OverlayScene, fills it with ShowAll, disturbs it, and calls
 * AssertSound to look for lost icons and non-finite numbers. Once the disturbance is over and
 * enough frames have run, AssertShownOnParts demands visible, fully faded-in icons, so calling it
 * while the view still turns or the fade still runs would fail.
 */
using Engine.Mathematics;
using System.Numerics;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

/// <summary>A host that floods and fumbles: the overlay keeps every icon, nothing non-finite, and shows them on their parts once the view rests.</summary>
public class OverlayHostileTests
{
    /// <summary>
    /// Four doors, four windows, four tyres and the trunk make 13 car icons, and warnings 0 to 27
    /// fill the row. The closing step gives the scene a frame to act on the messages.
    /// </summary>
    private static void ShowAll(OverlayScene o)
    {
        for (int i = 0; i < 4; i++)
        {
            o.Door(true, i, 1);
            o.Window(true, i, 1);
            o.Tyre(true, i);
        }
        o.Trunk(true, false);
        for (int w = 0; w < 28; w++) o.Warning(true, w);
        o.Step();
    }

    private static void AssertSound(OverlayScene o, string when)
    {
        var icons = OverlaySweep.CarIcons(o.Icons).ToList();
        // 13 is 4 + 4 + 4 + 1 from ShowAll; CarIcons leaves the warnings out, so they are joined
        // in separately below.
        Assert.Equal(13, icons.Count);
        foreach (var icon in icons.Concat(o.Icons.WarningIcons.Values))
        {
            var r = OverlayScene.RectOf(icon).ScreenRect;
            Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width), $"{when}: {icon.GetType().Name} at {r}");
            Assert.True(float.IsFinite(icon.Bg!.Color.A), when);
        }
        var grid = o.Icons.GridViewTrans!.AnchoredPosition;
        Assert.True(MathEx.IsFinite(grid), $"{when}: warning row at {grid}");
    }

    private static void AssertShownOnParts(OverlayScene o, string when)
    {
        Assert.True(o.Icons.ThisObj.ActiveSelf, when + ": the icons never came back");
        foreach (var icon in OverlaySweep.CarIcons(o.Icons))
        {
            var e = icon.WorldPosition!;
            var at = o.ScreenOf(e.WorldAnchor!.Position + e.Offset);
            // The dot must lie within half a pixel of where the camera projects its anchor plus
            // offset.
            Assert.True(Vector2.Distance(at, new Vector2(e.Transform.Position.X, e.Transform.Position.Y)) <= 0.5f, when);
        }
        Assert.Equal(1f, OverlaySweep.CarIcons(o.Icons).First().Bg!.Color.A);
    }

    [Fact]
    public void ATurnEveryFrameKeepsThemHiddenAndTheLastOneShowsThem()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        // The fixed seed repeats the same turns on every run, so a failing frame can be
        // reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            // The upper bounds are exclusive: x runs from 0 to 59 and y from -400 to 799, which
            // covers angles beyond one full turn both ways.
            o.Send($"name=OnCarTargetAngle\nx={rng.Next(0, 60)}\ny={rng.Next(-400, 800)}");
            // A door message joins every seventh turn; at i = 7 it is door 3 with state 1.
            if (i % 7 == 0) o.Door(true, i % 4, i % 3);
            o.Step();
            if (o.Icons.ThisObj.ActiveInHierarchy) Assert.False(o.Orbit.IsMoving, $"frame {i}: drawn while turning");
            AssertSound(o, "frame " + i);
        }
        o.Run(4f);
        AssertShownOnParts(o, "after the storm");
    }

    [Theory]
    [InlineData("name=OnCarTargetAngle\nx=NaN\ny=90")]
    [InlineData("name=OnCarTargetAngle\nx=1e38\ny=-1e38")]
    [InlineData("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=2147483647\nright=2147483647")]
    [InlineData("name=OnControllerScreenBounds\nup=-900\nbottom=-900\nleft=-900\nright=-900")]
    [InlineData("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=1100\nright=100")]
    [InlineData("name=OnTargetFrameRate\nframeRate=0")]
    public void BadOrExtremeMessagesWhileTheIconsWaitChangeNothingElse(string message)
    {
        using var o = new OverlayScene();
        ShowAll(o);
        // The turn goes first so that the message under test arrives while the icons are still
        // waiting for the view.
        o.Send("name=OnCarTargetAngle\nx=20\ny=90");
        o.Step(3);
        try
        {
            o.Send(message);
        }
        catch (FormatException)
        {
            // a value that does not parse stops at the dispatcher, as the host link reports it
        }
        for (int i = 0; i < 120; i++)
        {
            o.Step();
            AssertSound(o, message + ", frame " + i);
        }
        AssertShownOnParts(o, message);
    }

    [Fact]
    public void AResizeAndATouchWhileTheyWaitOrFadeLeaveThemSound()
    {
        using var o = new OverlayScene();
        ShowAll(o);
        o.Send("name=OnCarTargetAngle\nx=20\ny=200");
        o.Step(5);
        o.World.Screen.Width = 1920;
        o.Step(40);
        // a touch on the scene during the fade hides them until the next report
        o.World.Input.Inject(Engine.Core.TouchPhase.Began, new Vector2(640f, 700f));
        o.Step();
        Assert.False(o.Icons.ThisObj.ActiveSelf);
        // The touch is released before the long run, so that the view can rest and the icons
        // return.
        o.World.Input.Inject(Engine.Core.TouchPhase.Ended, new Vector2(640f, 700f));
        o.Run(2f);
        AssertSound(o, "after");
        AssertShownOnParts(o, "after");
    }
}
