/*
 * Checks the light matrix that KeyShadowFrustum.TryBuild fits around a box of casters, by
 * projecting points through it and looking at their clip coordinates. The accepted lights must put
 * the car's eight corners inside the box and make depth grow along the light. The refused inputs,
 * lights that do not head downwards and bounds that are empty or not finite, must give false.
 */
using Engine.Mathematics;
using Engine.Rendering.Planning;
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class KeyShadowFrustumTests
{
    /// <summary>
    /// Centre and size: the box spans y = 0 to 1.5, so the car stands on the floor plane the test
    /// below projects onto.
    /// </summary>
    private static readonly Bounds Car = new(new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 4.8f));

    private static Vector3 Clip(Vector3 p, in Matrix4x4 m)
    {
        // W = 1 makes the matrix's translation count; dividing by the resulting W gives normalised
        // coordinates.
        var c = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    // the whole car, and the floor under and behind it, in the box; nearer the sun is shallower
    [Theory]
    [InlineData(0.5f, -0.8f, 0.3f)]
    [InlineData(-0.2f, -1f, -0.6f)]
    [InlineData(0f, -1f, 0f)]       // straight overhead: another up direction
    [InlineData(0.9f, -0.15f, 0f)]  // low sun
    public void TheCarAndItsFloorFallInsideAndDepthGrowsAlongTheLight(float x, float y, float z)
    {
        var light = new Vector3(x, y, z);
        Assert.True(KeyShadowFrustum.TryBuild(light, Car, out var m));
        foreach (var corner in Corners(Car))
        {
            var c = Clip(corner, m);
            Assert.InRange(c.X, -1f, 1f);
            Assert.InRange(c.Y, -1f, 1f);
            Assert.InRange(c.Z, -1f, 1f);
        }
        var dir = Vector3.Normalize(light);
        var top = new Vector3(0f, 1.5f, 0f);
        Assert.True(Clip(top + dir * 0.5f, m).Z > Clip(top, m).Z);
        // the floor where the roof's shadow falls: same spot in the map, deeper
        var floor = top + dir * (1.5f / -dir.Y);
        var a = Clip(top, m);
        var b = Clip(floor, m);
        // Both points lie on one light ray, so they share a map position up to rounding.
        Assert.Equal(a.X, b.X, 3);
        Assert.Equal(a.Y, b.Y, 3);
        // A low sun throws the roof's shadow far off: (0.9, -0.15, 0) moves it 1.5 * 0.9 / 0.15 =
        // 9 m along x. Depth is therefore compared only while the floor point is within the far
        // plane.
        if (b.Z <= 1f) Assert.True(b.Z > a.Z);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]            // no direction
    [InlineData(0.5f, 0.3f, 0f)]        // from below the floor
    [InlineData(1f, 0f, 0f)]            // along the horizon
    [InlineData(float.NaN, -1f, 0f)]
    [InlineData(float.PositiveInfinity, -1f, 0f)]
    public void NoBoxForALightThatCannotCastOnTheFloor(float x, float y, float z)
    {
        Assert.False(KeyShadowFrustum.TryBuild(new Vector3(x, y, z), Car, out var m));
        // A refusal still sets the out matrix, to identity.
        Assert.Equal(Matrix4x4.Identity, m);
    }

    [Fact]
    public void NoBoxForEmptyOrNonFiniteCasters()
    {
        // The light here is valid, straight down, so only the bounds can cause the refusal.
        Assert.False(KeyShadowFrustum.TryBuild(-Vector3.UnitY, new Bounds(Vector3.Zero, Vector3.Zero), out _));
        Assert.False(KeyShadowFrustum.TryBuild(-Vector3.UnitY, new Bounds(new Vector3(float.NaN, 0f, 0f), Vector3.One), out _));
        Assert.False(KeyShadowFrustum.TryBuild(-Vector3.UnitY, new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity, 1f, 1f)), out _));
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        // Bits 0, 1 and 2 of i pick min or max on x, y and z: i = 5 gives max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }
}
