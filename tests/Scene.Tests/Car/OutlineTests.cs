using System.Numerics;
using Content.Vehicle;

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
    [InlineData(0, false)]
    [InlineData(5, false)]       // less than one run of points
    [InlineData(37, false)]
    [InlineData(4096, false)]
    [InlineData(20000, true)]    // neighbours close together, as in a mesh: most runs are skipped
    public void FurthestVertexIsTheFirstOfTheFurthest(int count, bool walk)
    {
        var rng = new Random(count + 1);
        // coarse coordinates, so exact ties happen, and repeated vertices as meshes have along seams
        var p = new Vector3[count];
        for (int i = 0; i < count; i++)
            p[i] = i > 3 && rng.Next(4) == 0 ? p[rng.Next(i)]
                : walk && i > 0 ? p[i - 1] + new Vector3(rng.Next(-1, 2), rng.Next(-1, 2), rng.Next(-1, 2)) * 0.25f
                : new Vector3(rng.Next(-4, 5), rng.Next(-4, 5), rng.Next(-4, 5)) * 0.25f;
        var search = new OutlineSearch(p);
        int hint = -1;
        for (int k = 0; k < 200; k++)
        {
            var dir = k < 6 ? new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }[k]
                : Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            int expected = Scalar(p, dir);
            Assert.Equal(expected, search.Furthest(dir));
            // a hint anywhere, the last answer or a random point, changes nothing
            Assert.Equal(expected, search.Furthest(dir, hint));
            Assert.Equal(expected, search.Furthest(dir, count > 0 ? rng.Next(count) : -1));
            hint = expected;
        }
    }
}
