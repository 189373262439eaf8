/*
 * Adds a glow around lit emissive surfaces to the finished frame. DrawBloom finds the plan of the
 * post-processing camera, then draws each opaque item whose emission passes the threshold into the
 * mask that BloomPass opens, while Extend gathers the pixel box those items cover. That box,
 * widened by the glow's reach, limits the work of BloomPass.Finish, which must follow a successful
 * Begin. Both leave other GL programs in use, so the renderer's cached current program is dropped
 * around them.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed partial class RaylibRenderer
{
    private readonly BloomPass bloom = new();

    /// <summary>
    /// The glow of the lit lamps the post-processing camera sees, over the finished frame; nothing
    /// when the layer's volumes have no bloom or no lamp is lit. Returns the draws made.
    /// </summary>
    private int DrawBloom(World world, FramePlan frame, int fw, int fh)
    {
        // the rehearsal of the first frame notes its draws for the warm-up; the glow is drawn for real after
        if (GpuMesh.Capture is not null) return 0;
        if (frame.Post.Layer is not { } layer || frame.Post.Camera is not { } cam) return 0;
        // The negated comparison also turns away a NaN intensity.
        if (layer.ActiveEffect<Bloom>(world.Registry.PostProcessVolumes) is not { } fx || !(fx.SafeIntensity > 0f)) return 0;
        CameraPlan? cp = null;
        for (int i = 0; i < frame.CameraCount; i++)
            if (ReferenceEquals(frame[i].Camera, cam)) cp = frame[i];
        if (cp is null) return 0;

        var viewProj = cp.ViewProj;
        // The box starts inside out, so the first projected corner sets both ends.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        bool unbounded = false, begun = false;
        int draws = 0;
        ShaderProgram? p = null;
        int weightLoc = -1;
        for (int i = 0; i < cp.Opaque.Count; i++)
        {
            ref var d = ref cp.Opaque[i];
            if (d.Material is not { Shader: "Emissive" } m || d.Mesh is not { } source) continue;
            var emission = Shading.Value(d.Block?.Properties, m.Properties, ShaderProperty.EmissionColor, Vector4.Zero);
            float weight = Bloom.GlowWeight(emission, fx.Threshold);
            if (weight <= 0f) continue;
            // The mask is opened only at the first glowing item, so a frame with no lit lamp costs
            // no pass.
            if (!begun)
            {
                if (!bloom.Begin(fw, fh)) return 0;
                begun = true;
                p = bloom.MaskProgram;
                current = null;
                ShaderProgram.Set(p.ViewProj, viewProj);
                weightLoc = p.Loc("uWeight");
            }
            var model = d.Renderer.Transform.LocalToWorld;
            Rlgl.EnableBackfaceCulling();
            // A mirrored transform (negative determinant) reverses the triangles' winding, so the
            // culled side swaps with it.
            Rlgl.SetCullFace(Determinant3(model) < 0 ? 1 : 0);
            ShaderProgram.Set(p!.Model, model);
            ShaderProgram.Set(p.MainTexST, Shading.Value(d.Block?.Properties, m.Properties, MainTexStId, new Vector4(1, 1, 0, 0)));
            ShaderProgram.Set(p.Emission, emission);
            ShaderProgram.Set(weightLoc, weight);
            MeshFor(source).Draw(d.SubMesh);
            draws++;
            unbounded |= !Extend(d.Renderer.Bounds, viewProj, fw, fh, ref lo, ref hi);
        }
        if (!begun) return 0;
        // The reach scales with screen height: at 1080 rows it is one and a half times
        // BloomPass.Reach, and never under 8 pixels.
        int reach = Math.Max(8, BloomPass.Reach * fh / 720);
        var rect = unbounded ? (0, 0, fw, fh)
            : (Math.Max((int)lo.X - reach, 0), Math.Max((int)lo.Y - reach, 0), Math.Min((int)hi.X + reach, fw), Math.Min((int)hi.Y + reach, fh));
        // Lamps wholly off screen leave an empty box; one pixel keeps it valid, as Finish still
        // has to run after Begin.
        if (rect.Item3 <= rect.Item1 || rect.Item4 <= rect.Item2) rect = (0, 0, 1, 1);
        draws += bloom.Finish(FullScreenTriangle(), fw, fh, !ScreenMultisampled && GlDirect.CanBlit, rect, fx.SafeIntensity);
        current = null;
        return draws;
    }

    /// <summary>Grows the pixel box by the screen box of bounds; false where part of them is behind the camera.</summary>
    private static bool Extend(Bounds b, in Matrix4x4 viewProj, int w, int h, ref Vector2 lo, ref Vector2 hi)
    {
        var (min, max) = (b.Min, b.Max);
        // The low three bits of c pick min or max per axis: 5 is max X, min Y, max Z.
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            // Dividing by a W near or below zero would give a meaningless position, so the caller
            // falls back to the whole screen.
            if (!(clip.W > 1e-4f)) return false;
            var px = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * w, (clip.Y / clip.W * 0.5f + 0.5f) * h);
            if (!float.IsFinite(px.X) || !float.IsFinite(px.Y)) return false;
            lo = Vector2.Min(lo, px);
            hi = Vector2.Max(hi, px);
        }
        return true;
    }
}
