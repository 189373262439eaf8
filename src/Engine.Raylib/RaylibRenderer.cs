using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;
using Mesh = Engine.Rendering.Mesh;
using Color = Engine.Mathematics.Color;
using BlendMode = Engine.Rendering.BlendMode;
using RlBlend = Raylib_cs.BlendMode;

namespace Engine.RaylibBackend;

/// <summary>
/// The GL device: draws the <see cref="FramePlan"/> that the engine's <see cref="FramePlanner"/>
/// makes of each frame (cameras lowest depth first; opaque surfaces front to back, then the sky only
/// where they left the far plane empty, then contact-shadow decals, transparent surfaces and 3D text
/// back to front), and keeps the GPU's copies of meshes, textures and programs. It also runs the
/// first frame's shader warm-up.
///
/// The engine's matrices are row-vector and left-handed (camera looks along +Z); its projection
/// already maps +X to the right and +Y up in GL's clip space, so the image comes out unmirrored.
/// What changes is the winding: our front faces are clockwise on screen, so the pass culls GL's
/// "front" (counter-clockwise) faces and flips facing in the shaders.
///
/// When the camera's post-processing layer asks for anti-aliasing or its volumes for reflections,
/// the cameras draw into an offscreen colour and depth image that <see cref="PostStack"/> finishes
/// onto the screen. The UI canvases and then the immediate-mode GUI are drawn last, over the finished frame.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend, IFrameSurfaces, IFrameCounts, IDisposable
{
    /// <summary>
    /// Indices submitted between flushes. A software GL shades nothing until it is flushed; handing it
    /// work in a few slices lets its threads shade while the next slice is being set up. Each slice
    /// reloads the frame's tiles, so slices much smaller than this cost more than they save.
    /// </summary>
    private const int FlushIndices = 24000;

    private readonly FramePlanner planner = new();
    private readonly Dictionary<ShaderVariant, ShaderProgram> programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (uint Id, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    // copies no frame drew for five seconds or so go (a replaced scene's, mostly), and their engine objects with them
    private readonly GpuCacheLedger<Mesh> meshUse = new();
    private readonly GpuCacheLedger<Texture> textureUse = new();
    // glyph atlases of every text path, one per font and size
    private readonly FontAtlasCache atlases = new();
    private readonly TextRenderer text;
    private GpuMesh? skyTriangle;
    private int frameIndex;
    private ShaderProgram? current;
    private int unflushedIndices;
    private readonly PostStack post;
    private readonly GuiText gui;
    // the camera being drawn, and the frame's lights and reflections
    private CameraPlan camera = null!;
    private LightSet lights = null!;
    private bool reflections;

    private static readonly int SoftnessId = ShaderProperty.ToId("_Softness");
    private static readonly int ClearCoatId = ShaderProperty.ToId("_ClearCoat");
    private static readonly int MainTexStId = ShaderProperty.ToId("_MainTex_ST");
    /// <summary>How strongly a lit surface takes screen-space reflections; unset: from its gloss.</summary>
    public static readonly int SsrStrengthId = ShaderProperty.ToId("_SsrStrength");

    public RaylibRenderer()
    {
        post = new PostStack((name, frag, defines) => new ShaderProgram(name, "post.vert", frag, defines));
        text = new TextRenderer(atlases);
        gui = new GuiText(atlases);
    }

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

    /// <summary>Whether each frame is drawn: only when what it shows changed, unless told to draw them all.</summary>
    public FrameChangeTracker Changes { get; } = new();

    /// <summary>The last Render call drew its frame; when it did not, the frame presented before still stands.</summary>
    public bool DrewLastFrame { get; private set; }

    bool IFrameCounts.LastFrameDrawn => DrewLastFrame;

    /// <summary>Runs before a frame is drawn (the window clears its back buffer).</summary>
    public Action? BeforeDraw { get; set; }

    // the share of each new frame the temporal pass takes in, as it clamps it
    private static float TemporalShare(float feedback) => float.IsFinite(feedback) ? Math.Clamp(feedback, 0.01f, 1f) : 0.12f;

    private readonly FrameRecorder recorder = new();
    private readonly GuiRecording guiFrame = new();

    public void Render(World world)
    {
        DrewLastFrame = false;
        // the frames' own clock (a stepped run's steps), so the same run paces its drawing the same way each time
        frameClock += world.Time.UnscaledDeltaTime;
        bool warmed = false;
        if (Warmup is { } warmup)
        {
            Warmup = null;
            BeforeDraw?.Invoke();
            WarmUp(world, warmup);
            // the frame rehearsed is drawn next, whatever the tracking says
            Changes.Invalidate();
            warmed = true;
        }
        long t0 = Stopwatch.GetTimestamp();
        // the GUI steps run once; their labels are noted, compared and, if drawn, replayed
        guiFrame.Clear();
        world.DrawGui(guiFrame);
        int jitter = planner.SaveTemporal();
        FramePlan frame;
        using (Passes.Measure(FramePass.Scene))
            frame = planner.Plan(world, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight(), this);
        recorder.Write(Changes.Begin(), world, frame, guiFrame);
        float history = frame.Post.Temporal && frame.Finishes ? TemporalShare(frame.Post.Layer!.TemporalAntialiasing.Feedback) : 0f;
        bool environmentSwapped = probeSwapped;
        probeSwapped = false;
        if (!Changes.Decide(frameClock, world.Screenshots.Pending > 0 || environmentSwapped, history))
        {
            // the probe's refresh goes on behind undrawn frames; the frame after it swaps shows the new cube
            uint shown = probe.Front;
            UpdateEnvironment(frame);
            probeSwapped = probe.Front != shown;
            // a frame not drawn leaves the temporal offsets where the drawn frames had them
            planner.RestoreTemporal(jitter);
            frame.ReleaseDraws();
            LastDrawCalls = 0;
            LastTriangles = 0;
            LastPostPasses = 0;
            LastRenderSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return;
        }
        DrewLastFrame = true;
        BeforeDraw?.Invoke();
        RenderFrame(world, null, frame, guiFrame, t0);
        if (warmed) WarmLater();
    }

    private double frameClock;
    private bool probeSwapped;

    // the first frame's states with the program that drew them, for the later warm-up
    private readonly List<(DrawState State, string Program)> firstStates = new();

    // Programs later frames switch to on the same surfaces in the same states: lamps lit (beams,
    // signals, brake lights), or fog on. Their first draws would each stall a frame for a compile.
    private static ShaderVariant[] LaterPrograms(string program) => program switch
    {
        "Lit, one colour" => [ShaderVariant.LitOneColourLamps, ShaderVariant.Lit],
        "Lit (no clear coat), one colour" => [ShaderVariant.LitOneColourLampsNoCoat, ShaderVariant.LitNoCoat],
        "Unlit (no fog)" => [ShaderVariant.Unlit],
        "Glass, one colour" => [ShaderVariant.Glass],
        _ => [],
    };

    /// <summary>Hands the likely later states to helpers that compile them behind the running frames.</summary>
    private void WarmLater()
    {
        try
        {
            var later = new List<DrawState>();
            foreach (var (state, program) in firstStates)
                foreach (var v in LaterPrograms(program))
                    later.Add(state.WithFragment(ShaderProgram.Source(v.Fragment, v.DefineArray)));
            firstStates.Clear();
            if (later.Count == 0) return;
            var helpers = ShaderWarmup.Background(2, w => Log.Info("shader warm-up: " + w.Compiled + " of " + w.Submitted
                + " later draw states (lamps and fog) compiled behind the frames on " + w.Threads + " threads in "
                + w.AgeMs.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms"));
            if (helpers is null) return;
            helpers.Begin(Glx.CurrentConfigId());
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
            warmup.Begin(Glx.CurrentConfigId());
            int captured = 0;
            var copies = new List<(int, int, int, int, int, int)>();
            GlDirect.Deferred = copies;
            var temporal = post.SaveTemporal();
            int jitter = planner.SaveTemporal();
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
            planner.RestoreTemporal(jitter);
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

    private void RenderFrame(World world, Action? beforeOverlay, FramePlan? planned = null, GuiRecording? guiLabels = null, long t0 = 0)
    {
        if (t0 == 0) t0 = Stopwatch.GetTimestamp();
        frameIndex++;
        LastDrawCalls = 0;
        LastTriangles = 0;
        unflushedIndices = 0;
        Rlgl.DrawRenderBatchActive();   // whatever raylib queued so far goes first

        int fw = Rlgl.GetFramebufferWidth(), fh = Rlgl.GetFramebufferHeight();
        FramePlan frame;
        using (Passes.Measure(FramePass.Scene))
        {
            text.BeginFrame(world);
            frame = planned ?? planner.Plan(world, fw, fh, this);
            post.BeginFrame(frame.Post);
            DrawShadowMap(frame);
            UpdateEnvironment(frame);
            if (frame.Offscreen) post.BindScene();
            lights = frame.Lights;
            reflections = frame.Reflections;
            for (int i = 0; i < frame.CameraCount; i++) DrawCamera(frame[i], i, fw, fh);
        }
        LastPostPasses = 0;
        if (frame.Finishes)
            using (Passes.Measure(FramePass.Post))
            {
                Rlgl.DrawRenderBatchActive();
                LastPostPasses = post.Resolve(frame.Post, frame.LayerViewProj, frame.LayerPlainViewProj, frame.EdgeRect, FullScreenTriangle(),
                    ScreenMultisampled, frame.OnScreen, EdgeOutline(frame.EdgeOutline));
                current = null;
                LastDrawCalls += LastPostPasses;
            }
        using (Passes.Measure(FramePass.Post)) LastDrawCalls += DrawBloom(world, frame, fw, fh);
        frame.ReleaseDraws();
        RestoreRaylibState();
        beforeOverlay?.Invoke();
        // everything drawn over the scene comes after its post-processing: the UI, then GUI labels
        using (Passes.Measure(FramePass.UI))
        {
            DrawCanvases(world);
            gui.Draw(world, guiLabels);
        }
        ReleaseIdle();
        LastRenderSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    bool IFrameSurfaces.CanReadScreen => !ScreenMultisampled && GlDirect.CanBlit;

    bool IFrameSurfaces.PrepareOffscreen(int width, int height) => post.PrepareScene(width, height);

    bool IFrameSurfaces.Multisampled => post.Multisampled;

    /// <summary>Samples per pixel the scene is drawn with, in its own offscreen image (0: one).</summary>
    public int SceneSamples { get => post.Samples; set => post.Samples = value; }

    // ------------------------------------------------------------------ per camera

    private void DrawCamera(CameraPlan cp, int cameraIndex, int fw, int fh)
    {
        camera = cp;
        pixelHeight = fh;
        int stamp = frameIndex * 8 + cameraIndex;
        Rlgl.Viewport(0, 0, fw, fh);
        switch (cp.Clear)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearColorAndDepth(cp.Background);
                break;
            case CameraClearFlags.Depth:
                GlDirect.ClearDepth();
                break;
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < cp.Opaque.Count; i++) Draw(ref cp.Opaque[i], stamp);
        // the sky fills only what the opaque pass left empty, so it shades few pixels
        if (cp.Sky != SkyDraw.None)
        {
            // the sky reflects nothing: it leaves the cleared alpha as it is
            if (reflections) Rlgl.ColorMask(true, true, true, false);
            if (cp.Sky == SkyDraw.Procedural) DrawProceduralSky(cp.SkyMaterial!, stamp);
            else DrawSky(stamp);
        }

        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < cp.Transparent.Count; i++) Draw(ref cp.Transparent[i], stamp);
        Rlgl.EnableDepthMask();
        if (reflections) Rlgl.ColorMask(true, true, true, true);
    }

    private static void ClearColorAndDepth(Color background)
    {
        Rlgl.ClearColor(ToByte(background.R), ToByte(background.G), ToByte(background.B), ToByte(background.A));
        Rlgl.ClearScreenBuffers();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Draw(ref DrawItem d, int stamp)
    {
        GpuMesh mesh;
        uint textTexture = 0;
        if (d.Mesh is { } source) mesh = MeshFor(source);
        else if (d.Renderer is TextMesh tm && text.Prepare(tm) is { } entry)
        {
            mesh = entry.Mesh;
            textTexture = entry.TextureId;
        }
        else return;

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

        // a rehearsal stands for the frame after it, which has the probe's cube
        var p = environmentReady || GpuMesh.Capture is not null ? ProgramOf(d.Variant) : AnalyticSkyProgramOf(d.Variant);
        Use(p, stamp);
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
            bool writes = reflections && d.Blend == BlendMode.Opaque && d.Material is not null;
            float strength = d.Material is { } sm ? Shading.Value(d.Block?.Properties, sm.Properties, SsrStrengthId, new Vector4(-1f)).X : -1f;
            ShaderProgram.Set(p.Ssr, new Vector2(writes ? 1f : 0f, strength));
            if (reflections) Rlgl.ColorMask(true, true, true, writes);
        }
        else if (reflections) Rlgl.ColorMask(true, true, true, false);

        if (d.Material is { } m)
        {
            var b = d.Block?.Properties;
            var props = m.Properties;
            var defColor = m.Shader == "ShadowBlob" ? new Vector4(0, 0, 0, 0.6f) : Vector4.One;
            var color = Shading.Value(b, props, ShaderProperty.Color, defColor);
            var emission = Shading.Value(b, props, ShaderProperty.EmissionColor, Vector4.Zero);
            ShaderProgram.Set(p.Color, color);
            ShaderProgram.Set(p.Emission, emission);
            if (p.Albedo >= 0) ShaderProgram.Set(p.Albedo, Shading.Linear(new Vector3(color.X, color.Y, color.Z)));
            if (p.EmissionLinear >= 0) ShaderProgram.Set(p.EmissionLinear, Shading.Linear(new Vector3(emission.X, emission.Y, emission.Z)));
            ShaderProgram.Set(p.Metallic, Shading.Value(b, props, ShaderProperty.Metallic, Vector4.Zero).X);
            ShaderProgram.Set(p.Smoothness, Shading.Value(b, props, ShaderProperty.Smoothness, new Vector4(0.5f)).X);
            ShaderProgram.Set(p.ClearCoat, Shading.Value(b, props, ClearCoatId, new Vector4(-1f)).X);
            ShaderProgram.Set(p.Softness, Shading.Value(b, props, SoftnessId, new Vector4(0.6f)).X);
            ShaderProgram.Set(p.MainTexST, Shading.Value(b, props, MainTexStId, new Vector4(1, 1, 0, 0)));
            Texture? tex = null;
            if (b is not null && b.TryGetTexture(ShaderProperty.MainTex, out var bt)) tex = bt;
            else if (props.TryGetTexture(ShaderProperty.MainTex, out var mt)) tex = mt;
            ShaderProgram.SetSampler(p.MainTex, 0, TextureFor(tex));
            SetMaterialUniforms(p, b, props);
            if (p.HasMaps) SetSurfaceMaps(p, props);
            if (p.MinWidth >= 0) SetMinWidth(p, b, props);
            if (ReferenceEquals(d.Variant, ShaderVariant.KeyShadow)) SetKeyShadowUniforms(p);
        }
        else
        {
            ShaderProgram.Set(p.Color, ((TextMesh)d.Renderer).Color.ToVector4());
            ShaderProgram.Set(p.MainTexST, new Vector4(1, 1, 0, 0));
            ShaderProgram.SetSampler(p.MainTex, 0, textTexture);
            ShaderProgram.Set(p.MinWidth, Vector3.Zero);
        }
        int indices = mesh.Draw(d.SubMesh);
        LastDrawCalls++;
        LastTriangles += indices / 3;
        unflushedIndices += indices;
        if (unflushedIndices >= FlushIndices)
        {
            GlDirect.Flush();
            unflushedIndices = 0;
        }
    }

    private int pixelHeight;

    /// <summary>A thin strand's least width on screen (none unless its material asks for one).</summary>
    private void SetMinWidth(ShaderProgram p, PropertySet? block, PropertySet props)
    {
        float px = Shading.Value(block, props, ThinStrands.MinScreenWidthId, Vector4.Zero).X;
        float radius = Shading.Value(block, props, ThinStrands.RadiusId, Vector4.Zero).X;
        float focal = MathF.Abs(camera.Camera.ProjectionMatrix.M22);
        // a pixel's world size at depth w is 2 w / (focal * height)
        float perDepth = focal > 1e-6f && pixelHeight > 0 ? 2f / (focal * pixelHeight) : 0f;
        if (!(float.IsFinite(px) && px > 0f && px < 16f && float.IsFinite(radius) && float.IsFinite(perDepth))) px = 0f;
        ShaderProgram.Set(p.MinWidth, new Vector3(perDepth, 0.5f * px, Math.Max(radius, 0f)));
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    // ------------------------------------------------------------------ shared uniforms

    private void Use(ShaderProgram p, int stamp)
    {
        if (!ReferenceEquals(current, p))
        {
            p.Use();
            current = p;
        }
        if (p.FrameStamp == stamp) return;
        p.FrameStamp = stamp;
        ref readonly var frame = ref camera.Constants;
        ShaderProgram.Set(p.ViewProj, camera.ViewProj);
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
        int n = Math.Max(lights.Count, 1);
        ShaderProgram.Set(p.LightCount, lights.Count);
        ShaderProgram.Set(p.LightPos, lights.Position.AsSpan(0, n));
        ShaderProgram.Set(p.LightColor, lights.Colour.AsSpan(0, n));
        ShaderProgram.Set(p.LightDir, lights.Direction.AsSpan(0, n));
        SetEnvironmentUniforms(p);
    }

    // ------------------------------------------------------------------ sky

    private static readonly int[][] SkyTriangleIndices = [[0, 1, 2]];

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
            skyTriangle.Upload(pos, nrm, uv, col, SkyTriangleIndices);
        }
        return skyTriangle;
    }

    private void DrawSky(int stamp)
    {
        var triangle = FullScreenTriangle();
        Rlgl.EnableDepthTest();       // at the far plane: passes only where nothing was drawn
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Use(ProgramOf(ShaderVariant.Sky), stamp);
        triangle.Draw(0);
        LastDrawCalls++;
        Rlgl.EnableDepthMask();
    }

    // ------------------------------------------------------------------ post-processing

    private GpuMesh? edgeOutline;
    private readonly Vector3[] drawnOutline = new Vector3[FramePlan.OutlineVertices];

    /// <summary>
    /// A fan over the plan's outline of the edge area; null where the rectangle has to do. Drawn
    /// instead of the full-screen triangle, the edge pass shades only what lies inside.
    /// </summary>
    private GpuMesh? EdgeOutline(Vector3[]? outline)
    {
        const int N = FramePlan.OutlineVertices;
        if (outline is null) return null;
        if (edgeOutline is null)
        {
            edgeOutline = new GpuMesh();
            var fan = new int[(N - 2) * 3];
            for (int i = 0; i < N - 2; i++) (fan[i * 3], fan[i * 3 + 1], fan[i * 3 + 2]) = (0, i + 1, i + 2);
            edgeOutline.Upload(outline, new Vector3[N], new Vector2[N], new Vector4[N], new[] { fan });
            outline.CopyTo(drawnOutline, 0);
        }
        else if (!outline.AsSpan().SequenceEqual(drawnOutline))
        {
            edgeOutline.UpdatePositions(outline);
            outline.CopyTo(drawnOutline, 0);
        }
        return edgeOutline;
    }

    // ------------------------------------------------------------------ resources

    /// <summary>The device's program of a variant, compiled on first use.</summary>
    private ShaderProgram ProgramOf(ShaderVariant v)
    {
        if (!programs.TryGetValue(v, out var p)) programs[v] = p = new ShaderProgram(v.Name, v.Vertex, v.Fragment, v.DefineArray);
        return p;
    }

    // Surfaces lit by the analytic sky, for frames without the probe's cube. Kept apart because a
    // software GL runs both sides of a branch: a fallback inside every program cost the whole frame.
    private readonly Dictionary<ShaderVariant, ShaderProgram> analyticSkyPrograms = new(ReferenceEqualityComparer.Instance);

    private ShaderProgram AnalyticSkyProgramOf(ShaderVariant v)
    {
        if (!analyticSkyPrograms.TryGetValue(v, out var p))
            analyticSkyPrograms[v] = p = new ShaderProgram(v.Name + " (analytic sky)", v.Vertex, v.Fragment, [.. v.DefineArray, "ENV_ANALYTIC"]);
        return p;
    }


    private void ReleaseIdle()
    {
        foreach (var m in meshUse.Sweep(frameIndex))
            if (meshes.Remove(m, out var gpu)) gpu.Dispose();
        foreach (var t in textureUse.Sweep(frameIndex))
            if (textures.Remove(t, out var cached) && cached.Id != 0) Rlgl.UnloadTexture(cached.Id);
    }

    private GpuMesh MeshFor(Mesh mesh)
    {
        meshUse.Touch(mesh, frameIndex);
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
        if (normals.Length != n) normals = mesh.SmoothNormals();
        var uv = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        var colors = new Vector4[n];
        if (mesh.Colors is { } c && c.Length == n)
            for (int i = 0; i < n; i++) colors[i] = c[i].ToVector4();
        else
            Array.Fill(colors, Vector4.One);
        var subs = new int[mesh.SubMeshCount][];
        for (int i = 0; i < subs.Length; i++) subs[i] = mesh.GetTriangles(i);
        var tangents = mesh.Tangents is { } t && t.Length == n ? t : null;
        gpu.Upload(v, normals, uv, colors, subs, tangents);
    }

    private unsafe uint TextureFor(Texture? texture)
    {
        if (texture is not Texture2D t) return Rlgl.GetTextureIdDefault();
        textureUse.Touch(t, frameIndex);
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
        if (filtered) bytes = MipChain.Build(bytes, t.Width, t.Height, 4, t.Srgb, out mips);
        fixed (byte* p = bytes) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, mips);
        int wrap = t.Wrap switch { WrapMode.Clamp => Gl.ClampToEdge, WrapMode.Mirror => Gl.MirroredRepeat, _ => Gl.Repeat };
        Rlgl.TextureParameters(id, Gl.TextureWrapS, wrap);
        Rlgl.TextureParameters(id, Gl.TextureWrapT, wrap);
        Rlgl.TextureParameters(id, Gl.TextureMagFilter, filtered ? Gl.Linear : Gl.Nearest);
        Rlgl.TextureParameters(id, Gl.TextureMinFilter, filtered ? (mips > 1 ? Gl.LinearMipmapLinear : Gl.Linear) : Gl.Nearest);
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
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
        foreach (var p in analyticSkyPrograms.Values) p.Dispose();
        analyticSkyPrograms.Clear();
        skyTriangle?.Dispose();
        edgeOutline?.Dispose();
        skyDome?.Dispose();
        probe.Dispose();
        foreach (var p in probePrograms.Values) p.Dispose();
        post.Dispose();
        bloom.Dispose();
        ReleaseShadowTarget();
        text.Dispose();
        DisposeUIText();
        atlases.Dispose();
    }

}
