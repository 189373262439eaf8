using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the world's renderers for each enabled camera, in depth order: sky, opaque surfaces,
/// contact-shadow decals, then transparent surfaces and 3D text back to front.
///
/// The engine's matrices are row-vector and left-handed (camera looks along +Z); its projection
/// already maps +X to the right and +Y up in GL's clip space, so the image comes out unmirrored.
/// What changes is the winding: our front faces are clockwise on screen, so the pass culls GL's
/// "front" (counter-clockwise) faces and flips facing in the shaders.
///
/// When the camera's post-processing layer asks for anti-aliasing or its volumes for reflections,
/// the cameras draw into an offscreen colour and depth image that <see cref="PostStack"/> finishes
/// onto the screen. The immediate-mode GUI is drawn last, over the finished frame.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int MaxLights = 8;
    /// <summary>
    /// Indices submitted between flushes. A software GL shades nothing until it is flushed; handing it
    /// work in a few slices lets its threads shade while the next slice is being set up. Each slice
    /// reloads the frame's tiles, so slices much smaller than this cost more than they save.
    /// </summary>
    private const int FlushIndices = 24000;

    private readonly Dictionary<string, ShaderProgram> programs = new();
    private readonly HashSet<string> unknownShaders = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (uint Id, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly TextRenderer text = new();
    private readonly List<Camera> cameras = new();
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount, transparentCount;
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector4[] lightColor = new Vector4[MaxLights];
    private readonly Vector4[] lightDir = new Vector4[MaxLights];
    private int lightCount;
    private FrameUniforms frame;
    private GpuMesh? skyTriangle;
    private int frameIndex;
    private ShaderProgram? current;
    private int unflushedIndices;
    private readonly PostStack post;
    private readonly GuiText gui = new();
    private PostPlan plan;
    private bool ssrActive, edgeAreaActive;
    private Matrix4x4 layerViewProj, layerPlainViewProj;

    private static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
    {
        // sorting order first: the ground comes after the car, whichever programs they use; then
        // front to back, before grouping by program: a software GL shades every pixel a draw wins
        // in the depth test, so drawing what is hidden first costs far more than switching programs
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Program.Id.CompareTo(b.Program.Id);
    };

    private static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : b.Distance.CompareTo(a.Distance);       // back to front
    };

    private static readonly int SoftnessId = ShaderProperty.ToId("_Softness");
    private static readonly int ClearCoatId = ShaderProperty.ToId("_ClearCoat");
    private static readonly int MainTexStId = ShaderProperty.ToId("_MainTex_ST");
    private static readonly int SkyTintId = ShaderProperty.ToId("_SkyTint");
    private static readonly int SkyGroundId = ShaderProperty.ToId("_GroundColor");
    private static readonly int ExposureId = ShaderProperty.ToId("_Exposure");
    private static readonly int SunSizeId = ShaderProperty.ToId("_SunSize");
    /// <summary>How strongly a lit surface takes screen-space reflections; unset: from its gloss.</summary>
    public static readonly int SsrStrengthId = ShaderProperty.ToId("_SsrStrength");

    public RaylibRenderer() => post = new PostStack((name, frag, defines) => new ShaderProgram(name, "post.vert", frag, defines));

    /// <summary>
    /// Times of the frame's passes. Code that draws a pass wraps it in
    /// <c>using (Passes.Measure(FramePass.…))</c>; the window reads and clears them every frame.
    /// </summary>
    public PassClock Passes { get; } = new(GlDirect.Finish);

    /// <summary>Seconds the last Render call took on the CPU (submission, not GPU time).</summary>
    public double LastRenderSeconds { get; private set; }
    /// <summary>Draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame.</summary>
    public int LastTriangles { get; private set; }
    /// <summary>The window is multisampled: framebuffer copies into it are not allowed, the stack draws instead.</summary>
    public bool ScreenMultisampled { get; set; }
    /// <summary>Post-processing passes of the last frame.</summary>
    public int LastPostPasses { get; private set; }

    /// <summary>Compiles the first frame's draws on other threads before that frame is drawn; used once, then dropped.</summary>
    public ShaderWarmup? Warmup { get; set; }

    public void Render(World world)
    {
        if (Warmup is { } warmup)
        {
            Warmup = null;
            WarmUp(world, warmup);
            RenderFrame(world, null);
            WarmLater();
            return;
        }
        RenderFrame(world, null);
    }

    // the first frame's states with the program that drew them, for the later warm-up
    private readonly List<(DrawState State, string Program)> firstStates = new();

    // Programs later frames switch to on the same surfaces in the same states: lamps lit (beams,
    // signals, brake lights), or fog on. Their first draws would each stall a frame for a compile.
    private static (string Frag, string[] Defines)[] LaterPrograms(string program) => program switch
    {
        "Lit, one colour" => [("lit.frag", OneColourLamps), ("lit.frag", [])],
        "Lit (no clear coat), one colour" => [("lit.frag", OneColourLampsNoCoat), ("lit.frag", NoCoat)],
        "Unlit (no fog)" => [("unlit.frag", [])],
        "Glass, one colour" => [("glass.frag", [])],
        _ => [],
    };

    /// <summary>Hands the likely later states to helpers that compile them behind the running frames.</summary>
    private void WarmLater()
    {
        try
        {
            var later = new List<DrawState>();
            foreach (var (state, program) in firstStates)
                foreach (var (frag, defines) in LaterPrograms(program))
                    later.Add(state.WithFragment(ShaderProgram.Source(frag, defines)));
            firstStates.Clear();
            if (later.Count == 0) return;
            var helpers = ShaderWarmup.Background(2, w => Log.Info("shader warm-up: " + w.Compiled + " of " + w.Submitted
                + " later draw states (lamps and fog) compiled behind the frames on " + w.Threads + " threads in "
                + w.AgeMs.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms"));
            if (helpers is null) return;
            helpers.Begin(ShaderWarmup.X.CurrentConfigId());
            foreach (var s in later) helpers.Add(s);
            helpers.Complete();
        }
        catch (Exception e)
        {
            Log.Warning("later shader warm-up skipped: " + e.Message);
        }
    }

    /// <summary>
    /// Rehearses the frame with draws noted instead of made, hands the notes to the warm-up threads
    /// and, while they compile, draws the overlay (which the rehearsal cannot note) for real; then
    /// waits for them. The real frame that follows draws over all of it.
    /// </summary>
    private void WarmUp(World world, ShaderWarmup warmup)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            if (!warmup.IsUseful(TimeSpan.FromMilliseconds(500)))
            {
                Log.Info("shader warm-up: not used (no helper context, or a GL that does not compile at first draw)");
                return;
            }
            warmup.Begin(ShaderWarmup.X.CurrentConfigId());
            int captured = 0;
            var copies = new List<(int, int, int, int, int, int)>();
            GlDirect.Deferred = copies;
            var temporal = post.SaveTemporal();
            GpuMesh.Capture = state =>
            {
                captured++;
                if (!warmup.Add(state) || current is not { } p) return;
                // the current program is the one drawing only when its sources are the state's
                bool drawing;
                lock (ShaderProgram.Sources) drawing = ShaderProgram.Sources.TryGetValue(p.Id, out var src) && src.Fragment == state.Fragment;
                if (drawing) firstStates.Add((state, p.Name));
            };
            try
            {
                RenderFrame(world, () =>
                {
                    GpuMesh.Capture = null;
                    GlDirect.Deferred = null;
                    warmup.Complete();
                });
            }
            finally
            {
                GpuMesh.Capture = null;
                GlDirect.Deferred = null;
                warmup.Complete();
            }
            GlDirect.MakeDeferred(copies);
            post.RestoreTemporal(temporal);
            warmup.Wait(TimeSpan.FromSeconds(5));
            Log.Info("shader warm-up: " + warmup.Compiled + " of " + warmup.Submitted + " first-frame draw states (" + captured + " draws) compiled on "
                + warmup.Threads + " threads in " + Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
        catch (Exception e)
        {
            // a failed warm-up only means the first frame compiles for itself
            Log.Warning("shader warm-up skipped: " + e.Message);
        }
        finally { warmup.Dispose(); }
    }

    private void RenderFrame(World world, Action? beforeOverlay)
    {
        long t0 = Stopwatch.GetTimestamp();
        frameIndex++;
        LastDrawCalls = 0;
        LastTriangles = 0;
        unflushedIndices = 0;
        Rlgl.DrawRenderBatchActive();   // whatever raylib queued so far goes first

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

        bool offscreen, onScreen;
        int fw = Rlgl.GetFramebufferWidth(), fh = Rlgl.GetFramebufferHeight();
        using (Passes.Measure(FramePass.Scene))
        {
            text.BeginFrame(world);
            CollectLights(world.Registry);
            plan = post.Decide(world, cameras);
            onScreen = plan.SceneOnScreen && !ScreenMultisampled && GlDirect.CanBlit && cameras.Count > 0;
            offscreen = !onScreen && plan.Offscreen && cameras.Count > 0 && post.BeginScene(fw, fh);
            ssrActive = offscreen && plan.Reflections is not null;
            edgeAreaActive = (offscreen || onScreen) && plan.EdgeArea;
            edgeMin = new Vector2(float.MaxValue);
            edgeMax = new Vector2(float.MinValue);
            edgeCornerCount = 0;
            edgeUnbounded = false;
            for (int i = 0; i < cameras.Count; i++) RenderCamera(world, cameras[i], i);
        }
        LastPostPasses = 0;
        if (offscreen || onScreen)
            using (Passes.Measure(FramePass.Post))
            {
                Rlgl.DrawRenderBatchActive();
                LastPostPasses = post.Resolve(plan, layerViewProj, layerPlainViewProj, EdgeRect(fw, fh), FullScreenTriangle(), ScreenMultisampled, onScreen,
                    EdgeOutline(fw, fh));
                current = null;
                LastDrawCalls += LastPostPasses;
            }
        RestoreRaylibState();
        beforeOverlay?.Invoke();
        // everything drawn over the scene comes after its post-processing: the UI, then GUI labels
        using (Passes.Measure(FramePass.UI))
        {
            DrawCanvases(world);
            gui.Draw(world);
        }
        LastRenderSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    // ------------------------------------------------------------------ per camera

    private void RenderCamera(World world, Camera cam, int cameraIndex)
    {
        var settings = world.Registry.RenderSettings;
        var view = cam.ViewMatrix;
        int fw = Rlgl.GetFramebufferWidth(), fh = Rlgl.GetFramebufferHeight();
        var viewProj = view * post.Projection(plan, cam, fw, fh);
        if (ReferenceEquals(cam, plan.Camera))
        {
            layerViewProj = viewProj;
            layerPlainViewProj = view * cam.ProjectionMatrix;
        }
        var camPos = cam.Transform.Position;
        SetFrameUniforms(settings, viewProj, camPos);
        frame.SceneTime = world.Time.GameTimeSinceSceneLoad;
        int stamp = frameIndex * 8 + cameraIndex;

        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // with reflections on, alpha holds how strongly each pixel reflects: none by default
                var bg = cam.BackgroundColor;
                ClearColorAndDepth(ssrActive ? new Color(bg.R, bg.G, bg.B, 0f) : bg);
                break;
            case CameraClearFlags.Depth:
                GlDirect.ClearDepth();
                break;
        }

        Collect(world, cam, camPos, viewProj);
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        transparent.AsSpan(0, transparentCount).Sort(TransparentOrder);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < opaqueCount; i++) Draw(ref opaque[i], viewProj, stamp);
        // the sky fills only what the opaque pass left empty, so it shades few pixels
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            // the sky reflects nothing: it leaves the cleared alpha as it is
            if (ssrActive) Rlgl.ColorMask(true, true, true, false);
            if (settings.Skybox is { Shader: ProceduralSkyShader } sky) DrawProceduralSky(sky, viewProj, stamp);
            else DrawSky(viewProj, stamp);
        }

        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < transparentCount; i++) Draw(ref transparent[i], viewProj, stamp);
        Rlgl.EnableDepthMask();
        if (ssrActive) Rlgl.ColorMask(true, true, true, true);

        // drop references so destroyed objects are not kept alive by the arrays
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        opaqueCount = transparentCount = 0;
    }

    private static void ClearColorAndDepth(Color background)
    {
        Rlgl.ClearColor(ToByte(background.R), ToByte(background.G), ToByte(background.B), ToByte(background.A));
        Rlgl.ClearScreenBuffers();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Screen rectangle (pixels, origin bottom left) around everything with outlines to smooth, and
    // the projected corners of their boxes, whose outline holds them closer
    private Vector2 edgeMin, edgeMax;
    private Vector2[] edgeCorners = new Vector2[256];
    private int edgeCornerCount;
    private bool edgeUnbounded;

    private void AddEdgeArea(Renderer r, in Bounds worldBounds, in Matrix4x4 viewProj)
    {
        // a mesh's own box turned with it fits closer than the world-aligned box around that
        var box = worldBounds;
        var toWorld = Matrix4x4.Identity;
        if (r is MeshRenderer { Mesh: { } mesh } && r is not TextMesh)
        {
            box = mesh.Bounds;
            toWorld = r.Transform.LocalToWorld;
        }
        var m = toWorld * viewProj;
        var min = box.Min;
        var max = box.Max;
        float w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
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

    private void Collect(World world, Camera cam, Vector3 camPos, in Matrix4x4 viewProj)
    {
        var list = world.Registry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsVisible || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var bounds = r.Bounds;
            float dist = Vector3.DistanceSquared(bounds.Center, camPos);
            if (r.SmoothEdges && edgeAreaActive) AddEdgeArea(r, bounds, viewProj);

            if (r is TextMesh tm)
            {
                var entry = text.Prepare(tm);
                if (entry is null) continue;
                // the atlas is white with the glyphs in its alpha and text meshes are white, so the
                // unlit program draws the text colour cut out by the glyphs: no program of its own to compile
                Add(ref transparent, ref transparentCount, new DrawItem
                {
                    Renderer = r, Mesh = entry.Mesh, SubMesh = 0, Program = UnlitProgram(), TextureOverride = entry.TextureId,
                    TextColor = tm.Color, Queue = 3000, SortingOrder = r.SortingOrder, Distance = dist, Blend = BlendMode.Transparent,
                });
                continue;
            }
            if (r is not MeshRenderer mr || mr.Mesh is null) continue;
            var gpu = MeshFor(mr.Mesh);
            var mats = r.SharedMaterials;
            int n = Math.Min(mats.Length, gpu.SubMeshCount);
            for (int s = 0; s < n; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                var block = r.PropertyBlockAt(s);
                var item = new DrawItem
                {
                    Renderer = r, Material = m, Mesh = gpu, SubMesh = s, Program = ProgramFor(m, block?.Properties, gpu),
                    SortingOrder = r.SortingOrder, Distance = dist, Blend = m.Blend, Block = block,
                };
                if (m.Blend == BlendMode.Opaque && m.Shader != "ShadowBlob") Add(ref opaque, ref opaqueCount, item);
                else
                {
                    // contact shadows lie on the ground: draw them before anything see-through
                    item.Queue = m.Shader == "ShadowBlob" ? 2500 + m.RenderQueue : 3000 + m.RenderQueue;
                    if (item.Blend == BlendMode.Opaque) item.Blend = BlendMode.Transparent;
                    Add(ref transparent, ref transparentCount, item);
                }
            }
        }
    }

    private static void Add(ref DrawItem[] array, ref int count, in DrawItem item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }

    private void Draw(ref DrawItem d, in Matrix4x4 viewProj, int stamp)
    {
        var model = d.Renderer.Transform.LocalToWorld;
        bool mirrored = Determinant3(model) < 0;
        bool doubleSided = d.Material?.DoubleSided ?? false;

        if (doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mirrored ? 1 : 0);     // 0 culls GL-front (our back) faces
        }
        if (d.Blend != BlendMode.Opaque)
            Rlgl.SetBlendMode(d.Blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);

        var p = d.Program;
        Use(p, viewProj, stamp);
        ShaderProgram.Set(p.Model, model);
        if (p.NormalMat >= 0)
        {
            Matrix4x4.Invert(model, out var inv);
            ShaderProgram.Set(p.NormalMat, Matrix4x4.Transpose(inv));
        }
        ShaderProgram.Set(p.FrontSign, mirrored ? -1f : 1f);
        if (p.Ssr >= 0)
        {
            // only opaque lit surfaces say how much they reflect; the rest keep the alpha below them
            bool writes = ssrActive && d.Blend == BlendMode.Opaque && d.Material is not null;
            float strength = d.Material is { } sm ? Vec(d.Block?.Properties, sm.Properties, SsrStrengthId, new Vector4(-1f)).X : -1f;
            ShaderProgram.Set(p.Ssr, new Vector2(writes ? 1f : 0f, strength));
            if (ssrActive) Rlgl.ColorMask(true, true, true, writes);
        }
        else if (ssrActive) Rlgl.ColorMask(true, true, true, false);

        if (d.Material is { } m)
        {
            var b = d.Block?.Properties;
            var props = m.Properties;
            var defColor = m.Shader == "ShadowBlob" ? new Vector4(0, 0, 0, 0.6f) : Vector4.One;
            var color = Vec(b, props, ShaderProperty.Color, defColor);
            var emission = Vec(b, props, ShaderProperty.EmissionColor, Vector4.Zero);
            ShaderProgram.Set(p.Color, color);
            ShaderProgram.Set(p.Emission, emission);
            if (p.Albedo >= 0) ShaderProgram.Set(p.Albedo, Linear(new Vector3(color.X, color.Y, color.Z)));
            if (p.EmissionLinear >= 0) ShaderProgram.Set(p.EmissionLinear, Linear(new Vector3(emission.X, emission.Y, emission.Z)));
            ShaderProgram.Set(p.Metallic, Vec(b, props, ShaderProperty.Metallic, Vector4.Zero).X);
            ShaderProgram.Set(p.Smoothness, Vec(b, props, ShaderProperty.Smoothness, new Vector4(0.5f)).X);
            ShaderProgram.Set(p.ClearCoat, Vec(b, props, ClearCoatId, new Vector4(-1f)).X);
            ShaderProgram.Set(p.Softness, Vec(b, props, SoftnessId, new Vector4(0.6f)).X);
            ShaderProgram.Set(p.MainTexST, Vec(b, props, MainTexStId, new Vector4(1, 1, 0, 0)));
            Texture? tex = null;
            if (b is not null && b.TryGetTexture(ShaderProperty.MainTex, out var bt)) tex = bt;
            else if (props.TryGetTexture(ShaderProperty.MainTex, out var mt)) tex = mt;
            ShaderProgram.SetSampler(p.MainTex, 0, TextureFor(tex));
            SetMaterialUniforms(p, b, props);
        }
        else
        {
            ShaderProgram.Set(p.Color, d.TextColor.ToVector4());
            ShaderProgram.Set(p.MainTexST, new Vector4(1, 1, 0, 0));
            ShaderProgram.SetSampler(p.MainTex, 0, d.TextureOverride);
        }
        int indices = d.Mesh.Draw(d.SubMesh);
        LastDrawCalls++;
        LastTriangles += indices / 3;
        unflushedIndices += indices;
        if (unflushedIndices >= FlushIndices)
        {
            GlDirect.Flush();
            unflushedIndices = 0;
        }
    }

    private static Vector4 Vec(PropertySet? block, PropertySet material, int id, Vector4 fallback)
    {
        if (block is not null && block.TryGetVector(id, out var v)) return v;
        return material.TryGetVector(id, out v) ? v : fallback;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    // ------------------------------------------------------------------ shared uniforms

    private struct FrameUniforms
    {
        public Vector3 CamPos, SkyTop, SkyHorizon, SkyGround, SunColor, Ambient;
        public Vector4 Sun, Fog;
        public float Reflection, SceneTime;
        public Matrix4x4 InvViewProj;
    }

    private void CollectLights(SceneRegistry registry)
    {
        var rs = registry.RenderSettings;
        Light? sun = rs.Sun is { } s && s.IsActiveAndEnabled ? s : null;
        lightCount = 0;
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                sun ??= l;
                continue;
            }
            if (lightCount == MaxLights || l.Intensity <= 0f) continue;
            var pos = l.Transform.Position;
            lightPos[lightCount] = new Vector4(pos, MathF.Max(l.Range, 0.001f));
            var c = Linear(l.Color) * l.Intensity;
            if (l.Type == LightType.Spot)
            {
                float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathEx.Deg2Rad;
                lightColor[lightCount] = new Vector4(c, MathF.Cos(half * 0.7f));
                lightDir[lightCount] = new Vector4(l.Transform.Forward, MathF.Cos(half));
            }
            else
            {
                lightColor[lightCount] = new Vector4(c, -1f);
                lightDir[lightCount] = new Vector4(0, -1, 0, -2f);
            }
            lightCount++;
        }
        frame.Sun = new Vector4(sun is null ? -Vector3.UnitY : sun.Transform.Forward, 0.04f);
        frame.SunColor = sun is null ? Vector3.Zero : Linear(sun.Color) * sun.Intensity;
    }

    private static Vector3 Linear(Vector3 c) => Linear(new Color(c.X, c.Y, c.Z));

    private static Vector3 Linear(Color c) => new(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f));

    private void SetFrameUniforms(RenderSettings rs, in Matrix4x4 viewProj, Vector3 camPos)
    {
        float reflection = float.IsFinite(rs.ReflectionIntensity) ? MathF.Max(rs.ReflectionIntensity, 0f) : 1f;
        frame.CamPos = camPos;
        // the environment's strength dims what the sky lends surfaces: reflections and ambient light
        frame.Ambient = Linear(rs.AmbientLight) * reflection;
        frame.Reflection = reflection;
        frame.Fog = rs.Fog ? new Vector4(Linear(rs.FogColor), MathF.Max(rs.FogDensity, 0f)) : Vector4.Zero;
        Matrix4x4.Invert(viewProj, out frame.InvViewProj);
        if (rs.Skybox is { Shader: ProceduralSkyShader } procedural)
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
        frame.SkyTop = Linear(top);
        frame.SkyHorizon = Linear(horizon);
        frame.SkyGround = Linear(ground);
    }

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    private void Use(ShaderProgram p, in Matrix4x4 viewProj, int stamp)
    {
        if (!ReferenceEquals(current, p))
        {
            p.Use();
            current = p;
        }
        if (p.FrameStamp == stamp) return;
        p.FrameStamp = stamp;
        ShaderProgram.Set(p.ViewProj, viewProj);
        ShaderProgram.Set(p.InvViewProj, frame.InvViewProj);
        ShaderProgram.Set(p.CamPos, frame.CamPos);
        ShaderProgram.Set(p.SkyTop, frame.SkyTop);
        ShaderProgram.Set(p.SkyHorizon, frame.SkyHorizon);
        ShaderProgram.Set(p.SkyGround, frame.SkyGround);
        ShaderProgram.Set(p.Sun, frame.Sun);
        ShaderProgram.Set(p.SunColor, frame.SunColor);
        ShaderProgram.Set(p.Ambient, frame.Ambient);
        ShaderProgram.Set(p.Reflection, frame.Reflection);
        ShaderProgram.Set(p.Fog, frame.Fog);
        ShaderProgram.Set(p.LightCount, lightCount);
        ShaderProgram.Set(p.LightPos, lightPos.AsSpan(0, Math.Max(lightCount, 1)));
        ShaderProgram.Set(p.LightColor, lightColor.AsSpan(0, Math.Max(lightCount, 1)));
        ShaderProgram.Set(p.LightDir, lightDir.AsSpan(0, Math.Max(lightCount, 1)));
    }

    // ------------------------------------------------------------------ sky

    /// <summary>One triangle that covers the whole screen.</summary>
    private GpuMesh FullScreenTriangle()
    {
        if (skyTriangle is null)
        {
            skyTriangle = new GpuMesh();
            ReadOnlySpan<Vector3> pos = stackalloc Vector3[] { new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0) };
            Span<Vector3> nrm = stackalloc Vector3[3];
            Span<Vector2> uv = stackalloc Vector2[3];
            Span<Vector4> col = stackalloc Vector4[3];
            skyTriangle.Upload(pos, nrm, uv, col, new[] { new[] { 0, 1, 2 } });
        }
        return skyTriangle;
    }

    private void DrawSky(in Matrix4x4 viewProj, int stamp)
    {
        var triangle = FullScreenTriangle();
        Rlgl.EnableDepthTest();       // at the far plane: passes only where nothing was drawn
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Use(Program("Sky"), viewProj, stamp);
        triangle.Draw(0);
        LastDrawCalls++;
        Rlgl.EnableDepthMask();
    }

    // ------------------------------------------------------------------ post-processing

    /// <summary>Pixels around everything with outlines (two more for the edge walks' reach), clamped to the screen.</summary>
    private (int, int, int, int) EdgeRect(int w, int h)
    {
        int x0 = Math.Clamp((int)MathF.Floor(edgeMin.X) - 2, 0, w), y0 = Math.Clamp((int)MathF.Floor(edgeMin.Y) - 2, 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(edgeMax.X) + 2, 0, w), y1 = Math.Clamp((int)MathF.Ceiling(edgeMax.Y) + 2, 0, h);
        return (x0, y0, x1, y1);
    }

    /// <summary>Most vertices the outline of the edge area is drawn with; a longer outline falls back to the rectangle.</summary>
    private const int OutlineVertices = 32;
    private GpuMesh? edgeOutline;
    private Vector2[] cornerHull = Array.Empty<Vector2>();
    private readonly Vector2[] outlineHull = new Vector2[OutlineVertices * 4 + 1];
    private readonly Vector2[] outlineScratch = new Vector2[OutlineVertices * 4];
    private readonly Vector3[] outlinePositions = new Vector3[OutlineVertices], drawnOutline = new Vector3[OutlineVertices];

    /// <summary>
    /// A fan over the convex outline of the edge area's corners, grown by two pixels (the smoothing
    /// also changes the pixel next to an outline), in clip space; null where the rectangle has to do.
    /// Drawn instead of the full-screen triangle, the edge pass shades only what lies inside.
    /// </summary>
    private GpuMesh? EdgeOutline(int w, int h)
    {
        if (edgeUnbounded || edgeCornerCount < 3 || w <= 0 || h <= 0) return null;
        if (cornerHull.Length < edgeCornerCount + 1) cornerHull = new Vector2[edgeCorners.Length + 1];
        int n = ScreenHull.Convex(edgeCorners.AsSpan(0, edgeCornerCount), cornerHull);
        if (n < 3 || n > OutlineVertices) return null;
        n = ScreenHull.Grown(cornerHull.AsSpan(0, n), 2f, outlineScratch, outlineHull);
        if (n < 3 || n > OutlineVertices) return null;
        for (int i = 0; i < OutlineVertices; i++)
        {
            var p = outlineHull[Math.Min(i, n - 1)];      // the rest repeat the last vertex: empty triangles
            outlinePositions[i] = new Vector3(p.X / w * 2f - 1f, p.Y / h * 2f - 1f, 0f);
        }
        if (edgeOutline is null)
        {
            edgeOutline = new GpuMesh();
            var fan = new int[(OutlineVertices - 2) * 3];
            for (int i = 0; i < OutlineVertices - 2; i++) (fan[i * 3], fan[i * 3 + 1], fan[i * 3 + 2]) = (0, i + 1, i + 2);
            edgeOutline.Upload(outlinePositions, new Vector3[OutlineVertices], new Vector2[OutlineVertices], new Vector4[OutlineVertices], new[] { fan });
            outlinePositions.CopyTo(drawnOutline, 0);
        }
        else if (!outlinePositions.AsSpan().SequenceEqual(drawnOutline))
        {
            edgeOutline.UpdatePositions(outlinePositions);
            outlinePositions.CopyTo(drawnOutline, 0);
        }
        return edgeOutline;
    }

    // ------------------------------------------------------------------ resources

    /// <summary>
    /// The program a material draws with. A software GL runs both sides of every branch, so only
    /// leaving code out saves its cost; next to each shader's full program there are variants that
    /// leave out what a draw does not use, each giving the same picture:
    /// lit surfaces without clear coat (the ground, trim, tyres, the cabin) leave out the coat;
    /// while no fog or reflection is on, surfaces of one colour all over (no texture, white vertices)
    /// leave out those and the texture, with their colours made linear on the CPU, and the point
    /// lights too while none is on;
    /// unlit surfaces leave out fog while it is off.
    /// </summary>
    private ShaderProgram ProgramFor(Material m, PropertySet? block, GpuMesh mesh)
    {
        string shader = m.Shader;
        bool noFog = frame.Fog.W <= 0f;
        switch (shader)
        {
            case "Unlit":
                return UnlitProgram();
            case "Glass":
                return noFog && mesh.WhiteVertices && !HasTexture(m, block)
                    ? Variant("Glass, one colour", "glass.frag", GlassOneColour)
                    : Program("Glass");
            case "Lit":
                bool coat = CoatOf(m, block) > 0f;
                bool plain = noFog && !(ssrActive && m.Blend == BlendMode.Opaque);
                if (plain && mesh.WhiteVertices && !HasTexture(m, block))
                {
                    if (lightCount > 0)
                        return coat
                            ? Variant("Lit, one colour, lamps", "lit.frag", OneColourLamps)
                            : Variant("Lit (no clear coat), one colour, lamps", "lit.frag", OneColourLampsNoCoat);
                    return coat
                        ? Variant("Lit, one colour", "lit.frag", OneColour)
                        : Variant("Lit (no clear coat), one colour", "lit.frag", OneColourNoCoat);
                }
                return coat ? Program("Lit") : Variant(LitNoCoat, "lit.frag", NoCoat);
            default:
                return Program(shader);
        }
    }

    // kept as fields: the programs are looked up for every draw, and a define list made at the call would be garbage each time
    private static readonly string[] OneColour = ["UNIFORM_ALBEDO", "NO_POINT_LIGHTS", "NO_FOG", "NO_SSR"];
    private static readonly string[] OneColourNoCoat = [.. OneColour, "NO_CLEAR_COAT"];
    private static readonly string[] OneColourLamps = ["UNIFORM_ALBEDO", "NO_FOG", "NO_SSR"];
    private static readonly string[] OneColourLampsNoCoat = [.. OneColourLamps, "NO_CLEAR_COAT"];
    private static readonly string[] NoCoat = ["NO_CLEAR_COAT"], NoFog = ["NO_FOG"], GlassOneColour = ["UNIFORM_ALBEDO", "NO_FOG"];

    private ShaderProgram UnlitProgram() =>
        frame.Fog.W <= 0f ? Variant("Unlit (no fog)", "unlit.frag", NoFog) : Program("Unlit");

    private static float CoatOf(Material m, PropertySet? block)
    {
        float cc = Vec(block, m.Properties, ClearCoatId, new Vector4(-1f)).X;
        if (cc >= 0f) return cc;
        float t = Math.Clamp((Vec(block, m.Properties, ShaderProperty.Smoothness, new Vector4(0.5f)).X - 0.7f) / 0.22f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static bool HasTexture(Material m, PropertySet? block) =>
        (block is not null && block.TryGetTexture(ShaderProperty.MainTex, out var bt) && bt is not null) ||
        (m.Properties.TryGetTexture(ShaderProperty.MainTex, out var mt) && mt is not null);

    private const string LitNoCoat = "Lit (no clear coat)";

    /// <summary>A surface shader compiled with names defined ahead of its source.</summary>
    private ShaderProgram Variant(string name, string frag, string[] defines)
    {
        if (!programs.TryGetValue(name, out var v)) programs[name] = v = new ShaderProgram(name, "standard.vert", frag, defines);
        return v;
    }

    private ShaderProgram Program(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        string? frag = name switch
        {
            "Lit" => "lit.frag",
            "Glass" => "glass.frag",
            "Unlit" => "unlit.frag",
            "Emissive" => "emissive.frag",
            "ShadowBlob" => "shadowblob.frag",
            "Sky" => "sky.frag",
            ProceduralSkyShader => "proceduralsky.frag",
            CloudsShader => "clouds.frag",
            _ => null,
        };
        if (frag is null)
        {
            if (unknownShaders.Add(name)) Log.Warning("no shader named \"" + name + "\"; drawing it as \"Lit\"");
            p = Program("Lit");
        }
        else
        {
            string vert = name switch
            {
                "Sky" => "sky.vert",
                ProceduralSkyShader => "proceduralsky.vert",
                CloudsShader => "clouds.vert",
                _ => "standard.vert",
            };
            p = new ShaderProgram(name, vert, frag);
        }
        programs[name] = p;
        return p;
    }

    private GpuMesh MeshFor(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version)
        {
            UploadMesh(gpu, mesh);
            gpu.Version = mesh.Version;
        }
        return gpu;
    }

    internal static void UploadMesh(GpuMesh gpu, Mesh mesh)
    {
        var v = mesh.Vertices;
        int n = v.Length;
        var normals = mesh.Normals;
        if (normals.Length != n) normals = SmoothNormals(mesh);
        var uv = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        var colors = new Vector4[n];
        if (mesh.Colors is { } c && c.Length == n)
            for (int i = 0; i < n; i++) colors[i] = c[i].ToVector4();
        else
            Array.Fill(colors, Vector4.One);
        var subs = new int[mesh.SubMeshCount][];
        for (int i = 0; i < subs.Length; i++) subs[i] = mesh.GetTriangles(i);
        gpu.Upload(v, normals, uv, colors, subs);
    }

    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = new Vector3[v.Length];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private unsafe uint TextureFor(Texture? texture)
    {
        if (texture is not Texture2D t) return Rlgl.GetTextureIdDefault();
        if (textures.TryGetValue(t, out var cached) && cached.Version == t.Version) return cached.Id;
        if (cached.Id != 0) Rlgl.UnloadTexture(cached.Id);

        var px = t.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = ToByte(px[i].R);
            bytes[i * 4 + 1] = ToByte(px[i].G);
            bytes[i * 4 + 2] = ToByte(px[i].B);
            bytes[i * 4 + 3] = ToByte(px[i].A);
        }
        uint id;
        int mips = 1;
        bool filtered = t.Filter == FilterMode.Bilinear;
        if (filtered) bytes = MipChain.Build(bytes, t.Width, t.Height, 4, out mips);
        fixed (byte* p = bytes) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, mips);
        int wrap = t.Wrap switch { WrapMode.Clamp => 0x812F, WrapMode.Mirror => 0x8370, _ => 0x2901 };
        Rlgl.TextureParameters(id, 0x2802, wrap);
        Rlgl.TextureParameters(id, 0x2803, wrap);
        Rlgl.TextureParameters(id, 0x2800, filtered ? 0x2601 : 0x2600);
        Rlgl.TextureParameters(id, 0x2801, filtered ? (mips > 1 ? 0x2703 : 0x2601) : 0x2600);
        textures[t] = (id, t.Version);
        return id;
    }

    private void RestoreRaylibState()
    {
        Rlgl.DisableShader();
        current = null;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) m.Dispose();
        meshes.Clear();
        foreach (var t in textures.Values) Rlgl.UnloadTexture(t.Id);
        textures.Clear();
        foreach (var p in programs.Values.Distinct()) p.Dispose();
        programs.Clear();
        skyTriangle?.Dispose();
        edgeOutline?.Dispose();
        skyDome?.Dispose();
        post.Dispose();
        gui.Dispose();
        text.Dispose();
        DisposeUIText();
    }

    private struct DrawItem
    {
        public Renderer Renderer;
        public Material? Material;
        public MaterialPropertyBlock? Block;
        public GpuMesh Mesh;
        public int SubMesh;
        public ShaderProgram Program;
        public uint TextureOverride;
        public Color TextColor;
        public int Queue;
        public int SortingOrder;
        public float Distance;
        public BlendMode Blend;
    }
}
