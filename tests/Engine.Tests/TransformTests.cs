/*
 * Checks the transform hierarchy: how local values combine into world values, how world setters
 * work back to local ones, and what reparenting keeps. Each test builds a small tree of scene
 * objects and compares positions, angles and scales with values worked out by hand. The expected
 * numbers rest on a turn of 90 degrees about Y taking +Z to +X and +X to -Z.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Tests;

public class TransformTests
{
    private readonly World world = new();

    [Fact]
    public void NestedParentsComposePositionRotationAndScale()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var c = new SceneObject("c", b.Transform);
        c.Transform.LocalPosition = new Vector3(0, 1, 1);

        // a's +Z is world +X, scaled by 2
        Approx.Equal(new Vector3(12, 0, 0), b.Transform.Position);
        Approx.Angle(180, b.Transform.EulerAngles.Y);
        // b faces world -Z; c is one unit up and one forward of b, both scaled by 2
        Approx.Equal(new Vector3(12, 2, -2), c.Transform.Position);
        // Only a is scaled; b and c keep a scale of 1, so the product down the chain is 2.
        Approx.Equal(new Vector3(2, 2, 2), c.Transform.LossyScale);
        Approx.Equal(-Vector3.UnitZ, c.Transform.Forward);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the sum is just the added vector.
        Approx.Equal(new Vector3(0, 1, 1), c.Transform.InverseTransformPoint(c.Transform.Position) + new Vector3(0, 1, 1));
    }

    [Fact]
    public void WorldSettersLandWhereAsked()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        p.Transform.LocalEulerAngles = new Vector3(20, 40, 60);
        // Uneven scale under a turned parent is the hard case: a rotation read from a matrix that
        // still held this scale would come out skewed.
        p.Transform.LocalScale = new Vector3(1, 3, 2);
        var c = new SceneObject("c", p.Transform);
        var rot = Rotation.Euler(5, 15, 25);
        c.Transform.Position = new Vector3(-4, 5, 6);
        c.Transform.Rotation = rot;
        // Read after the rotation was set, so this also shows that turning the child leaves its
        // position alone.
        Approx.Equal(new Vector3(-4, 5, 6), c.Transform.Position, 1e-3f);
        Approx.Same(rot, c.Transform.Rotation);
    }

    [Fact]
    public void MovingAParentMovesTheChildrenItCaches()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = Vector3.UnitX;
        // This read matters: it gives the child a chance to cache its world values, which the
        // parent's move must then make stale.
        Approx.Equal(Vector3.UnitX, c.Transform.Position);
        p.Transform.LocalPosition = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(1, 5, 0), c.Transform.TransformPoint(Vector3.Zero));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool worldPositionStays)
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(5, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 1, 1);
        c.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        c.Transform.SetParent(p.Transform, worldPositionStays);

        Assert.Same(p.Transform, c.Transform.Parent);
        Assert.DoesNotContain(c, world.Roots);
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(1, 1, 1), c.Transform.Position);
            Approx.Angle(30, c.Transform.EulerAngles.Y);
            // Keeping world size under a parent scaled by 2 means the local scale has to become
            // 0.5.
            Approx.Equal(Vector3.One, c.Transform.LossyScale);
        }
        else
        {
            Approx.Equal(new Vector3(1, 1, 1), c.Transform.LocalPosition);
            // The local (1, 1, 1) doubles to (2, 2, 2), turns to (2, 2, -2) and moves by (5, 0,
            // 0). The angle is 90 + 30.
            Approx.Equal(new Vector3(7, 2, -2), c.Transform.Position);
            Approx.Angle(120, c.Transform.EulerAngles.Y);
        }

        c.Transform.SetParent(null, true);
        Assert.Contains(c, world.Roots);
        Assert.Null(c.Transform.Parent);
    }

    [Fact]
    public void ATransformCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // A loop of parents would have no root, and a walk up the chain would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void FindFollowsAPathOfNames()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        // The path starts at a's children, so it does not name a itself.
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        Assert.Null(a.Transform.Find("b/x"));
        Assert.True(c.Transform.IsChildOf(a.Transform));
        Assert.Same(a.Transform, c.Transform.Root);
    }
}
