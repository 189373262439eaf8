using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One of our GLSL programs with its uniform locations looked up once. Sources live as embedded
/// resources; "#include name" pulls in Shaders/name.glsl.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Holds misses too: a uniform the program lacks is stored as -1, so GL is asked once per name.
    /// </summary>
    private readonly Dictionary<string, int> locations = new();
    private Shader shader;

    public string Name { get; }
    public uint Id => shader.Id;
    /// <summary>The frame whose shared uniforms (camera, lights, sky) were last written.</summary>
    public int FrameStamp { get; set; } = -1;
    /// <summary>Reads texture maps beyond the base colour (its defines name some).</summary>
    public bool HasMaps { get; }

    // locations every surface program has (-1 where the program lacks one)
    public readonly int Model, ViewProj, NormalMat, MainTexST, Color, MainTex, Emission, Metallic, Smoothness,
        ClearCoat, FrontSign, Softness, CamPos, SkyTop, SkyHorizon, SkyGround, Sun, SunColor, Ambient, Reflection,
        Fog, LightCount, LightPos, LightColor, LightDir, InvViewProj, Albedo, EmissionLinear, Ssr, MinWidth;

    /// <param name="defines">Names #defined ahead of the fragment source, picking a variant of it.</param>
    public ShaderProgram(string name, string vertex, string fragment, params string[] defines)
    {
        Name = name;
        // the vertex stage sees only the maps' defines (a normal map needs the tangents), so other programs keep their vertex source
        string vs = Source(vertex, Array.FindAll(defines, d => d.StartsWith("MAP_", StringComparison.Ordinal))), fs = Source(fragment, defines);
        shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("shader " + name + " did not compile");
        lock (Sources) Sources[shader.Id] = (vs, fs);
        HasMaps = Array.Exists(defines, d => d.StartsWith("MAP_", StringComparison.Ordinal));
        Model = Loc("uModel"); ViewProj = Loc("uViewProj"); NormalMat = Loc("uNormalMat"); MainTexST = Loc("uMainTexST");
        Color = Loc("uColor"); MainTex = Loc("uMainTex"); Emission = Loc("uEmission"); Metallic = Loc("uMetallic");
        Smoothness = Loc("uSmoothness"); ClearCoat = Loc("uClearCoat"); FrontSign = Loc("uFrontSign"); Softness = Loc("uSoftness");
        CamPos = Loc("uCamPos"); SkyTop = Loc("uSkyTop"); SkyHorizon = Loc("uSkyHorizon"); SkyGround = Loc("uSkyGround");
        Sun = Loc("uSun"); SunColor = Loc("uSunColor"); Ambient = Loc("uAmbient"); Reflection = Loc("uReflection");
        Fog = Loc("uFog"); LightCount = Loc("uLightCount"); LightPos = Loc("uLightPos"); LightColor = Loc("uLightColor");
        LightDir = Loc("uLightDir"); InvViewProj = Loc("uInvViewProj"); Albedo = Loc("uAlbedo"); EmissionLinear = Loc("uEmissionLinear"); Ssr = Loc("uSsr");
        MinWidth = Loc("uMinWidth");
    }

    /// <summary>The sources of each linked program, by program id: the window library deletes a program's shaders once it is linked.</summary>
    internal static readonly Dictionary<uint, (string Vertex, string Fragment)> Sources = new();

    public int Loc(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int l))
        {
            l = Raylib.GetShaderLocation(shader, uniform);
            locations[uniform] = l;
        }
        return l;
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    /// <summary>
    /// A negative location is skipped, so callers can set the same uniforms on every program
    /// whether or not it has them. The parameter lives on the stack, so its address needs no
    /// pinning.
    /// </summary>
    public static void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        // A span may point into a managed array, so it is pinned for the call; the count is in
        // vectors, not floats.
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>Uploads an engine (row-vector) matrix; the shaders multiply as p * M.</summary>
    public static void Set(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    /// <summary>
    /// The uniform receives the unit number, not the texture id: unit 2 with texture 7 binds 7 to
    /// slot 2 and writes 2. The slot stays active afterwards, so a later texture bind lands there
    /// unless another is chosen.
    /// </summary>
    public static void SetSampler(int loc, int unit, uint textureId)
    {
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Set(loc, unit);
    }

    internal static string Source(string file, params string[] defines)
    {
        var text = ReadResource(file);
        // GLSL wants the version directive ahead of everything but comments and white space, so it
        // is written here and the defines follow it.
        var sb = new System.Text.StringBuilder("#version 330 core\n");
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        foreach (var line in text.Split('\n'))
        {
            // Trimming lets an include be indented or end in a carriage return. Included text is
            // appended as read, so an include line inside it is not expanded.
            var t = line.Trim();
            if (t.StartsWith("#include ", StringComparison.Ordinal))
                sb.Append(ReadResource(t.Substring(9).Trim() + ".glsl")).Append('\n');
            else
                sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    private static string ReadResource(string file)
    {
        // Resource names must match exactly, including case; a missing one throws before anything
        // reaches GL.
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file)
            ?? throw new FileNotFoundException("no embedded shader source " + file);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Dispose()
    {
        if (shader.Id != 0)
        {
            // The entry goes before the program does, since GL may give a freed id to the next
            // program, whose entry must not be the one removed.
            lock (Sources) Sources.Remove(shader.Id);
            Raylib.UnloadShader(shader);
        }
        // Clears the id, so a second Dispose does nothing.
        shader = default;
    }
}
