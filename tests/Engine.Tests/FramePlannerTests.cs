/*
 * Tests the plan of a frame: which cameras draw, which renderers each one sees and in what order,
 * which shader variant each draw gets, which lights are kept, and whether drawing goes to the
 * screen or to an offscreen image. Scene sets up a world with one camera; its Plan method steps
 * the world once and plans it at 640 by 360. Surfaces answers the planner's questions about the
 * window, so a test can pretend that the offscreen image fails or that the window is multisampled.
 * The tests read the finished plan or the null device's counters, so no graphics context is
 * needed.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;

namespace Engine.Tests;

/// <summary>The frame plan as a window would draw it, made without a GL.</summary>
public class FramePlannerTests
{
    /// <summary>
    /// The constructor arguments are the answers the planner gets; passing offscreen as false plays
    /// a machine on which the offscreen image cannot be made.
    /// </summary>
    private sealed class Surfaces(bool canReadScreen = true, bool offscreen = true, bool multisampled = false) : IFrameSurfaces
    {
        public int Prepared;
        public bool CanReadScreen => canReadScreen;
        public bool Multisampled => multisampled;
        public bool PrepareOffscreen(int width, int height)
        {
            Prepared++;
            return offscreen;
        }
    }

    private sealed class Scene
    {
        public readonly World World = new(null, 640, 360);
        public readonly Camera Camera;

        public Scene()
        {
            Camera = new SceneObject("Camera").AddComponent<Camera>();
        }

        public MeshRenderer Add(string name, Vector3 at, Material material, Mesh? mesh = null, int sortingOrder = 0)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Transform.Position = at;
            r.Mesh = mesh ?? Primitives.Box();
            r.SharedMaterial = material;
            r.SortingOrder = sortingOrder;
            return r;
        }

        /// <summary>
        /// Each call uses a new planner, so nothing a planner remembers carries over between calls.
        /// Tests about such memory make one planner and keep it.
        /// </summary>
        public FramePlan Plan(IFrameSurfaces? surfaces = null)
        {
            World.Step(0.02f);
            return new FramePlanner().Plan(World, 640, 360, surfaces ?? new Surfaces());
        }
    }

    /// <summary>
    /// Reads the names in draw order, so comparing the array checks both which renderers are drawn
    /// and their sequence.
    /// </summary>
    private static string[] Names(DrawList list) => Enumerable.Range(0, list.Count).Select(i => list[i].Renderer.SceneObject.Name).ToArray();

    [Fact]
    public void OpaqueDrawsGoBySortingOrderThenFrontToBackAndTransparentOnesByQueueThenBackToFront()
    {
        var s = new Scene();
        var lit = new Material("Lit");
        s.Add("far", new Vector3(0, 0, 30), lit);
        s.Add("near", new Vector3(0, 0, 5), lit);
        s.Add("ground", new Vector3(0, -1, 2), lit, sortingOrder: 1);      // nearest, but ordered after
        var glass = new Material("Glass") { Blend = BlendMode.Transparent };
        s.Add("glass near", new Vector3(0, 0, 4), glass);
        s.Add("glass far", new Vector3(0, 0, 20), glass);
        // The blend mode is left unset, yet this draw must land in the transparent list and be
        // blended there, so that follows from the shader. At distance 6 it would come between the
        // two glass boxes if distance decided.
        s.Add("shadow", new Vector3(0, -1, 6), new Material("ShadowBlob"));
        // The farthest of the see-through boxes, so back to front alone would draw it before the
        // other glass. Its render queue has to outrank the distance.
        s.Add("late glass", new Vector3(0, 0, 40), new Material("Glass") { Blend = BlendMode.Transparent, RenderQueue = 10 });

        var cp = s.Plan()[0];
        Assert.Equal(new[] { "near", "far", "ground" }, Names(cp.Opaque));
        // contact shadows before anything see-through, whatever their distance; a later queue last
        Assert.Equal(new[] { "shadow", "glass far", "glass near", "late glass" }, Names(cp.Transparent));
        Assert.Equal(BlendMode.Transparent, cp.Transparent[0].Blend);
    }

    [Fact]
    public void SubMeshesAtOneDistanceGoByProgramInTheOrderTheProgramsWereFirstChosenAndSlotsPastTheMeshAreNotDrawn()
    {
        var s = new Scene();
        var mesh = Primitives.Box();
        // The first two triangles become sub-mesh 0 and the rest sub-mesh 1, so this mesh has
        // exactly two slots to draw.
        mesh.SetSubMeshes(mesh.Triangles[..6], mesh.Triangles[6..]);
        var first = s.Add("first", new Vector3(0, 0, 3), new Material("Lit"), mesh);
        // This nearer renderer is planned first, and its slot order fixes the program order for
        // the frame: Unlit, then Lit.
        first.SharedMaterials = [new Material("Unlit"), new Material("Lit")];
        var r = s.Add("three slots", new Vector3(0, 0, 5), new Material("Lit"), mesh);
        // The third material has no sub-mesh to go with. It must be dropped, which leaves 2 + 2 =
        // 4 draws.
        r.SharedMaterials = [new Material("Lit"), new Material("Unlit"), new Material("Lit")];
        var cp = s.Plan()[0];
        Assert.Equal(4, cp.Opaque.Count);
        // each renderer's slots in the order its programs were first chosen: unlit, then lit
        Assert.Equal(new[] { "Unlit (no fog)", "Lit (no clear coat), one colour", "Unlit (no fog)", "Lit (no clear coat), one colour" },
            Enumerable.Range(0, 4).Select(i => cp.Opaque[i].Variant.Name).ToArray());
        // The second renderer lists Lit first, but Unlit comes first in program order, so its
        // sub-mesh 1 is drawn before its sub-mesh 0.
        Assert.Equal(new[] { 0, 1, 1, 0 }, Enumerable.Range(0, 4).Select(i => cp.Opaque[i].SubMesh).ToArray());
    }

    [Fact]
    public void CamerasAreOrderedByDepthAndSeeOnlyTheirLayers()
    {
        var s = new Scene();
        s.Camera.Depth = 5;
        var overlay = new SceneObject("Overlay camera").AddComponent<Camera>();
        overlay.Depth = -1;
        // Bit 3 alone, so this camera sees layer 3 and nothing else. The main camera's mask is
        // untouched, and it sees the marker as well as the box.
        overlay.CullingMask = 1 << 3;
        overlay.ClearFlags = CameraClearFlags.Depth;
        s.Add("box", new Vector3(0, 0, 5), new Material("Lit"));
        s.Add("marker", new Vector3(0, 0, 5), new Material("Lit")).SceneObject.Layer = 3;
        var off = s.Add("hidden", new Vector3(0, 0, 5), new Material("Lit"));
        off.Enabled = false;

        var plan = s.Plan();
        Assert.Equal(2, plan.CameraCount);
        Assert.Same(overlay, plan[0].Camera);
        Assert.Equal(new[] { "marker" }, Names(plan[0].Opaque));
        Assert.Equal(SkyDraw.None, plan[0].Sky);
        // Both boxes stand at the same distance, so their order is not what is tested here;
        // sorting the names keeps it out of the comparison.
        Assert.Equal(new[] { "box", "marker" }, Names(plan[1].Opaque).Order().ToArray());
        Assert.Equal(SkyDraw.Gradient, plan[1].Sky);
    }

    /// <summary>
    /// The one thing a case adds to an otherwise bare scene, so a different variant name can be
    /// traced to that addition.
    /// </summary>
    public enum Extra { None, Fog, Lamp, Texture, VertexColours, Gloss, Reflections, CoatOff }

    // a software GL runs both sides of every branch, so each draw gets the variant that leaves out what it does not use
    [Theory]
    [InlineData("Lit", Extra.None, "Lit (no clear coat), one colour")]
    [InlineData("Lit", Extra.Gloss, "Lit, one colour")]
    [InlineData("Lit", Extra.Lamp, "Lit (no clear coat), one colour, lamps")]
    [InlineData("Lit", Extra.Fog, "Lit (no clear coat)")]
    [InlineData("Lit", Extra.Texture, "Lit (no clear coat)")]
    [InlineData("Lit", Extra.VertexColours, "Lit (no clear coat)")]
    [InlineData("Lit", Extra.Reflections, "Lit (no clear coat), one colour, reflections")]
    [InlineData("Lit", Extra.CoatOff, "Lit (no clear coat), one colour")]
    [InlineData("Glass", Extra.None, "Glass, one colour")]
    [InlineData("Glass", Extra.Fog, "Glass")]
    [InlineData("Glass", Extra.Texture, "Glass")]
    [InlineData("Unlit", Extra.None, "Unlit (no fog)")]
    [InlineData("Unlit", Extra.Fog, "Unlit")]
    [InlineData("Emissive", Extra.Fog, "Emissive")]
    [InlineData("Floor", Extra.None, "Floor (no lamps, no fog)")]
    [InlineData("Floor", Extra.Lamp, "Floor")]
    [InlineData("Floor", Extra.Fog, "Floor")]
    [InlineData("KeyShadow", Extra.None, "KeyShadow")]
    [InlineData("NoSuchShader", Extra.None, "Lit")]
    public void EachDrawGetsTheVariantThatLeavesOutWhatItDoesNotUse(string shader, Extra extra, string variant)
    {
        var s = new Scene();
        var m = new Material(shader) { Blend = shader == "Glass" ? BlendMode.Transparent : BlendMode.Opaque };
        var mesh = Primitives.Box();
        switch (extra)
        {
            case Extra.Fog: s.World.Registry.RenderSettings.Fog = true; break;
            case Extra.Lamp:
                var lamp = new SceneObject("Lamp").AddComponent<Light>();
                lamp.Type = LightType.Point;
                break;
            case Extra.Texture: m.SetTexture(ShaderProperty.MainTex, new Texture2D(2, 2)); break;
            // The colour is not white and the mesh now carries it per vertex, so the variant that
            // assumes one colour for the whole surface no longer fits.
            case Extra.VertexColours: mesh.Colors = Enumerable.Repeat(new Color(1f, 0.5f, 0.5f, 1f), mesh.Vertices.Length).ToArray(); break;
            // High smoothness is enough to bring in the variant with the clear coat, without the
            // coat being set.
            case Extra.Gloss: m.SetFloat(ShaderProperty.Smoothness, 0.95f); break;
            // Smoothness is as high as in the Gloss case, which alone would bring the coat in.
            // Turning the coat off must win, so the expected variant is the one without it.
            case Extra.CoatOff: m.SetFloat("_ClearCoat", 0f); m.SetFloat(ShaderProperty.Smoothness, 0.95f); break;
            // Reflections need the whole chain: a layer on the camera whose mask covers every
            // layer, and a volume whose profile holds the effect.
            case Extra.Reflections:
                var layer = s.Camera.SceneObject.AddComponent<PostProcessLayer>();
                layer.VolumeLayerMask = ~0;
                var profile = new PostProcessProfile();
                profile.Add(new ScreenSpaceReflections());
                new SceneObject("Volume").AddComponent<PostProcessVolume>().SharedProfile = profile;
                break;
        }
        s.Add("surface", new Vector3(0, 0, 5), m, mesh);
        var cp = s.Plan()[0];
        // The scene holds a single surface, which lies in the opaque or the transparent list
        // depending on its blend mode.
        var draw = cp.Opaque.Count > 0 ? cp.Opaque[0] : cp.Transparent[0];
        Assert.Equal(variant, draw.Variant.Name);
    }

    [Fact]
    public void AnUnknownShaderIsWarnedAboutOnce()
    {
        using var log = new LogCapture();
        var s = new Scene();
        s.Add("a", new Vector3(0, 0, 5), new Material("NoSuchShader"));
        var planner = new FramePlanner();
        s.World.Step(0.02f);
        // The same planner plans three times, as in a running window, so a warning for each frame
        // would be counted three times.
        for (int i = 0; i < 3; i++) planner.Plan(s.World, 640, 360, new Surfaces());
        Assert.Single(log.Sink.Of(LogLevel.Warning));
    }

    /// <summary>
    /// The columns are the mode, whether reflections are on, whether the screen can be read and
    /// whether the offscreen image can be made; then the expected on-screen, offscreen and
    /// reflections flags, and last an optional multisampled window. Both target flags false means
    /// that the frame is drawn without finishing passes, either because none is wanted or because
    /// there is nowhere to run them.
    /// </summary>
    [Theory]
    [InlineData(AntialiasingMode.None, false, true, true, false, false, false)]
    [InlineData(AntialiasingMode.FastApproximate, false, true, true, true, false, false)]     // edges only: straight to the screen
    [InlineData(AntialiasingMode.FastApproximate, false, false, true, false, true, false)]    // a multisampled window: offscreen
    [InlineData(AntialiasingMode.FastApproximate, false, false, false, false, false, false)]  // no offscreen image: nothing to finish
    [InlineData(AntialiasingMode.SubpixelMorphological, false, true, true, true, false, false)]
    [InlineData(AntialiasingMode.Temporal, false, true, true, false, true, false)]
    [InlineData(AntialiasingMode.FastApproximate, true, true, true, false, true, true)]       // reflections need the whole frame
    [InlineData(AntialiasingMode.None, true, true, true, false, true, true)]
    // a multisampled scene image: every frame is drawn into it, and resolved, whatever the passes
    [InlineData(AntialiasingMode.None, false, true, true, false, true, false, true)]
    [InlineData(AntialiasingMode.FastApproximate, false, true, true, false, true, false, true)]
    [InlineData(AntialiasingMode.None, false, true, false, false, false, false, true)]
    public void PostProcessingDecidesWhereTheCamerasDraw(AntialiasingMode mode, bool ssr, bool canReadScreen, bool offscreenWorks,
        bool onScreen, bool offscreen, bool reflections, bool multisampled = false)
    {
        var s = new Scene();
        var layer = s.Camera.SceneObject.AddComponent<PostProcessLayer>();
        layer.Antialiasing = mode;
        if (ssr)
        {
            layer.VolumeLayerMask = ~0;
            var profile = new PostProcessProfile();
            profile.Add(new ScreenSpaceReflections());
            new SceneObject("Volume").AddComponent<PostProcessVolume>().SharedProfile = profile;
        }
        // Alpha starts at 1, so the 0 expected below with reflections on must come from the
        // planner and not from the camera.
        s.Camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        s.Add("box", new Vector3(0, 0, 5), new Material("Lit"));
        var plan = s.Plan(new Surfaces(canReadScreen, offscreenWorks, multisampled));
        Assert.Equal(onScreen, plan.OnScreen);
        Assert.Equal(offscreen, plan.Offscreen);
        Assert.Equal(reflections, plan.Reflections);
        // with reflections on, alpha holds how strongly each pixel reflects: none where nothing is drawn
        Assert.Equal(reflections ? 0f : 1f, plan[0].Background.A);
        // Only plans that finish by working on edges have an area to check; for the others the
        // rectangle is not looked at.
        if (plan.Finishes && plan.Post.EdgeArea)
        {
            var (x0, y0, x1, y1) = plan.EdgeRect;
            // The rectangle is in pixels and must lie strictly inside the screen: a small box
            // ahead of the camera must not cost a pass over the whole image. The outline is
            // checked in the range -1 to 1, so it must be cut to the screen.
            Assert.True(x0 > 0 && y0 > 0 && x1 < 640 && y1 < 360 && x1 > x0 && y1 > y0, plan.EdgeRect.ToString());
            Assert.NotNull(plan.EdgeOutline);
            Assert.All(plan.EdgeOutline!, p => Assert.True(MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f, p.ToString()));
        }
    }

    [Fact]
    public void ABoxBehindTheCameraMakesTheEdgeAreaTheWholeScreen()
    {
        var s = new Scene();
        s.Camera.SceneObject.AddComponent<PostProcessLayer>().Antialiasing = AntialiasingMode.FastApproximate;
        // The box reaches 2 units to each side of the camera, so some corners lie behind it and
        // have no usable place on the screen. The planner must fall back to the whole screen and
        // give no outline.
        s.Add("around", Vector3.Zero, new Material("Lit"), Primitives.Box(4, 4, 4));
        var plan = s.Plan();
        Assert.Equal((0, 0, 640, 360), plan.EdgeRect);
        Assert.Null(plan.EdgeOutline);
    }

    [Fact]
    public void LightsBeyondTheLimitAndDarkOnesAreLeftOut()
    {
        var s = new Scene();
        // Lamp 0 is dark, which leaves two lit lamps more than the limit. Even numbers are point
        // lights and odd ones spots.
        for (int i = 0; i < LightSet.MaxLights + 3; i++)
        {
            var l = new SceneObject("Lamp " + i).AddComponent<Light>();
            l.Type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            l.Intensity = i == 0 ? 0f : 1f;
        }
        var plan = s.Plan();
        // Exactly the limit must remain, so the dark lamp may not take up a place.
        Assert.Equal(LightSet.MaxLights, plan.Lights.Count);
        // the dark first lamp is skipped: a spot (cone cosines in w) comes first, then a point light
        Assert.True(plan.Lights.Colour[0].W > plan.Lights.Direction[0].W && plan.Lights.Direction[0].W > 0f);
        // The second kept light is lamp 2, a point light. Its -1 is the lowest cosine there is, so
        // no direction falls outside the cone.
        Assert.Equal(-1f, plan.Lights.Colour[1].W);
    }

    /// <summary>
    /// The lamp's intensity is 2, so a dimmer of 0.25 gives 0.5. For NaN the expected 2 means that
    /// the dimmer stayed at 1, its value before the refused write.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 2f)]     // refused: the light keeps its last dimmer
    public void ALightsDimmerScalesWhatReachesTheSceneAndAtZeroDropsIt(float dimmer, float expected)
    {
        var s = new Scene();
        var l = new SceneObject("Lamp").AddComponent<Light>();
        l.Type = LightType.Point;
        l.Intensity = 2f;
        l.Dimmer = dimmer;
        var plan = s.Plan();
        Assert.Equal(expected > 0f ? 1 : 0, plan.Lights.Count);
        if (expected > 0f) Assert.Equal(expected, plan.Lights.Colour[0].X, 4);
    }

    [Fact]
    public void TheNullDeviceCountsWhatAWindowWouldDraw()
    {
        var s = new Scene();
        var box = Primitives.Box();
        s.Add("a", new Vector3(0, 0, 5), new Material("Lit"), box);
        s.Add("b", new Vector3(2, 0, 5), new Material("Glass") { Blend = BlendMode.Transparent }, box);
        var text = new SceneObject("Label").AddComponent<TextMesh>();
        text.Text = "ab c";
        text.Transform.Position = new Vector3(0, 0, 3);
        var device = new NullRenderDevice();
        // The device has to be in place before the step, since the step is what draws the frame
        // and fills the counters.
        s.World.Renderer = device;
        s.World.Step(0.02f);
        // two boxes, three glyphs of two triangles, the sky's triangle
        Assert.Equal(4, device.LastDrawCalls);
        // Triangles holds three indices per triangle, so the two boxes give 2 * Length / 3. The
        // space in "ab c" has no glyph, hence three glyphs and 6 triangles, and the sky adds 1.
        Assert.Equal(2 * box.Triangles.Length / 3 + 6 + 1, device.LastTriangles);
    }

    [Fact]
    public void JitterWalksTheHaltonSequenceAndShiftsTheImageBySubPixels()
    {
        // The offsets are Halton values in base 2 for x and base 3 for y, each less 0.5 to centre
        // them on the pixel. Index 1 gives 1/2 and 1/3, so x is 0.
        Approx.Equal(new Vector2(0f, 1f / 3f - 0.5f), FramePlanner.JitterOffset(1), 1e-5f);
        Approx.Equal(new Vector2(-0.25f, 2f / 3f - 0.5f), FramePlanner.JitterOffset(2), 1e-5f);
        // Mirroring the digits of the index gives the value: 3 is 11 in base 2, which becomes 3/4,
        // and 10 in base 3, which becomes 1/9.
        Approx.Equal(new Vector2(0.25f, 1f / 9f - 0.5f), FramePlanner.JitterOffset(3), 1e-5f);
        var points = Enumerable.Range(1, 8).Select(FramePlanner.JitterOffset).ToArray();
        // A repeated offset among the eight would sample the same spot of the pixel twice and add
        // nothing to the temporal history.
        Assert.Equal(8, points.Distinct().Count());
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f));

        var proj = Camera.Perspective(30f, 16f / 9f, 0.1f, 200f);
        var jittered = FramePlanner.Jittered(proj, 0.01f, -0.02f);
        // Points at very different depths must move by the same amount on the screen. This holds
        // only if the shift in the matrix scales with w, so that the division by w leaves it
        // constant.
        foreach (var p in new[] { new Vector3(0, 0, 5), new Vector3(1, -2, 40), new Vector3(-3, 1, 150) })
        {
            var a = Vector4.Transform(new Vector4(p, 1), proj);
            var b = Vector4.Transform(new Vector4(p, 1), jittered);
            Assert.Equal(a.X / a.W + 0.01f, b.X / b.W, 4);
            Assert.Equal(a.Y / a.W - 0.02f, b.Y / b.W, 4);
            // Depth must not change, or the jitter would disturb the depth test as well as the
            // position.
            Assert.Equal(a.Z / a.W, b.Z / b.W, 5);
        }
    }

    [Fact]
    public void ModesOutsideTheFourDrawAsNoneWithOneWarning()
    {
        using var log = new LogCapture();
        var world = new World();
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var layer = camObj.AddComponent<PostProcessLayer>();
        world.Step(0.1f);
        var planner = new FramePlanner();
        var cameras = new List<Camera> { cam };

        // C# lets a cast produce an enum value that has no name, so the planner can meet such a
        // mode at run time.
        layer.Antialiasing = (AntialiasingMode)7;
        for (int i = 0; i < 3; i++)
        {
            var plan = planner.Decide(world, cameras);
            Assert.Equal(AntialiasingMode.None, plan.Mode);
            Assert.False(plan.Offscreen);
        }
        Assert.Single(log.Sink.Of(LogLevel.Warning));
        layer.Antialiasing = AntialiasingMode.Temporal;
        Assert.True(planner.Decide(world, cameras).Temporal);
        // A different bad value after a valid mode must warn again, which brings the total to two;
        // a single warning for the planner's whole life would fail here.
        layer.Antialiasing = (AntialiasingMode)(-4);
        planner.Decide(world, cameras);
        Assert.Equal(2, log.Sink.Of(LogLevel.Warning).Count());
    }
}
