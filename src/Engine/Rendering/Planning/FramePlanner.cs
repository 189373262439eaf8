using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>
/// Plans each frame without a GL: the enabled cameras in depth order, per camera the shared values
/// (sky, sun, ambient light, fog), the renderers it sees sorted into opaque and transparent draws
/// with the program variant each uses, the frame's lights, what post-processing runs, and the
/// screen area of everything with outlines. A device then draws the plan.
/// </summary>
public sealed class FramePlanner
{
    private readonly FramePlan plan = new();
    private readonly List<Camera> cameras = new();
    private readonly HashSet<string> unknownShaders = new();
    private FrameConstants frame;
    private Material? skyMaterial;
    private AntialiasingMode warnedMode = AntialiasingMode.None;
    private int jitterIndex;
    // the order in which this planner first chose each variant (by rank), the order a device first compiles them in
    private int[] firstChosen = new int[32];
    private int chosen;

    // Screen rectangle (pixels, origin bottom left) around everything with outlines to smooth, and
    // the projected corners of their boxes, whose outline holds them closer
    private Vector2 edgeMin, edgeMax;
    private Vector2[] edgeCorners = new Vector2[256];
    private int edgeCornerCount;
    private bool edgeUnbounded;
    private bool edgeAreaActive;
    private Vector2[] cornerHull = Array.Empty<Vector2>();
    private readonly Vector2[] outlineHull = new Vector2[FramePlan.OutlineVertices * 4 + 1];
    private readonly Vector2[] outlineScratch = new Vector2[FramePlan.OutlineVertices * 4];
    private readonly Vector3[] outline = new Vector3[FramePlan.OutlineVertices];

    private static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
    {
        // sorting order first: the ground comes after the car, whichever programs they use; then
        // front to back, before grouping by program: a software GL shades every pixel a draw wins
        // in the depth test, so drawing what is hidden first costs far more than switching programs
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.ProgramOrder.CompareTo(b.ProgramOrder);
    };

    private static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : b.Distance.CompareTo(a.Distance);       // back to front
    };

    private static readonly int ClearCoatId = ShaderProperty.ToId("_ClearCoat");
    private static readonly int SkyTintId = ShaderProperty.ToId("_SkyTint");
    private static readonly int SkyGroundId = ShaderProperty.ToId("_GroundColor");
    private static readonly int ExposureId = ShaderProperty.ToId("_Exposure");
    private static readonly int SunSizeId = ShaderProperty.ToId("_SunSize");

    /// <summary>
    /// The frame as it is to be drawn into a framebuffer of width x height. The plan is reused by the
    /// next call; a device draws it before asking for the next.
    /// </summary>
    public FramePlan Plan(World world, int width, int height, IFrameSurfaces surfaces)
    {
        plan.ReleaseDraws();
        plan.CameraCount = 0;
        plan.Width = width;
        plan.Height = height;

        cameras.Clear();
        foreach (var c in world.Registry.Cameras)
            if (c.IsActiveAndEnabled) cameras.Add(c);
        // few cameras: insertion sort by depth keeps registration order for equal depths
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        CollectLights(world.Registry);
        var post = Decide(world, cameras);
        plan.Post = post;
        bool multisampled = surfaces.Multisampled;
        bool onScreen = post.SceneOnScreen && surfaces.CanReadScreen && !multisampled && cameras.Count > 0;
        bool offscreen = !onScreen && (post.Offscreen || multisampled) && cameras.Count > 0 && surfaces.PrepareOffscreen(width, height);
        plan.OnScreen = onScreen;
        plan.Offscreen = offscreen;
        plan.Reflections = offscreen && post.Reflections is not null;
        edgeAreaActive = (offscreen || onScreen) && post.EdgeArea;
        edgeMin = new Vector2(float.MaxValue);
        edgeMax = new Vector2(float.MinValue);
        edgeCornerCount = 0;
        edgeUnbounded = false;
        for (int i = 0; i < cameras.Count; i++) PlanCamera(world, cameras[i]);
        cameras.Clear();

        if (plan.Finishes)
        {
            plan.EdgeRect = EdgeRect(width, height);
            plan.EdgeOutline = EdgeOutline(width, height);
        }
        else
        {
            plan.EdgeRect = default;
            plan.EdgeOutline = null;
        }
        return plan;
    }

    /// <summary>The temporal offset's step, to put back after a frame that is not shown.</summary>
    public int SaveTemporal() => jitterIndex;

    public void RestoreTemporal(int saved) => jitterIndex = saved;

    // ------------------------------------------------------------------ post-processing

    /// <summary>The frame's post-processing: the first camera with an enabled layer decides, where it has one.</summary>
    internal PostPlan Decide(World world, List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var layer = cameras[i].SceneObject.GetComponent<PostProcessLayer>();
            if (layer is null || !layer.IsActiveAndEnabled) continue;
            var mode = layer.Antialiasing;
            if (mode is < AntialiasingMode.None or > AntialiasingMode.Temporal)
            {
                if (mode != warnedMode) Log.Warning("anti-aliasing mode " + (int)mode + " is not one of 0..3; drawing without anti-aliasing");
                warnedMode = mode;
                mode = AntialiasingMode.None;
            }
            else warnedMode = AntialiasingMode.None;
            var ssr = layer.ActiveEffect<ScreenSpaceReflections>(world.Registry.PostProcessVolumes);
            if (ssr is not null && !(ssr.Intensity > 0f)) ssr = null;
            return new PostPlan(layer, cameras[i], mode, layer.FastApproximateAntialiasing.FastMode,
                layer.SubpixelMorphologicalAntialiasing.Quality, ssr);
        }
        return default;
    }

    /// <summary>
    /// The camera's projection for this frame: with temporal anti-aliasing, shifted by a sub-pixel
    /// offset that walks the Halton (2, 3) sequence, so successive frames sample different points of each pixel.
    /// </summary>
    internal Matrix4x4 Projection(in PostPlan post, Camera cam, int w, int h)
    {
        var proj = cam.ProjectionMatrix;
        if (!post.Temporal || !ReferenceEquals(cam, post.Camera) || w <= 0 || h <= 0) return proj;
        jitterIndex = jitterIndex % 8 + 1;
        float spread = Finite(post.Layer!.TemporalAntialiasing.JitterSpread, 0f, 1f, 0.5f) * 2f;
        var offset = JitterOffset(jitterIndex) * spread;
        return Jittered(proj, offset.X * 2f / w, offset.Y * 2f / h);
    }

    private static float Finite(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    /// <summary>Point index (1 on) of the Halton (2, 3) sequence, centred on the pixel: each axis in -0.5..0.5.</summary>
    public static Vector2 JitterOffset(int index) => new(Halton(index, 2) - 0.5f, Halton(index, 3) - 0.5f);

    public static float Halton(int index, int radix)
    {
        float f = 1f, r = 0f;
        for (int i = index; i > 0; i /= radix)
        {
            f /= radix;
            r += f * (i % radix);
        }
        return r;
    }

    /// <summary>Moves the projected image by (dx, dy) in clip units (row-vector matrices: clip.xy += d * clip.w).</summary>
    public static Matrix4x4 Jittered(Matrix4x4 m, float dx, float dy)
    {
        m.M11 += dx * m.M14; m.M21 += dx * m.M24; m.M31 += dx * m.M34; m.M41 += dx * m.M44;
        m.M12 += dy * m.M14; m.M22 += dy * m.M24; m.M32 += dy * m.M34; m.M42 += dy * m.M44;
        return m;
    }

    // ------------------------------------------------------------------ per camera

    private void PlanCamera(World world, Camera cam)
    {
        var settings = world.Registry.RenderSettings;
        var view = cam.ViewMatrix;
        var viewProj = view * Projection(plan.Post, cam, plan.Width, plan.Height);
        if (ReferenceEquals(cam, plan.Post.Camera))
        {
            plan.LayerViewProj = viewProj;
            plan.LayerPlainViewProj = view * cam.ProjectionMatrix;
        }
        var camPos = cam.Transform.Position;
        SetFrameConstants(settings, viewProj, camPos);
        frame.SceneTime = world.Time.GameTimeSinceSceneLoad;

        var cp = plan.NextCamera();
        cp.Camera = cam;
        cp.ViewProj = viewProj;
        cp.Clear = cam.ClearFlags;
        var bg = cam.BackgroundColor;
        cp.Background = plan.Reflections ? new Color(bg.R, bg.G, bg.B, 0f) : bg;
        cp.Constants = frame;
        cp.SkyMaterial = skyMaterial;
        cp.Sky = cam.ClearFlags != CameraClearFlags.Skybox ? SkyDraw.None
            : settings.Skybox is { Shader: Engine.Rendering.ProceduralSky.ShaderName } ? SkyDraw.Procedural : SkyDraw.Gradient;

        Collect(world, cam, camPos, viewProj, cp);
        cp.Opaque.AsSpan().Sort(OpaqueOrder);
        cp.Transparent.AsSpan().Sort(TransparentOrder);
    }

    private void Collect(World world, Camera cam, Vector3 camPos, in Matrix4x4 viewProj, CameraPlan cp)
    {
        var list = world.Registry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsVisible || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var bounds = r.Bounds;
            float dist = Vector3.DistanceSquared(bounds.Center, camPos);
            if (r.SmoothEdges && edgeAreaActive) AddEdgeArea(r, bounds, viewProj);

            if (r is TextMesh)
            {
                // the atlas is white with the glyphs in its alpha and text meshes are white, so the
                // unlit program draws the text colour cut out by the glyphs: no program of its own to compile
                var unlit = UnlitVariant();
                cp.Transparent.Add(new DrawItem
                {
                    Renderer = r, Variant = unlit, ProgramOrder = OrderOf(unlit), Queue = 3000, SortingOrder = r.SortingOrder, Distance = dist,
                    Blend = BlendMode.Transparent,
                });
                continue;
            }
            if (r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            var mats = r.SharedMaterials;
            int n = Math.Min(mats.Length, mesh.SubMeshCount);
            for (int s = 0; s < n; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                var block = r.PropertyBlockAt(s);
                var variant = VariantFor(m, block?.Properties, mesh);
                var item = new DrawItem
                {
                    Renderer = r, Material = m, Mesh = mesh, SubMesh = s, Variant = variant, ProgramOrder = OrderOf(variant),
                    SortingOrder = r.SortingOrder, Distance = dist, Blend = m.Blend, Block = block,
                };
                if (m.Blend == BlendMode.Opaque && m.Shader != "ShadowBlob") cp.Opaque.Add(item);
                else
                {
                    // contact shadows lie on the ground: draw them before anything see-through
                    item.Queue = m.Shader == "ShadowBlob" ? 2500 + m.RenderQueue : 3000 + m.RenderQueue;
                    if (item.Blend == BlendMode.Opaque) item.Blend = BlendMode.Transparent;
                    cp.Transparent.Add(item);
                }
            }
        }
    }

    // ------------------------------------------------------------------ program variants

    /// <summary>
    /// The program a material draws with. A software GL runs both sides of every branch, so only
    /// leaving code out saves its cost; next to each shader's full program there are variants that
    /// leave out what a draw does not use, each giving the same picture:
    /// lit surfaces without clear coat (the ground, trim, tyres, the cabin) leave out the coat;
    /// while no fog is on, surfaces of one colour all over (no texture, white vertices) leave out fog
    /// and the texture, with their colours made linear on the CPU, the point lights too while none is
    /// on, and the reflection strength while reflections are off;
    /// unlit surfaces leave out fog while it is off, and the floor fog and the lamps while they are off.
    /// </summary>
    private ShaderVariant VariantFor(Material m, PropertySet? block, Mesh mesh)
    {
        bool noFog = frame.Fog.W <= 0f;
        switch (m.Shader)
        {
            case "Unlit":
                return UnlitVariant();
            case "Glass":
                return noFog && mesh.WhiteVertices && !HasTexture(m, block) ? ShaderVariant.GlassOneColour : ShaderVariant.Glass;
            case "Lit":
                bool coat = CoatOf(m, block) > 0f;
                // a material with maps reads its texture coordinates, so it takes the textured program with their defines
                if (SurfaceMapProperties.Of(m) is var maps && maps != SurfaceMaps.None)
                    return SurfaceMapProperties.With(coat ? ShaderVariant.Lit : ShaderVariant.LitNoCoat, maps);
                if (noFog && mesh.WhiteVertices && !HasTexture(m, block))
                {
                    if (plan.Reflections && m.Blend == BlendMode.Opaque)
                    {
                        if (plan.Lights.Count > 0)
                            return coat ? ShaderVariant.LitOneColourLampsSsr : ShaderVariant.LitOneColourLampsSsrNoCoat;
                        return coat ? ShaderVariant.LitOneColourSsr : ShaderVariant.LitOneColourSsrNoCoat;
                    }
                    if (plan.Lights.Count > 0)
                        return coat ? ShaderVariant.LitOneColourLamps : ShaderVariant.LitOneColourLampsNoCoat;
                    return coat ? ShaderVariant.LitOneColour : ShaderVariant.LitOneColourNoCoat;
                }
                return coat ? ShaderVariant.Lit : ShaderVariant.LitNoCoat;
            case ShaderVariant.FloorShader:
                return noFog && plan.Lights.Count == 0 ? ShaderVariant.FloorPlain : ShaderVariant.Floor;
            default:
                if (ShaderVariant.Named(m.Shader) is { } named) return named;
                if (unknownShaders.Add(m.Shader)) Log.Warning("no shader named \"" + m.Shader + "\"; drawing it as \"Lit\"");
                return ShaderVariant.Lit;
        }
    }

    /// <summary>
    /// Draws at one distance (the sub-meshes of one renderer) go by program, in the order the
    /// programs were first chosen: the order they are first compiled in, and with it the order
    /// the surfaces have always been drawn in.
    /// </summary>
    private int OrderOf(ShaderVariant v)
    {
        if (v.Rank >= firstChosen.Length) Array.Resize(ref firstChosen, v.Rank * 2);
        ref int order = ref firstChosen[v.Rank];
        if (order == 0) order = ++chosen;
        return order;
    }

    private ShaderVariant UnlitVariant() => frame.Fog.W <= 0f ? ShaderVariant.UnlitNoFog : ShaderVariant.Unlit;

    private static float CoatOf(Material m, PropertySet? block)
    {
        float cc = Shading.Value(block, m.Properties, ClearCoatId, new Vector4(-1f)).X;
        if (cc >= 0f) return cc;
        float t = Math.Clamp((Shading.Value(block, m.Properties, ShaderProperty.Smoothness, new Vector4(0.5f)).X - 0.7f) / 0.22f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static bool HasTexture(Material m, PropertySet? block) =>
        (block is not null && block.TryGetTexture(ShaderProperty.MainTex, out var bt) && bt is not null) ||
        (m.Properties.TryGetTexture(ShaderProperty.MainTex, out var mt) && mt is not null);

    // ------------------------------------------------------------------ lights and shared values

    private void CollectLights(SceneRegistry registry)
    {
        var rs = registry.RenderSettings;
        var lights = plan.Lights;
        Light? sun = rs.Sun is { } s && s.IsActiveAndEnabled ? s : null;
        int count = 0;
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                sun ??= l;
                continue;
            }
            float intensity = l.Intensity * l.Dimmer;
            if (count == LightSet.MaxLights || intensity <= 0f) continue;
            var pos = l.Transform.Position;
            lights.Position[count] = new Vector4(pos, MathF.Max(l.Range, 0.001f));
            var c = Shading.Linear(l.Color) * intensity;
            if (l.Type == LightType.Spot)
            {
                float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad;
                lights.Colour[count] = new Vector4(c, MathF.Cos(half * 0.7f));
                lights.Direction[count] = new Vector4(l.Transform.Forward, MathF.Cos(half));
            }
            else
            {
                lights.Colour[count] = new Vector4(c, -1f);
                lights.Direction[count] = new Vector4(0, -1, 0, -2f);
            }
            count++;
        }
        lights.Count = count;
        frame.Sun = new Vector4(sun is null ? -Vector3.UnitY : sun.Transform.Forward, 0.04f);
        frame.SunColor = sun is null ? Vector3.Zero : Shading.Linear(sun.Color) * sun.Intensity;
    }

    private void SetFrameConstants(RenderSettings rs, in Matrix4x4 viewProj, Vector3 camPos)
    {
        float reflection = float.IsFinite(rs.ReflectionIntensity) ? MathF.Max(rs.ReflectionIntensity, 0f) : 1f;
        frame.CamPos = camPos;
        // the environment's strength dims what the sky lends surfaces: reflections and ambient light
        frame.Ambient = Shading.Linear(rs.AmbientLight) * reflection;
        frame.Reflection = reflection;
        frame.Fog = rs.Fog ? new Vector4(Shading.Linear(rs.FogColor), MathF.Max(rs.FogDensity, 0f)) : Vector4.Zero;
        Matrix4x4.Invert(viewProj, out frame.InvViewProj);
        if (rs.Skybox is { Shader: Engine.Rendering.ProceduralSky.ShaderName } procedural)
        {
            ProceduralSkyColours(procedural);
            return;
        }
        skyMaterial = null;
        var top = V3(rs.SkyTop);
        var horizon = V3(rs.SkyHorizon);
        var ground = V3(rs.GroundColor);
        if (rs.Skybox is { } sky)
        {
            // sky material values: tint 0.5 and exposure 1 leave the gradient as it is
            var props = sky.Properties;
            if (props.TryGetVector(SkyTintId, out var tint))
            {
                var k = new Vector3(tint.X, tint.Y, tint.Z) * 2f;
                top *= k;
                horizon *= Vector3.Lerp(Vector3.One, k, 0.5f);
            }
            if (props.TryGetVector(SkyGroundId, out var g)) ground = new Vector3(g.X, g.Y, g.Z);
            if (props.TryGetVector(ExposureId, out var e))
            {
                float k = MathF.Max(e.X, 0f);
                top *= k; horizon *= k; ground *= k;
            }
            if (props.TryGetVector(SunSizeId, out var ss)) frame.Sun.W = ss.X;
        }
        frame.SkyTop = Shading.Linear(top);
        frame.SkyHorizon = Shading.Linear(horizon);
        frame.SkyGround = Shading.Linear(ground);
    }

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Reflection colours from the procedural sky itself (zenith, horizon around, ground), so what
    /// surfaces reflect follows the sky as it changes. Linear.
    /// </summary>
    private void ProceduralSkyColours(Material sky)
    {
        skyMaterial = sky;
        var p = SkyParameters.From(sky);
        var toSun = -new Vector3(frame.Sun.X, frame.Sun.Y, frame.Sun.Z);
        toSun = toSun.LengthSquared() > 1e-12f ? Vector3.Normalize(toSun) : Vector3.UnitY;
        frame.SkyTop = Engine.Rendering.ProceduralSky.Radiance(Vector3.UnitY, toSun, p);
        var h = Vector3.Zero;
        var clear = Vector3.Zero;
        var day = SkyParameters.Default;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0.06f, MathF.Sin(a));
            h += Engine.Rendering.ProceduralSky.Radiance(dir, toSun, p);
            clear += Engine.Rendering.ProceduralSky.Radiance(dir, toSun, day);
        }
        frame.SkyHorizon = h * 0.25f;
        // fog is lit by the sky: it darkens as the horizon does against a clear day's, so night fog is no white veil
        static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;
        float fogLight = Math.Clamp(Luma(h) / MathF.Max(Luma(clear), 1e-4f), 0f, 1f);
        frame.Fog = new Vector4(new Vector3(frame.Fog.X, frame.Fog.Y, frame.Fog.Z) * fogLight, frame.Fog.W);
        frame.SkyGround = Engine.Rendering.ProceduralSky.Ground(p);
        frame.Sun.W = MathF.Max(p.SunSize, 0.005f);
    }

    // ------------------------------------------------------------------ edge area

    private void AddEdgeArea(Renderer r, in Bounds worldBounds, in Matrix4x4 viewProj)
    {
        // a mesh's own box turned with it fits closer than the world-aligned box around that
        var box = worldBounds;
        var toWorld = Matrix4x4.Identity;
        if (r is MeshRenderer { Mesh: { } mesh })
        {
            box = mesh.Bounds;
            toWorld = r.Transform.LocalToWorld;
        }
        var m = toWorld * viewProj;
        var min = box.Min;
        var max = box.Max;
        float w = plan.Width, h = plan.Height;
        if (edgeCornerCount + 8 > edgeCorners.Length) Array.Resize(ref edgeCorners, edgeCorners.Length * 2);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), m);
            if (!(clip.W > 1e-4f))
            {
                // a corner behind the camera: the outline may reach any edge of the screen
                edgeMin = Vector2.Zero;
                edgeMax = new Vector2(w, h);
                edgeUnbounded = true;
                return;
            }
            var p = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * w, (clip.Y / clip.W * 0.5f + 0.5f) * h);
            edgeCorners[edgeCornerCount++] = p;
            edgeMin = Vector2.Min(edgeMin, p);
            edgeMax = Vector2.Max(edgeMax, p);
        }
    }

    private (int, int, int, int) EdgeRect(int w, int h)
    {
        int x0 = Math.Clamp((int)MathF.Floor(edgeMin.X) - 2, 0, w), y0 = Math.Clamp((int)MathF.Floor(edgeMin.Y) - 2, 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(edgeMax.X) + 2, 0, w), y1 = Math.Clamp((int)MathF.Ceiling(edgeMax.Y) + 2, 0, h);
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The convex outline of the edge area's corners, grown by two pixels (the smoothing also changes
    /// the pixel next to an outline), in clip space; null where the rectangle has to do.
    /// </summary>
    private Vector3[]? EdgeOutline(int w, int h)
    {
        const int Most = FramePlan.OutlineVertices;
        if (edgeUnbounded || edgeCornerCount < 3 || w <= 0 || h <= 0) return null;
        if (cornerHull.Length < edgeCornerCount + 1) cornerHull = new Vector2[edgeCorners.Length + 1];
        int n = ScreenHull.Convex(edgeCorners.AsSpan(0, edgeCornerCount), cornerHull);
        if (n < 3 || n > Most) return null;
        n = ScreenHull.Grown(cornerHull.AsSpan(0, n), 2f, outlineScratch, outlineHull);
        if (n < 3 || n > Most) return null;
        for (int i = 0; i < Most; i++)
        {
            var p = outlineHull[Math.Min(i, n - 1)];      // the rest repeat the last vertex: empty triangles
            outline[i] = new Vector3(p.X / w * 2f - 1f, p.Y / h * 2f - 1f, 0f);
        }
        return outline;
    }
}

/// <summary>Material values as the programs take them.</summary>
public static class Shading
{
    /// <summary>A property from the override block, else the material, else the fallback.</summary>
    public static Vector4 Value(PropertySet? block, PropertySet material, int id, Vector4 fallback)
    {
        if (block is not null && block.TryGetVector(id, out var v)) return v;
        return material.TryGetVector(id, out v) ? v : fallback;
    }

    public static Vector3 Linear(Vector3 c) => Linear(new Color(c.X, c.Y, c.Z));

    public static Vector3 Linear(Color c) => new(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f));
}
