/*
 * Checks that the overlay spreads its icons over the free part of the screen and leaves alone an
 * icon that is in no conflict. Each test builds its own OverlayScene and sends its border
 * messages, show requests or view changes before it measures. ShowAll supplies the thirteen icons,
 * AssertApartAndInside compares their screen rectangles, and LineEnd tells whether a connector
 * line still meets the icon it carries.
 */
using Engine.Mathematics;
using System.Numerics;
using CarModel;
using HMI.UI.IVI.Car;

namespace Scene.Tests.Overlay;

public class ArrangeTests
{
    /// <summary>
    /// Four doors, four windows, four tyres and the trunk make 13. The list holds the live icons,
    /// so a caller can turn the view and measure the same list again.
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
        return o.Icons.DoorIcons.Values.Concat<BtnIcon>(o.Icons.WindowIcons.Values)
            .Concat(o.Icons.TyreIcons.Values).Append(o.Icons.TrunkIcon!).ToList();
    }

    private static void AssertApartAndInside(List<BtnIcon> icons, Rect free, string at)
    {
        var boxes = icons.Select(i => OverlayScene.RectOf(i).ScreenRect).ToList();
        // The slack favours the icons: one may stick out by 0.01, and boxes that only touch do not
        // overlap. With a from 0 to 50 and b from 50 to 100, 50 < 49.99 is false.
        const float eps = 0.01f;
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            Assert.True(a.X >= free.X - eps && a.Y >= free.Y - eps && a.X + a.Width <= free.X + free.Width + eps &&
                        a.Y + a.Height <= free.Y + free.Height + eps, $"{at}: icon {i} at {a} leaves {free}");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j];
                bool overlap = a.X < b.X + b.Width - eps && b.X < a.X + a.Width - eps && a.Y < b.Y + b.Height - eps && b.Y < a.Y + a.Height - eps;
                Assert.False(overlap, $"{at}: icons {i} at {a} and {j} at {b} overlap");
            }
        }
    }

    /// <summary>The end of the slanted segment, where the icon hangs, in screen pixels.</summary>
    private static Vector2 LineEnd(BtnIcon icon)
    {
        var c = icon.WorldPosition!.DotConnector!;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.LineDark2!.GetWorldCorners(corners);
        // the far edge's middle: between upper right and lower right
        var m = (corners[2] + corners[3]) / 2f;
        return new Vector2(m.X, m.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(400)]
    public void AllThirteenIconsStayApartAndInsideTheFreeAreaAtEveryYaw(int rightBorder)
    {
        using var o = new OverlayScene();
        if (rightBorder > 0)
        {
            o.Send($"name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright={rightBorder}");
            o.Run(1f);
        }
        var icons = ShowAll(o);
        Assert.Equal(13, icons.Count);
        // The margin comes off both ends of each axis and the border off the width alone, so a
        // border of 400 leaves 880 less two margins.
        var free = new Rect(IconController.FreeAreaMargin, IconController.FreeAreaMargin,
            1280 - rightBorder - 2 * IconController.FreeAreaMargin, 720 - 2 * IconController.FreeAreaMargin);
        foreach (float pitch in new[] { 5f, 30f })
        {
            for (float yaw = 0f; yaw < 360f; yaw += 15f)
            {
                o.ViewAt(yaw, pitch);
                AssertApartAndInside(icons, free, $"yaw {yaw} pitch {pitch}");
                // each line still ends at its icon's bottom middle
                foreach (var icon in icons)
                {
                    var r = OverlayScene.RectOf(icon).ScreenRect;
                    Approx.Equal(new Vector2(r.X + r.Width / 2f, r.Y), LineEnd(icon), 0.5f);
                }
            }
        }
    }

    [Theory]
    [InlineData(45f, 0)]
    [InlineData(200f, 400)]
    public void AnIconThatOverlapsNothingKeepsItsComputedLine(float yaw, int rightBorder)
    {
        using var o = new OverlayScene();
        if (rightBorder > 0) o.Send($"name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright={rightBorder}");
        o.Run(1f);
        o.ViewAt(yaw);
        o.Door(true, 1, 1);
        o.Step();
        var c = o.Icons.DoorIcons[ECarIdx.RightFront].WorldPosition!.DotConnector!;
        // Drawn lengths equal to the connector's own values mean that arranging neither stretched
        // nor tilted this line.
        Assert.Equal(c.Width + c.OffsetWidth, c.LineDark!.RectSize.X, 3);
        Assert.Equal(c.Width2, c.LineDark2!.RectSize.X, 3);
        // A rotation may be reported as negative: -225 + 360 gives 135.
        float slant = c.Alignment == DotAlignment.Right ? 45f : 135f;
        Assert.Equal(slant, (c.LineDark2.RotationZ + 360f) % 360f, 2);
    }

    [Fact]
    public void BoundsThatLeaveNothingFreeKeepTheLastFreeArea()
    {
        using var o = new OverlayScene();
        o.Send("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright=400");
        // Borders of 900 + 900 exceed the 1280 width, so this message leaves no area.
        o.Send("name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=900\nright=900");
        o.Send("name=OnControllerScreenBounds\nup=-50\nbottom=0\nleft=0\nright=300");
        // The size follows from the third message: 1280 - 300 = 980 wide, while up=-50 adds
        // nothing to the 720 height.
        Assert.Equal(new Rect(0, 0, 980, 720), o.Icons.FreeArea);
    }
}
