/*
 * Turns the GL's live state into a DrawState that a warm-up can replay. Capture asks in turn for
 * the bound program, the switches, vertex layout, draw buffers, attachments and samplers, and
 * gives up with null at the first thing it cannot describe. Program keeps what ReadProgram found
 * for each program id, so sources, attributes and sampler names are read once, while the rest is
 * queried at each call. The program, vertex array, framebuffer and textures must already be bound
 * as for the draw. The active unit and the bindings it moves are put back.
 */
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads back, on the drawing thread, the state a draw would run with (see <see cref="DrawState"/>).
/// Only asks the GL; changes nothing it does not put back.
/// </summary>
internal static unsafe class DrawStateCapture
{
    /// <summary>
    /// GL enum values for the queries below. DrawBuffer0 starts a run: draw buffer i is asked for
    /// at DrawBuffer0 + i.
    /// </summary>
    private const int CurrentProgram = 0x8B8D, DrawFramebufferBinding = 0x8CA6, ActiveTextureUnit = 0x84E0,
        BlendSrcRgb = 0x80C9, BlendDstRgb = 0x80C8, BlendSrcAlpha = 0x80CB, BlendDstAlpha = 0x80CA, BlendEqRgb = 0x8009, BlendEqAlpha = 0x883D,
        DepthFuncName = 0x0B74, DepthWriteMask = 0x0B72, ColorWriteMask = 0x0C23, DrawBuffer0 = 0x8825, MaxDrawBuffers = 0x8824, SamplesName = 0x80A9,
        ShaderType = 0x8B4F, ShaderSourceLength = 0x8B88, ActiveAttributes = 0x8B89, ActiveUniforms = 0x8B86,
        AttribEnabled = 0x8622, AttribSize = 0x8623, AttribStride = 0x8624, AttribType = 0x8625, AttribNormalized = 0x886A, AttribBuffer = 0x889F,
        AttribPointer = 0x8645, AttribInteger = 0x88FD, AttribDivisor = 0x88FE,
        TextureBinding2D = 0x8069, TextureBindingCube = 0x8514, RenderbufferBinding = 0x8CA7,
        MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, WrapR = 0x8072, CompareModeName = 0x884C, CompareFuncName = 0x884D,
        SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, TextureWidth = 0x1000, TextureHeight = 0x1001,
        TextureInternalFormat = 0x1003, BaseLevel = 0x813C,
        AttachmentObjectType = 0x8CD0, AttachmentObjectName = 0x8CD1, AttachmentTextureLevel = 0x8CD2, AttachmentTextureLayer = 0x8CD3,
        RenderbufferInternalFormat = 0x8D44,
        VertexShader = 0x8B31, FragmentShader = 0x8B30, Sampler2D = 0x8B5E, SamplerCube = 0x8B60, Sampler2DShadow = 0x8B62, Texture = 0x1702;

    /// <summary>
    /// The part of a program that stays fixed between draws. The unit a sampler reads from can
    /// change, so it is not held here but queried in Capture.
    /// </summary>
    private sealed record ProgramInfo(string Vertex, string Fragment, (string Name, int Location)[] Attributes, (string Name, int Location, int Type)[] Samplers);

    /// <summary>
    /// Keyed by GL program id. A null value means the program was looked at and cannot be copied,
    /// so refusals are remembered too. There is no lock, so captures must stay on one thread.
    /// </summary>
    private static readonly Dictionary<uint, ProgramInfo?> programs = new();

    /// <summary>The state of a draw made now; null where it has something the warm-up cannot copy.</summary>
    public static DrawState? Capture(bool wideIndices)
    {
        if (!Gl.Ready) return null;
        uint program = (uint)Gl.Int(CurrentProgram);
        // DrawState has no field for a sample count, so a draw into a multisampled target is
        // refused rather than described wrongly.
        if (program == 0 || Gl.Int(SamplesName) > 0) return null;
        var info = Program(program);
        if (info is not { } p) return null;

        // Walks SwitchNames in its fixed order, so equal sets of switches give equal text in
        // DrawState.Key.
        var switches = new List<int>();
        foreach (var s in DrawState.SwitchNames) if (Gl.IsEnabled(s) != 0) switches.Add(s);
        // DrawState holds neither stencil functions nor a logic op, so a draw using them could not
        // be repeated from it.
        if (switches.Contains(Gl.StencilTest) || switches.Contains(Gl.ColorLogicOp)) return null;
        // GetBooleanv writes one byte for the depth mask but four (r, g, b, a) for the colour
        // mask, hence the two buffers.
        byte depthWrite = 0;
        Gl.GetBooleanv(DepthWriteMask, &depthWrite);
        byte* mask = stackalloc byte[4];
        Gl.GetBooleanv(ColorWriteMask, mask);

        var inputs = new List<DrawState.VertexInput>();
        // Buffer ids in order of first use. Only the index in this list goes into the state:
        // attributes on buffers 7, 7, 9 become groups 0, 0, 1, so meshes with the same layout in
        // other buffers get the same key.
        var groups = new List<int>();
        foreach (var (_, loc) in p.Attributes)
        {
            // The attribute has no location, so there is no array to ask about.
            if (loc < 0) continue;
            uint l = (uint)loc;
            int enabled = Attrib(l, AttribEnabled);
            if (enabled == 0)
            {
                // What a disabled array was last set to does not affect the draw, so it is
                // recorded as zeros with group -1; otherwise leftovers would make equal draws look
                // different.
                inputs.Add(new DrawState.VertexInput(loc, false, 0, 0, false, 0, 0, -1));
                continue;
            }
            // VertexInput has no field for integer attributes or per-instance divisors, so such
            // draws are refused.
            if (Attrib(l, AttribInteger) != 0 || Attrib(l, AttribDivisor) != 0) return null;
            int buffer = Attrib(l, AttribBuffer);
            void* ptr = null;
            // With a buffer bound to the attribute, this pointer is the byte offset into that
            // buffer.
            Gl.GetVertexAttribPointerv(l, AttribPointer, &ptr);
            int group = groups.IndexOf(buffer);
            if (group < 0) { groups.Add(buffer); group = groups.Count - 1; }
            inputs.Add(new DrawState.VertexInput(loc, true, Attrib(l, AttribSize), Attrib(l, AttribType), Attrib(l, AttribNormalized) != 0,
                Attrib(l, AttribStride), (long)ptr, group));
        }

        var drawBuffers = new List<int>();
        int maxBuffers = Math.Min(Gl.Int(MaxDrawBuffers), 8);
        for (int i = 0; i < maxBuffers; i++) drawBuffers.Add(Gl.Int(DrawBuffer0 + i));
        while (drawBuffers.Count > 1 && drawBuffers[^1] == 0) drawBuffers.RemoveAt(drawBuffers.Count - 1);
        if (!Targets(Gl.Int(DrawFramebufferBinding), out var targets)) return null;

        var samplers = new List<DrawState.SamplerInput>();
        // Texture queries act on the active unit, so the loop has to switch units; the finally
        // block restores this one even when the loop returns null.
        int activeUnit = Gl.Int(ActiveTextureUnit);
        try
        {
            foreach (var (name, location, type) in p.Samplers)
            {
                int unit = 0;
                // A sampler uniform's value is the number of the texture unit it reads from.
                Gl.GetUniformiv(program, location, &unit);
                if (unit < 0 || unit > 31) return null;
                Gl.ActiveTexture(Gl.Texture0 + unit);
                // Shadow samplers fall under Texture2D as well; what sets them apart is the
                // compare mode and function read below.
                int target = type == SamplerCube ? Gl.TextureCubeMap : Gl.Texture2D;
                int bound = Gl.Int(type == SamplerCube ? TextureBindingCube : TextureBinding2D);
                if (bound == 0)
                {
                    // Nothing is bound on this unit. Name, unit and target are kept so that the
                    // sampler still counts in the key.
                    samplers.Add(new DrawState.SamplerInput(name, unit, target, false, 0, false, false, false, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
                    continue;
                }
                // Level sizes and formats are asked of a single face, not of the cube target; the
                // +X face stands for all six.
                int face = target == Gl.TextureCubeMap ? Gl.TextureCubeMapPositiveX : target;
                int baseLevel = Tex(target, BaseLevel);
                int w = Level(face, baseLevel, TextureWidth), h = Level(face, baseLevel, TextureHeight);
                // A size is a power of two when it shares no bit with itself less one: 256 & 255
                // is 0, but 640 & 639 is 512. The texture counts as mipmapped when the level after
                // its base level has a width above 0.
                samplers.Add(new DrawState.SamplerInput(name, unit, target, true, Level(face, baseLevel, TextureInternalFormat),
                    (w & (w - 1)) == 0, (h & (h - 1)) == 0, Level(face, baseLevel + 1, TextureWidth) > 0,
                    Tex(target, MinFilter), Tex(target, MagFilter), Tex(target, WrapS), Tex(target, WrapT), Tex(target, WrapR),
                    Tex(target, CompareModeName), Tex(target, CompareFuncName),
                    Tex(target, SwizzleR), Tex(target, SwizzleG), Tex(target, SwizzleB), Tex(target, SwizzleA)));
            }
        }
        finally { Gl.ActiveTexture(activeUnit); }

        // The order of the Blend values must match the one noted at DrawState.Blend, since they
        // are told apart by position only.
        return new DrawState
        {
            Vertex = p.Vertex, Fragment = p.Fragment, Attributes = p.Attributes, Inputs = inputs.ToArray(), WideIndices = wideIndices,
            Switches = switches.ToArray(),
            Blend = new[] { Gl.Int(BlendSrcRgb), Gl.Int(BlendDstRgb), Gl.Int(BlendSrcAlpha), Gl.Int(BlendDstAlpha), Gl.Int(BlendEqRgb), Gl.Int(BlendEqAlpha) },
            DepthFunc = Gl.Int(DepthFuncName), DepthWrite = depthWrite != 0,
            ColorMask = new[] { mask[0] != 0, mask[1] != 0, mask[2] != 0, mask[3] != 0 },
            Targets = targets, DrawBuffers = drawBuffers.ToArray(), Samplers = samplers.ToArray(),
        };
    }

    /// <summary>What the bound draw framebuffer has attached (null for the window's own); false where something cannot be copied.</summary>
    private static bool Targets(int fbo, out DrawState.Attachment[]? attachments)
    {
        // Null together with true means the window's framebuffer; null together with false means
        // refused. Callers must look at the result first.
        attachments = null;
        if (fbo == 0) return true;
        var list = new List<DrawState.Attachment>();
        int maxBuffers = Math.Min(Gl.Int(MaxDrawBuffers), 8);
        for (int i = 0; i < maxBuffers; i++)
        {
            // Gaps between colour attachments are skipped; each entry carries its own attachment
            // point, so none is lost.
            if (!IsAttached(Gl.ColorAttachment0 + i)) continue;
            if (AttachmentFormat(Gl.ColorAttachment0 + i) is not int f) return false;
            list.Add(new DrawState.Attachment(Gl.ColorAttachment0 + i, f));
        }
        if (IsAttached(Gl.DepthAttachment))
        {
            if (AttachmentFormat(Gl.DepthAttachment) is not int d) return false;
            list.Add(new DrawState.Attachment(Gl.DepthAttachment, d));
        }
        // There is no entry for stencil. It is accepted only when the depth entry's format already
        // includes it; a stencil image of its own is refused.
        if (IsAttached(Gl.StencilAttachment) && !IsDepthStencil(list)) return false;
        attachments = list.ToArray();
        return true;
    }

    /// <summary>
    /// Relies on Targets having added the depth attachment to the list before this is asked.
    /// </summary>
    private static bool IsDepthStencil(List<DrawState.Attachment> list) =>
        list.Exists(a => a.Point == Gl.DepthAttachment && a.InternalFormat is Gl.Depth24Stencil8 or Gl.Depth32fStencil8 or Gl.DepthStencil);

    /// <summary>
    /// In this and the next three helpers v starts at 0, which is what comes back when the GL
    /// rejects the query and writes nothing.
    /// </summary>
    private static int Attrib(uint loc, int pname)
    {
        int v = 0;
        Gl.GetVertexAttribiv(loc, pname, &v);
        return v;
    }

    /// <summary>
    /// Reads the texture bound to target on the active unit, so the unit must be selected first.
    /// </summary>
    private static int Tex(int target, int pname)
    {
        int v = 0;
        Gl.GetTexParameteriv(target, pname, &v);
        return v;
    }

    /// <summary>
    /// A level that was never given an image reports width 0, which Capture uses to detect mipmaps.
    /// </summary>
    private static int Level(int target, int level, int pname)
    {
        int v = 0;
        Gl.GetTexLevelParameteriv(target, level, pname, &v);
        return v;
    }

    private static int FramebufferParam(int attachment, int pname)
    {
        int v = 0;
        Gl.GetFramebufferAttachmentParameteriv(Gl.DrawFramebuffer, attachment, pname, &v);
        return v;
    }

    /// <summary>
    /// Object type 0 is GL_NONE: nothing is attached at that point.
    /// </summary>
    private static bool IsAttached(int attachment) => FramebufferParam(attachment, AttachmentObjectType) != 0;

    /// <summary>The internal format of what is attached, reading it with the binding put back; null when nothing or something other than a 2D image.</summary>
    private static int? AttachmentFormat(int attachment)
    {
        int type = FramebufferParam(attachment, AttachmentObjectType);
        uint name = (uint)FramebufferParam(attachment, AttachmentObjectName);
        if (type == Texture)
        {
            // level and layer other than 0 are not copied: such attachments are refused
            if (FramebufferParam(attachment, AttachmentTextureLevel) != 0 || FramebufferParam(attachment, AttachmentTextureLayer) != 0) return null;
            // A texture's format can only be asked through a binding, so it is bound for a moment
            // on whichever unit is active, and the former texture is then put back.
            uint was = (uint)Gl.Int(TextureBinding2D);
            Gl.BindTexture(Gl.Texture2D, name);
            int f = Level(Gl.Texture2D, 0, TextureInternalFormat);
            Gl.BindTexture(Gl.Texture2D, was);
            return f;
        }
        if (type == Gl.Renderbuffer)
        {
            uint was = (uint)Gl.Int(RenderbufferBinding);
            Gl.BindRenderbuffer(Gl.Renderbuffer, name);
            int f = 0;
            Gl.GetRenderbufferParameteriv(Gl.Renderbuffer, RenderbufferInternalFormat, &f);
            Gl.BindRenderbuffer(Gl.Renderbuffer, was);
            return f;
        }
        return null;
    }

    private static ProgramInfo? Program(uint program)
    {
        // A hit may hold null, which is returned as it is without reading the program again.
        if (programs.TryGetValue(program, out var known)) return known;
        var result = ReadProgram(program);
        programs[program] = result;
        return result;
    }

    private static ProgramInfo? ReadProgram(uint program)
    {
        string vertex, fragment;
        // Held just long enough to copy the two strings out; the GL queries run outside it.
        lock (ShaderProgram.Sources)
        {
            // programs made elsewhere (the window library's own) are not known here and not copied
            if (!ShaderProgram.Sources.TryGetValue(program, out var src)) return null;
            (vertex, fragment) = src;
        }

        var attributes = new List<(string, int)>();
        int n = 0;
        Gl.GetProgramiv(program, ActiveAttributes, &n);
        // One buffer serves both loops. The GL writes a zero-terminated name into it, so the same
        // bytes can go straight to the location lookups.
        var name = new byte[256];
        for (uint i = 0; i < n; i++)
        {
            int len = 0, size = 0, type = 0;
            fixed (byte* b = name)
            {
                Gl.GetActiveAttrib(program, i, name.Length, &len, &size, &type, b);
                string s = Encoding.UTF8.GetString(name, 0, len);
                // Built-in inputs such as gl_VertexID have no location and no vertex array behind
                // them.
                if (s.StartsWith("gl_", StringComparison.Ordinal)) continue;
                attributes.Add((s, Gl.GetAttribLocation(program, b)));
            }
        }
        var samplers = new List<(string, int, int)>();
        Gl.GetProgramiv(program, ActiveUniforms, &n);
        for (uint i = 0; i < n; i++)
        {
            int len = 0, size = 0, type = 0;
            fixed (byte* b = name)
            {
                Gl.GetActiveUniform(program, i, name.Length, &len, &size, &type, b);
                if (type is not (Sampler2D or SamplerCube or Sampler2DShadow)) continue;
                // A sampler array would need a unit per element, but SamplerInput holds one, so
                // the whole program is refused.
                if (size != 1) return null;
                samplers.Add((Encoding.UTF8.GetString(name, 0, len), Gl.GetUniformLocation(program, b), type));
            }
        }
        return new ProgramInfo(vertex, fragment, attributes.ToArray(), samplers.ToArray());
    }
}
