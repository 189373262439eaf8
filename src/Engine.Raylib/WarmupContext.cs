using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// A warm-up helper's own GL context, on its own display connection, in which a captured draw
/// state is replayed: the same program, targets, textures, vertex layout and switches, drawn once
/// so the GL compiles (and caches) the code the real frame will ask for.
/// </summary>
internal sealed unsafe class WarmupContext : IDisposable
{
    private nint Display, Config, GlxContext, Colormap;
    private nuint Window;
    private readonly Dictionary<string, uint> Programs = new();
    private readonly Dictionary<string, uint> Framebuffers = new();
    private uint Vao;
    private readonly uint[] Buffers = new uint[16];
    private uint Indices;

    /// <summary>The frame-buffer configuration its window was made with.</summary>
    public int ConfigId { get; private set; }

    private WarmupContext() { }

    /// <summary>A context on a connection of its own, drawing into a window of the given configuration (0: any with depth and stencil); null where one cannot be made.</summary>
    public static WarmupContext? Open(int configId)
    {
        var c = new WarmupContext { Display = Glx.OpenDisplay(0) };
        if (c.Display == 0) return null;
        Glx.Own(c.Display, true);
        int screen = Glx.DefaultScreen(c.Display);
        int[] attribs = configId != 0
            ? new[] { Glx.GlxFbConfigId, configId, 0 }
            : new[] { Glx.GlxXRenderable, 1, Glx.GlxDrawableType, 1, Glx.GlxRenderType, 1, Glx.GlxDoubleBuffer, 1, Glx.GlxRedSize, 8, Glx.GlxGreenSize, 8,
                Glx.GlxBlueSize, 8, Glx.GlxAlphaSize, 8, Glx.GlxDepthSize, 24, Glx.GlxStencilSize, 8, 0 };
        int n = 0;
        nint* configs;
        fixed (int* a = attribs) configs = Glx.ChooseFBConfig(c.Display, screen, a, &n);
        if (configs == null || n == 0)
        {
            Glx.CloseDisplay(c.Display);
            return null;
        }
        c.Config = configs[0];
        Glx.Free((nint)configs);
        int id = 0;
        Glx.GetFBConfigAttrib(c.Display, c.Config, Glx.GlxFbConfigId, &id);
        c.ConfigId = id;
        var visual = Glx.GetVisualFromFBConfig(c.Display, c.Config);
        if (visual == null)
        {
            Glx.CloseDisplay(c.Display);
            return null;
        }
        nuint root = Glx.RootWindow(c.Display, visual->Screen);
        c.Colormap = Glx.CreateColormap(c.Display, root, visual->Visual, 0);
        var wa = new Glx.SetWindowAttributes { Colormap = c.Colormap };
        // never mapped: it only gives the context a drawable with the real window's formats
        c.Window = Glx.CreateWindow(c.Display, root, 0, 0, 16, 16, 0, visual->Depth, 1, visual->Visual, (1 << 3) | (1 << 13), &wa);
        Glx.Free((nint)visual);
        int* ctxAttribs = stackalloc int[] { Glx.ContextMajorVersion, 3, Glx.ContextMinorVersion, 3, Glx.ContextProfileMask, Glx.ContextCoreProfile, 0 };
        c.GlxContext = Glx.CreateContextAttribs is null ? 0 : Glx.CreateContextAttribs(c.Display, c.Config, 0, 1, ctxAttribs);
        if (c.GlxContext == 0 || Glx.MakeContextCurrent(c.Display, c.Window, c.Window, c.GlxContext) == 0)
        {
            c.Dispose();
            return null;
        }
        uint vao;
        Gl.GenVertexArrays(1, &vao);
        c.Vao = vao;
        fixed (uint* b = c.Buffers) Gl.GenBuffers(c.Buffers.Length, b);
        var zeros = new byte[BufferBytes];
        fixed (byte* z = zeros)
            foreach (var buffer in c.Buffers)
            {
                Gl.BindBuffer(Gl.ArrayBuffer, buffer);
                Gl.BufferData(Gl.ArrayBuffer, BufferBytes, z, Gl.StaticDraw);
            }
        uint indices;
        Gl.GenBuffers(1, &indices);
        c.Indices = indices;
        return c;
    }

    private const int BufferBytes = 4096;

    /// <summary>Closes the context, its window and its connection; the GL writes its cache as the context goes.</summary>
    public void Dispose()
    {
        var c = this;
        if (c.Display == 0) return;
        if (c.GlxContext != 0)
        {
            Glx.MakeContextCurrent(c.Display, 0, 0, 0);
            Glx.DestroyContext(c.Display, c.GlxContext);
        }
        if (c.Window != 0) Glx.DestroyWindow(c.Display, c.Window);
        if (c.Colormap != 0) Glx.FreeColormap(c.Display, c.Colormap);
        Glx.CloseDisplay(c.Display);
        Glx.Own(c.Display, false);
        c.Display = 0;
    }

    /// <summary>Makes one draw of the state, of a triangle that covers no pixel: the GL compiles the state's code all the same.</summary>
    public bool Draw(DrawState s)
    {
        var c = this;
        uint program = ProgramFor(c, s);
        if (program == 0) return false;
        Gl.UseProgram(program);

        // where it draws
        if (s.Targets is null) Gl.BindFramebuffer(Gl.Framebuffer, 0);
        else
        {
            uint fbo = FramebufferFor(c, s.Targets);
            if (fbo == 0) return false;
            Gl.BindFramebuffer(Gl.Framebuffer, fbo);
            fixed (int* d = s.DrawBuffers) Gl.DrawBuffers(s.DrawBuffers.Length, d);
        }
        Gl.Viewport(0, 0, 4, 4);

        // what it reads
        foreach (var t in s.Samplers)
        {
            var name = Encoding.UTF8.GetBytes(t.Uniform + "\0");
            int loc;
            fixed (byte* b = name) loc = Gl.GetUniformLocation(program, b);
            if (loc >= 0) Gl.Uniform1i(loc, t.Unit);
            Gl.ActiveTexture(Gl.Texture0 + t.Unit);
            if (!t.Bound) { Gl.BindTexture(t.Target, 0); continue; }
            uint tex = TextureFor(t);
            if (tex == 0) return false;
            Gl.BindTexture(t.Target, tex);
        }
        Gl.ActiveTexture(Gl.Texture0);

        // how its vertices come
        Gl.BindVertexArray(c.Vao);
        for (uint i = 0; i < 16; i++) DisableAttrib(i);
        foreach (var v in s.Inputs)
        {
            if (!v.Enabled || v.Location >= 16) continue;
            if (v.BufferGroup >= c.Buffers.Length || v.Offset < 0 || v.Offset + 4L * Math.Max(v.Stride, 16) > BufferBytes) return false;
            Gl.BindBuffer(Gl.ArrayBuffer, c.Buffers[v.BufferGroup]);
            Gl.VertexAttribPointer((uint)v.Location, v.Size, v.Type, v.Normalized ? (byte)1 : (byte)0, v.Stride, (void*)v.Offset);
            Gl.EnableVertexAttribArray((uint)v.Location);
        }
        Gl.BindBuffer(Gl.ElementArrayBuffer, c.Indices);
        var zeros = stackalloc uint[3];
        Gl.BufferData(Gl.ElementArrayBuffer, s.WideIndices ? 12 : 6, zeros, Gl.DynamicDraw);

        // how it writes
        foreach (var sw in DrawState.SwitchNames)
            if (Array.IndexOf(s.Switches, sw) >= 0) Gl.Enable(sw);
            else Gl.Disable(sw);
        Gl.BlendFuncSeparate(s.Blend[0], s.Blend[1], s.Blend[2], s.Blend[3]);
        Gl.BlendEquationSeparate(s.Blend[4], s.Blend[5]);
        Gl.DepthFunc(s.DepthFunc);
        Gl.DepthMask(s.DepthWrite ? (byte)1 : (byte)0);
        Gl.ColorMask(B(s.ColorMask[0]), B(s.ColorMask[1]), B(s.ColorMask[2]), B(s.ColorMask[3]));

        // one triangle of three equal corners: nothing is shaded, but the draw is compiled
        Gl.DrawElements(Gl.Triangles, 3, s.WideIndices ? Gl.UnsignedInt : Gl.UnsignedShort, null);
        return true;
    }

    private static byte B(bool v) => v ? (byte)1 : (byte)0;

    private static void DisableAttrib(uint i)
    {
        if (Gl.DisableVertexAttribArray != null) Gl.DisableVertexAttribArray(i);
    }

    private static uint ProgramFor(WarmupContext c, DrawState s)
    {
        // a program of its own for every state: compiling a program for one state changes what the
        // GL keys its next state's code by, while the real frame, finding the first in the cache,
        // asks with the unchanged key
        var key = s.Key();
        if (c.Programs.TryGetValue(key, out var p)) return p;
        p = Gl.CreateProgram();
        Gl.AttachShader(p, Shader(Gl.VertexShader, s.Vertex));
        Gl.AttachShader(p, Shader(Gl.FragmentShader, s.Fragment));
        foreach (var (name, loc) in s.Attributes)
        {
            if (loc < 0) continue;
            var n = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* b = n) Gl.BindAttribLocation(p, (uint)loc, b);
        }
        Gl.LinkProgram(p);
        int linked = 0;
        Gl.GetProgramiv(p, Gl.LinkStatus, &linked);
        if (linked == 0) p = 0;
        c.Programs[key] = p;
        return p;
    }

    private static uint Shader(int type, string source)
    {
        uint sh = Gl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            int len = bytes.Length;
            Gl.ShaderSource(sh, 1, &ptr, &len);
        }
        Gl.CompileShader(sh);
        return sh;
    }

    private static uint FramebufferFor(WarmupContext c, DrawState.Attachment[] targets)
    {
        var key = string.Join(";", targets);
        if (c.Framebuffers.TryGetValue(key, out var fbo)) return fbo;
        Gl.GenFramebuffers(1, &fbo);
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        foreach (var a in targets)
        {
            if (Layout(a.InternalFormat) is not var (format, type)) { fbo = 0; break; }
            uint tex;
            Gl.GenTextures(1, &tex);
            Gl.BindTexture(Gl.Texture2D, tex);
            Gl.TexImage2D(Gl.Texture2D, 0, a.InternalFormat, 4, 4, 0, format, type, null);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
            int point = a.Point == Gl.DepthAttachment && a.InternalFormat is Gl.Depth24Stencil8 or Gl.Depth32fStencil8 or Gl.DepthStencil ? Gl.DepthStencilAttachment : a.Point;
            Gl.FramebufferTexture2D(Gl.Framebuffer, point, Gl.Texture2D, tex, 0);
        }
        if (fbo != 0)
        {
            if (Gl.CheckFramebufferStatus != null && Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete) fbo = 0;
        }
        c.Framebuffers[key] = fbo;
        return fbo;
    }

    private static uint TextureFor(DrawState.SamplerInput t)
    {
        if (Layout(t.InternalFormat) is not var (format, type)) return 0;
        uint tex;
        Gl.GenTextures(1, &tex);
        Gl.BindTexture(t.Target, tex);
        // only whether each side is a power of two and whether there are mip levels reach the compiled code
        int w = t.PotWidth ? 4 : 3, h = t.PotHeight ? 4 : 3;
        int faces = t.Target == Gl.TextureCubeMap ? 6 : 1;
        for (int level = 0; ; level++)
        {
            for (int f = 0; f < faces; f++)
                Gl.TexImage2D(faces == 6 ? Gl.TextureCubeMapPositiveX + f : t.Target, level, t.InternalFormat, w, h, 0, format, type, null);
            if (!t.Mipmapped || (w == 1 && h == 1)) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Gl.TexParameteri(t.Target, Gl.TextureMinFilter, t.MinFilter);
        Gl.TexParameteri(t.Target, Gl.TextureMagFilter, t.MagFilter);
        Gl.TexParameteri(t.Target, Gl.TextureWrapS, t.WrapS);
        Gl.TexParameteri(t.Target, Gl.TextureWrapT, t.WrapT);
        Gl.TexParameteri(t.Target, Gl.TextureWrapR, t.WrapR);
        Gl.TexParameteri(t.Target, Gl.TextureCompareMode, t.CompareMode);
        Gl.TexParameteri(t.Target, Gl.TextureCompareFunc, t.CompareFunc);
        Gl.TexParameteri(t.Target, Gl.TextureSwizzleR, t.SwizzleR);
        Gl.TexParameteri(t.Target, Gl.TextureSwizzleG, t.SwizzleG);
        Gl.TexParameteri(t.Target, Gl.TextureSwizzleB, t.SwizzleB);
        Gl.TexParameteri(t.Target, Gl.TextureSwizzleA, t.SwizzleA);
        return tex;
    }

    /// <summary>Pixel format and type that go with an internal format; null for those not copied.</summary>
    internal static (int Format, int Type)? Layout(int internalFormat) => internalFormat switch
    {
        0x8058 or 0x8C43 => (0x1908, 0x1401),            // RGBA8, SRGB8_ALPHA8
        0x8051 or 0x8C41 => (0x1907, 0x1401),            // RGB8, SRGB8
        0x822B => (0x8227, 0x1401),                      // RG8
        0x8229 => (0x1903, 0x1401),                      // R8
        0x881A or 0x8814 => (0x1908, 0x1406),            // RGBA16F, RGBA32F
        0x881B or 0x8815 => (0x1907, 0x1406),            // RGB16F, RGB32F
        0x822F or 0x8230 => (0x8227, 0x1406),            // RG16F, RG32F
        0x822D or 0x822E => (0x1903, 0x1406),            // R16F, R32F
        0x81A5 or 0x81A6 or 0x81A7 => (0x1902, 0x1405),  // DEPTH_COMPONENT16/24/32
        0x8CAC => (0x1902, 0x1406),                      // DEPTH_COMPONENT32F
        0x88F0 => (0x84F9, 0x84FA),                      // DEPTH24_STENCIL8
        0x8CAD => (0x84F9, 0x8DAD),                      // DEPTH32F_STENCIL8
        // unsized ones come back as given; the window library makes its depth images so
        0x1908 => (0x1908, 0x1401),                      // RGBA
        0x1907 => (0x1907, 0x1401),                      // RGB
        0x8227 => (0x8227, 0x1401),                      // RG
        0x1903 => (0x1903, 0x1401),                      // RED
        0x1902 => (0x1902, 0x1405),                      // DEPTH_COMPONENT
        0x84F9 => (0x84F9, 0x84FA),                      // DEPTH_STENCIL
        _ => null,
    };
}
