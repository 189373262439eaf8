using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Mesh = Engine.Rendering.Mesh;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The sun's shadow map: before the cameras draw, the shadow casters of the first camera that shows
/// a key-shadow decal are drawn, depth only, as the sun sees them; the decal compares the floor with it.
/// Drawn again whenever the sun or a caster has moved, so the shadow follows the doors and the lid.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Texels of the map's side: about 2 cm of the car's box each.</summary>
    private const int ShadowMapSize = 256;
    private const float ShadowFilterTexels = 4.5f;

    private uint shadowFbo, shadowDepth, shadowColour;
    private bool shadowFailed, shadowReady;
    private Matrix4x4 shadowViewProj;

    private void DrawShadowMap(FramePlan frame)
    {
        shadowReady = false;
        if (shadowFailed) return;
        CameraPlan? cp = null;
        for (int i = 0; i < frame.CameraCount && cp is null; i++)
        {
            var t = frame[i].Transparent;
            for (int j = 0; j < t.Count; j++)
                if (ReferenceEquals(t[j].Variant, ShaderVariant.KeyShadow)) { cp = frame[i]; break; }
        }
        if (cp is null) return;

        var opaque = cp.Opaque;
        var casters = default(Bounds);
        bool any = false;
        for (int i = 0; i < opaque.Count; i++)
        {
            ref var d = ref opaque[i];
            if (!Casts(d)) continue;
            if (!any) { casters = d.Renderer.Bounds; any = true; }
            else casters.Encapsulate(d.Renderer.Bounds);
        }
        var sun = cp.Constants.Sun;
        if (!any || !KeyShadowFrustum.TryBuild(new Vector3(sun.X, sun.Y, sun.Z), casters, out var viewProj)) { shadowDrawn.Clear(); return; }
        if (!EnsureShadowTarget()) return;
        // the map of the last frame still holds while the sun and every caster stand where they stood
        if (viewProj == shadowViewProj && SameCasters(opaque)) { shadowReady = true; return; }
        shadowViewProj = viewProj;
        shadowDrawn.Clear();

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ColorMask(false, false, false, false);
        GlDirect.ClearDepth();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // both faces: a thin panel seen edge-on by the sun still casts
        Rlgl.DisableBackfaceCulling();
        var p = ProgramOf(ShaderVariant.ShadowDepth);
        p.Use();
        current = p;
        p.FrameStamp = -1;
        ShaderProgram.Set(p.ViewProj, shadowViewProj);
        ShaderProgram? cutout = null;
        for (int i = 0; i < opaque.Count; i++)
        {
            ref var d = ref opaque[i];
            if (!Casts(d) || d.Mesh is null) continue;
            var model = d.Renderer.Transform.LocalToWorld;
            var gpu = MeshFor(d.Mesh);
            shadowDrawn.Add((d.Mesh, d.SubMesh, d.Mesh.Version, model));
            var caster = p;
            if (d.Material!.Properties.TryGetVector(SurfaceMapProperties.Cutoff, out var cut) && float.IsFinite(cut.X))
            {
                // a cut-out surface's holes let the sun through
                if (cutout is null)
                {
                    cutout = ProgramOf(ShaderVariant.ShadowDepthCutout);
                    cutout.Use();
                    ShaderProgram.Set(cutout.ViewProj, shadowViewProj);
                }
                caster = cutout;
                caster.Use();
                var props = d.Material.Properties;
                ShaderProgram.Set(caster.Color, Shading.Value(d.Block?.Properties, props, ShaderProperty.Color, Vector4.One));
                ShaderProgram.Set(caster.MainTexST, Shading.Value(d.Block?.Properties, props, MainTexStId, new Vector4(1, 1, 0, 0)));
                ShaderProgram.Set(caster.Loc("uCutoff"), Math.Clamp(cut.X, 0f, 1f));
                props.TryGetTexture(ShaderProperty.MainTex, out var tex);
                ShaderProgram.SetSampler(caster.MainTex, 0, TextureFor(tex));
            }
            else if (cutout is not null) p.Use();
            current = caster;
            ShaderProgram.Set(caster.Model, model);
            int indices = gpu.Draw(d.SubMesh);
            LastDrawCalls++;
            LastTriangles += indices / 3;
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        // a rehearsed frame only notes its draws: the next one has to draw the map for real
        if (GpuMesh.Capture is not null) shadowDrawn.Clear();
        shadowReady = true;
    }

    // what the map holds: each caster's mesh, sub-mesh, mesh version and place, in the order drawn
    private readonly List<(Mesh Mesh, int SubMesh, int Version, Matrix4x4 Model)> shadowDrawn = new();

    private bool SameCasters(DrawList opaque)
    {
        int n = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            ref var d = ref opaque[i];
            if (!Casts(d)) continue;
            if (n >= shadowDrawn.Count) return false;
            var (mesh, sub, version, model) = shadowDrawn[n++];
            if (!ReferenceEquals(mesh, d.Mesh) || sub != d.SubMesh || version != d.Mesh!.Version || model != d.Renderer.Transform.LocalToWorld) return false;
        }
        return n == shadowDrawn.Count && n > 0;
    }

    private static bool Casts(in DrawItem d) =>
        d.Renderer.CastShadows && d.Mesh is not null && d.Material is { } m && m.Shader != ShaderVariant.FloorShader;

    private unsafe bool EnsureShadowTarget()
    {
        if (shadowFbo != 0) return true;
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo != 0)
        {
            shadowColour = Rlgl.LoadTexture(null, ShadowMapSize, ShadowMapSize, PixelFormat.UncompressedR8G8B8A8, 1);
            shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.TextureParameters(shadowDepth, Gl.TextureWrapS, Gl.ClampToEdge);
            Rlgl.TextureParameters(shadowDepth, Gl.TextureWrapT, Gl.ClampToEdge);
            Rlgl.TextureParameters(shadowDepth, Gl.TextureMagFilter, Gl.Linear);
            Rlgl.TextureParameters(shadowDepth, Gl.TextureMinFilter, Gl.Linear);
            // filtered comparisons: each tap already blends four texels' answers
            GlDirect.DepthCompare(shadowDepth);
        }
        if (shadowFbo != 0 && Rlgl.FramebufferComplete(shadowFbo)) return true;
        Log.Error("shadow map target is incomplete; drawing the floor without the sun's shadow");
        ReleaseShadowTarget();
        shadowFailed = true;
        return false;
    }

    /// <summary>The key-shadow decal's own uniforms: the map, the sun's view and whether the map was drawn this frame.</summary>
    private void SetKeyShadowUniforms(ShaderProgram p)
    {
        ShaderProgram.SetSampler(p.Loc("uShadowMap"), 1, shadowReady ? shadowDepth : 0);
        ShaderProgram.Set(p.Loc("uShadowViewProj"), shadowViewProj);
        ShaderProgram.Set(p.Loc("uShadowParams"), new Vector3(1f / ShadowMapSize, ShadowFilterTexels, shadowReady ? 1f : 0f));
    }

    private void ReleaseShadowTarget()
    {
        // unloading the framebuffer deletes its depth texture as well
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        else if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (shadowColour != 0) Rlgl.UnloadTexture(shadowColour);
        shadowFbo = shadowDepth = shadowColour = 0;
    }
}
