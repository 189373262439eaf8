using System.Numerics;

namespace Engine.Rendering;

/// <summary>Values of a procedural sky material (the "ProceduralSky" shader).</summary>
public struct SkyParameters
{
    public static readonly int SunSizeId = ShaderProperty.ToId("_SunSize");
    public static readonly int SunSizeConvergenceId = ShaderProperty.ToId("_SunSizeConvergence");
    public static readonly int AtmosphereThicknessId = ShaderProperty.ToId("_AtmosphereThickness");
    public static readonly int SkyTintId = ShaderProperty.ToId("_SkyTint");
    public static readonly int GroundColorId = ShaderProperty.ToId("_GroundColor");
    public static readonly int ExposureId = ShaderProperty.ToId("_Exposure");

    /// <summary>Angular diameter of the sun disc, radians.</summary>
    public float SunSize;
    /// <summary>Sharpness of the disc's rim: its soft edge is SunSize / convergence wide.</summary>
    public float SunSizeConvergence;
    /// <summary>Density of the air that scatters light: 1 is a clear day, 0 no air at all.</summary>
    public float AtmosphereThickness;
    /// <summary>Scales the air's scattering per channel; 0.5 leaves it as it is.</summary>
    public Vector3 SkyTint;
    /// <summary>Display colour of the ground below the horizon, shown as it is (exposure leaves it alone).</summary>
    public Vector3 GroundColor;
    public float Exposure;

    public static SkyParameters Default => new()
    {
        SunSize = 0.04f,
        SunSizeConvergence = 5f,
        AtmosphereThickness = 1f,
        SkyTint = new Vector3(0.5f),
        GroundColor = new Vector3(0.37f, 0.35f, 0.34f),
        Exposure = 1.3f,
    };

    /// <summary>The material's values, defaults where it has none; non-finite values count as none.</summary>
    public static SkyParameters From(Material m)
    {
        var p = Default;
        var props = m.Properties;
        p.SunSize = Scalar(props, SunSizeId, p.SunSize);
        p.SunSizeConvergence = Scalar(props, SunSizeConvergenceId, p.SunSizeConvergence);
        p.AtmosphereThickness = Scalar(props, AtmosphereThicknessId, p.AtmosphereThickness);
        p.Exposure = Scalar(props, ExposureId, p.Exposure);
        p.SkyTint = Rgb(props, SkyTintId, p.SkyTint);
        p.GroundColor = Rgb(props, GroundColorId, p.GroundColor);
        return p;
    }

    private static float Scalar(PropertySet s, int id, float fallback) =>
        s.TryGetVector(id, out var v) && float.IsFinite(v.X) ? v.X : fallback;

    private static Vector3 Rgb(PropertySet s, int id, Vector3 fallback)
    {
        if (!s.TryGetVector(id, out var v)) return fallback;
        var c = new Vector3(v.X, v.Y, v.Z);
        return float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z) ? c : fallback;
    }
}

/// <summary>
/// Single scattering of sunlight in a thin shell of air around a planet, Rayleigh and Mie, integrated
/// along the view ray in a few steps with an analytic fit for the optical depth towards the sun.
/// The GLSL sky ("proceduralsky.vert/.frag") computes the same; this copy gives the CPU the sky's
/// colours, which the surface shaders reflect. Radiance is linear, exposure applied, not tone mapped.
/// </summary>
public static class ProceduralSky
{
    /// <summary>Shader name of a material drawn with this sky.</summary>
    public const string ShaderName = "ProceduralSky";

    private const float Inner = 1f, Outer = 1.025f;
    private const float ShellScale = 1f / (Outer - Inner);
    private const float ScaleDepth = 0.25f;                 // share of the shell holding most of the air
    private const float ScaleOverDepth = ShellScale / ScaleDepth;
    private const float CameraHeight = Inner + 0.0001f;
    private const float Rayleigh = 0.0025f, Mie = 0.0010f, SunBrightness = 20f, MieG = 0.76f;
    private const int Samples = 3;
    private static readonly Vector3 InvWavelength4 = new(1f / MathF.Pow(0.66f, 4), 1f / MathF.Pow(0.56f, 4), 1f / MathF.Pow(0.46f, 4));

    /// <summary>Optical depth from a point at the bottom of the air to its top, at this cosine from the vertical.</summary>
    private static float DepthFit(float cos)
    {
        float x = 1f - cos;
        return ScaleDepth * MathF.Exp(-0.00287f + x * (0.459f + x * (3.83f + x * (-6.80f + x * 5.25f))));
    }

    /// <summary>In-scattered light towards dir, before the phase functions.</summary>
    public static void Scatter(Vector3 dir, Vector3 toSun, in SkyParameters p, out Vector3 rayleigh, out Vector3 mie, out Vector3 sunTransmittance)
    {
        // below the horizon the air in front of the ground looks like the horizon
        var d = new Vector3(dir.X, MathF.Max(dir.Y, 0f), dir.Z);
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        float air = MathF.Max(p.AtmosphereThickness, 0f);
        var beta = InvWavelength4 * (Rayleigh * air) * Vector3.Max(p.SkyTint * 2f, Vector3.Zero);
        float haze = Mie * air;
        var extinction = (beta + new Vector3(haze)) * (4f * MathF.PI);

        float b = CameraHeight * d.Y;
        float far = MathF.Sqrt(Outer * Outer - CameraHeight * CameraHeight + b * b) - b;
        float startDepth = MathF.Exp(ScaleOverDepth * (Inner - CameraHeight));
        float startOffset = startDepth * DepthFit(d.Y);
        float step = far / Samples;
        float scaled = step * ShellScale;
        var pos = new Vector3(0f, CameraHeight, 0f) + d * (step * 0.5f);
        var sum = Vector3.Zero;
        for (int i = 0; i < Samples; i++)
        {
            float h = pos.Length();
            float depth = MathF.Exp(ScaleOverDepth * (Inner - h));
            float lightCos = Vector3.Dot(toSun, pos) / h;
            float viewCos = Vector3.Dot(d, pos) / h;
            float optical = Math.Clamp(startOffset + depth * (DepthFit(lightCos) - DepthFit(viewCos)), 0f, 50f);
            sum += Exp(-optical * extinction) * (depth * scaled);
            pos += d * step;
        }
        rayleigh = sum * beta * SunBrightness;
        mie = sum * (haze * SunBrightness);
        sunTransmittance = Exp(-startOffset * extinction);
    }

    /// <summary>Sky radiance towards dir (unit) with the sun towards toSun (unit); the disc is left out.</summary>
    public static Vector3 Radiance(Vector3 dir, Vector3 toSun, in SkyParameters p)
    {
        Scatter(dir, toSun, p, out var rayleigh, out var mie, out _);
        var flat = new Vector3(dir.X, MathF.Max(dir.Y, 0f), dir.Z);
        float c = flat.LengthSquared() > 1e-12f ? Vector3.Dot(Vector3.Normalize(flat), toSun) : toSun.Y;
        var col = (rayleigh * RayleighPhase(c) + mie * MiePhase(c)) * MathF.Max(p.Exposure, 0f);
        if (dir.Y < 0f) col = Vector3.Lerp(col, Ground(p), GroundBlend(dir.Y));
        return col;
    }

    /// <summary>
    /// The ground below the horizon, linear: the colour as given, not exposed, so a look can set it
    /// to what its floor shows and a floor fading out towards the horizon meets the same colour.
    /// </summary>
    public static Vector3 Ground(in SkyParameters p) => Linear(p.GroundColor);

    /// <summary>Share of ground below the horizon: haze of the horizon near it, ground further down.</summary>
    public static float GroundBlend(float dirY) => 1f - MathF.Exp(MathF.Min(dirY, 0f) * 40f);

    public static float RayleighPhase(float c) => 0.75f * (1f + c * c);

    public static float MiePhase(float c)
    {
        const float g = MieG, g2 = g * g;
        float k = 1.5f * (1f - g2) / (2f + g2);
        return k * (1f + c * c) / MathF.Pow(MathF.Max(1f + g2 - 2f * g * c, 1e-4f), 1.5f);
    }

    private static Vector3 Exp(Vector3 v) => new(MathF.Exp(v.X), MathF.Exp(v.Y), MathF.Exp(v.Z));

    private static Vector3 Linear(Vector3 c) =>
        new(MathF.Pow(MathF.Max(c.X, 0f), 2.2f), MathF.Pow(MathF.Max(c.Y, 0f), 2.2f), MathF.Pow(MathF.Max(c.Z, 0f), 2.2f));
}
