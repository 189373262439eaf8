using System.Numerics;
using Engine.RaylibBackend;

namespace App.Tests.Render;

/// <summary>The probe's faces must be drawn as GL reads a cube map, or every reflection comes out turned or mirrored.</summary>
public sealed class EnvironmentProbeTests
{
    // GL's own lookup: the major axis picks the face, the other two give (s, t) in 0..1
    private static (int Face, float S, float T) GlLookup(Vector3 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        int face; float sc, tc, ma;
        if (ax >= ay && ax >= az) { face = d.X > 0 ? 0 : 1; ma = ax; sc = d.X > 0 ? -d.Z : d.Z; tc = -d.Y; }
        else if (ay >= az) { face = d.Y > 0 ? 2 : 3; ma = ay; sc = d.X; tc = d.Y > 0 ? d.Z : -d.Z; }
        else { face = d.Z > 0 ? 4 : 5; ma = az; sc = d.Z > 0 ? d.X : -d.X; tc = -d.Y; }
        return (face, (sc / ma + 1f) / 2f, (tc / ma + 1f) / 2f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_face_draws_the_directions_GL_reads_from_it_where_it_reads_them(int face)
    {
        var centre = new Vector3(0.3f, 0.6f, -0.2f);
        var m = EnvironmentProbe.FaceViewProj(face, centre);
        var (fwd, right, up) = EnvironmentProbe.Faces[face];
        foreach (var (x, y) in new[] { (0f, 0f), (0.6f, -0.3f), (-0.8f, 0.7f), (0.2f, 0.9f) })
        {
            var d = Vector3.Normalize(fwd + x * right + y * up);
            // the full-screen passes' direction for pixel (x, y) of the face, and GL's place for it
            var (glFace, s, t) = GlLookup(d);
            Assert.Equal(face, glFace);
            Assert.Equal((x + 1f) / 2f, s, 4);
            Assert.Equal((y + 1f) / 2f, t, 4);
            // the mesh draws (sky dome, clouds) put a world point along d at the same place
            var clip = Vector4.Transform(new Vector4(centre + d * 40f, 1f), m);
            Assert.True(clip.W > 0f);
            Assert.Equal(x, clip.X / clip.W, 4);
            Assert.Equal(y, clip.Y / clip.W, 4);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
    }
}
