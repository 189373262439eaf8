using System.Numerics;
using Content.Vehicle;

namespace Scene.Tests.Car;

public class SkinTests
{
    // the skin keeps its last few cross-sections; what it gives must not depend on what came before
    [Fact]
    public void SkinSamplesDoNotDependOnOrderOrThread()
    {
        var zs = CarGeometry.ZSamples(BodyShape.FrontZ, BodyShape.RearZ);
        var us = Enumerable.Range(0, 40).Select(j => BodyShape.RingU * j / 39f).ToArray();
        var far = new[] { -3f, -1.234f, 0.4321f, 2.9f, 1.111f };

        (Vector3, Vector3) Cold(float z, float u)
        {
            foreach (float f in far) BodyShape.Point(f, 1f);   // push z out of whatever is kept
            return CarGeometry.Skin(z, u, 1f);
        }

        var cold = new (Vector3, Vector3)[zs.Length, us.Length];
        for (int i = zs.Length - 1; i >= 0; i--)
            for (int j = 0; j < us.Length; j++) cold[i, j] = Cold(zs[i], us[j]);

        var rows = new (Vector3, Vector3)[zs.Length, us.Length];
        Parallel.For(0, zs.Length, i =>
        {
            for (int j = 0; j < us.Length; j++) rows[i, j] = CarGeometry.Skin(zs[i], us[j], 1f);
        });
        for (int i = 0; i < zs.Length; i++)
            for (int j = 0; j < us.Length; j++)
                Assert.Equal(cold[i, j], rows[i, j]);
        // a signed zero is another key, and the same section
        Assert.Equal(BodyShape.Point(0f, 3f), BodyShape.Point(-0f, 3f));
    }

    // the two halves of the skin meet along the centre line: there the surface must be level and its
    // normal straight up, or each half's highlight stops at the seam
    [Theory]
    [InlineData(-1.5f)]   // bonnet
    [InlineData(0.3f)]    // roof
    [InlineData(1.2f)]    // rear screen
    [InlineData(2.0f)]    // boot lid
    public void TheCrownIsLevelAcrossTheCentreLine(float z)
    {
        var n = BodyShape.Normal(z, BodyShape.RingU);
        Assert.True(MathF.Abs(n.X) < 1e-3f && n.Y > 0.5f, "normal " + n + " at the top of z " + z);
        // a little way down either half the surface has barely dropped: no ridge
        float top = BodyShape.Point(z, BodyShape.RingU).Y;
        float near = BodyShape.Point(z, BodyShape.RingU - 0.25f).Y;
        float x = BodyShape.Point(z, BodyShape.RingU - 0.25f).X;
        Assert.True((top - near) / x < 0.05f, "the crown falls " + (top - near) + " over " + x + " from the centre at z " + z);
    }

    // the wheel arches lift the sill; a sudden lift between two stations draws a sliver below the doors
    [Fact]
    public void TheSillRisesIntoTheArchesWithoutAStep()
    {
        float worst = 0f, at = 0f;
        for (float z = BodyShape.FrontZ; z < BodyShape.RearZ; z += 0.001f)
        {
            float step = MathF.Abs(BodyShape.Point(z + 0.001f, BodyShape.U(BodyShape.CSill)).Y - BodyShape.Point(z, BodyShape.U(BodyShape.CSill)).Y);
            if (step > worst) (worst, at) = (step, z);
        }
        Assert.True(worst < 0.04f, "the sill jumps " + worst + " m within a millimetre at z " + at);
    }
}
