/*
 * Flattens a planned frame into a FrameSignature, so that two frames can be compared without
 * drawing either. Write runs the sections in a fixed order, and the signature stores bare
 * sequences without labels, so entries line up only when both frames were written by the same
 * steps. The choice of call sets how strictly a field is compared: Word and Ref must match
 * exactly, while Value and Linear go into a measured drift. Counts and -1 markers record which
 * optional or repeated parts follow.
 */
using Engine.Core;
using Engine.UI;
using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>
/// Writes down what a planned frame puts on the screen: the screen size, each camera's matrices,
/// clear and shared values, every draw (renderer, transform, mesh, material values, textures), the
/// lights, the post-processing plan with the settings of the layer, the volumes and the render
/// settings, the UI canvases (images and texts) and the GUI's labels.
/// </summary>
public sealed class FrameRecorder
{
    /// <summary>
    /// Scratch lists reused from frame to frame to avoid allocating; they make an instance unfit
    /// for overlapping Write calls.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<Image> images = new();
    private readonly List<UIText> texts = new();
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>
    /// Appends to the signature without resetting it, so the caller has to Clear it first or the
    /// previous frame's entries stay in front.
    /// </summary>
    public void Write(FrameSignature s, World world, FramePlan plan, GuiRecording? gui)
    {
        s.Word(world.Screen.Width);
        s.Word(world.Screen.Height);
        s.Word(plan.Width);
        s.Word(plan.Height);
        s.Word(plan.Offscreen);
        s.Word(plan.OnScreen);
        s.Word(plan.Reflections);
        WritePost(s, world, plan);
        WriteLights(s, plan.Lights);
        s.Word(plan.CameraCount);
        for (int i = 0; i < plan.CameraCount; i++) WriteCamera(s, plan, plan[i]);
        SettingsSignature.Write(world.Registry.RenderSettings, s);
        WriteCanvases(s, world);
        // A recording starts with its label count, which is never negative, so -1 keeps "no GUI"
        // distinct from a GUI with no labels.
        if (gui is null) s.Word(-1);
        else gui.WriteTo(s);
    }

    private static void WritePost(FrameSignature s, World world, FramePlan plan)
    {
        var post = plan.Post;
        s.Ref(post.Layer);
        s.Ref(post.Camera);
        s.Word((int)post.Mode);
        s.Word(post.FastMode);
        s.Word((int)post.Quality);
        s.Ref(post.Reflections);
        // the layer's settings and every volume's effects, whatever effects there are
        SettingsSignature.Write(post.Layer, s);
        var volumes = world.Registry.PostProcessVolumes;
        s.Word(volumes.Count);
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            s.Ref(v);
            s.Word(v.IsActiveAndEnabled);
            s.Word(v.IsGlobal);
            s.Word(v.SceneObject.Layer);
            s.Value(v.Weight);
            var profile = v.HasInstantiatedProfile ? v.Profile : v.SharedProfile;
            s.Ref(profile);
            // The null reference just written already differs from any real profile, so no count
            // is needed here.
            if (profile is null) continue;
            s.Word(profile.Settings.Count);
            foreach (var effect in profile.Settings) SettingsSignature.Write(effect, s);
        }
        s.Word(plan.LayerPlainViewProj);
        var (x0, y0, x1, y1) = plan.EdgeRect;
        s.Word(x0); s.Word(y0); s.Word(x1); s.Word(y1);
        if (plan.EdgeOutline is { } outline)
            foreach (var p in outline) s.Word(p);
        else s.Word(-1);
    }

    private static void WriteLights(FrameSignature s, LightSet lights)
    {
        s.Word(lights.Count);
        for (int i = 0; i < lights.Count; i++)
        {
            s.Word(lights.Position[i]);
            s.Word(lights.Direction[i]);
            var c = lights.Colour[i];
            // Linear measures the change relative to the light itself: a channel going from 2.00
            // to 2.01 moves about 0.005 of its size, roughly 0.56 of a LinearStep, and so stays
            // under one display step. W is written as a word instead, where any change of bits
            // breaks the match.
            s.Linear(new Vector3(c.X, c.Y, c.Z));
            s.Word(c.W);
        }
    }

    private static void WriteCamera(FrameSignature s, FramePlan plan, CameraPlan cp)
    {
        s.Ref(cp.Camera);
        // the temporal offset moves every frame; the camera itself is what counts
        s.Word(ReferenceEquals(cp.Camera, plan.Post.Camera) ? plan.LayerPlainViewProj : cp.ViewProj);
        SettingsSignature.Write(cp.Camera, s);
        s.Word((int)cp.Clear);
        s.Value(cp.Background.ToVector4());
        ref readonly var c = ref cp.Constants;
        s.Word(c.CamPos);
        s.Linear(c.SkyTop); s.Linear(c.SkyHorizon); s.Linear(c.SkyGround); s.Linear(c.SunColor); s.Linear(c.Ambient);
        s.Value(c.Sun);
        // Fog is split: X, Y and Z drift relative to their own size, W in plain display steps.
        s.Linear(new Vector3(c.Fog.X, c.Fog.Y, c.Fog.Z));
        s.Value(c.Fog.W);
        s.Value(c.Reflection);
        s.Word((int)cp.Sky);
        s.Ref(cp.SkyMaterial);
        if (cp.SkyMaterial is { } sky) WriteProperties(s, sky.Properties);
        s.Word(cp.Opaque.Count);
        for (int i = 0; i < cp.Opaque.Count; i++) WriteDraw(s, ref cp.Opaque[i], c.SceneTime);
        s.Word(cp.Transparent.Count);
        for (int i = 0; i < cp.Transparent.Count; i++) WriteDraw(s, ref cp.Transparent[i], c.SceneTime);
    }

    private static void WriteDraw(FrameSignature s, ref DrawItem d, float sceneTime)
    {
        s.Ref(d.Renderer);
        s.Ref(d.Variant);
        s.Word((int)d.Blend);
        s.Word(d.SubMesh);
        s.Word(d.Renderer.Transform.LocalToWorld);
        s.Ref(d.Mesh);
        // The reference alone can't reveal a mesh edited in place; the version number adds that.
        if (d.Mesh is { } mesh) s.Word(mesh.Version);
        s.Ref(d.Material);
        if (d.Material is { } m)
        {
            s.Word(m.DoubleSided);
            WriteProperties(s, m.Properties);
        }
        if (d.Block is { } b) WriteProperties(s, b.Properties);
        else s.Word(-1);
        if (d.Renderer is TextMesh tm)
        {
            // Strings put through Ref compare by characters, so an equal text rebuilt each frame
            // still matches.
            s.Ref(tm.Text);
            s.Ref(tm.FontName);
            s.Word(tm.CharacterSize);
            s.Word((int)tm.Anchor);
            s.Word(tm.MaxWidth);
            s.Value(tm.Color.ToVector4());
        }
        // the only program that reads the scene's clock: its clouds change shape with it
        if (ReferenceEquals(d.Variant, ShaderVariant.Clouds)) s.Clock = sceneTime;
    }

    private static void WriteProperties(FrameSignature s, PropertySet props) => props.WriteTo(s);

    private void WriteCanvases(FrameSignature s, World world)
    {
        UIDrawList.Canvases(world, canvases);
        s.Word(canvases.Count);
        foreach (var canvas in canvases)
        {
            s.Ref(canvas);
            // The list isn't emptied between canvases here, so this relies on the call replacing
            // its contents.
            UIDrawList.Images(canvas, images);
            s.Word(images.Count);
            foreach (var image in images)
            {
                s.Ref(image);
                image.Rect!.GetWorldCorners(corners);
                foreach (var p in corners) s.Word(p);
                // UI colours are words, unlike material colours: the slightest fade step counts as
                // a changed frame.
                s.Word(image.Color.ToVector4());
                var sprite = image.Sprite;
                s.Ref(sprite);
                if (sprite is null) continue;
                s.Ref(sprite.Texture);
                s.Word(sprite.Texture.Version);
                s.Word(sprite.UvMin);
                s.Word(sprite.UvMax);
            }
            UIDrawList.Texts(canvas, texts);
            s.Word(texts.Count);
            foreach (var text in texts)
            {
                // Only the characters are noted, not the UIText object, so another object with the
                // same text, style and rectangle compares equal.
                s.Ref(text.Text);
                s.Word(text.FontSize);
                s.Word((int)text.Alignment);
                s.Word(text.Color.ToVector4());
                var r = text.Rect!.ScreenRect;
                s.Word(r.X); s.Word(r.Y); s.Word(r.Width); s.Word(r.Height);
            }
        }
        // Emptied so the recorder itself doesn't keep canvases and their elements alive between
        // frames.
        images.Clear();
        texts.Clear();
        canvases.Clear();
    }
}
