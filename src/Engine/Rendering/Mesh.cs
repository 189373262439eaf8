using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Triangle mesh with one index list per material slot.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;
    private Vector4[]? tangents;
    private int[][] subMeshes = { Array.Empty<int>() };
    private Bounds bounds;

    public string Name { get; set; } = "";
    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value; Changed(); } }
    public Vector3[] Normals { get => normals; set { normals = value; Changed(); } }
    public Vector2[] UV { get => uv; set { uv = value; Changed(); } }
    public Color[]? Colors { get => colors; set { colors = value; Changed(); } }
    /// <summary>Per vertex: xyz along +u, w the bitangent's handedness; a zero xyz leaves the frame to the shader.</summary>
    public Vector4[]? Tangents { get => tangents; set { tangents = value; Changed(); } }
    public int SubMeshCount => subMeshes.Length;
    public Bounds Bounds => bounds;

    public int[] Triangles
    {
        // One slot returns the stored array itself; several return a new array joined in slot
        // order, so {0,1,2} and {2,1,3} give {0,1,2,2,1,3}.
        get => subMeshes.Length == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set { subMeshes = new[] { value }; Changed(); }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    private int whiteVersion = int.MinValue;
    private bool white;

    /// <summary>Every vertex colour is white (alpha aside), or there are none: they leave a surface's colour as it is.</summary>
    public bool WhiteVertices
    {
        get
        {
            if (whiteVersion == Version) return white;
            white = true;
            if (colors is { } c && c.Length == vertices.Length)
                foreach (var k in c)
                    if (k.R != 1f || k.G != 1f || k.B != 1f)
                    {
                        white = false;
                        break;
                    }
            whiteVersion = Version;
            return white;
        }
    }

    public void SetSubMeshes(params int[][] lists)
    {
        // At least one list always remains, so GetTriangles(0) works on an empty mesh.
        subMeshes = lists.Length == 0 ? new[] { Array.Empty<int>() } : lists;
        Changed();
    }

    /// <summary>Smooth normals from the area-weighted faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        normals = SmoothNormals();
        Changed();
    }

    /// <summary>The normals <see cref="RecalculateNormals"/> would set, leaving the mesh as it is.</summary>
    internal Vector3[] SmoothNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var list in subMeshes)
        {
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                // left-handed, clockwise front faces seen from outside
                var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    // the setters keep the bounds in step: an array changed in place must be set again
    private void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }
}
