/*
 * Checks the order in which UIDrawList.Images lists a canvas's images, and whether
 * MeshCollider.SegmentHits finds a triangle of a transformed mesh on a segment. The image tests
 * build a small hierarchy, fill a list from the canvas and compare names. The segment tests shoot
 * along world x at a box, varying the end points and the margin.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;

namespace Engine.Tests;

public class LayerAndSightTests
{
    [Fact]
    public void ImagesDrawByLayerAndInHierarchyOrderWithinOne()
    {
        // Built for its side effect: scene objects created afterwards join this world without
        // being handed it.
        _ = new World(null, 200, 100);
        var root = new SceneObject("canvas", uiRect: true);
        var canvas = root.AddComponent<Canvas>();
        Image Add(string name, Transform parent, int layer)
        {
            var img = new SceneObject(name, parent, uiRect: true).AddComponent<Image>();
            img.Layer = layer;
            return img;
        }
        var a = Add("a line", root.Transform, 0);
        var icon = Add("a icon", a.Transform, 2);
        Add("a dot", icon.Transform, 1);
        var b = Add("b line", root.Transform, 0);
        Add("b icon", b.Transform, 2);
        Add("b under", b.Transform, -1);
        var list = new List<Image>();
        UIDrawList.Images(canvas, list);
        // Layers sort across the whole canvas, not within a parent: -1, 0, 0, 1, 2, 2. So "a dot"
        // (1) precedes its own parent "a icon" (2), and equal layers keep hierarchy order.
        Assert.Equal(new[] { "b under", "a line", "b line", "a dot", "a icon", "b icon" }, list.Select(i => i.SceneObject.Name));
    }

    [Fact]
    public void ImagesAllOnLayerZeroKeepHierarchyOrder()
    {
        _ = new World(null, 200, 100);
        var root = new SceneObject("canvas", uiRect: true);
        var canvas = root.AddComponent<Canvas>();
        foreach (var n in new[] { "x", "y", "z" }) new SceneObject(n, root.Transform, uiRect: true).AddComponent<Image>();
        var list = new List<Image>();
        UIDrawList.Images(canvas, list);
        Assert.Equal(new[] { "x", "y", "z" }, list.Select(i => i.SceneObject.Name));
    }

    // a 2 m box turned and stretched, between x = -1 and 1 before its scale
    [Theory]
    [InlineData(-5f, 5f, 0f, true)]      // right through
    [InlineData(-5f, -1.5f, 0f, false)]  // stops short of the box
    [InlineData(-5f, 0.5f, 0f, true)]    // ends inside, past its near face
    [InlineData(-5f, -0.85f, 0.2f, false)] // the near face lies within the margin before the end
    [InlineData(-5f, 5f, 20f, false)]    // a margin longer than the segment leaves nothing to test
    public void ASegmentSeesThroughAMeshOnlyWhereNoTriangleLiesOnIt(float from, float to, float margin, bool hits)
    {
        // The margin shortens the far end of the segment: -5 to -0.85 with 0.2 is tested only up
        // to -1.05, short of the face at -1. A margin of 20 exceeds the 10 m length.
        _ = new World(null, 200, 100);
        var o = new SceneObject("box");
        // Scale must act before the turn: the 4 m local z shrinks to 2 m and then swings onto
        // world x. In the other order the faces would sit at x = -2 and 2, and the segment ending
        // at -1.5 would hit.
        o.Transform.LocalScale = new Vector3(1f, 1f, 0.5f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var mesh = Primitives.Box(2f, 2f, 4f);
        // scaled to 1 m along world x once turned: faces at x = -1 and 1
        Assert.Equal(hits, MeshCollider.SegmentHits(mesh, o.Transform, new Vector3(from, 0.1f, 0.2f), new Vector3(to, 0.1f, 0.2f), margin));
    }

    [Fact]
    public void ASegmentThatIsNotFiniteOrHasNoLengthHitsNothing()
    {
        _ = new World(null, 200, 100);
        var t = new SceneObject("box").Transform;
        var mesh = Primitives.Box(2f, 2f, 2f);
        Assert.False(MeshCollider.SegmentHits(mesh, t, Vector3.Zero, Vector3.Zero));
        Assert.False(MeshCollider.SegmentHits(mesh, t, new Vector3(float.NaN, 0, 0), Vector3.UnitX * 5f));
        // Taken as merely very far, this end would carry the segment right through the box, so the
        // expected miss shows that infinity is refused.
        Assert.False(MeshCollider.SegmentHits(mesh, t, new Vector3(-5, 0, 0), new Vector3(float.PositiveInfinity, 0, 0)));
    }
}
