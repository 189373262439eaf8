/*
 * Answers ray queries against box and mesh shapes placed in a scene. Colliders join the world's
 * registry when their object goes live, and the static Raycast at the end walks that registry,
 * keeping the nearest accepted hit. Each collider moves the ray into its own local space, finds
 * the hit there, then carries the point back and measures its distance in world units, since
 * scaling changes lengths. SegmentHits bypasses the registry and tests a mesh directly with a
 * given transform.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Collision;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Texture coordinate at the hit (mesh colliders; 0 for boxes).</summary>
    public Vector2 TextureCoord;
    public Collider Collider;
    /// <summary>
    /// Usable only after a cast returned true; a miss leaves the default value, whose Collider is
    /// null.
    /// </summary>
    public Transform Transform => Collider.Transform;
}

public abstract class Collider : Component
{
    /// <summary>
    /// Read by the scene-wide cast only; calling Raycast on a collider directly ignores it.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Casts a world-space ray against this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    internal override void OnRegistered(World world) => world.Registry.Colliders.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Colliders.Remove(this);

    /// <summary>A ray whose origin or direction is not finite (a touch far off screen, a broken camera) hits nothing.</summary>
    public static bool IsFinite(in Ray ray) => MathEx.IsFinite(ray.Origin) && MathEx.IsFinite(ray.Direction);

    /// <summary>
    /// The origin takes the full matrix, while the direction takes no translation. The result can
    /// be non-finite even for a finite ray, so callers check it again.
    /// </summary>
    protected static Ray ToLocal(Transform t, Ray ray)
    {
        var inv = t.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        return new Ray(o, d);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var local = ToLocal(Transform, ray);
        if (!IsFinite(local)) return false;
        var box = new Bounds(Center, Size);
        if (!box.IntersectRay(local, out float d)) return false;
        var localPoint = local.GetPoint(d);
        var world = Transform.TransformPoint(localPoint);
        float dist = Vector3.Distance(ray.Origin, world);
        if (dist > maxDistance) return false;
        // Expresses the hit in half-sizes from the centre, so the face hit has the largest
        // magnitude. For size (2, 4, 2) centred at 0, local point (1, 1, 0) gives (1, 0.5, 0): the
        // +X face. On a tie X wins over Y, and Y over Z.
        var rel = (localPoint - Center) / (Size * 0.5f);
        // A flat box (a size of 0) divides by zero here: that axis is the face hit, facing the ray.
        float ax = Face(rel.X), ay = Face(rel.Y), az = Face(rel.Z);
        var n = ax >= ay && ax >= az ? new Vector3(Side(rel.X, local.Direction.X), 0, 0)
            : ay >= az ? new Vector3(0, Side(rel.Y, local.Direction.Y), 0) : new Vector3(0, 0, Side(rel.Z, local.Direction.Z));
        // A NaN distance slips through the limit test above, because comparing with NaN is false;
        // this stops it.
        if (!MathEx.IsFinite(world)) return false;
        hit = new RaycastHit { Point = world, Distance = dist, Normal = Vector3.Normalize(Transform.TransformDirection(n)), Collider = this };
        return true;
    }

    /// <summary>
    /// 0/0 gives NaN, which would lose each comparison, so it is turned into infinity to win.
    /// </summary>
    private static float Face(float rel) => float.IsNaN(rel) ? float.PositiveInfinity : MathF.Abs(rel);

    private static float Side(float rel, float direction) => float.IsNaN(rel) ? (direction > 0f ? -1f : 1f) : rel >= 0f ? 1f : -1f;
}

/// <summary>Exact triangle collider over a mesh, reporting the interpolated texture coordinate.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = Mesh;
        if (mesh is null) return false;
        var local = ToLocal(Transform, ray);
        if (!IsFinite(local) || !mesh.Bounds.IntersectRay(local, out _)) return false;
        var verts = mesh.Vertices;
        var uvs = mesh.UV;
        // Compared in local units, which is enough to rank triangles along one ray; the world
        // distance is worked out only for the winner.
        float best = float.PositiveInfinity;
        int bestTri = -1; float bu = 0, bv = 0; int bestSub = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (IntersectTriangle(local, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], out float t, out float u, out float v) && t < best)
                {
                    best = t; bestTri = i; bu = u; bv = v; bestSub = s;
                }
            }
        }
        if (bestTri < 0) return false;
        // bestTri is an offset into the index array of one submesh, so it only makes sense
        // together with bestSub.
        var tr = mesh.GetTriangles(bestSub);
        int a = tr[bestTri], b = tr[bestTri + 1], c = tr[bestTri + 2];
        var lp = local.GetPoint(best);
        var wp = Transform.TransformPoint(lp);
        float dist = Vector3.Distance(ray.Origin, wp);
        if (dist > maxDistance) return false;
        // u weighs corner b, v corner c, and a gets the rest: u = 0.25 and v = 0.25 leave a with
        // 0.5. Without one UV per vertex the coordinate stays zero.
        var uv = uvs.Length == verts.Length ? uvs[a] * (1 - bu - bv) + uvs[b] * bu + uvs[c] * bv : Vector2.Zero;
        // The winding order alone sets this direction; it is not turned towards the ray.
        var n = Vector3.Normalize(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]));
        hit = new RaycastHit { Point = wp, Distance = dist, TextureCoord = uv, Normal = Vector3.Normalize(Transform.TransformDirection(n)), Collider = this };
        return true;
    }

    /// <summary>
    /// Whether the world segment from..to crosses a triangle of the mesh drawn with this transform,
    /// short of its ends by margin world units at the far end: a see-through test, so the first
    /// crossing found is enough.
    /// </summary>
    public static bool SegmentHits(Mesh mesh, Transform transform, Vector3 from, Vector3 to, float margin = 0f)
    {
        float length = Vector3.Distance(from, to);
        // Written as a negation so that a NaN length is rejected too.
        if (!(length > margin) || !float.IsFinite(length)) return false;
        var inv = transform.WorldToLocal;
        var o = Vector3.Transform(from, inv);
        // Pulls the far end back by the margin while still in world units: length 10 and margin 1
        // keep 0.9 of the segment.
        var end = Vector3.Transform(from + (to - from) * ((length - margin) / length), inv);
        // measured in the mesh's own space, so a scaled part needs no conversion
        float reach = Vector3.Distance(o, end);
        var ray = new Ray(o, end - o);
        if (!(reach > 0f) || !IsFinite(ray) || !mesh.Bounds.IntersectRay(ray, out float enter) || enter > reach) return false;
        var verts = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // The lower bound on t keeps a surface touching the start point from counting as a
            // crossing.
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if (IntersectTriangle(ray, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], out float t, out _, out _) && t > 1e-5f && t < reach)
                    return true;
        }
        return false;
    }

    // Möller–Trumbore, both faces
    private static bool IntersectTriangle(Ray r, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(r.Direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area. Taking the
        // absolute value keeps both facings.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = r.Origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(r.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

/// <summary>A physics body; the scene only needs its rotation lock.</summary>
public sealed class Rigidbody : Component
{
    public bool FreezeRotation { get; set; }
}

public static class Physics
{
    /// <summary>Nearest hit among active, enabled colliders whose layer is in layerMask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!Collider.IsFinite(ray) || float.IsNaN(maxDistance)) return false;
        bool found = false;
        float best = maxDistance;
        foreach (var c in World.Current.Registry.Colliders)
        {
            // Layer 3 tests bit value 8 of the mask.
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // The best distance so far is passed as the limit, so farther colliders reject
            // themselves. With a hit at 4, one at 6 fails, while another at exactly 4 replaces the
            // first.
            if (c.Raycast(ray, out var h, best) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }
}
