/*
 * Checks the overlay's layout from all round the car, for the car icons and for the warning row.
 * The first class hands a scene to OverlaySweep, prints its counts and fails on any collected
 * fault. The second shows three warnings, walks through pitches and yaws, and compares the row's
 * screen box with the licence plates and with the area left free by the side borders. Both send
 * the borders before placing views and give the scene a second to take them in.
 */
using Xunit.Abstractions;

namespace Scene.Tests.Overlay;

public class OverlaySweepTests
{
    private readonly ITestOutputHelper output;

    public OverlaySweepTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(30f, 0)]
    [InlineData(50f, 0)]
    [InlineData(50f, 400)]
    public void NoIconIsMovedOntoTheCarAndNoLineEndsBehindItsDot(float pitch, int rightBorder)
    {
        using var o = new OverlayScene();
        if (rightBorder > 0)
        {
            o.Send($"name=OnControllerScreenBounds\nup=0\nbottom=0\nleft=0\nright={rightBorder}");
            o.Run(1f);
        }
        var sweep = new OverlaySweep();
        // 36 yaws from 0 to 350 degrees, ten apart.
        sweep.Run(o, new[] { pitch }, Enumerable.Range(0, 36).Select(i => i * 10f));
        // The counts and first messages are written before the assertion so that they are there to
        // read when it fails.
        output.WriteLine($"pitch {pitch} right border {rightBorder}: moved onto the car {sweep.MovedOntoCar} of {sweep.IconViews} icon-views, " +
                         $"wrong side {sweep.WrongSide} of {sweep.Lines} lines, lines through another icon's disc {sweep.ThroughDiscs}");
        foreach (var f in sweep.Faults.Take(40)) output.WriteLine(f);
        foreach (var f in sweep.Tangles.Take(60)) output.WriteLine(f);
        // Tangles are printed above but do not fail the test.
        Assert.Empty(sweep.Faults);
    }
}

public class WarningRowTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public WarningRowTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The smallest box around all warning icons. Min and Max throw on an empty sequence, so a
    /// warning must be showing.
    /// </summary>
    private static Engine.Mathematics.Rect Row(OverlayScene o)
    {
        var boxes = o.Icons.WarningIcons.Values.Select(w => OverlayScene.RectOf(w).ScreenRect).ToList();
        float x0 = boxes.Min(b => b.X), y0 = boxes.Min(b => b.Y), x1 = boxes.Max(b => b.X + b.Width), y1 = boxes.Max(b => b.Y + b.Height);
        return new Engine.Mathematics.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // the plates' drawn faces that turn toward the camera, as screen boxes
    private static IEnumerable<Engine.Mathematics.Rect> Plates(OverlayScene o)
    {
        var eye = o.Camera.Transform.Position;
        foreach (var text in o.S.Car.LicenseTexts)
        {
            // The text faces along its negative forward axis; when that points away from or
            // edge-on to the camera, the plate cannot be read and is skipped.
            if (System.Numerics.Vector3.Dot(-text.Transform.Forward, eye - text.Transform.Position) <= 0f) continue;
            // The plate's own mesh sits on the text's parent.
            var r = text.Transform.Parent!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
            var m = r.Transform.LocalToWorld;
            var pts = r.Mesh!.Vertices.Select(v => o.ScreenOf(System.Numerics.Vector3.Transform(v, m))).ToList();
            // An upright box around a tilted plate is larger than the plate, which makes the cover
            // check stricter.
            yield return new Engine.Mathematics.Rect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X) - pts.Min(p => p.X), pts.Max(p => p.Y) - pts.Min(p => p.Y));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 400)]
    [InlineData(300, 0)]
    public void TheRowStandsCentredInTheFreeAreaAndOffThePlate(int left, int right)
    {
        using var o = new OverlayScene();
        o.Send($"name=OnControllerScreenBounds\nup=0\nbottom=0\nleft={left}\nright={right}");
        o.Run(1f);
        foreach (int w in new[] { 1, 3, 4 }) o.Warning(true, w);
        o.Step();
        // With borders 0 and 400 the centre is 880 / 2 = 440; with 300 and 0 it is 300 + 490 =
        // 790.
        float freeCentre = left + (1280 - left - right) / 2f;
        int views = 0, covering = 0, offCentre = 0;
        // Four pitches by 24 yaws make 96 views, so the row may stand off centre in at most 24.
        foreach (float pitch in new[] { 5f, 20f, 35f, 50f })
            for (float yaw = 0f; yaw < 360f; yaw += 15f)
            {
                o.ViewAt(yaw, pitch);
                o.Step();
                var row = Row(o);
                views++;
                // The comparisons are strict, so boxes that just touch do not count as covering.
                bool covers = Plates(o).Any(p => row.X < p.X + p.Width && p.X < row.X + row.Width && row.Y < p.Y + p.Height && p.Y < row.Y + row.Height);
                if (covers) covering++;
                if (MathF.Abs(row.X + row.Width / 2f - freeCentre) > 0.5f) offCentre++;
                Assert.False(covers, $"yaw {yaw} pitch {pitch}: the row {row} covers the plate");
                Assert.True(row.X >= left && row.X + row.Width <= 1280 - right, $"yaw {yaw} pitch {pitch}: the row {row} leaves the free area");
            }
        output.WriteLine($"borders left {left} right {right}: the row covers the plate in {covering} of {views} views, off the free area's centre in {offCentre}");
        // moved aside only where the plate would be under it
        Assert.True(offCentre <= views / 4, $"off centre in {offCentre} of {views} views");
    }
}
