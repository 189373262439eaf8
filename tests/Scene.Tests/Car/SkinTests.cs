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
}
