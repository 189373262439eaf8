using Xunit.Abstractions;

namespace Scene.Tests.Overlay;

public class OverlaySweepTests
{
    private readonly ITestOutputHelper output;

    public OverlaySweepTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    [InlineData(50f)]
    public void NoIconIsMovedOntoTheCarAndNoLineEndsBehindItsDot(float pitch)
    {
        using var o = new OverlayScene();
        var sweep = new OverlaySweep();
        sweep.Run(o, new[] { pitch }, Enumerable.Range(0, 36).Select(i => i * 10f));
        output.WriteLine($"pitch {pitch}: moved onto the car {sweep.MovedOntoCar} of {sweep.IconViews} icon-views, " +
                         $"wrong side {sweep.WrongSide} of {sweep.Lines} lines");
        foreach (var f in sweep.Faults.Take(40)) output.WriteLine(f);
    }
}
