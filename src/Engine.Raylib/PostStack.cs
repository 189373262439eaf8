using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;

namespace Engine.RaylibBackend;

/// <summary>
/// The post-processing passes between the cameras and the screen: reflections, then one of fast
/// approximate, morphological or temporal anti-aliasing. The cameras draw into an offscreen colour
/// and depth image; the last pass writes the screen. Full-screen passes are costly on a software GL,
/// so the passes that only change pixels on edges run over a plain copy, discard the rest and keep
/// to the screen area of what has outlines.
/// </summary>
internal sealed unsafe class PostStack : IDisposable
{
    private sealed class Target
    {
        public uint Fbo, Color, Depth;
        public int Width, Height;
    }

    private readonly Func<string, string, string[], ShaderProgram> load;
    private readonly Dictionary<string, ShaderProgram> programs = new();
    private Target? scene, edges, weights, ssr, historyA, historyB;
    private uint areaTex, searchTex;
    private readonly MultisampledScene multisampled = new();
    private bool multisampledThisFrame;

    // temporal state
    private bool historyValid;
    private Matrix4x4 prevViewProj;
    private Vector3 prevCamPos, prevCamForward;
    private bool historyIsA;

    public PostStack(Func<string, string, string[], ShaderProgram> load) => this.load = load;

    /// <summary>The temporal state (history, last view), to put back after a frame that is not shown.</summary>
    public object SaveTemporal() => (historyValid, prevViewProj, prevCamPos, prevCamForward, historyIsA);

    public void RestoreTemporal(object saved) =>
        (historyValid, prevViewProj, prevCamPos, prevCamForward, historyIsA) = ((bool, Matrix4x4, Vector3, Vector3, bool))saved;

    /// <summary>Temporal history is kept only across frames that all use temporal anti-aliasing.</summary>
    public void BeginFrame(in PostPlan plan)
    {
        if (!plan.Temporal) historyValid = false;
    }

    /// <summary>Samples per pixel the cameras draw with (0: one); resolved before the passes.</summary>
    public int Samples { get; set; }

    /// <summary>The cameras draw multisampled: set, and the GL has not refused it.</summary>
    public bool Multisampled => Samples > 1 && multisampled.Usable;

    /// <summary>Makes or remakes the offscreen colour and depth image at the screen's size.</summary>
    public bool PrepareScene(int w, int h)
    {
        multisampledThisFrame = false;
        if (w <= 0 || h <= 0 || !Ensure(ref scene, w, h, depth: true, linear: true)) return false;
        if (Samples > 1) multisampledThisFrame = multisampled.Ensure(w, h, Samples, scene!.Depth);
        return true;
    }

    /// <summary>Points drawing at the offscreen image made by <see cref="PrepareScene"/>.</summary>
    public void BindScene() => Rlgl.EnableFramebuffer(multisampledThisFrame ? multisampled.Fbo : scene!.Fbo);

    /// <summary>
    /// Runs the passes and leaves the result on the screen. viewProj is the layer camera's matrix as
    /// drawn (with its offset), plainViewProj the same without; edgeRect the pixels around outlines,
    /// and edgeOutline, where given, a closer shape around them that the edge smoothing draws instead
    /// of the full-screen triangle.
    /// </summary>
    public int Resolve(in PostPlan plan, in Matrix4x4 viewProj, in Matrix4x4 plainViewProj, (int X0, int Y0, int X1, int Y1) edgeRect,
        GpuMesh triangle, bool screenMultisampled, bool sceneOnScreen = false, GpuMesh? edgeOutline = null)
    {
        int passes = 0;
        if (multisampledThisFrame && !sceneOnScreen)
        {
            multisampledThisFrame = false;
            // nothing to do past the resolve: it goes straight to the screen
            bool only = plan.Mode == AntialiasingMode.None && plan.Reflections is null;
            multisampled.ResolveInto(only ? 0u : scene!.Fbo, withDepth: plan.Temporal || plan.Reflections is not null);
            if (only)
            {
                Rlgl.Viewport(0, 0, scene!.Width, scene.Height);
                return 1;
            }
            passes++;
        }
        multisampledThisFrame = false;
        if (sceneOnScreen)
        {
            // the scene is on the screen already: copy the area the passes read (their reach past the outlines included)
            int fw = Rlgl.GetFramebufferWidth(), fh = Rlgl.GetFramebufferHeight();
            if (!Ensure(ref scene, fw, fh, depth: true, linear: true)) return 0;
            var r = Grow(edgeRect, plan.Mode == AntialiasingMode.FastApproximate ? FxaaReach : SearchReach, fw, fh);
            if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return 0;
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, scene!.Fbo);
            GlDirect.BlitColor(r.X0, r.Y0, r.X1, r.Y1);
            Rlgl.DisableFramebuffer();
            passes++;
        }
        var s = scene!;
        int w = s.Width, h = s.Height;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();

        if (plan.Reflections is { } refl && plan.Camera is { } cam)
        {
            passes += Reflections(refl, cam, viewProj, triangle, edgeRect);
            Rlgl.DisableColorBlend();
        }

        switch (plan.Mode)
        {
            case AntialiasingMode.FastApproximate:
                if (!sceneOnScreen)
                {
                    ToScreen(s, triangle, screenMultisampled);
                    passes++;
                }
                if (Scissor(edgeRect))
                {
                    var p = Program(plan.FastMode ? "FXAA fast" : "FXAA", "fxaa.frag", plan.FastMode ? "FXAA_FAST" : null);
                    Bind(p, "uScene", 0, s.Color);
                    ShaderProgram.Set(p.Loc("uTexel"), new Vector2(1f / w, 1f / h));
                    // a software GL runs the whole program for every pixel it covers, even those it then
                    // discards: cover only the outline around what has edges
                    (edgeOutline ?? triangle).Draw(0);
                    passes++;
                    Rlgl.DisableScissorTest();
                }
                break;
            case AntialiasingMode.SubpixelMorphological:
                passes += Morphological(plan.Quality, edgeRect, triangle, screenMultisampled, sceneOnScreen);
                break;
            case AntialiasingMode.Temporal:
                passes += Temporal(plan, viewProj, plainViewProj, triangle, screenMultisampled);
                break;
            default:
                ToScreen(s, triangle, screenMultisampled);
                passes++;
                break;
        }
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        return passes;
    }

    // ------------------------------------------------------------------ reflections

    private int Reflections(ScreenSpaceReflections refl, Camera cam, in Matrix4x4 viewProj, GpuMesh triangle, (int X0, int Y0, int X1, int Y1) outlined)
    {
        var s = scene!;
        int hw = Math.Max(1, s.Width / 2), hh = Math.Max(1, s.Height / 2);
        if (!Ensure(ref ssr, hw, hh, depth: false, linear: true)) return 0;
        var area = ReflectionArea(outlined, s.Width, s.Height);
        Rlgl.EnableFramebuffer(ssr!.Fbo);
        Rlgl.Viewport(0, 0, hw, hh);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // a software GL runs the whole trace for every pixel it covers: only where the car and its mirror image lie
        Scissor((area.X0 / 2, area.Y0 / 2, (area.X1 + 1) / 2, (area.Y1 + 1) / 2));
        var p = Program("SSR", "ssr.frag", null);
        Bind(p, "uScene", 0, s.Color);
        Bind(p, "uDepth", 1, s.Depth);
        Matrix4x4.Invert(viewProj, out var inv);
        ShaderProgram.Set(p.Loc("uInvViewProj"), inv);
        ShaderProgram.Set(p.Loc("uViewProj"), viewProj);
        ShaderProgram.Set(p.Loc("uCamPos"), cam.Transform.Position);
        ShaderProgram.Set(p.Loc("uTexel"), new Vector2(1f / s.Width, 1f / s.Height));
        ShaderProgram.Set(p.Loc("uParams"), new Vector4(Finite(refl.MaximumMarchDistance, 0.1f, 100f, 6f), Finite(refl.Vignette, 0f, 0.5f, 0.12f),
            Finite(refl.Intensity, 0f, 1f, 1f), 0f));
        ShaderProgram.Set(p.Loc("uClip"), new Vector2(cam.NearClip, cam.FarClip));
        triangle.Draw(0);
        Rlgl.DisableScissorTest();

        // premultiplied over the frame: reflection + frame * (1 - strength)
        Rlgl.EnableFramebuffer(s.Fbo);
        Rlgl.Viewport(0, 0, s.Width, s.Height);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        var b = Program("SSR resolve", "ssr_resolve.frag", null);
        Bind(b, "uScene", 0, ssr.Color);
        ShaderProgram.Set(b.Loc("uTexel"), new Vector2(1f / hw, 1f / hh));
        Scissor(area);
        triangle.Draw(0);
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableFramebuffer();
        return 2;
    }

    /// <summary>
    /// Where reflections can show: what has outlines (the car) and, below it, its mirror image on the
    /// floor, as tall again, with a margin for the resolve's reach. The floor mirrors nothing else; with
    /// no outlined area known, the whole screen.
    /// </summary>
    public static (int X0, int Y0, int X1, int Y1) ReflectionArea((int X0, int Y0, int X1, int Y1) outlined, int w, int h)
    {
        if (outlined.X1 <= outlined.X0 || outlined.Y1 <= outlined.Y0) return (0, 0, w, h);
        const int Margin = 4;
        int height = outlined.Y1 - outlined.Y0;
        return (Math.Clamp(outlined.X0 - Margin, 0, w), Math.Clamp(outlined.Y0 - height - Margin, 0, h),
            Math.Clamp(outlined.X1 + Margin, 0, w), Math.Clamp(outlined.Y1 + Margin, 0, h));
    }

    private static float Finite(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    // ------------------------------------------------------------------ morphological

    private int Morphological(SubpixelMorphologicalQuality quality, (int X0, int Y0, int X1, int Y1) rect, GpuMesh triangle, bool screenMultisampled, bool sceneOnScreen)
    {
        var s = scene!;
        int w = s.Width, h = s.Height;
        if (!Ensure(ref edges, w, h, depth: false, linear: true) || !Ensure(ref weights, w, h, depth: false, linear: false))
        {
            ToScreen(s, triangle, screenMultisampled);
            return 1;
        }
        EnsureTables();
        var (threshold, steps) = SmaaSettings(quality);
        bool any = rect.X1 > rect.X0 && rect.Y1 > rect.Y0;
        if (any)
        {
            // edges and weights are cleared whole, then written only near outlines
            Rlgl.EnableFramebuffer(edges!.Fbo);
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Scissor(rect);
            var pe = Program("SMAA edges", "smaa_edges.frag", null);
            Bind(pe, "uScene", 0, s.Color);
            ShaderProgram.Set(pe.Loc("uThreshold"), threshold);
            triangle.Draw(0);

            Rlgl.DisableScissorTest();
            Rlgl.EnableFramebuffer(weights!.Fbo);
            Rlgl.ClearScreenBuffers();
            Scissor(rect);
            var pw = Program("SMAA weights", "smaa_weights.frag", null);
            Bind(pw, "uEdges", 0, edges.Color);
            Bind(pw, "uArea", 1, areaTex);
            Bind(pw, "uSearch", 2, searchTex);
            ShaderProgram.Set(pw.Loc("uTexel"), new Vector2(1f / w, 1f / h));
            ShaderProgram.Set(pw.Loc("uSteps"), steps);
            triangle.Draw(0);
            Rlgl.DisableScissorTest();
            Rlgl.DisableFramebuffer();
        }
        if (!sceneOnScreen) ToScreen(s, triangle, screenMultisampled);
        if (!any) return 1;
        Scissor(rect);
        var pb = Program("SMAA blend", "smaa_blend.frag", null);
        Bind(pb, "uScene", 0, s.Color);
        Bind(pb, "uWeights", 1, weights!.Color);
        triangle.Draw(0);
        Rlgl.DisableScissorTest();
        return 4;
    }

    /// <summary>
    /// Luma step that counts as an edge, and pairs of pixels walked each way along one. Low contrast
    /// outlines (a soft crease on the body, a seam in shade) are what set the qualities apart: at
    /// 0.15 the lowest quality found almost none of the car's inner outlines.
    /// </summary>
    internal static (float Threshold, int Steps) SmaaSettings(SubpixelMorphologicalQuality quality) => quality switch
    {
        SubpixelMorphologicalQuality.Low => (0.1f, 4),
        SubpixelMorphologicalQuality.Medium => (0.075f, 8),
        _ => (0.05f, 16),
    };

    private void EnsureTables()
    {
        if (areaTex == 0) areaTex = Upload(SmaaTables.AreaTexture(), SmaaTables.AreaSize, SmaaTables.AreaSize);
        if (searchTex == 0) searchTex = Upload(SmaaTables.SearchTexture(), SmaaTables.SearchWidth, SmaaTables.SearchHeight);
    }

    /// <summary>RG bytes as an RGBA texture (the two-channel format of raylib swizzles its channels), nearest, clamped.</summary>
    private static uint Upload(byte[] rg, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = rg[i * 2];
            rgba[i * 4 + 1] = rg[i * 2 + 1];
            rgba[i * 4 + 3] = 255;
        }
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Parameters(id, linear: false);
        return id;
    }

    // ------------------------------------------------------------------ temporal

    private int Temporal(in PostPlan plan, in Matrix4x4 viewProj, in Matrix4x4 plainViewProj, GpuMesh triangle, bool screenMultisampled)
    {
        var s = scene!;
        int w = s.Width, h = s.Height;
        bool resized = historyA is null || historyA.Width != w || historyA.Height != h;
        if (!Ensure(ref historyA, w, h, depth: false, linear: true) || !Ensure(ref historyB, w, h, depth: false, linear: true))
        {
            ToScreen(s, triangle, screenMultisampled);
            return 1;
        }
        var cam = plan.Camera!;
        var taa = plan.Layer!.TemporalAntialiasing;
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        bool reset = !historyValid || resized || IsCut(prevCamPos, prevCamForward, pos, fwd, taa);

        var target = historyIsA ? historyB! : historyA!;
        var history = historyIsA ? historyA! : historyB!;
        Rlgl.EnableFramebuffer(target.Fbo);
        Rlgl.Viewport(0, 0, w, h);
        var p = Program("TAA", "taa.frag", null);
        Bind(p, "uScene", 0, s.Color);
        Bind(p, "uDepth", 1, s.Depth);
        Bind(p, "uHistory", 2, history.Color);
        Matrix4x4.Invert(viewProj, out var inv);
        ShaderProgram.Set(p.Loc("uInvViewProj"), inv);
        ShaderProgram.Set(p.Loc("uPrevViewProj"), reset ? plainViewProj : prevViewProj);
        ShaderProgram.Set(p.Loc("uPlainViewProj"), plainViewProj);
        ShaderProgram.Set(p.Loc("uTexel"), new Vector2(1f / w, 1f / h));
        ShaderProgram.Set(p.Loc("uFeedback"), new Vector2(Finite(taa.Feedback, 0.01f, 1f, 0.12f), reset ? 1f : 0f));
        triangle.Draw(0);
        Rlgl.DisableFramebuffer();
        ToScreen(target, triangle, screenMultisampled);

        historyIsA = !historyIsA;
        historyValid = true;
        prevViewProj = plainViewProj;
        prevCamPos = pos;
        prevCamForward = fwd;
        return 2;
    }

    /// <summary>Whether the camera jumped rather than moved since the last frame, so the history shows another view.</summary>
    public static bool IsCut(Vector3 prevPos, Vector3 prevForward, Vector3 pos, Vector3 forward, TemporalAntialiasing taa)
    {
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(prevForward), Vector3.Normalize(forward)), -1f, 1f);
        float degrees = MathF.Acos(cos) * MathEx.Rad2Deg;
        float distance = Vector3.Distance(prevPos, pos);
        // a view that cannot be compared (non-finite) counts as a cut
        if (!float.IsFinite(degrees) || !float.IsFinite(distance)) return true;
        return distance > Finite(taa.CutDistance, 0f, 1e6f, 2f) || degrees > Finite(taa.CutDegrees, 0f, 180f, 30f);
    }

    // ------------------------------------------------------------------ plumbing

    /// <summary>Copies a target to the screen: a plain framebuffer copy, or a pass where the screen is multisampled (no copy into those).</summary>
    private void ToScreen(Target t, GpuMesh triangle, bool screenMultisampled)
    {
        Rlgl.DisableFramebuffer();
        if (!screenMultisampled && GlDirect.CanBlit)
        {
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, t.Fbo);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            GlDirect.BlitColor(t.Width, t.Height);
            Rlgl.DisableFramebuffer();
        }
        else
        {
            var p = Program("Copy", "copy.frag", null);
            Bind(p, "uScene", 0, t.Color);
            triangle.Draw(0);
        }
        Rlgl.Viewport(0, 0, t.Width, t.Height);
    }

    /// <summary>Pixels past the outlines' area that the edge walks may read.</summary>
    private const int SearchReach = 2 * SmaaTables.MaxDistance + 4;
    /// <summary>The same for fast approximate smoothing: its walk along an edge ends 21 pixels out.</summary>
    private const int FxaaReach = 24;

    private static (int X0, int Y0, int X1, int Y1) Grow((int X0, int Y0, int X1, int Y1) r, int by, int w, int h) =>
        r.X1 <= r.X0 || r.Y1 <= r.Y0 ? r
            : (Math.Max(r.X0 - by, 0), Math.Max(r.Y0 - by, 0), Math.Min(r.X1 + by, w), Math.Min(r.Y1 + by, h));

    private static bool Scissor((int X0, int Y0, int X1, int Y1) r)
    {
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return false;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        return true;
    }

    private ShaderProgram Program(string name, string frag, string? define)
    {
        if (!programs.TryGetValue(name, out var p))
        {
            p = load(name, frag, define is null ? Array.Empty<string>() : new[] { define });
            programs[name] = p;
        }
        p.Use();
        return p;
    }

    private static void Bind(ShaderProgram p, string uniform, int unit, uint texture) => ShaderProgram.SetSampler(p.Loc(uniform), unit, texture);

    private static bool Ensure(ref Target? t, int w, int h, bool depth, bool linear)
    {
        if (t is not null && t.Width == w && t.Height == h) return true;
        Release(t);
        t = null;
        var n = new Target { Width = w, Height = h, Fbo = Rlgl.LoadFramebuffer() };
        if (n.Fbo == 0) return false;
        n.Color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Parameters(n.Color, linear);
        Rlgl.FramebufferAttach(n.Fbo, n.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            n.Depth = Rlgl.LoadTextureDepth(w, h, false);
            Parameters(n.Depth, linear: false);
            Rlgl.FramebufferAttach(n.Fbo, n.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(n.Fbo))
        {
            Log.Error("post-processing target " + w + "x" + h + " is incomplete; drawing without post-processing");
            Release(n);
            return false;
        }
        t = n;
        return true;
    }

    private static void Parameters(uint tex, bool linear)
    {
        Rlgl.TextureParameters(tex, Gl.TextureWrapS, Gl.ClampToEdge);
        Rlgl.TextureParameters(tex, Gl.TextureWrapT, Gl.ClampToEdge);
        Rlgl.TextureParameters(tex, Gl.TextureMagFilter, linear ? Gl.Linear : Gl.Nearest);
        Rlgl.TextureParameters(tex, Gl.TextureMinFilter, linear ? Gl.Linear : Gl.Nearest);
    }

    private static void Release(Target? t)
    {
        if (t is null) return;
        // unloading the framebuffer deletes its depth texture as well
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
        else if (t.Depth != 0) Rlgl.UnloadTexture(t.Depth);
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
    }

    public void Dispose()
    {
        foreach (var t in new[] { scene, edges, weights, ssr, historyA, historyB }) Release(t);
        multisampled.Dispose();
        scene = edges = weights = ssr = historyA = historyB = null;
        if (areaTex != 0) Rlgl.UnloadTexture(areaTex);
        if (searchTex != 0) Rlgl.UnloadTexture(searchTex);
        areaTex = searchTex = 0;
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
    }
}
