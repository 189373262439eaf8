/*
 * Checks the generated meshes for consistent winding, normals and size. The shape names in Shapes
 * feed two theories, and Make turns each into a mesh; the first compares triangle winding with the
 * stored normals, the second compares those with recalculated ones.
 */
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class PrimitivesTests
{
    public static TheoryData<string> Shapes => new() { "plane", "quad", "box", "sphere", "cylinder" };

    private static Mesh Make(string shape) => shape switch
    {
        "plane" => Primitives.Plane(2, 3, 4),
        "quad" => Primitives.Quad(2, 1),
        "box" => Primitives.Box(1, 2, 3),
        "sphere" => Primitives.Sphere(0.5f, 12, 8),
        _ => Primitives.Cylinder(0.5f, 1f, 10),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FrontFacesAgreeWithTheAuthoredNormals(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        var t = m.Triangles;
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var v = m.Vertices;
            // The cross product of two edges points to the side the winding faces. Corners
            // (0,0,0), (0,1,0), (1,0,0) in that order give (0,0,-1), so they face -Z. A zero-area
            // triangle gives a zero vector and fails too.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var n = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, shape + ": triangle " + i / 3 + " faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RecalculatedNormalsPointTheSameWay(string shape)
    {
        var m = Make(shape);
        var authored = m.Normals;
        var used = m.Triangles.Distinct().ToArray();     // sphere poles keep a vertex no triangle uses
        m.RecalculateNormals();
        // A positive dot product allows up to 90 degrees of difference, as averaged normals need
        // not equal the authored ones.
        Assert.All(used, i => Assert.True(Vector3.Dot(authored[i], m.Normals[i]) > 0, shape + ": vertex " + i));
    }

    [Fact]
    public void QuadFacesAViewerLookingAlongPlusZ()
    {
        var m = Primitives.Quad();
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void SphereIsClosedAndRound()
    {
        var m = Primitives.Sphere(2f, 16, 8);
        Assert.All(m.Vertices, v => Assert.Equal(2f, v.Length(), 3));
        // Radius 2 must span exactly 4 on each axis, so the bounds have to reach both ends of all
        // three.
        Assert.Equal(new Vector3(4, 4, 4), m.Bounds.Size);
    }
}
