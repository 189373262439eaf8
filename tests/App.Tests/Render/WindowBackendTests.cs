using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace App.Tests.Render;

public class FingerTrackerTests
{
    [Fact]
    public void PressHoldDragReleaseBecomeOneFingersPhases()
    {
        var f = new FingerTracker();
        var steps = new (bool Down, Vector2 Pos)[]
        {
            (false, new(5, 5)), (true, new(10, 20)), (true, new(10, 20)), (true, new(14, 17)), (false, new(14, 17)), (false, new(14, 17)),
        };
        var seen = new List<Touch>();
        foreach (var (down, pos) in steps)
            if (f.Step(down, pos, out var t)) seen.Add(t);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, seen.Select(t => t.Phase));
        Assert.Equal(Vector2.Zero, seen[0].DeltaPosition);
        Assert.Equal(new Vector2(4, -3), seen[2].DeltaPosition);
        Assert.Equal(new Vector2(14, 17), seen[3].Position);
        Assert.All(seen, t => Assert.Equal(0, t.FingerId));
    }
}

public class FrameStatsTests
{
    [Fact]
    public void MeanAndP95OfTheRecordedFrames()
    {
        var s = new FrameStats();
        for (int i = 1; i <= 100; i++) s.Record(i, i * 2, i * 3, i == 100 ? 1000 : 0);
        Assert.Equal(50.5, s.Update.Mean, 6);
        Assert.Equal(95, s.Update.P95);
        Assert.Equal(190, s.Render.P95);
        Assert.Equal(10, s.Bytes.Mean, 6);
        Assert.Equal(0, s.Bytes.P95);
    }

    [Fact]
    public void FullRingKeepsTheNewestFramesAndResetStartsOver()
    {
        var s = new FrameStats(capacity: 4);
        for (int i = 1; i <= 6; i++) s.Record(i, 0, 0, 0);
        Assert.Equal(4, s.Count);
        Assert.Equal(4.5, s.Update.Mean, 6);            // 3, 4, 5, 6
        Assert.Equal(6, s.LastUpdateMs);
        s.Reset();
        Assert.Equal(0, s.Count);
        Assert.Equal(default, s.Frame);
    }
}

public class ShaderSourceTests
{
    [Theory]
    [InlineData("standard.vert")]
    [InlineData("sky.vert")]
    [InlineData("lit.frag")]
    [InlineData("glass.frag")]
    [InlineData("unlit.frag")]
    [InlineData("emissive.frag")]
    [InlineData("shadowblob.frag")]
    [InlineData("text.frag")]
    [InlineData("sky.frag")]
    public void SourcesAreEmbeddedWithTheirIncludesExpanded(string file)
    {
        var src = ShaderProgram.Source(file);
        Assert.StartsWith("#version 330 core\n", src);
        Assert.DoesNotContain("#include", src);
        Assert.Contains("void main()", src);
    }
}
