using System.Numerics;
using Content.Car;

namespace Scene.Tests.Car;

public class OutlineTests
{
    private static int Scalar(Vector3[] p, Vector3 dir)
    {
        int found = -1;
        float reach = float.MinValue;
        for (int i = 0; i < p.Length; i++)
        {
            float d = Vector3.Dot(p[i], dir);
            if (d > reach) { reach = d; found = i; }
        }
        return found;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]       // shorter than one vector
    [InlineData(37)]      // a tail after the vectors
    [InlineData(4096)]
    public void FurthestVertexIsTheFirstOfTheFurthest(int count)
    {
        var rng = new Random(count + 1);
        // coarse coordinates, so exact ties happen, and repeated vertices as meshes have along seams
        var p = new Vector3[count];
        for (int i = 0; i < count; i++)
            p[i] = i > 3 && rng.Next(4) == 0 ? p[rng.Next(i)] : new Vector3(rng.Next(-4, 5), rng.Next(-4, 5), rng.Next(-4, 5)) * 0.25f;
        var xs = p.Select(v => v.X).ToArray();
        var ys = p.Select(v => v.Y).ToArray();
        var zs = p.Select(v => v.Z).ToArray();
        for (int k = 0; k < 200; k++)
        {
            var dir = k < 6 ? new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }[k]
                : Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            Assert.Equal(Scalar(p, dir), CarFactory.FurthestAlong(xs, ys, zs, dir));
        }
    }
}
