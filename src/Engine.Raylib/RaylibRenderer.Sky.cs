using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>The procedural sky, the material values of the sky and cloud programs, and the sky's colours for reflections.</summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Shader name of a procedural sky material, drawn behind everything when it is the scene's sky.</summary>
    public const string ProceduralSkyShader = ProceduralSky.ShaderName;
    public const string CloudsShader = ShaderVariant.CloudsShader;

    private GpuMesh? skyDome;
    private readonly Dictionary<ShaderProgram, MaterialUniform[]> materialUniforms = new(ReferenceEqualityComparer.Instance);

    private readonly struct MaterialUniform
    {
        public readonly int Id, Location;
        public readonly Kind Kind;
        public readonly Vector4 Fallback;

        public MaterialUniform(int id, int location, Kind kind, Vector4 fallback)
        {
            Id = id;
            Location = location;
            Kind = kind;
            Fallback = fallback;
        }
    }

    /// <summary>How a property reaches its uniform: a float, a vector as it is, or a display colour made linear here, once per draw rather than per pixel.</summary>
    private enum Kind { Scalar, Vector, Colour }

    // Material properties that these programs read under their own names: (name, kind, default).
    private static readonly (string Name, Kind Kind, Vector4 Fallback)[] SkyProperties =
    {
        ("_SunSize", Kind.Scalar, new Vector4(0.04f)), ("_SunSizeConvergence", Kind.Scalar, new Vector4(5f)),
        ("_AtmosphereThickness", Kind.Scalar, new Vector4(1f)), ("_SkyTint", Kind.Vector, new Vector4(0.5f, 0.5f, 0.5f, 1f)),
        ("_GroundColor", Kind.Colour, new Vector4(0.37f, 0.35f, 0.34f, 1f)), ("_Exposure", Kind.Scalar, new Vector4(1.3f)),
    };

    private static readonly (string Name, Kind Kind, Vector4 Fallback)[] CloudProperties =
    {
        ("_Clouds", Kind.Scalar, new Vector4(0.5f)), ("_HorizonClouds", Kind.Scalar, new Vector4(0.5f)), ("_CloudThickness", Kind.Scalar, new Vector4(1f)),
        ("_cloudColorLight", Kind.Colour, Vector4.One), ("_cloudColorDark", Kind.Colour, new Vector4(0.5f, 0.5f, 0.5f, 1f)),
        ("_fogColor", Kind.Colour, Vector4.One), ("_fog", Kind.Scalar, new Vector4(0.01f)), ("_FadeOut", Kind.Scalar, new Vector4(0.25f)),
        ("_Offset", Kind.Vector, Vector4.Zero), ("_Scale", Kind.Scalar, Vector4.One), ("_ShapeChangeSpeed", Kind.Scalar, Vector4.Zero),
        ("_SunDir", Kind.Vector, new Vector4(0.5f, 0.5f, 0f, 0f)),
    };

    private MaterialUniform[]? UniformsOf(ShaderProgram p)
    {
        if (materialUniforms.TryGetValue(p, out var list)) return list;
        var table = p.Name switch
        {
            ProceduralSkyShader => SkyProperties,
            CloudsShader => CloudProperties,
            _ => null,
        };
        list = table is null ? null : Table(p, table);
        materialUniforms[p] = list!;
        return list;
    }

    private static MaterialUniform[] Table(ShaderProgram p, (string Name, Kind Kind, Vector4 Fallback)[] table)
    {
        var list = new MaterialUniform[table.Length];
        for (int i = 0; i < table.Length; i++)
            list[i] = new MaterialUniform(ShaderProperty.ToId(table[i].Name), p.Loc(table[i].Name), table[i].Kind, table[i].Fallback);
        return list;
    }

    /// <summary>Writes a material's own values to the program's uniforms of the same names; non-finite values give way to the default.</summary>
    private void SetMaterialUniforms(ShaderProgram p, PropertySet? block, PropertySet props)
    {
        var list = UniformsOf(p);
        if (list is null) return;
        SetUniforms(list, block, props);
        if (p.Name != CloudsShader) return;
        ShaderProgram.Set(p.Loc("uSceneTime"), camera.Constants.SceneTime);
        // the clouds shade the sky behind them too, with the scene's sky values
        cloudSkyUniforms ??= Table(p, SkyProperties);
        SetUniforms(cloudSkyUniforms, null, camera.SkyMaterial?.Properties ?? NoProperties);
    }

    private MaterialUniform[]? cloudSkyUniforms;
    private static readonly PropertySet NoProperties = new();

    private static void SetUniforms(MaterialUniform[] list, PropertySet? block, PropertySet props)
    {
        foreach (var u in list)
        {
            var v = Shading.Value(block, props, u.Id, u.Fallback);
            if (!(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W))) v = u.Fallback;
            if (u.Kind == Kind.Scalar) ShaderProgram.Set(u.Location, v.X);
            else if (u.Kind == Kind.Colour) ShaderProgram.Set(u.Location, new Vector4(Shading.Linear(new Vector3(v.X, v.Y, v.Z)), v.W));
            else ShaderProgram.Set(u.Location, v);
        }
    }

    private void DrawProceduralSky(Material sky, int stamp)
    {
        var dome = SkyDome();
        Rlgl.EnableDepthTest();       // on the far plane: passes only where nothing was drawn
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var p = ProgramOf(ShaderVariant.ProceduralSky);
        Use(p, stamp);
        SetMaterialUniforms(p, null, sky.Properties);
        LastTriangles += dome.Draw(0) / 3;
        LastDrawCalls++;
        Rlgl.EnableDepthMask();
    }

    /// <summary>Unit directions all round, with rings close together near the horizon where the sky changes fastest.</summary>
    private GpuMesh SkyDome()
    {
        if (skyDome is not null) return skyDome;
        const int Rings = 10, Segments = 48;
        var pos = new List<Vector3>();
        for (int r = -Rings; r <= Rings; r++)
        {
            float t = (float)r / Rings;
            float elevation = MathF.Sign(t) * t * t * MathF.PI * 0.5f;
            for (int s = 0; s <= Segments; s++)
            {
                float az = s * 2f * MathF.PI / Segments;
                pos.Add(new Vector3(MathF.Cos(elevation) * MathF.Cos(az), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(az)));
            }
        }
        var tris = new List<int>();
        int row = Segments + 1;
        for (int r = 0; r < 2 * Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        int n = pos.Count;
        skyDome = new GpuMesh();
        skyDome.Upload(pos.ToArray(), new Vector3[n], new Vector2[n], new Vector4[n], new[] { tris.ToArray() });
        return skyDome;
    }
}
