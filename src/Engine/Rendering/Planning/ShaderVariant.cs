namespace Engine.Rendering.Planning;

/// <summary>
/// A program a draw uses: a shader's sources, with names defined ahead of the fragment source that
/// leave out what the draw does not need. The device compiles each one once, on first use.
/// </summary>
public sealed class ShaderVariant
{
    private static int ranks;

    public string Name { get; }
    public string Vertex { get; }
    public string Fragment { get; }
    public IReadOnlyList<string> Defines => defines;
    /// <summary>Fixed position among all variants, from 1.</summary>
    public int Rank { get; }

    private readonly string[] defines;

    private ShaderVariant(string name, string vertex, string fragment, params string[] defines)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        this.defines = defines;
        Rank = Interlocked.Increment(ref ranks);
    }

    /// <summary>A variant of <paramref name="of"/> with more defines, made once by its caller.</summary>
    internal static ShaderVariant Extended(ShaderVariant of, string suffix, string[] more) =>
        new(of.Name + suffix, of.Vertex, of.Fragment, [.. of.defines, .. more]);

    /// <summary>The defines as the device's compiler takes them.</summary>
    internal string[] DefineArray => defines;

    private static readonly string[] OneColourDefines = ["UNIFORM_ALBEDO", "NO_POINT_LIGHTS", "NO_FOG", "NO_SSR"];
    private static readonly string[] OneColourLampsDefines = ["UNIFORM_ALBEDO", "NO_FOG", "NO_SSR"];

    public static readonly ShaderVariant Lit = new("Lit", "standard.vert", "lit.frag");
    public static readonly ShaderVariant LitNoCoat = new("Lit (no clear coat)", "standard.vert", "lit.frag", "NO_CLEAR_COAT");
    public static readonly ShaderVariant LitOneColour = new("Lit, one colour", "standard.vert", "lit.frag", OneColourDefines);
    public static readonly ShaderVariant LitOneColourNoCoat =
        new("Lit (no clear coat), one colour", "standard.vert", "lit.frag", [.. OneColourDefines, "NO_CLEAR_COAT"]);
    public static readonly ShaderVariant LitOneColourLamps = new("Lit, one colour, lamps", "standard.vert", "lit.frag", OneColourLampsDefines);
    public static readonly ShaderVariant LitOneColourLampsNoCoat =
        new("Lit (no clear coat), one colour, lamps", "standard.vert", "lit.frag", [.. OneColourLampsDefines, "NO_CLEAR_COAT"]);
    // the same with reflections on: one colour all over still, but writing how strongly they reflect
    public static readonly ShaderVariant LitOneColourSsr = new("Lit, one colour, reflections", "standard.vert", "lit.frag", "UNIFORM_ALBEDO", "NO_POINT_LIGHTS", "NO_FOG");
    public static readonly ShaderVariant LitOneColourSsrNoCoat =
        new("Lit (no clear coat), one colour, reflections", "standard.vert", "lit.frag", "UNIFORM_ALBEDO", "NO_POINT_LIGHTS", "NO_FOG", "NO_CLEAR_COAT");
    public static readonly ShaderVariant LitOneColourLampsSsr = new("Lit, one colour, lamps, reflections", "standard.vert", "lit.frag", "UNIFORM_ALBEDO", "NO_FOG");
    public static readonly ShaderVariant LitOneColourLampsSsrNoCoat =
        new("Lit (no clear coat), one colour, lamps, reflections", "standard.vert", "lit.frag", "UNIFORM_ALBEDO", "NO_FOG", "NO_CLEAR_COAT");
    public static readonly ShaderVariant Glass = new("Glass", "standard.vert", "glass.frag");
    public static readonly ShaderVariant GlassOneColour = new("Glass, one colour", "standard.vert", "glass.frag", "UNIFORM_ALBEDO", "NO_FOG");
    public static readonly ShaderVariant Unlit = new("Unlit", "standard.vert", "unlit.frag");
    public static readonly ShaderVariant UnlitNoFog = new("Unlit (no fog)", "standard.vert", "unlit.frag", "NO_FOG");
    public static readonly ShaderVariant Emissive = new("Emissive", "standard.vert", "emissive.frag");
    public static readonly ShaderVariant ShadowBlob = new("ShadowBlob", "standard.vert", "shadowblob.frag");
    public static readonly ShaderVariant Floor = new(FloorShader, "standard.vert", "floor.frag");
    public static readonly ShaderVariant FloorPlain = new("Floor (no lamps, no fog)", "standard.vert", "floor.frag", "NO_POINT_LIGHTS", "NO_FOG");
    public static readonly ShaderVariant KeyShadow = new(KeyShadowShader, "standard.vert", "keyshadow.frag");
    /// <summary>The depth of shadow casters as the sun sees them, for <see cref="KeyShadow"/>.</summary>
    public static readonly ShaderVariant ShadowDepth = new("Shadow depth", "standard.vert", "shadowdepth.frag");
    public static readonly ShaderVariant Sky = new("Sky", "sky.vert", "sky.frag");
    public static readonly ShaderVariant ProceduralSky = new(Engine.Rendering.ProceduralSky.ShaderName, "proceduralsky.vert", "proceduralsky.frag");
    public static readonly ShaderVariant Clouds = new(CloudsShader, "clouds.vert", "clouds.frag");
    /// <summary>The depth of shadow casters whose alpha below a cutoff casts no shadow.</summary>
    public static readonly ShaderVariant ShadowDepthCutout = new("Shadow depth, cut out", "standard.vert", "shadowdepth.frag", "MAP_CUTOUT");

    /// <summary>Shader name of the cloud layer's material.</summary>
    public const string CloudsShader = "Clouds";

    /// <summary>Shader name of the studio floor's material.</summary>
    public const string FloorShader = "Floor";

    /// <summary>Shader name of the sun's shadow on the floor, a see-through decal over it.</summary>
    public const string KeyShadowShader = "KeyShadow";

    /// <summary>The full program of a shader name; null for a name no program has.</summary>
    public static ShaderVariant? Named(string shader) => shader switch
    {
        "Lit" => Lit,
        "Glass" => Glass,
        "Unlit" => Unlit,
        "Emissive" => Emissive,
        "ShadowBlob" => ShadowBlob,
        FloorShader => Floor,
        KeyShadowShader => KeyShadow,
        "Sky" => Sky,
        Engine.Rendering.ProceduralSky.ShaderName => ProceduralSky,
        CloudsShader => Clouds,
        _ => null,
    };

    public override string ToString() => Name;
}
