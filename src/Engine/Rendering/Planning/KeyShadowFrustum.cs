using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>
/// The sun's view of the shadow casters: an orthographic box round their bounds, looking along the
/// light. Row-vector matrix to GL clip space; depth grows along the light, and the box reaches well
/// past the casters on the far side, so the floor they stand on falls inside it.
/// </summary>
public static class KeyShadowFrustum
{
    /// <summary>Share of the box's depth range that lies beyond the casters' far side.</summary>
    private const float FarReach = 2f;

    /// <param name="light">Direction the light travels.</param>
    /// <returns>False where no sound box exists: no light direction, a sun at or below the horizon, or empty or non-finite bounds.</returns>
    public static bool TryBuild(Vector3 light, Bounds casters, out Matrix4x4 viewProj)
    {
        viewProj = Matrix4x4.Identity;
        float len = light.Length();
        float r = casters.Extents.Length();
        if (!float.IsFinite(len) || len < 1e-6f || !float.IsFinite(r) || r < 1e-4f || !float.IsFinite(casters.Center.X + casters.Center.Y + casters.Center.Z)) return false;
        var f = light / len;
        // a sun under the floor lights nothing on it
        if (f.Y > -0.02f) return false;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var top = Vector3.Cross(f, right);
        var c = casters.Center;
        float near = -r, far = r * (1f + FarReach);
        float zs = 2f / (far - near);
        viewProj = new Matrix4x4(
            right.X / r, top.X / r, f.X * zs, 0f,
            right.Y / r, top.Y / r, f.Y * zs, 0f,
            right.Z / r, top.Z / r, f.Z * zs, 0f,
            -Vector3.Dot(c, right) / r, -Vector3.Dot(c, top) / r, (-Vector3.Dot(c, f) - near) * zs - 1f, 1f);
        return true;
    }
}
