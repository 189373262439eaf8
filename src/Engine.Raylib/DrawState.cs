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
