using Engine.Core;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A mesh on the GPU: one vertex array with position, texture coordinate, normal and colour buffers
/// at raylib's default attribute locations (0, 1, 2, 3), and one index buffer holding every
/// sub-mesh back to back; tangents, where the mesh has them, at location 4.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private uint vao;
    private readonly uint[] vbos = new uint[6];
    private (int First, int Count)[] ranges = Array.Empty<(int, int)>();
    private bool wide;

    /// <summary>The source version this copy was made from.</summary>
    public int Version { get; set; } = int.MinValue;
    public int SubMeshCount => ranges.Length;
    public int VertexCount { get; private set; }
    /// <summary>Every vertex colour is white (alpha aside), so it leaves a surface's colour as it is.</summary>
    public bool WhiteVertices { get; private set; }

    public void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> colors, IReadOnlyList<int[]> subMeshes, ReadOnlySpan<Vector4> tangents = default)
    {
        Release();
        int n = positions.Length;
        VertexCount = n;
        WhiteVertices = true;
        foreach (var c in colors)
            if (c.X != 1f || c.Y != 1f || c.Z != 1f)
            {
                WhiteVertices = false;
                break;
            }
        wide = n > ushort.MaxValue + 1;
        if (wide && !GlDirect.Available)
        {
            Log.Warning("mesh with " + n + " vertices needs 32-bit indices, which this GL does not offer; it is not drawn");
            ranges = Array.Empty<(int, int)>();
            return;
        }

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbos[0] = Buffer(positions, 0, 3);
        vbos[1] = Buffer(uvs, 1, 2);
        vbos[2] = Buffer(normals, 2, 3);
        vbos[3] = Buffer(colors, 3, 4);
        if (tangents.Length == n && n > 0) vbos[5] = Buffer(tangents, 4, 4);

        int total = 0;
        foreach (var s in subMeshes) total += s.Length;
        ranges = new (int, int)[subMeshes.Count];
        if (wide)
        {
            var all = new uint[Math.Max(1, total)];
            int at = 0;
            for (int i = 0; i < subMeshes.Count; i++)
            {
                var s = subMeshes[i];
                ranges[i] = (at, s.Length);
                for (int k = 0; k < s.Length; k++) all[at++] = (uint)s[k];
            }
            fixed (uint* p = all) vbos[4] = Rlgl.LoadVertexBufferElement(p, all.Length * 4, false);
        }
        else
        {
            var all = new ushort[Math.Max(1, total)];
            int at = 0;
            for (int i = 0; i < subMeshes.Count; i++)
            {
                var s = subMeshes[i];
                ranges[i] = (at, s.Length);
                for (int k = 0; k < s.Length; k++) all[at++] = (ushort)s[k];
            }
            fixed (ushort* p = all) vbos[4] = Rlgl.LoadVertexBufferElement(p, all.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
    }

    private static uint Buffer<T>(ReadOnlySpan<T> data, uint location, int components) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, Math.Max(1, data.Length * sizeof(T)), false);
        Rlgl.SetVertexAttribute(location, components, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>Overwrites the positions of the first vertices in place; the layout, indices and other attributes stay.</summary>
    public void UpdatePositions(ReadOnlySpan<Vector3> positions)
    {
        if (vao == 0 || positions.Length > VertexCount) return;
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(vbos[0], p, positions.Length * sizeof(Vector3), 0);
    }

    /// <summary>While set, draws are not made but their states are handed here.</summary>
    internal static Action<DrawState>? Capture;

    /// <summary>Draws one sub-mesh and returns the indices it drew; the shader and its uniforms must be set.</summary>
    public int Draw(int subMesh)
    {
        if (vao == 0 || (uint)subMesh >= (uint)ranges.Length) return 0;
        var (first, count) = ranges[subMesh];
        if (count == 0) return 0;
        Rlgl.EnableVertexArray(vao);
        if (Capture is { } note)
        {
            // a rehearsal: note what the draw would compile, draw nothing
            if (DrawStateCapture.Capture(wide) is { } state) note(state);
            Rlgl.DisableVertexArray();
            return count;
        }
        if (GlDirect.Available) GlDirect.DrawElements(first, count, wide);
        else Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
        return count;
    }

    private void Release()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = 0;
        for (int i = 0; i < vbos.Length; i++)
        {
            if (vbos[i] != 0) Rlgl.UnloadVertexBuffer(vbos[i]);
            vbos[i] = 0;
        }
    }

    public void Dispose() => Release();
}
