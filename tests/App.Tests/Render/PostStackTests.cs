using Engine.Rendering;
using System.Numerics;
using Engine.RaylibBackend;

namespace App.Tests.Render;

public class SmaaTableTests
{
    [Theory]
    [InlineData(0, 0, 0, 5, 0f, 0f)]           // no crossing at either end: a straight edge, nothing to blend
    [InlineData(3, 3, 2, 2, 0f, 0f)]           // crossings on both sides at both ends count as none
    [InlineData(1, 2, 0, 0, 0.125f, 0.125f)]   // a one-pixel step: the line crosses the pixel from -1/2 to +1/2
    [InlineData(1, 0, 0, 3, 0.375f, 0f)]       // an L of four: the first pixel lies under the line's steep end
    [InlineData(1, 0, 2, 1, 0f, 0f)]           // ... the far half of an L has no outline over it
    [InlineData(2, 2, 0, 3, 0f, 0.375f)]       // a U bends across at both ends
    public void AreaFollowsTheRebuiltOutline(int c1, int c2, int d1, int d2, float take, float give)
    {
        var (t, g) = SmaaTables.Area(c1, c2, d1, d2);
        Assert.Equal(take, t, 3);
        Assert.Equal(give, g, 3);
    }

    [Fact]
    public void AreaIsMirrorSymmetricAndTheTextureHoldsIt()
    {
        var tex = SmaaTables.AreaTexture();
        Assert.Equal(SmaaTables.AreaSize * SmaaTables.AreaSize * 2, tex.Length);
        for (int c1 = 0; c1 < 4; c1++)
            for (int c2 = 0; c2 < 4; c2++)
                for (int d1 = 0; d1 <= SmaaTables.MaxDistance; d1 += 3)
                    for (int d2 = 0; d2 <= SmaaTables.MaxDistance; d2 += 5)
                    {
                        var a = SmaaTables.Area(c1, c2, d1, d2);
                        var m = SmaaTables.Area(c2, c1, d2, d1);
                        Assert.InRange(MathF.Abs(a.Take - m.Take) + MathF.Abs(a.Give - m.Give), 0f, 1e-4f);
                        Assert.InRange(a.Take + a.Give, 0f, 0.5f);
                        int i = ((c2 * SmaaTables.AreaBlock + d2) * SmaaTables.AreaSize + c1 * SmaaTables.AreaBlock + d1) * 2;
                        Assert.Equal(MathF.Round(a.Take * 255f), tex[i]);
                        Assert.Equal(MathF.Round(a.Give * 255f), tex[i + 1]);
                    }
    }

    /// <summary>
    /// The walk as the weights pass does it, two pixels per bilinear fetch decoded by the search table,
    /// against a plain pixel-by-pixel walk, over random rows of edges and crossings.
    /// </summary>
    [Fact]
    public void PairedWalkThroughTheSearchTableFindsTheRunsEnds()
    {
        var table = SmaaTables.SearchTexture();
        var rng = new Random(11);
        for (int trial = 0; trial < 3000; trial++)
        {
            const int N = 24;
            bool[] edge = new bool[N], own = new bool[N], across = new bool[N];
            double density = rng.NextDouble();
            for (int i = 0; i < N; i++)
            {
                edge[i] = rng.NextDouble() < 0.85;
                own[i] = rng.NextDouble() < density * 0.3;
                across[i] = rng.NextDouble() < density * 0.3;
            }
            edge[0] = true;
            bool Cross(int i) => own[i] || across[i];
            // back: pixels 1, 2, ... are further back; a crossing at a pixel's start side ends the run with it
            int back = 0;
            if (!Cross(0))
                for (int i = 1; i < N - 1 && edge[i]; i++)
                {
                    back++;
                    if (Cross(i)) break;
                }
            // forward: the crossing of pixel i sits at the start of i, so it ends the run before i
            int forward = 0;
            for (int i = 1; i < N - 1 && edge[i] && !Cross(i); i++) forward++;

            Assert.Equal(Math.Min(back, 16), Walk(table, edge, own, across, false, Cross(0)));
            Assert.Equal(Math.Min(forward, 16), Walk(table, edge, own, across, true, false));
        }
    }

    private static int Quantise(bool near, bool far) => (int)MathF.Round(4f * (0.75f * (near ? 1 : 0) + 0.25f * (far ? 1 : 0)));

    private static int Walk(byte[] table, bool[] edge, bool[] own, bool[] across, bool forward, bool startCrossed)
    {
        if (!forward && startCrossed) return 0;
        int dist = 0;
        for (int k = 0; k < 8; k++)
        {
            int a = 2 * k + 1, b = 2 * k + 2;
            int x = (forward ? 5 : 0) + Quantise(edge[a], edge[b]);
            int y = Quantise(own[a], own[b]) * 5 + Quantise(across[a], across[b]);
            int i = (y * SmaaTables.SearchWidth + x) * 2;
            dist += (int)MathF.Round(table[i] / 255f * 2f);
            if (table[i + 1] < 128) break;
        }
        return dist;
    }
}

public class PostStackTests
{
    [Theory]
    [InlineData(0.05f, 1f, false)]      // an orbit step keeps the history
    [InlineData(0.3f, 8f, false)]
    [InlineData(3f, 0f, true)]          // a jump of the camera
    [InlineData(0f, 45f, true)]         // a sudden turn
    [InlineData(float.NaN, 0f, true)]   // nothing to compare with
    public void TemporalHistoryIsDroppedOnACameraCut(float moved, float turnedDegrees, bool cut)
    {
        var taa = new TemporalAntialiasing();
        var prev = new Vector3(0, 1.5f, -7f);
        var forward = Vector3.UnitZ;
        float r = turnedDegrees * MathF.PI / 180f;
        var turned = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        Assert.Equal(cut, PostStack.IsCut(prev, forward, prev + new Vector3(moved, 0, 0), turned, taa));
    }

    // GL rows count up from the bottom: the mirror image lies below the car, as tall again
    [Theory]
    [InlineData(400, 300, 900, 500, 396, 96, 904, 504)]
    [InlineData(0, 100, 1280, 720, 0, 0, 1280, 720)]      // clamped to the screen
    [InlineData(0, 0, 0, 0, 0, 0, 1280, 720)]              // nothing outlined: the whole screen
    [InlineData(500, 400, 500, 600, 0, 0, 1280, 720)]      // an empty rectangle counts as none
    public void ReflectionsCoverTheCarAndItsMirrorImageBelow(int x0, int y0, int x1, int y1, int ex0, int ey0, int ex1, int ey1)
    {
        Assert.Equal((ex0, ey0, ex1, ey1), PostStack.ReflectionArea((x0, y0, x1, y1), 1280, 720));
    }
}
