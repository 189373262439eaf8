using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace Engine.RaylibBackend;

/// <summary>The environment probe's drawing: the sky, its clouds and the studio lights into the cube faces, then the prefiltered levels.</summary>
public sealed partial class RaylibRenderer
{
    // units the surfaces read the environment from, above those the draws and post passes bind
    private const int EnvironmentUnit = 5, BrdfUnit = 6, SharpUnit = 7, SrcAlpha = 0x0302;
    // the probe sees the world from about the car's middle
    private static readonly Vector3 ProbeCentre = new(0f, 0.6f, 0f);
    private static readonly Vector3 StudioColour = new(0.82f, 0.9f, 1f);

    private readonly EnvironmentProbe probe = new();
    private readonly Dictionary<string, ShaderProgram> probePrograms = new();
    private static readonly string[] LinearOut = ["LINEAR_OUT"];

    // made once: a refresh step runs most frames while the sky changes
    private Action<int>? drawProbeFace;
    private Action<int, float>? prefilter;
    private CameraPlan? probeSky;

    /// <summary>The probe has a cube the surfaces read this frame.</summary>
    private bool environmentReady;

    /// <summary>Frames in which the probe ran a step of a refresh.</summary>
    public int EnvironmentSteps => probe.StepsRun;

    private ShaderProgram ProbeProgram(string name, string vertex, string fragment, string[]? defines = null)
    {
        if (!probePrograms.TryGetValue(name, out var p))
            probePrograms[name] = p = new ShaderProgram(name, vertex, fragment, defines ?? []);
        return p;
    }

    /// <summary>Runs this frame's step of the probe's refresh, if any, before the cameras draw; then binds its cube for them.</summary>
    private unsafe void UpdateEnvironment(FramePlan frame)
    {
        environmentReady = false;
        // a rehearsal only notes its draws: a refresh in it would leave the cubes empty yet counted as drawn
        if (GpuMesh.Capture is not null) return;
        CameraPlan? sky = null;
        for (int i = 0; i < frame.CameraCount && sky is null; i++)
            if (frame[i].Sky != SkyDraw.None) sky = frame[i];
        if (sky is null) return;
        bool clouds = false;
        for (int i = 0; i < sky.Opaque.Count && !clouds; i++) clouds = sky.Opaque[i].Variant == ShaderVariant.Clouds;
        var state = EnvironmentState.Of(sky.Constants, clouds);
        try
        {
            if (probe.Plan(state, out bool whole))
            {
                Rlgl.DrawRenderBatchActive();
                camera = sky;
                Rlgl.DisableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableColorBlend();
                Rlgl.ColorMask(true, true, true, true);
                probeSky = sky;
                probe.Step(whole, drawProbeFace ??= face => DrawProbeFace(probeSky!, face), prefilter ??= Prefilter);
                current = null;
                Rlgl.DisableShader();
                Rlgl.EnableDepthMask();
                Rlgl.DisableColorBlend();
                Rlgl.SetBlendMode(RlBlend.Alpha);
                Rlgl.ActiveTextureSlot(0);
            }
        }
        catch (Exception e)
        {
            // a probe that fails keeps its last cube, or the surfaces fall back to the plain sky
            Log.Warning("environment probe step failed: " + e.Message);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            current = null;
        }
        if (!probe.Ready) return;
        environmentReady = true;
        Gl.ActiveTexture(Gl.Texture0 + EnvironmentUnit);
        Gl.BindTexture(Gl.TextureCubeMap, probe.Front);
        Gl.ActiveTexture(Gl.Texture0 + BrdfUnit);
        Gl.BindTexture(Gl.Texture2D, probe.Table);
        Gl.ActiveTexture(Gl.Texture0 + SharpUnit);
        Gl.BindTexture(Gl.TextureCubeMap, probe.FrontSource);
        Gl.ActiveTexture(Gl.Texture0);
    }

    /// <summary>The environment uniforms of a surface program: its cube and table, or none (the analytic sky).</summary>
    private void SetEnvironmentUniforms(ShaderProgram p)
    {
        int ready = p.Loc("uEnvReady");
        // only the analytic-sky programs read the flag; the others read the cubes alone
        if (ready < 0 && p.Loc("uEnvMap") < 0) return;
        if (ready >= 0) ShaderProgram.Set(ready, environmentReady ? 1f : 0f);
        ShaderProgram.Set(p.Loc("uEnvMap"), EnvironmentUnit);
        ShaderProgram.Set(p.Loc("uBrdfTable"), BrdfUnit);
        ShaderProgram.Set(p.Loc("uEnvSharp"), SharpUnit);
        ShaderProgram.Set(p.Loc("uEnvLevels"), (float)(EnvironmentProbe.Levels - 1));
        ShaderProgram.Set(p.Loc("uStudioColor"), StudioColour);
    }

    private void SetProbeShared(ShaderProgram p, in FrameConstants f, in Matrix4x4 viewProj)
    {
        p.Use();
        ShaderProgram.Set(p.ViewProj, viewProj);
        Matrix4x4.Invert(viewProj, out var inv);
        ShaderProgram.Set(p.InvViewProj, inv);
        ShaderProgram.Set(p.CamPos, ProbeCentre);
        ShaderProgram.Set(p.SkyTop, f.SkyTop);
        ShaderProgram.Set(p.SkyHorizon, f.SkyHorizon);
        ShaderProgram.Set(p.SkyGround, f.SkyGround);
        ShaderProgram.Set(p.Sun, f.Sun);
        ShaderProgram.Set(p.SunColor, f.SunColor);
        ShaderProgram.Set(p.Ambient, f.Ambient);
        ShaderProgram.Set(p.Reflection, f.Reflection);
        ShaderProgram.Set(p.Fog, Vector4.Zero);
    }

    private unsafe void DrawProbeFace(CameraPlan sky, int face)
    {
        ref readonly var f = ref sky.Constants;
        var viewProj = EnvironmentProbe.FaceViewProj(face, ProbeCentre);
        if (sky.Sky == SkyDraw.Procedural && sky.SkyMaterial is { } material)
        {
            var p = ProbeProgram(ProceduralSkyShader, "proceduralsky.vert", "proceduralsky.frag", LinearOut);
            SetProbeShared(p, f, viewProj);
            SetMaterialUniforms(p, null, material.Properties);
            SkyDome().Draw(0);
        }
        else
        {
            var p = ProbeProgram("Sky (probe)", "sky.vert", "sky.frag", LinearOut);
            SetProbeShared(p, f, viewProj);
            FullScreenTriangle().Draw(0);
        }
        for (int i = 0; i < sky.Opaque.Count; i++)
        {
            ref var d = ref sky.Opaque[i];
            if (d.Variant != ShaderVariant.Clouds || d.Mesh is null || d.Material is not { } m) continue;
            var p = ProbeProgram(CloudsShader, "clouds.vert", "clouds.frag", LinearOut);
            SetProbeShared(p, f, viewProj);
            var model = d.Renderer.Transform.LocalToWorld;
            ShaderProgram.Set(p.Model, model);
            Matrix4x4.Invert(model, out var inv);
            ShaderProgram.Set(p.NormalMat, Matrix4x4.Transpose(inv));
            ShaderProgram.Set(p.MainTexST, Shading.Value(d.Block?.Properties, m.Properties, MainTexStId, new Vector4(1, 1, 0, 0)));
            m.Properties.TryGetTexture(ShaderProperty.MainTex, out var tex);
            ShaderProgram.SetSampler(p.MainTex, 0, TextureFor(tex));
            SetMaterialUniforms(p, d.Block?.Properties, m.Properties);
            MeshFor(d.Mesh).Draw(d.SubMesh);
        }
        float studio = probe.Target.Studio;
        // made with the first capture even by day, so nightfall does not stall a frame on its compile
        var lights = ProbeProgram("Studio", "post.vert", "ibl_studio.frag");
        if (studio > 1e-3f)
        {
            lights.Use();
            SetFace(lights, face);
            ShaderProgram.Set(lights.Loc("uStudio"), studio);
            ShaderProgram.Set(lights.Loc("uStudioColor"), StudioColour);
            // straight to the GL, then back to the blending the window library believes is set
            Rlgl.SetBlendMode(RlBlend.Alpha);
            Gl.Enable(Gl.Blend);
            Gl.BlendFuncSeparate(Gl.One, Gl.One, Gl.One, Gl.One);
            FullScreenTriangle().Draw(0);
            Gl.BlendFuncSeparate(SrcAlpha, Gl.OneMinusSrcAlpha, SrcAlpha, Gl.OneMinusSrcAlpha);
            Gl.Disable(Gl.Blend);
        }
    }

    private static void SetFace(ShaderProgram p, int face)
    {
        var (fwd, right, up) = EnvironmentProbe.Faces[face];
        ShaderProgram.Set(p.Loc("uFaceForward"), fwd);
        ShaderProgram.Set(p.Loc("uFaceRight"), right);
        ShaderProgram.Set(p.Loc("uFaceUp"), up);
    }

    private unsafe void Prefilter(int face, float roughness)
    {
        var p = ProbeProgram("Prefilter", "post.vert", "ibl_prefilter.frag");
        p.Use();
        SetFace(p, face);
        ShaderProgram.Set(p.Loc("uRough"), roughness);
        ShaderProgram.Set(p.Loc("uSourceSize"), (float)EnvironmentProbe.SourceSize);
        ShaderProgram.Set(p.Loc("uSource"), 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.TextureCubeMap, probe.Source);
        FullScreenTriangle().Draw(0);
        Gl.BindTexture(Gl.TextureCubeMap, 0);
    }
}
