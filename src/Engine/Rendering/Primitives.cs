using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Small meshes with normals and texture coordinates. Front faces follow the same winding as
/// <see cref="Mesh.RecalculateNormals"/>: cross(b - a, c - a) points out of the surface.
/// </summary>
public static class Primitives
{
    /// <summary>A flat square in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float sizeX = 10f, float sizeZ = 10f, int segments = 1)
    {
        var b = new Builder();
        segments = Math.Max(1, segments);
        for (int j = 0; j <= segments; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments, v = (float)j / segments;
                b.Vertex(new Vector3((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < segments; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * (segments + 1) + i;
                b.Quad(a, a + 1, a + segments + 1, a + segments + 2, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A flat rectangle in the XY plane facing -Z (towards a viewer looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.Vertex(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        b.Vertex(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        b.Vertex(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        b.Vertex(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        b.Quad(0, 1, 2, 3, n);
        return b.Build("Quad");
    }

    /// <summary>An axis-aligned box centred on the origin, with flat faces.</summary>
    public static Mesh Box(float sizeX = 1f, float sizeY = 1f, float sizeZ = 1f)
    {
        var b = new Builder();
        var h = new Vector3(sizeX, sizeY, sizeZ) * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // two tangents spanning the face
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            int start = b.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = (k & 1) == 0 ? -1 : 1, sv = (k & 2) == 0 ? -1 : 1;
                var p = (n + t1 * su + t2 * sv) * h;
                b.Vertex(p, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            b.Quad(start, start + 1, start + 2, start + 3, n);
        }
        return b.Build("Box");
    }

    /// <summary>A UV sphere centred on the origin; u runs around Y, v from the bottom pole to the top.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 32, int latitude = 16)
    {
        var b = new Builder();
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        for (int j = 0; j <= latitude; j++)
        {
            float v = (float)j / latitude;
            float theta = v * MathF.PI;                  // from the bottom pole
            float y = -MathF.Cos(theta), r = MathF.Sin(theta);
            for (int i = 0; i <= longitude; i++)
            {
                float u = (float)i / longitude;
                float phi = u * MathF.Tau;
                var n = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        for (int j = 0; j < latitude; j++)
            for (int i = 0; i < longitude; i++)
            {
                int a = j * (longitude + 1) + i;
                b.Quad(a, a + 1, a + longitude + 1, a + longitude + 2, Vector3.Zero);
            }
        return b.Build("Sphere");
    }

    /// <summary>A capped cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        var b = new Builder();
        segments = Math.Max(3, segments);
        float hh = height / 2;
        for (int i = 0; i <= segments; i++)
        {
            float u = (float)i / segments, phi = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            b.Vertex(n * radius - new Vector3(0, hh, 0), n, new Vector2(u, 0));
            b.Vertex(n * radius + new Vector3(0, hh, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.Quad(a, a + 2, a + 1, a + 3, Vector3.Zero);
        }
        foreach (float sy in stackalloc float[] { -1f, 1f })
        {
            var n = new Vector3(0, sy, 0);
            int centre = b.Vertex(n * hh, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float phi = (float)i / segments * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                b.Vertex(d * radius + n * hh, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++) b.Triangle(centre, first + i, first + i + 1, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>Collects vertices and triangles and turns each triangle so its front faces the wanted side.</summary>
    private sealed class Builder
    {
        private readonly Vector3List positions = new();
        private readonly Vector3List normals = new();
        private readonly Vector2List uvs = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Adds a, b, c so that the face normal agrees with outward (zero: with the vertex normals).</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (fn.LengthSquared() < 1e-20f) return;      // degenerate (sphere poles)
            if (outward == Vector3.Zero) outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }

        /// <summary>Quad of corners a(0,0) b(1,0) c(0,1) d(1,1).</summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, c, b, outward);
            Triangle(b, c, d, outward);
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            Triangles = indices.ToArray(),
        };
    }
}
