using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using System.Numerics;
using Engine.RaylibBackend;

namespace App.Tests.Render;

public class FingerTrackerTests
{
    [Fact]
    public void PressHoldDragReleaseBecomeOneFingersPhases()
    {
        var f = new FingerTracker();
        // Six samples give four touches. The up sample at the start and the second up sample at
        // the end yield nothing, because Step returns false when no finger is down and none has
        // just lifted.
        var steps = new (bool Down, Vector2 Pos)[]
        {
            (false, new(5, 5)), (true, new(10, 20)), (true, new(10, 20)), (true, new(14, 17)), (false, new(14, 17)), (false, new(14, 17)),
        };
        var seen = new List<Touch>();
        foreach (var (down, pos) in steps)
            if (f.Step(down, pos, out var t)) seen.Add(t);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, seen.Select(t => t.Phase));
        // A press reports no movement although the pointer was at (5, 5) while up. Movement counts
        // only between down samples: (10, 20) to (14, 17) is (4, -3).
        Assert.Equal(Vector2.Zero, seen[0].DeltaPosition);
        Assert.Equal(new Vector2(4, -3), seen[2].DeltaPosition);
        Assert.Equal(new Vector2(14, 17), seen[3].Position);
        Assert.All(seen, t => Assert.Equal(0, t.FingerId));
    }
}

public class WindowPointTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 10, 20, 10, 700)]     // window units are pixels: y turns upward
    [InlineData(1000, 500, 2000, 1000, 10, 20, 20, 960)]    // a scaled display: twice the pixels
    [InlineData(0, 0, 0, 0, 5, 5, 5, -5)]                  // a window of no size scales nothing
    public void WindowPointsBecomeFramebufferPixelsFromTheBottomLeft(float ww, float wh, float fw, float fh, float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowInput.ToScene(new Vector2(x, y), new Vector2(ww, wh), new Vector2(fw, fh)));
}

public class FrameStatsTests
{
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(3, true, 4)]      // a server dropping a few connections in a row is still reached
    [InlineData(100, false, 8)]   // one that is not there is given up on, after a bounded number of tries
    public void ADroppedXConnectionIsTriedAgain(int drops, bool reached, int tries)
    {
        int n = 0;
        Assert.Equal(reached, WindowStart.Retry(() => ++n > drops));
        Assert.Equal(tries, n);
    }

    [Fact]
    public void TheWindowingLayerIsStartedAheadOfTheWindowLibrary()
    {
        // otherwise a dropped connection makes the library's window start crash the process
        if (OperatingSystem.IsLinux()) Assert.True(WindowStart.StartsLayerFirst);
    }

    [Fact]
    public void PercentilesAndMaxOfTheRecordedFrames()
    {
        var s = new FrameStats();
        // frames 1..100 ms, shuffled so the summary cannot lean on the recording order
        foreach (int i in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101))
            s.Record(new FrameSample { UpdateMs = i, RenderMs = i * 2, FrameMs = i, Bytes = i == 100 ? 1000 : 0, PostMs = 0.5, DrawCalls = 7 });
        Assert.Equal(50.5, s.Update.Mean, 6);
        // The figure reads mean, 50th, 95th and 99th percentile, maximum. With the values 1 to 100
        // the nth percentile is n itself, and the mean is 5050 / 100 = 50.5.
        Assert.Equal(new FrameStats.Figure(50.5, 50, 95, 99, 100), s.Frame);
        Assert.Equal(190, s.Render.P95);
        // One frame of 1000 bytes among 100 moves the mean to 10 but leaves the 95th percentile at
        // 0.
        Assert.Equal(10, s.Bytes.Mean, 6);
        Assert.Equal(0, s.Bytes.P95);
        Assert.Equal(0.5, s.Pass(FramePass.Post).Mean, 6);
        Assert.Equal(0, s.Pass(FramePass.UI).Max);
        var fields = s.Fields().Split(' ').Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("99.00", fields["frame_p99"]);
        Assert.Equal("7", fields["draws"]);
        // 0.5 ms out of a mean frame of 50.5 ms is about 0.99 percent, which prints as 1.
        Assert.Contains("post_ms=0.50 post_pct=1", s.PassFields());
    }

    [Fact]
    public void FullRingKeepsTheNewestFramesAndResetStartsOver()
    {
        var s = new FrameStats(capacity: 4);
        // Six frames go into four places, so frames 1 and 2 are overwritten. The first argument is
        // the update time.
        for (int i = 1; i <= 6; i++) s.Record(i, 0, 0, 0);
        Assert.Equal(4, s.Count);
        Assert.Equal(4.5, s.Update.Mean, 6);            // 3, 4, 5, 6
        Assert.Equal(6, s.LastUpdateMs);
        Assert.Equal(6, s.Update.Max);
        s.Reset();
        Assert.Equal(0, s.Count);
        // With nothing recorded the figure is all zeros, not NaN from a division by a zero count.
        Assert.Equal(default, s.Frame);
    }
}

public class PassClockTests
{
    [Fact]
    public void PassesAddUpTheirSpansAndDrainWaitsForTheGlAtEachBoundary()
    {
        int finishes = 0;
        // The callback takes the place of the wait for the GL, so counting its calls shows when
        // the clock would have waited.
        var clock = new PassClock(() => finishes++);
        using (clock.Measure(FramePass.Scene)) Thread.Sleep(2);
        using (clock.Measure(FramePass.Scene)) Thread.Sleep(2);
        Assert.Equal(0, finishes);
        // Two sleeps of 2 ms must add up to about 4. The floor leaves room for timer error and the
        // ceiling is wide because a busy machine may oversleep.
        Assert.InRange(clock[FramePass.Scene], 3.5, 1000);
        Assert.Equal(0, clock[FramePass.Post]);

        clock.Drain = true;
        // The check inside the body sees only the wait made on entry; the second comes when the
        // using statement disposes the measurement.
        using (clock.Measure(FramePass.Post)) Assert.Equal(1, finishes);   // what came before is not charged to the pass
        Assert.Equal(2, finishes);                                         // nor left running when it ends
        Assert.True(clock[FramePass.Post] > 0);

        clock.Clear();
        Assert.All(Enum.GetValues<FramePass>(), p => Assert.Equal(0, clock[p]));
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
    [InlineData("sky.frag")]
    public void SourcesAreEmbeddedWithTheirIncludesExpanded(string file)
    {
        var src = ShaderProgram.Source(file);
        // GLSL wants the version directive ahead of other code, so expanding an include must not
        // put text before it.
        Assert.StartsWith("#version 330 core\n", src);
        Assert.DoesNotContain("#include", src);
        Assert.Contains("void main()", src);
    }
}

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(48, 96, 7)]     // 96 48 24 12 6 3 1
    [InlineData(256, 4, 9)]
    [InlineData(5, 3, 3)]       // 5x3, 2x1, 1x1
    public void LevelsRunDownToOneByOne(int w, int h, int expected)
    {
        var data = MipChain.Build(new byte[w * h * 2], w, h, 2, out int levels);
        Assert.Equal(expected, levels);
        int total = 0;
        for (int l = 0; l < levels; l++) total += Math.Max(1, w >> l) * Math.Max(1, h >> l) * 2;
        // Levels lie back to back with no padding. For 5x3 at two bytes a texel that is (15 + 2 +
        // 1) * 2 = 36 bytes.
        Assert.Equal(total, data.Length);
    }

    [Fact]
    public void EvenSidesAverageTwoByTwoAndOddSidesSampleAtTheNewCentres()
    {
        // 4x2 one channel: the level below averages each 2x2 block, rounding to nearest
        byte[] l0 = [0, 10, 100, 200, 20, 31, 100, 0];
        var d = MipChain.Build(l0, 4, 2, 1, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(l0, d[..8]);
        Assert.Equal(new byte[] { 15, 100, 58 }, d[8..]);    // (0+10+20+31)/4 = 15.25, (100+200+100+0)/4, then (15+100)/2 = 57.5

        // 3x1 halves to 1x1 at the middle texel's centre
        var odd = MipChain.Build([10, 70, 250], 3, 1, 1, out _);
        // Index 3 is the first byte behind the three texels of the full level. Averaging the first
        // two texels would give 40 instead of 70.
        Assert.Equal(70, odd[3]);
        // Four bytes are needed for 2x2 with one channel; a buffer that is too long is refused as
        // well.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[5], 2, 2, 1, out _));
    }

    [Fact]
    public void SrgbLevelsAverageLightAndLeaveAlphaLinear()
    {
        // black and white texels, alpha 0 and 255: half the light is sRGB 188, not 128; alpha averages as it is
        byte[] l0 = [0, 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0];
        var light = MipChain.Build(l0, 2, 2, 4, true, out _);
        Assert.Equal(new byte[] { 188, 188, 188, 128 }, light[16..]);
        var plain = MipChain.Build(l0, 2, 2, 4, false, out _);
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, plain[16..]);
        // a flat colour stays what it is through the curve
        var grey = MipChain.Build(Enumerable.Repeat((byte)77, 16).ToArray(), 2, 2, 4, true, out _);
        Assert.Equal(new byte[] { 77, 77, 77, 77 }, grey[16..]);
    }
}
