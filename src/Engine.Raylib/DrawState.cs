/*
 * Describes one GL draw by what decides the code compiled for it, and holds the table of GL
 * functions used to read such a draw. DrawStateCapture fills a DrawState from the current context,
 * Key turns it into text by which equal draws are recognised, and WithFragment derives a variant
 * that shares the same arrays. Gl keeps raw function pointers in static fields that stay null
 * until Gl.Ready is first read. Calls through them therefore need Ready to have returned true, and
 * a GL context current on the calling thread.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Everything a software GL folds into the machine code it makes for one draw: the program's
/// sources, the vertex layout, blending, depth, the colour mask, the formats drawn into and, for
/// each sampler, the texture's format, filtering and wrapping. Two draws with equal states run the
/// same compiled code, so a second context that makes one draw with this state compiles exactly what
/// the first frame will ask for.
/// </summary>
internal sealed class DrawState
{
    /// <summary>
    /// Full source texts, not GL names, so the state means the same in a second context, where
    /// program numbers may differ.
    /// </summary>
    public required string Vertex, Fragment;
    /// <summary>
    /// Locations are kept beside the names because the same sources can be linked with other
    /// locations, and the vertex inputs refer to locations only.
    /// </summary>
    public required (string Name, int Location)[] Attributes;
    /// <summary>
    /// One entry for each attribute that has a location, disabled ones included, in the order of
    /// Attributes.
    /// </summary>
    public required VertexInput[] Inputs;
    /// <summary>
    /// Handed to Capture by its caller: the index type is an argument of the draw call, so the GL
    /// has no state to ask for it.
    /// </summary>
    public required bool WideIndices;
    /// <summary>
    /// Listed in the order of SwitchNames, so the same set of capabilities gives the same text in
    /// Key.
    /// </summary>
    public required int[] Switches;              // capabilities that were on, from SwitchNames
    public required int[] Blend;                 // src rgb, dst rgb, src alpha, dst alpha, eq rgb, eq alpha
    public required int DepthFunc;
    public required bool DepthWrite;
    /// <summary>
    /// Four flags in the order red, green, blue, alpha, as glColorMask takes them.
    /// </summary>
    public required bool[] ColorMask;
    /// <summary>Null: the window's own framebuffer.</summary>
    public required Attachment[]? Targets;
    /// <summary>
    /// Entry i says where fragment output i goes, 0 meaning nowhere. Capture trims zeros from the
    /// end but keeps at least one entry if it read any.
    /// </summary>
    public required int[] DrawBuffers;
    /// <summary>
    /// One entry per active sampler uniform, in the order the GL lists them for the program.
    /// </summary>
    public required SamplerInput[] Samplers;

    /// <summary>
    /// The zero character keeps the two texts apart: without it, "a" with "bc" and "ab" with "c"
    /// would give the same key.
    /// </summary>
    public string ProgramKey => Vertex + "\0" + Fragment;

    /// <summary>The same state drawn by another fragment program over the same vertex program.</summary>
    public DrawState WithFragment(string fragment) => new()
    {
        Vertex = Vertex, Fragment = fragment, Attributes = Attributes, Inputs = Inputs, WideIndices = WideIndices, Switches = Switches,
        Blend = Blend, DepthFunc = DepthFunc, DepthWrite = DepthWrite, ColorMask = ColorMask, Targets = Targets, DrawBuffers = DrawBuffers,
        Samplers = Samplers,
    };

    /// <summary>
    /// BufferGroup tells which inputs share a buffer without naming it: inputs read from buffers 7,
    /// 7 and 9 get groups 0, 0 and 1. A disabled input has group -1 and zeros elsewhere, so
    /// leftover pointer settings do not make two states differ.
    /// </summary>
    public readonly record struct VertexInput(int Location, bool Enabled, int Size, int Type, bool Normalized, int Stride, long Offset, int BufferGroup);
    /// <summary>
    /// Point is the attachment constant, so colour attachment 1 is 0x8CE1. The image's size is not
    /// recorded, and targets that differ only in size give equal entries.
    /// </summary>
    public readonly record struct Attachment(int Point, int InternalFormat);
    /// <summary>
    /// The texture's size is reduced to whether each side is a power of two: 256 by 300 gives
    /// PotWidth true and PotHeight false. With Bound false, the fields after it are zero or false.
    /// </summary>
    public readonly record struct SamplerInput(string Uniform, int Unit, int Target, bool Bound, int InternalFormat, bool PotWidth, bool PotHeight,
        bool Mipmapped, int MinFilter, int MagFilter, int WrapS, int WrapT, int WrapR, int CompareMode, int CompareFunc, int SwizzleR, int SwizzleG,
        int SwizzleB, int SwizzleA);

    /// <summary>Equal for draws that compile to the same code.</summary>
    public string Key()
    {
        // The 256 is only a first guess at the room for what follows the sources; the builder
        // grows when the lists need more.
        var sb = new StringBuilder(ProgramKey.Length + 256).Append(ProgramKey).Append('\0');
        // Each attribute becomes name=location; and a different order of attributes gives a
        // different key.
        foreach (var a in Attributes) sb.Append(a.Name).Append('=').Append(a.Location).Append(';');
        // A record struct prints its properties by name and value, so a property added to
        // VertexInput enters the key by itself. The same holds for Attachment and SamplerInput
        // below, whereas a new field of DrawState has to be appended here by hand, and copied in
        // WithFragment.
        foreach (var i in Inputs) sb.Append(i).Append(';');
        // The bars stop one list from running into the next. DepthFunc and DepthWrite need none
        // between them, since digits are followed by a word: 515 with writes on gives 515True.
        sb.Append(WideIndices).Append('|').Append(string.Join(",", Switches)).Append('|').Append(string.Join(",", Blend))
            .Append('|').Append(DepthFunc).Append(DepthWrite).Append('|').Append(string.Join(",", ColorMask)).Append('|');
        // The word keeps the window's framebuffer apart from a framebuffer object with no
        // attachments, whose empty array adds nothing here.
        if (Targets is null) sb.Append("window");
        else foreach (var t in Targets) sb.Append(t).Append(';');
        sb.Append('|').Append(string.Join(",", DrawBuffers)).Append('|');
        // The uniform's name and unit are part of the entry, so the same textures bound to other
        // units make another key.
        foreach (var s in Samplers) sb.Append(s).Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// Capabilities whose on/off state changes the compiled draw. Culling, scissoring and polygon
    /// offset are left out: the GL applies them in code it does not compile per draw, so states that
    /// differ only there compile once.
    /// </summary>
    public static readonly int[] SwitchNames =
    {
        Gl.Blend, Gl.DepthTest, Gl.StencilTest, Gl.DepthClamp, Gl.FramebufferSrgb, Gl.SampleAlphaToCoverage, Gl.ColorLogicOp, Gl.Dither,
        Gl.Multisample, Gl.CubeMapSeamless, Gl.RasterizerDiscard, Gl.ProgramPointSize, Gl.SampleShading,
    };
}

/// <summary>The GL entry points the draw-state capture and the warm-up contexts call, resolved once from the system GL library.</summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Capabilities for Enable, Disable and IsEnabled. Adding one here does not make it part of a
    /// captured state; it must also be listed in DrawState.SwitchNames.
    /// </summary>
    public const int Blend = 0x0BE2, DepthTest = 0x0B71, StencilTest = 0x0B90, DepthClamp = 0x864F, FramebufferSrgb = 0x8DB9,
        SampleAlphaToCoverage = 0x809E, ColorLogicOp = 0x0BF2, Dither = 0x0BD0, Multisample = 0x809D,
        CubeMapSeamless = 0x884F, RasterizerDiscard = 0x8C89, ProgramPointSize = 0x8642, SampleShading = 0x8C36;
    /// <summary>
    /// Texture units are counted up from Texture0, so unit 3 is 0x84C3.
    /// </summary>
    public const int Texture2D = 0x0DE1, TextureCubeMap = 0x8513, Texture0 = 0x84C0;
    /// <summary>
    /// Renderbuffer serves twice: as the target to bind, and as the object type the GL reports for
    /// an attachment, which DrawStateCapture compares with it.
    /// </summary>
    public const int Framebuffer = 0x8D40, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41, ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893;
    /// <summary>
    /// Colour attachment i is ColorAttachment0 + i.
    /// </summary>
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, StencilAttachment = 0x8D20, DepthStencilAttachment = 0x821A;

    /// <summary>
    /// Each signature must match the C function's: enums travel as int, object names as uint,
    /// GLboolean as byte. Nothing checks this at run time, and a wrong one corrupts the call
    /// instead of throwing.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable, Disable, ActiveTexture, DepthFunc;
    public static delegate* unmanaged<int, byte> IsEnabled;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    /// <summary>
    /// Writes as many bytes as the parameter has values: one for the depth mask, four for the
    /// colour mask. The caller must supply that much room.
    /// </summary>
    public static delegate* unmanaged<int, byte*, void> GetBooleanv;
    public static delegate* unmanaged<int, byte*> GetString;
    public static delegate* unmanaged<uint, int, uint*, uint*, void> GetAttachedShaders;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderSource;
    /// <summary>
    /// The arguments are program, index, size of the name buffer, then the outputs: length of the
    /// name without its terminator, array size, type and the name.
    /// </summary>
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveAttrib, GetActiveUniform;
    public static delegate* unmanaged<uint, byte*, int> GetAttribLocation, GetUniformLocation;
    public static delegate* unmanaged<uint, int, int*, void> GetUniformiv;
    public static delegate* unmanaged<uint, int, int*, void> GetVertexAttribiv;
    /// <summary>
    /// With a buffer bound to the attribute, the pointer written is a byte offset into that buffer
    /// and must not be dereferenced.
    /// </summary>
    public static delegate* unmanaged<uint, int, void**, void> GetVertexAttribPointerv;
    public static delegate* unmanaged<int, int, int*, void> GetTexParameteriv;
    public static delegate* unmanaged<int, int, int, int*, void> GetTexLevelParameteriv;
    public static delegate* unmanaged<int, int, int, int*, void> GetFramebufferAttachmentParameteriv;
    public static delegate* unmanaged<int, int, int*, void> GetRenderbufferParameteriv;
    public static delegate* unmanaged<int, uint, void> BindTexture, BindFramebuffer, BindRenderbuffer, BindBuffer;
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint> CreateProgram;
    /// <summary>
    /// The int pointer holds the length of each text; null means the texts end in a zero byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader, LinkProgram, UseProgram, BindVertexArray;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays, GenBuffers, GenTextures, GenFramebuffers, GenRenderbuffers;
    /// <summary>
    /// The size is nint because GLsizeiptr is as wide as a pointer.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    /// <summary>
    /// The last argument is a byte offset, passed as a pointer, into the buffer bound to
    /// ArrayBuffer at the time of the call.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int*, void> DrawBuffers;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, int, void> BlendEquationSeparate;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    /// <summary>
    /// The last argument is a byte offset into the bound ElementArrayBuffer, passed as a pointer.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, void> DrawElements;
    /// <summary>
    /// Returns only when the GL has carried out all commands given before it.
    /// </summary>
    public static delegate* unmanaged<void> Finish;

    private static int state;   // 0 not tried, 1 ready, -1 missing

    /// <summary>
    /// Looks the functions up on the first read and answers from state afterwards. A failed lookup
    /// is remembered as -1 and not tried again.
    /// </summary>
    public static bool Ready
    {
        get
        {
            if (state == 0) state = Resolve() ? 1 : -1;
            return state == 1;
        }
    }

    private static bool Resolve()
    {
        // The library handle is not freed after success, because the pointers stored below lead
        // into the library and would dangle once it was unloaded.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return false;
        bool ok = true;
        // A missing function does not stop the lookup: its pointer becomes 0, the rest are still
        // resolved, and ok makes the whole table count as missing.
        nint F(string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var p)) return p;
            ok = false;
            return 0;
        }
        // The compiler checks that cast and field agree, but not that they suit the function named
        // in the string, so a change of signature has to be made in both places and checked
        // against the GL.
        Enable = (delegate* unmanaged<int, void>)F("glEnable");
        Disable = (delegate* unmanaged<int, void>)F("glDisable");
        ActiveTexture = (delegate* unmanaged<int, void>)F("glActiveTexture");
        DepthFunc = (delegate* unmanaged<int, void>)F("glDepthFunc");
        IsEnabled = (delegate* unmanaged<int, byte>)F("glIsEnabled");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)F("glGetIntegerv");
        GetBooleanv = (delegate* unmanaged<int, byte*, void>)F("glGetBooleanv");
        GetString = (delegate* unmanaged<int, byte*>)F("glGetString");
        GetAttachedShaders = (delegate* unmanaged<uint, int, uint*, uint*, void>)F("glGetAttachedShaders");
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)F("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)F("glGetProgramiv");
        GetShaderSource = (delegate* unmanaged<uint, int, int*, byte*, void>)F("glGetShaderSource");
        GetActiveAttrib = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)F("glGetActiveAttrib");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)F("glGetActiveUniform");
        GetAttribLocation = (delegate* unmanaged<uint, byte*, int>)F("glGetAttribLocation");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)F("glGetUniformLocation");
        GetUniformiv = (delegate* unmanaged<uint, int, int*, void>)F("glGetUniformiv");
        GetVertexAttribiv = (delegate* unmanaged<uint, int, int*, void>)F("glGetVertexAttribiv");
        GetVertexAttribPointerv = (delegate* unmanaged<uint, int, void**, void>)F("glGetVertexAttribPointerv");
        GetTexParameteriv = (delegate* unmanaged<int, int, int*, void>)F("glGetTexParameteriv");
        GetTexLevelParameteriv = (delegate* unmanaged<int, int, int, int*, void>)F("glGetTexLevelParameteriv");
        GetFramebufferAttachmentParameteriv = (delegate* unmanaged<int, int, int, int*, void>)F("glGetFramebufferAttachmentParameteriv");
        GetRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)F("glGetRenderbufferParameteriv");
        BindTexture = (delegate* unmanaged<int, uint, void>)F("glBindTexture");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer");
        BindBuffer = (delegate* unmanaged<int, uint, void>)F("glBindBuffer");
        // DrawStateCapture calls none of the functions from here on, yet one of them missing also
        // makes Ready false and so turns capture off.
        CreateShader = (delegate* unmanaged<int, uint>)F("glCreateShader");
        CreateProgram = (delegate* unmanaged<uint>)F("glCreateProgram");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)F("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)F("glCompileShader");
        LinkProgram = (delegate* unmanaged<uint, void>)F("glLinkProgram");
        UseProgram = (delegate* unmanaged<uint, void>)F("glUseProgram");
        BindVertexArray = (delegate* unmanaged<uint, void>)F("glBindVertexArray");
        AttachShader = (delegate* unmanaged<uint, uint, void>)F("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)F("glBindAttribLocation");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)F("glGenVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)F("glGenBuffers");
        GenTextures = (delegate* unmanaged<int, uint*, void>)F("glGenTextures");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)F("glBufferData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)F("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)F("glEnableVertexAttribArray");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)F("glTexParameteri");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)F("glFramebufferTexture2D");
        RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)F("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
        DrawBuffers = (delegate* unmanaged<int, int*, void>)F("glDrawBuffers");
        Uniform1i = (delegate* unmanaged<int, int, void>)F("glUniform1i");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)F("glBlendFuncSeparate");
        BlendEquationSeparate = (delegate* unmanaged<int, int, void>)F("glBlendEquationSeparate");
        DepthMask = (delegate* unmanaged<byte, void>)F("glDepthMask");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)F("glColorMask");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)F("glViewport");
        DrawElements = (delegate* unmanaged<int, int, int, void*, void>)F("glDrawElements");
        Finish = (delegate* unmanaged<void>)F("glFinish");
        return ok;
    }

    /// <summary>
    /// Only for parameters with a single value: one with more, such as the colour mask, would be
    /// written past v. If the GL rejects the parameter, v keeps its 0.
    /// </summary>
    public static int Int(int pname)
    {
        int v = 0;
        GetIntegerv(pname, &v);
        return v;
    }

    /// <summary>
    /// The GL owns the bytes it returns, so they are copied into a managed string and not freed. A
    /// null from the GL, as for an unknown name, is passed on as null.
    /// </summary>
    public static string? Text(int name)
    {
        var p = GetString(name);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }
}
