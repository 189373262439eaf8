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
        sweep.Run(o, new[] { pitch }, Enumerable.Range(0, 36).Select(i => i * 10f));
        output.WriteLine($"pitch {pitch} right border {rightBorder}: moved onto the car {sweep.MovedOntoCar} of {sweep.IconViews} icon-views, " +
                         $"wrong side {sweep.WrongSide} of {sweep.Lines} lines");
        foreach (var f in sweep.Faults.Take(40)) output.WriteLine(f);
        Assert.Empty(sweep.Faults);
    }
}
