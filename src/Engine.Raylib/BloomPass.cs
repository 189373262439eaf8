using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The glow round lit lamps, drawn over the finished frame before the UI. The lamps are drawn once
/// more, in their glow colour, into an image a quarter of the screen's size; that is halved twice
/// (the first step keeping only what the frame shows of each lamp), the smaller half widened back
/// onto the larger, and that added to the frame with a tent of taps, within the lamps' screen area.
/// Every pass but the last works on small images, and each pass waits for the one before on a
/// software GL, so the chain is kept short.
/// </summary>
internal sealed unsafe class BloomPass : IDisposable
{
    private sealed class Target
    {
        public uint Fbo, Color;
        public int Width, Height;
    }

    // the lamps (a quarter of the screen), the frame at that size, then halves of it
    private const int Mask = 0, Scene = 1, First = 2, Levels = 4;
    private readonly Target?[] targets = new Target?[Levels];
    private readonly Dictionary<string, ShaderProgram> programs = new();
    private bool failed;

    /// <summary>Reach of the halo past the lamps, in pixels of a 720-line screen.</summary>
    public const int Reach = 96;

    /// <summary>Passes <see cref="Finish"/> draws besides the lamps.</summary>
    public const int Passes = 5;

    /// <summary>Makes the images for a w x h screen and points drawing at the cleared lamp image; false where it cannot.</summary>
    public bool Begin(int w, int h)
    {
        if (failed || w < 32 || h < 32) return false;
        int mw = Math.Max(1, w / 4), mh = Math.Max(1, h / 4);
        for (int i = 0; i < Levels; i++)
        {
            int k = i <= Scene ? 1 : 1 << (i - Scene);
            if (!Ensure(ref targets[i], Math.Max(1, mw / k), Math.Max(1, mh / k)))
            {
                failed = true;
                Core.Log.Error("glow images " + w + "x" + h + " could not be made; lamps are drawn without glow");
                return false;
            }
        }
        var m = targets[Mask]!;
        Rlgl.EnableFramebuffer(m.Fbo);
        Rlgl.Viewport(0, 0, m.Width, m.Height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        return true;
    }

    /// <summary>The program the lamps are drawn with into the lamp image.</summary>
    public ShaderProgram MaskProgram => Program("Bloom mask", "standard.vert", "bloom_mask.frag", null);

    /// <summary>
    /// Blurs the lamp image and adds it to the screen (w x h) within rect. screenReadable: the screen
    /// can be copied from (not multisampled), so hidden lamps are left out.
    /// </summary>
    public int Finish(GpuMesh triangle, int w, int h, bool screenReadable, (int X0, int Y0, int X1, int Y1) rect, float intensity)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        var s = targets[Scene]!;
        if (screenReadable)
        {
            // only the lamps' area is read back: the rest of the small frame is never looked at
            int x0 = rect.X0 * s.Width / w, y0 = rect.Y0 * s.Height / h;
            int x1 = Math.Min(s.Width, (rect.X1 * s.Width + w - 1) / w), y1 = Math.Min(s.Height, (rect.Y1 * s.Height + h - 1) / h);
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, s.Fbo);
            Gl.BlitFramebuffer(x0 * w / s.Width, y0 * h / s.Height, x1 * w / s.Width, y1 * h / s.Height, x0, y0, x1, y1, Gl.ColorBufferBit, Gl.Linear);
            Rlgl.DisableFramebuffer();
        }
        var down = Program("Bloom down", "post.vert", "bloom_down.frag", null);
        for (int i = First; i < Levels; i++)
        {
            var src = targets[i == First ? Mask : i - 1]!;
            var dst = targets[i]!;
            Rlgl.EnableFramebuffer(dst.Fbo);
            Rlgl.Viewport(0, 0, dst.Width, dst.Height);
            Bind(down, "uSource", 0, src.Color);
            Bind(down, "uScene", 1, s.Color);
            ShaderProgram.Set(down.Loc("uTexel"), new Vector2(1f / src.Width, 1f / src.Height));
            ShaderProgram.Set(down.Loc("uUseScene"), i == First && screenReadable ? 1f : 0f);
            triangle.Draw(0);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(Gl.One, Gl.One, Gl.FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        var up = Program("Bloom up", "post.vert", "bloom_up.frag", null);
        for (int i = Levels - 1; i > First; i--)
        {
            var src = targets[i]!;
            var dst = targets[i - 1]!;
            Rlgl.EnableFramebuffer(dst.Fbo);
            Rlgl.Viewport(0, 0, dst.Width, dst.Height);
            Bind(up, "uSource", 0, src.Color);
            ShaderProgram.Set(up.Loc("uTexel"), new Vector2(1f / src.Width, 1f / src.Height));
            ShaderProgram.Set(up.Loc("uGain"), 1f);
            triangle.Draw(0);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        var last = targets[First]!;
        var add = Program("Bloom add", "post.vert", "bloom_up.frag", "FOUR_TAPS");
        Bind(add, "uSource", 0, last.Color);
        ShaderProgram.Set(add.Loc("uTexel"), new Vector2(1f / last.Width, 1f / last.Height));
        ShaderProgram.Set(add.Loc("uGain"), intensity);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        triangle.Draw(0);
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableShader();
        return Passes;
    }

    private ShaderProgram Program(string name, string vert, string frag, string? define)
    {
        if (!programs.TryGetValue(name, out var p))
        {
            p = new ShaderProgram(name, vert, frag, define is null ? Array.Empty<string>() : new[] { define });
            programs[name] = p;
        }
        p.Use();
        return p;
    }

    private static void Bind(ShaderProgram p, string uniform, int unit, uint texture) => ShaderProgram.SetSampler(p.Loc(uniform), unit, texture);

    private static bool Ensure(ref Target? t, int w, int h)
    {
        if (t is not null && t.Width == w && t.Height == h) return true;
        Release(t);
        t = null;
        var n = new Target { Width = w, Height = h, Fbo = Rlgl.LoadFramebuffer() };
        if (n.Fbo == 0) return false;
        n.Color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(n.Color, Gl.TextureWrapS, Gl.ClampToEdge);
        Rlgl.TextureParameters(n.Color, Gl.TextureWrapT, Gl.ClampToEdge);
        Rlgl.TextureParameters(n.Color, Gl.TextureMagFilter, Gl.Linear);
        Rlgl.TextureParameters(n.Color, Gl.TextureMinFilter, Gl.Linear);
        Rlgl.FramebufferAttach(n.Fbo, n.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(n.Fbo))
        {
            Release(n);
            return false;
        }
        t = n;
        return true;
    }

    private static void Release(Target? t)
    {
        if (t is null) return;
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
    }

    public void Dispose()
    {
        for (int i = 0; i < Levels; i++)
        {
            Release(targets[i]);
            targets[i] = null;
        }
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
    }
}
