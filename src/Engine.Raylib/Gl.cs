/*
 * Finds the system's GL library and turns its exported functions into typed function pointers that
 * the backend calls directly. GlLibrary loads the library on first use of its handle and looks up
 * single names. Gl fills its static pointers in one pass, started by the first read of Ready or
 * call of Load; until then they are null, so one of the two must come before any call through
 * them. Both steps run once and keep their result, a failure included. The calls themselves act on
 * the GL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The system GL library, loaded once: every GL entry point the backend calls past rlgl (the
/// renderer's own draws and copies, the draw-state capture, the warm-up contexts and their GLX
/// set-up) is looked up here.
/// </summary>
internal static class GlLibrary
{
    /// <summary>
    /// Lazy runs Load once even when several threads ask at the same time, and a result of 0 is
    /// kept too, so a failed load is not tried again.
    /// </summary>
    private static readonly Lazy<nint> handle = new(Load);

    /// <summary>The library's handle; 0 where none could be loaded.</summary>
    public static nint Handle => handle.Value;

    /// <summary>An entry point's address; 0 where the library or the entry point is missing.</summary>
    public static nint Export(string name) =>
        Handle != 0 && NativeLibrary.TryGetExport(Handle, name, out var p) ? p : 0;

    /// <summary>
    /// Tries the names in order and returns the first library that loads and also exports
    /// glDrawElements. The handle returned is not freed here, because the function addresses taken
    /// from it are valid only while the library stays loaded.
    /// </summary>
    private static nint Load()
    {
        // On Linux the versioned name comes first, since the plain libGL.so is often installed
        // only with development packages. libOpenGL.so.0 is last: it exports the GL functions but
        // none of GLX, so looking up a glX name there gives 0.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            // A library can load under the right name and still lack the drawing functions, so one
            // known function is looked for before it is accepted.
            if (NativeLibrary.TryGetExport(lib, "glDrawElements", out _)) return lib;
            // Drops the reference taken by TryLoad before the next name is tried.
            NativeLibrary.Free(lib);
        }
        // With 0, Export returns 0 for every name and Gl.Ready is false.
        return 0;
    }
}

/// <summary>GL entry points and the GL's numbers for what the backend names.</summary>
internal static unsafe class Gl
{
    /// <summary>
    /// The numbers are declared as int to match the pointer signatures below, where GL's own enum
    /// type is unsigned. These are switches for Enable, Disable and IsEnabled.
    /// </summary>
    public const int Blend = 0x0BE2, DepthTest = 0x0B71, StencilTest = 0x0B90, DepthClamp = 0x864F, FramebufferSrgb = 0x8DB9,
        SampleAlphaToCoverage = 0x809E, ColorLogicOp = 0x0BF2, Dither = 0x0BD0, Multisample = 0x809D,
        CubeMapSeamless = 0x884F, RasterizerDiscard = 0x8C89, ProgramPointSize = 0x8642, SampleShading = 0x8C36;
    /// <summary>
    /// Texture units are numbered upwards from Texture0, so unit 3 is Texture0 + 3 = 0x84C3.
    /// ActiveTexture takes that sum, while a sampler set through Uniform1i takes the bare 3.
    /// </summary>
    public const int Texture2D = 0x0DE1, TextureCubeMap = 0x8513, Texture0 = 0x84C0;
    /// <summary>
    /// Framebuffer binds for drawing and reading at once; DrawFramebuffer and ReadFramebuffer
    /// change one side only, which a blit between two framebuffers needs.
    /// </summary>
    public const int Framebuffer = 0x8D40, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41, ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, StencilAttachment = 0x8D20, DepthStencilAttachment = 0x821A;
    public const int ReadFramebuffer = 0x8CA8, ReadFramebufferBinding = 0x8CAA, DrawFramebufferBinding = 0x8CA6, FramebufferComplete = 0x8CD5;
    /// <summary>
    /// Bits to be combined with or: colour and depth together are 0x4100. Clear and BlitFramebuffer
    /// take the mask as uint.
    /// </summary>
    public const int DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
    public const int Triangles = 0x0004, UnsignedByte = 0x1401, UnsignedShort = 0x1403, UnsignedInt = 0x1405, Float = 0x1406;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803, TextureWrapR = 0x8072;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D;
    public const int TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
    /// <summary>
    /// The six faces are consecutive, in the order +X, -X, +Y, -Y, +Z, -Z, so face i is this number
    /// plus i, with i from 0 to 5.
    /// </summary>
    public const int TextureCubeMapPositiveX = 0x8515;
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    public const int FragmentShader = 0x8B30, VertexShader = 0x8B31, LinkStatus = 0x8B82;
    public const int StreamDraw = 0x88E0, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const int Renderer = 0x1F01;
    /// <summary>
    /// As blend factors with FuncAdd, One and OneMinusSrcAlpha give source + destination * (1 -
    /// source alpha), which is blending for premultiplied colours.
    /// </summary>
    public const int One = 1, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;
    // depth formats that hold stencil too, or depth with stencil as one format
    public const int Depth24Stencil8 = 0x88F0, Depth32fStencil8 = 0x8CAD, DepthStencil = 0x84F9;
    /// <summary>
    /// Rgba8 and DepthComponent24 are storage formats; the others are names to query. MaxSamples
    /// and TextureBinding2D go to GetIntegerv, TextureInternalFormat and TextureDepthSize to
    /// GetTexLevelParameteriv.
    /// </summary>
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, TextureInternalFormat = 0x1003, MaxSamples = 0x8D57, TextureBinding2D = 0x8069, TextureDepthSize = 0x884A;

    /// <summary>
    /// Each signature must match the C function exactly, in parameter order and width: the compiler
    /// cannot check it, and the casts in Resolve accept any address. A changed type has to be
    /// changed in both places.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable, Disable, ActiveTexture, DepthFunc;
    /// <summary>
    /// GL's boolean is one byte, so it is passed as byte here and in the other signatures; a result
    /// is compared with 0.
    /// </summary>
    public static delegate* unmanaged<int, byte> IsEnabled;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, byte*, void> GetBooleanv;
    /// <summary>
    /// The string belongs to GL and must not be freed; Text copies it into a managed string.
    /// </summary>
    public static delegate* unmanaged<int, byte*> GetString;
    public static delegate* unmanaged<uint, int, uint*, uint*, void> GetAttachedShaders;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderSource;
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveAttrib, GetActiveUniform;
    /// <summary>
    /// Names are passed as zero-terminated bytes. The result is -1 when the program has no active
    /// variable of that name, which includes one the linker removed as unused.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetAttribLocation, GetUniformLocation;
    public static delegate* unmanaged<uint, int, int*, void> GetUniformiv;
    public static delegate* unmanaged<uint, int, int*, void> GetVertexAttribiv;
    /// <summary>
    /// Writes an address-sized value: for an attribute sourced from a buffer, it is the byte offset
    /// into that buffer and not a pointer to read through.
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
    /// Takes the number of strings, the strings and their lengths in bytes; a null length array
    /// means each string is zero-terminated.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader, LinkProgram, UseProgram, BindVertexArray;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    /// <summary>
    /// All take a count and room for that many ids.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays, GenBuffers, GenTextures, GenFramebuffers, GenRenderbuffers;
    /// <summary>
    /// The size is nint because GL declares it pointer-sized. Null data allocates the storage and
    /// leaves its contents undefined.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    /// <summary>
    /// With a buffer bound to ArrayBuffer, the last argument is a byte offset into it, cast to a
    /// pointer. The buffer bound at the time of this call is the one the attribute remembers.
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
    /// With an ElementArrayBuffer bound, the last argument is a byte offset into the indices:
    /// starting at index 6 of UnsignedShort indices means 12.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, void> DrawElements;
    public static delegate* unmanaged<void> Finish;
    // beyond the capture and the warm-up: optional, each checked where it is used
    public static delegate* unmanaged<uint, void> Clear;
    /// <summary>
    /// Hands the queued commands over without waiting, whereas Finish returns only when they are
    /// complete.
    /// </summary>
    public static delegate* unmanaged<void> Flush;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    /// <summary>
    /// Returns one recorded error and clears it, or 0 when there is none, so an error read here may
    /// come from an earlier call.
    /// </summary>
    public static delegate* unmanaged<int> GetError;

    /// <summary>
    /// Holds the outcome of the one pass that fills the pointers; Load and Ready both go through
    /// it, so whichever comes first does the work.
    /// </summary>
    private static readonly Lazy<bool> ready = new(Resolve);

    /// <summary>Every entry point the draw-state capture and the warm-up contexts call was found.</summary>
    public static bool Ready => ready.Value;

    /// <summary>Looks every entry point up once; true when the capture's and warm-up's are all there.</summary>
    public static void Load() => _ = ready.Value;

    /// <summary>
    /// Fills the pointers and reports whether the capture and the warm-up can run. A false result
    /// does not mean the pointers are null: those that were found stay set and can be called, which
    /// is why the optional ones are checked one by one.
    /// </summary>
    private static bool Resolve()
    {
        // Without a library nothing is assigned, and all the pointers stay null.
        if (GlLibrary.Handle == 0) return false;
        bool ok = true;
        // Looks up a required function. A missing one clears ok but does not end the pass, so the
        // pointers after it are still filled.
        nint F(string name)
        {
            var p = GlLibrary.Export(name);
            if (p == 0) ok = false;
            return p;
        }
        // The optional functions use Export directly, so a missing one leaves its own pointer null
        // without making Ready false. A new function belongs in this group if its callers test for
        // null, and goes through F if they rely on Ready.
        Clear = (delegate* unmanaged<uint, void>)GlLibrary.Export("glClear");
        Flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)GlLibrary.Export("glBlitFramebuffer");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)GlLibrary.Export("glDisableVertexAttribArray");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)GlLibrary.Export("glCheckFramebufferStatus");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)GlLibrary.Export("glRenderbufferStorageMultisample");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glDeleteRenderbuffers");
        GetError = (delegate* unmanaged<int>)GlLibrary.Export("glGetError");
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
        // Ready is true on Linux only. Elsewhere the result is false even if every name was found,
        // while the pointers keep their addresses.
        return ok && OperatingSystem.IsLinux();
    }

    /// <summary>
    /// Reads one integer of GL state. It gives 0 when the pointer has not been filled, and also
    /// when GL rejects the name, since v is then left untouched; a 0 can therefore be a real value
    /// or a failure.
    /// </summary>
    public static int Int(int pname)
    {
        int v = 0;
        if (GetIntegerv == null) return 0;
        // There is room for a single value, so pname must be a query that returns just one; one
        // that returns four, such as the viewport, would write past v.
        GetIntegerv(pname, &v);
        return v;
    }

    /// <summary>
    /// Reads a GL string such as Renderer. It calls through GetString directly, so Load or Ready
    /// must have filled that pointer first.
    /// </summary>
    public static string? Text(int name)
    {
        var p = GetString(name);
        // GL returns null for a name it does not know, and the caller then gets null instead of an
        // empty string.
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }
}
