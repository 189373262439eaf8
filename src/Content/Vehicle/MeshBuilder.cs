/*
 * Collects geometry as parallel vertex lists plus one index list per material slot, and turns it
 * into a Mesh at the end. The shape methods add their vertices first and then hand the indices to
 * Tri, mostly through Quad or Grid, so a triangle can only name vertices already added. Tri
 * settles each winding from the normals, so callers care about correct normals rather than corner
 * direction. ToMesh emits one builder, while Join merges several by shifting their indices.
 */
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Content.Vehicle;

/// <summary>Collects vertices and per-material triangle lists; triangles face along their vertex normals.</summary>
internal sealed class MeshBuilder
{
    private readonly Vector3List positions = new(256);
    private readonly Vector3List normals = new(256);
    private readonly Vector2List uvs = new(256);
    private readonly List<List<int>> subMeshes = new();

    /// <summary>
    /// The slot count is fixed here; a sub passed to the shape methods must lie from 0 to
    /// subMeshCount - 1.
    /// </summary>
    public MeshBuilder(int subMeshCount = 1)
    {
        for (int i = 0; i < subMeshCount; i++) subMeshes.Add(new List<int>());
    }

    public int VertexCount => positions.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        positions.Add(p);
        // A normal shorter than 1e-6 has no usable direction and would normalize to NaN, so it
        // becomes straight up.
        normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle wound so that its front face agrees with its vertex normals.</summary>
    public void Tri(int sub, int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // The cross product is twice the triangle's area, so slivers are dropped here. Grids rely
        // on this where a whole row falls on one point, such as a Lathe profile point of radius 0;
        // the vertices remain, only the triangles go.
        if (face.LengthSquared() < 1e-16f) return;
        var list = subMeshes[sub];
        // The summed normals decide the side. For a (0,0,0), b (1,0,0), c (0,0,1) the cross
        // product is (0,-1,0); with normals pointing up the dot product is negative, so a, c, b is
        // stored.
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) >= 0f) { list.Add(a); list.Add(b); list.Add(c); }
        else { list.Add(a); list.Add(c); list.Add(b); }
    }

    /// <summary>
    /// The corners must run round the edge, in either direction, because the split is along a to c;
    /// each half gets its own winding.
    /// </summary>
    public void Quad(int sub, int a, int b, int c, int d)
    {
        Tri(sub, a, b, c);
        Tri(sub, a, c, d);
    }

    /// <summary>A grid of rows x cols samples, joined into quads.</summary>
    public void Grid(int sub, int rows, int cols, Func<int, int, (Vector3 p, Vector3 n)> sample)
    {
        // Indices are offset by what the builder already holds, so a grid can follow other shapes.
        int start = positions.Count;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                var (p, n) = sample(i, j);
                // The UVs span 0 to 1 over the grid; a single row or column would divide by zero
                // and gets 0 instead.
                Add(p, n, new Vector2(cols > 1 ? j / (float)(cols - 1) : 0f, rows > 1 ? i / (float)(rows - 1) : 0f));
            }
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < cols; j++)
            {
                // With start 10 and 3 columns, cell (0, 1) has a = 11 and joins 11, 14, 15, 12.
                int a = start + i * cols + j;
                Quad(sub, a, a + cols, a + cols + 1, a + 1);
            }
    }

    /// <summary>A flat polygon (convex or star-shaped about its centroid) facing along normal.</summary>
    public void Fan(int sub, Vector3List ring, Vector3 normal)
    {
        // The hub is the plain mean of the ring points, so unevenly spaced points pull it towards
        // the denser side.
        var centre = Vector3.Zero;
        for (int i = 0; i < ring.Count; i++) centre += ring[i];
        centre /= ring.Count;
        int c = Add(centre, normal);
        int first = positions.Count;
        for (int i = 0; i < ring.Count; i++) Add(ring[i], normal);
        // The modulo joins the last ring point back to the first.
        for (int i = 0; i < ring.Count; i++) Tri(sub, c, first + i, first + (i + 1) % ring.Count);
    }

    /// <summary>A box with flat faces.</summary>
    public void Box(int sub, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        // Each face gets four vertices of its own, 24 in all, since corners shared between faces
        // could not keep flat normals.
        for (int a = 0; a < 3; a++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = axes[a] * s;
                var u = axes[(a + 1) % 3];
                var v = axes[(a + 2) % 3];
                var c = n * Comp(h, a);
                var du = u * Comp(h, (a + 1) % 3);
                var dv = v * Comp(h, (a + 2) % 3);
                var wn = Vector3.Transform(n, r);
                // Corners are rotated about the box's middle before being moved to centre.
                int i0 = Add(centre + Vector3.Transform(c - du - dv, r), wn);
                int i1 = Add(centre + Vector3.Transform(c + du - dv, r), wn);
                int i2 = Add(centre + Vector3.Transform(c + du + dv, r), wn);
                int i3 = Add(centre + Vector3.Transform(c - du + dv, r), wn);
                Quad(sub, i0, i1, i2, i3);
            }
    }

    /// <summary>A box of width (across, horizontal) by height from a to b.</summary>
    public void Beam(int sub, Vector3 a, Vector3 b, float width, float height)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitX, dir);
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, dir), -1f, 1f));
        // The axis vanishes when the beam runs along X: forwards needs no turn, backwards takes a
        // half turn about Y.
        var q = axis.LengthSquared() < 1e-10f ? (dir.X > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        Box(sub, (a + b) * 0.5f, new Vector3(len, height, width), q);
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>An ellipsoid from latitude rings, or the part of it between two longitudes.</summary>
    public void Ellipsoid(int sub, Vector3 centre, Vector3 radii, int rings = 10, int segments = 16, float lon0 = 0f, float lon1 = 2f * MathF.PI)
    {
        Grid(sub, rings + 1, segments + 1, (i, j) =>
        {
            float lat = MathF.PI * i / rings - MathF.PI / 2f;
            float lon = lon0 + (lon1 - lon0) * j / segments;
            var unit = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            // Dividing by the radii gives the true surface normal of a stretched sphere: with
            // radii (2, 1, 1), a point halfway up leans more towards Y than X. No radius may be
            // zero.
            return (centre + unit * radii, unit / radii);
        });
    }

    /// <summary>Surface of revolution about the X axis through centre; profile points are (axial x, radius).</summary>
    public void Lathe(int sub, Vector3 centre, Vector2[] profile, int segments, bool flipNormals = false)
    {
        Grid(sub, profile.Length, segments + 1, (i, j) =>
        {
            float a = 2f * MathF.PI * j / segments;
            var radial = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var p = profile[i];
            // The tangent spans both neighbours, which smooths the shading across a bend.
            // Repeating a profile point makes a hard crease: each copy then sees only its own
            // side, and the empty row between them is dropped by Tri.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Length - 1, i + 1)];
            var t = next - prev;
            // normal of the profile line, pointing away from the axis for an outward-running profile
            var n2 = new Vector2(-t.Y, t.X);
            // A profile running towards +X gets outward normals, one running towards -X inward
            // ones; flipping also turns the faces, as Tri follows the normals.
            if (flipNormals) n2 = -n2;
            var n = new Vector3(n2.X, 0, 0) + radial * n2.Y;
            return (centre + new Vector3(p.X, 0, 0) + radial * p.Y, n);
        });
    }

    /// <summary>One mesh of the parts one after another, the same as building them all into one builder in turn.</summary>
    public static Mesh Join(string name, params MeshBuilder[] parts)
    {
        // At least one part is needed, as the first sets the slot count the others must match.
        int vertices = 0, subs = parts[0].subMeshes.Count;
        foreach (var part in parts)
        {
            if (part.subMeshes.Count != subs) throw new ArgumentException("the parts of a joined mesh need the same material slots");
            vertices += part.VertexCount;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var lists = new int[subs][];
        for (int sub = 0; sub < subs; sub++)
        {
            int count = 0;
            foreach (var part in parts) count += part.subMeshes[sub].Count;
            lists[sub] = new int[count];
        }
        // Next free position in each slot's index array, carried from part to part.
        var filled = new int[subs];
        int start = 0;
        foreach (var part in parts)
        {
            part.positions.CopyTo(positions, start);
            part.normals.CopyTo(normals, start);
            part.uvs.CopyTo(uvs, start);
            for (int sub = 0; sub < subs; sub++)
                foreach (int i in part.subMeshes[sub]) lists[sub][filled[sub]++] = start + i;
            // After a part of 100 vertices, the next part's index 3 is written as 103.
            start += part.VertexCount;
        }
        var m = new Mesh { Name = name };
        m.Vertices = positions;
        m.Normals = normals;
        m.UV = uvs;
        m.SetSubMeshes(lists);
        return m;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name };
        m.Vertices = positions.ToArray();
        m.Normals = normals.ToArray();
        m.UV = uvs.ToArray();
        // A slot without triangles still yields an empty sub-mesh, so the later slots keep their
        // numbers.
        m.SetSubMeshes(subMeshes.Select(s => s.ToArray()).ToArray());
        return m;
    }
}
