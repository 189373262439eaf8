using Engine.Rendering;
using System.Globalization;
using System.Numerics;
using Content.Environment;
using Engine.RaylibBackend;
using Raylib_cs;
using Color = Engine.Mathematics.Color;
using Material = Engine.Rendering.Material;

namespace App.Tests.Render;

/// <summary>
/// The sky's scattering is written twice, in GLSL for the picture and in C# for what surfaces
/// reflect and how the fog is lit. Both are run here for the same directions and must agree.
/// </summary>
[Collection(DisplayAlone.Name)]
public sealed unsafe class SkyShaderTests
{
    // Linear radiance (about 1e-15 to 2.3 over these skies) may differ by 0.1 % of the C# value plus
    // 1e-6: the two differ only in float rounding and the GPU's exp and pow, about 0.004 % on Mesa's
    // llvmpipe. A changed constant or step in either copy moves the colours by far more.
    private const float Relative = 0.001f, Absolute = 1e-6f;

    private static readonly EnvironmentAssembly.Look Day = EnvironmentAssembly.Day, Night = EnvironmentAssembly.Night;

    // halfway through the cross-fade from day to night
    private static readonly EnvironmentAssembly.Look Dusk = new(
        (Day.SunSize + Night.SunSize) / 2, (Day.SunSizeConvergence + Night.SunSizeConvergence) / 2,
        (Day.AtmosphereThickness + Night.AtmosphereThickness) / 2, Color.Lerp(Day.SkyTint, Night.SkyTint, 0.5f),
        Color.Lerp(Day.GroundColor, Night.GroundColor, 0.5f), (Day.Exposure + Night.Exposure) / 2, 0, 0, Day.SunColor);

    // (name, look, sun elevation and azimuth in degrees)
    private static readonly (string Name, EnvironmentAssembly.Look Look, float SunElevation, float SunAzimuth)[] Skies =
    {
        ("day, high sun", Day, 50f, 30f),
        ("day, sun on the horizon", Day, 1f, 200f),
        ("dusk, low sun", Dusk, 4f, 120f),
        ("night, moon up", Night, 35f, 300f),
        ("night, sun below the horizon", Night, -12f, 80f),
    };

    [DisplayFact]
    public void TheShaderSkyMatchesTheCpuSkyForDayDuskAndNight()
    {
        string? why = DisplayProbe.WhyNot();
        Assert.True(why is null, why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowStart.InitWindow(16, 16, "sky shader test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window");
            var misses = new List<string>();
            int compared = 0;
            using var gpu = new GpuSky();
            foreach (var (name, look, elevation, azimuth) in Skies)
            {
                var material = Sky(look);
                var p = SkyParameters.From(material);
                var toSun = Direction(elevation, azimuth);
                var dirs = Directions(toSun, p.SunSize);
                var shaded = gpu.Shade(dirs, toSun, look);
                for (int i = 0; i < dirs.Length; i++)
                {
                    var want = ProceduralSky.Radiance(dirs[i], toSun, p);
                    var got = shaded[i];
                    compared++;
                    if (Near(got.X, want.X) && Near(got.Y, want.Y) && Near(got.Z, want.Z)) continue;
                    misses.Add(name + ", towards " + Format(dirs[i]) + ": shader " + Format(got) + ", C# " + Format(want));
                }
            }
            Assert.True(misses.Count == 0, misses.Count + " of " + compared + " directions differ:\n" + string.Join("\n", misses.Take(20)));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Near(float got, float want) => float.IsFinite(got) && MathF.Abs(got - want) <= Absolute + Relative * MathF.Abs(want);

    private static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#####}, {v.Y:0.#####}, {v.Z:0.#####})");

    /// <summary>A sky material as the scene's day and night looks make it.</summary>
    private static Material Sky(EnvironmentAssembly.Look l)
    {
        var m = new Material(ProceduralSky.ShaderName, "sky");
        EnvironmentAssembly.Apply(m, l);
        return m;
    }

    private static Vector3 Direction(float elevation, float azimuth)
    {
        float e = elevation * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a)));
    }

    /// <summary>
    /// All round the sky, from below the horizon to the zenith, and a ring close to the sun where the
    /// haze peaks; nothing on the sun's disc, which only the shader draws.
    /// </summary>
    private static Vector3[] Directions(Vector3 toSun, float sunSize)
    {
        var list = new List<Vector3>();
        foreach (float e in new[] { -40f, -6f, -1f, 0f, 0.5f, 2f, 6f, 15f, 30f, 60f, 89f })
            for (float a = 0; a < 360; a += 45) list.Add(Direction(e, a));
        list.Add(Vector3.UnitY);
        // a ring 6 degrees from the sun
        var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, toSun);
        float r = 6f * MathF.PI / 180f;
        for (int k = 0; k < 8; k++)
        {
            float t = k * MathF.PI / 4f;
            list.Add(Vector3.Normalize(toSun * MathF.Cos(r) + (side * MathF.Cos(t) + up * MathF.Sin(t)) * MathF.Sin(r)));
        }
        float clear = MathF.Cos(MathF.Max(sunSize, 0.005f));
        return list.Where(d => Vector3.Dot(d, toSun) < clear).ToArray();
    }

    /// <summary>
    /// The sky's own GLSL (scattering, then shading) drawn into a float image, one pixel per direction.
    /// Every corner of a pixel's quad carries the same direction, so the per-vertex scattering reaches
    /// the pixel as it was computed, without the blend across the sky dome's triangles.
    /// </summary>
    private sealed class GpuSky : IDisposable
    {
        private const string Version = "#version 330 core\n";
        private readonly Shader shader;

        public GpuSky()
        {
            string vs = ShaderProgram.Source("scatter.glsl") + """
                in vec3 vertexPosition;
                in vec3 vertexNormal;
                out vec3 vDir;
                out vec3 vRayleigh;
                out vec3 vMie;
                out vec3 vSunTrans;
                void main()
                {
                    vDir = vertexNormal;
                    skyScatter(vertexNormal, vRayleigh, vMie, vSunTrans);
                    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
                }
                """;
            string fs = ShaderProgram.Source("common.glsl") + ShaderProgram.Source("skyshade.glsl")[Version.Length..] + """
                in vec3 vDir;
                in vec3 vRayleigh;
                in vec3 vMie;
                in vec3 vSunTrans;
                out vec4 fragColor;
                void main() { fragColor = vec4(skyShade(vDir, vRayleigh, vMie, vSunTrans), 1.0); }
                """;
            shader = Raylib.LoadShaderFromMemory(vs, fs);
            Assert.True(shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault(), "the sky's GLSL did not compile");
        }

        public Vector3[] Shade(Vector3[] dirs, Vector3 toSun, EnvironmentAssembly.Look look)
        {
            int n = dirs.Length;
            uint tex = Rlgl.LoadTexture(null, n, 1, PixelFormat.UncompressedR32G32B32A32, 1);
            uint fbo = Rlgl.LoadFramebuffer();
            using var mesh = new GpuMesh();
            try
            {
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                Assert.True(Rlgl.FramebufferComplete(fbo), "float target incomplete");
                var pos = new Vector3[n * 4];
                var normals = new Vector3[n * 4];
                var tris = new int[n * 6];
                for (int i = 0; i < n; i++)
                {
                    float x0 = -1f + 2f * i / n, x1 = -1f + 2f * (i + 1) / n;
                    pos[i * 4] = new(x0, -1, 0); pos[i * 4 + 1] = new(x1, -1, 0); pos[i * 4 + 2] = new(x0, 1, 0); pos[i * 4 + 3] = new(x1, 1, 0);
                    for (int k = 0; k < 4; k++) normals[i * 4 + k] = dirs[i];
                    int[] quad = { 0, 1, 2, 2, 1, 3 };
                    for (int k = 0; k < 6; k++) tris[i * 6 + k] = i * 4 + quad[k];
                }
                mesh.Upload(pos, normals, new Vector2[n * 4], new Vector4[n * 4], new[] { tris });

                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(fbo);
                Rlgl.Viewport(0, 0, n, 1);
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableColorBlend();
                Rlgl.EnableShader(shader.Id);
                // as the renderer hands them over: the sunlight's travel, the ground colour made linear
                Set("uSun", new Vector4(-toSun, look.SunSize));
                Set("_SunSize", look.SunSize);
                Set("_SunSizeConvergence", look.SunSizeConvergence);
                Set("_AtmosphereThickness", look.AtmosphereThickness);
                Set("_SkyTint", look.SkyTint.ToVector4());
                var g = look.GroundColor;
                Set("_GroundColor", new Vector4(MathF.Pow(g.R, 2.2f), MathF.Pow(g.G, 2.2f), MathF.Pow(g.B, 2.2f), 1f));
                Set("_Exposure", look.Exposure);
                mesh.Draw(0);
                Rlgl.DisableShader();
                Rlgl.DisableFramebuffer();
                Rlgl.EnableColorBlend();

                var data = (float*)Rlgl.ReadTexturePixels(tex, n, 1, PixelFormat.UncompressedR32G32B32A32);
                Assert.True(data != null, "could not read the float target back");
                var result = new Vector3[n];
                for (int i = 0; i < n; i++) result[i] = new Vector3(data[i * 4], data[i * 4 + 1], data[i * 4 + 2]);
                Raylib.MemFree(data);
                return result;
            }
            finally
            {
                Rlgl.UnloadFramebuffer(fbo);
                Rlgl.UnloadTexture(tex);
            }
        }

        private void Set(string name, float v) => Rlgl.SetUniform(Loc(name), &v, (int)ShaderUniformDataType.Float, 1);

        private void Set(string name, Vector4 v) => Rlgl.SetUniform(Loc(name), &v, (int)ShaderUniformDataType.Vec4, 1);

        private int Loc(string name)
        {
            int l = Raylib.GetShaderLocation(shader, name);
            Assert.True(l >= 0, "the sky's GLSL has no uniform " + name);
            return l;
        }

        public void Dispose() => Raylib.UnloadShader(shader);
    }
}
