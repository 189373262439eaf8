using Engine.Animation;
using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using CarModel;

namespace Content.Environment;

/// <summary>
/// Sky, day and night, and clouds: the procedural sky material with its day and night animation,
/// and the cloud dome that drifts, changes its weather and dims the sun.
/// </summary>
public static class EnvironmentAssembly
{
    public const float DomeRadius = 150f;
    /// <summary>A thin sheet: clouds low over the horizon flatten as a real layer does, and show in a low view.</summary>
    public const float DomeHeight = 7.5f;
    public const float CrossFadeSeconds = 1.5f;

    /// <summary>One look of the sky and its light.</summary>
    public readonly record struct Look(float SunSize, float SunSizeConvergence, float AtmosphereThickness, Color SkyTint,
        Color GroundColor, float Exposure, float IntensityMultiplier, float SunIntensity, Color SunColor);

    // the ground colours are what the floor shows in each look, so its fade towards the horizon meets them
    public static readonly Look Day = new(0.035f, 5f, 1.0f, new Color(0.5f, 0.5f, 0.5f), new Color(0.58f, 0.58f, 0.58f),
        1.3f, 1.0f, 1.1f, new Color(1f, 0.96f, 0.9f));

    // a dark blue-black sky with the sun's disc as a pale moon, a dim cool light and faint reflections
    public static readonly Look Night = new(0.03f, 8f, 1.2f, new Color(0.1f, 0.14f, 0.38f), new Color(0.2f, 0.22f, 0.27f),
        0.1f, 0.45f, 0.14f, new Color(0.72f, 0.8f, 1f));

    /// <param name="cloudNoise">The cloud texture; unset: made here.</param>
    public static DayAndNightEnv Build(Light sun, Func<Texture2D>? cloudNoise = null)
    {
        var env = new SceneObject("Environment");
        sun.Transform.SetParent(env.Transform);

        var sky = new Material(ProceduralSky.ShaderName, "Procedural sky");
        Apply(sky, Day);

        var dome = BuildClouds(env.Transform, sun, cloudNoise ?? (() => CloudNoise.Create()));
        var animator = env.AddComponent<Animator>();
        animator.Controller = DayAndNight(sun.SceneObject.Name, dome.SceneObject.Name);
        return env.AddComponent<DayAndNightEnv>(e =>
        {
            e.dayAndNightAnimator = animator;
            e.skyBoxMatPrefab = sky;
            e.sunSize = Day.SunSize;
            e.sunSizeConvergence = Day.SunSizeConvergence;
            e.atmosphereThickness = Day.AtmosphereThickness;
            e.skyTint = Day.SkyTint;
            e.groundColor = Day.GroundColor;
            e.exposure = Day.Exposure;
            e.intensityMultiplier = Day.IntensityMultiplier;
            e.isStart = true;
        });
    }

    /// <summary>Sets a sky material's look: what the day and night animation does over time, at once.</summary>
    public static void Apply(Material sky, Look l)
    {
        sky.SetFloat(DayAndNightEnv._SunSizeId, l.SunSize);
        sky.SetFloat(DayAndNightEnv._SunSizeConvergenceId, l.SunSizeConvergence);
        sky.SetFloat(DayAndNightEnv._AtmosphereThicknessId, l.AtmosphereThickness);
        sky.SetColor(DayAndNightEnv._SkyTintId, l.SkyTint);
        sky.SetColor(DayAndNightEnv._GroundColorId, l.GroundColor);
        sky.SetFloat(DayAndNightEnv._ExposureId, l.Exposure);
    }

    /// <summary>
    /// Day and night as two held poses; any request goes straight to its state, from wherever the
    /// sky is, and the cross-fade is the transition. A request for the look already shown takes its
    /// own trigger too, so no trigger is left waiting to act later.
    /// </summary>
    public static AnimatorController DayAndNight(string sunPath, string domePath) => new AnimatorController("DayAndNight")
        .State("Day", Pose("Day", Day, sunPath, domePath))
        .State("Night", Pose("Night", Night, sunPath, domePath))
        .OnTrigger(null, "toDay", "Day", CrossFadeSeconds, toSelf: true)
        .OnTrigger(null, "toNight", "Night", CrossFadeSeconds, toSelf: true);

    private static AnimationClip Pose(string name, Look l, string sunPath, string domePath)
    {
        // named channels with plain accessors: the same channels as by name, without emitting code for them
        var clip = new AnimationClip(name)
            .Member<DayAndNightEnv>("", nameof(DayAndNightEnv.sunSize), e => e.sunSize, (e, v) => e.sunSize = v, Hold(l.SunSize))
            .Member<DayAndNightEnv>("", nameof(DayAndNightEnv.sunSizeConvergence), e => e.sunSizeConvergence, (e, v) => e.sunSizeConvergence = v, Hold(l.SunSizeConvergence))
            .Member<DayAndNightEnv>("", nameof(DayAndNightEnv.atmosphereThickness), e => e.atmosphereThickness, (e, v) => e.atmosphereThickness = v, Hold(l.AtmosphereThickness))
            .Member<DayAndNightEnv>("", nameof(DayAndNightEnv.exposure), e => e.exposure, (e, v) => e.exposure = v, Hold(l.Exposure))
            .Member<DayAndNightEnv>("", nameof(DayAndNightEnv.intensityMultiplier), e => e.intensityMultiplier, (e, v) => e.intensityMultiplier = v, Hold(l.IntensityMultiplier))
            .Member<CloudsController>(domePath, nameof(CloudsController.MaxSunIntensity), c => c.MaxSunIntensity, (c, v) => c.MaxSunIntensity = v, Hold(l.SunIntensity));
        ColorChannels(clip, "", "skyTint", l.SkyTint, (DayAndNightEnv e) => e.skyTint, (e, c) => e.skyTint = c);
        ColorChannels(clip, "", "groundColor", l.GroundColor, (DayAndNightEnv e) => e.groundColor, (e, c) => e.groundColor = c);
        ColorChannels(clip, sunPath, "sunColor", l.SunColor, (Light s) => s.Color, (s, c) => s.Color = c);
        return clip;
    }

    private static AnimationCurve Hold(float v) => AnimationCurve.Constant(v);

    // One channel per component, keyed by name so both clips drive the same value and a fade starts where it is.
    private static void ColorChannels<T>(AnimationClip clip, string path, string key, Color value, Func<T, Color> get, Action<T, Color> set) where T : Component
    {
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            float v = k switch { 0 => value.R, 1 => value.G, 2 => value.B, _ => value.A };
            clip.Add(new ClipChannel
            {
                Path = path, Target = ChannelTarget.Member, ComponentType = typeof(T), Curve = Hold(v),
                MemberKey = key + "." + "rgba"[k],
                Getter = c => Part(get((T)c), k),
                Setter = (c, x) => set((T)c, With(get((T)c), k, x)),
            });
        }
    }

    private static float Part(Color c, int i) => i switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    private static Color With(Color c, int i, float v) => i switch
    {
        0 => c with { R = v },
        1 => c with { G = v },
        2 => c with { B = v },
        _ => c with { A = v },
    };

    // ---------------------------------------------------------------- clouds

    private static CloudsController BuildClouds(Transform parent, Light sun, Func<Texture2D> cloudNoise)
    {
        var dome = new SceneObject("Clouds", parent);
        var mesh = CloudDome(DomeRadius, DomeHeight);
        // opaque: the cloud shader draws the sky behind the clouds as well, so a sky pixel is shaded once
        var mat = new Material(CloudsShaderName, "Clouds") { DoubleSided = true };
        mat.SetTexture(ShaderProperty.MainTex, cloudNoise());
        mat.SetFloat("_Clouds", 0.3f);
        mat.SetFloat("_HorizonClouds", 0.45f);
        mat.SetFloat("_CloudThickness", 2f);
        mat.SetColor("_cloudColorLight", Color.White);
        mat.SetColor("_cloudColorDark", new Color(0.6f, 0.63f, 0.68f));
        mat.SetColor("_fogColor", new Color(0.85f, 0.9f, 0.97f));
        mat.SetFloat("_fog", 0.01f);
        mat.SetFloat("_FadeOut", 0.15f);
        mat.SetVector("_Offset", Vector4.Zero);
        mat.SetFloat("_Scale", 0.7f);
        mat.SetFloat("_ShapeChangeSpeed", 0.04f);
        mat.SetVector("_SunDir", new Vector4(0.5f, 0.5f, 0f, 0f));
        var r = dome.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.CastShadows = false;
        r.SmoothEdges = false;
        r.SortingOrder = 2;     // after the car and the ground, which hide most of it
        dome.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        var controller = dome.AddComponent<CloudsController>(c =>
        {
            c.sun = sun;
            c.WindSpeed = new Vector2(0.0016f, 0.0006f);
        });
        dome.AddComponent<CloudsAnimator>(a =>
        {
            // clear: a few clouds low over the horizon
            a.CloudsTop1 = 0.22f; a.CloudsHorizon1 = 0.36f; a.Thickness1 = 3f;
            a.Light1 = Color.White; a.Dark1 = new Color(0.8f, 0.82f, 0.86f);
            a.FogColor1 = new Color(0.86f, 0.9f, 0.97f); a.FogIntensity1 = 0.01f;
            a.SceneFogColor1 = new Color(0.78f, 0.82f, 0.87f); a.FadeOut1 = 0.15f;
            // cloudy: most of the sky covered, greyer undersides
            a.CloudsTop2 = 0.58f; a.CloudsHorizon2 = 0.66f; a.Thickness2 = 3.6f;
            a.Light2 = new Color(0.96f, 0.96f, 0.97f); a.Dark2 = new Color(0.6f, 0.63f, 0.68f);
            a.FogColor2 = new Color(0.8f, 0.83f, 0.88f); a.FogIntensity2 = 0.014f;
            a.SceneFogColor2 = new Color(0.72f, 0.75f, 0.8f); a.FadeOut2 = 0.15f;
            a.minChangeDuration = 20f;
            a.maxChangeDuration = 60f;
            a.cloudsController = controller;
        });
        return controller;
    }

    public const string CloudsShaderName = "Clouds";

    /// <summary>
    /// Half an ellipsoid over the viewer, open at the horizon. Texture coordinates are the ground
    /// plan: (0.5, 0.5) at the zenith, the rim on the inscribed circle of the texture square.
    /// Rings crowd towards the rim, where a low view looks.
    /// </summary>
    public static Mesh CloudDome(float radius, float height, int rings = 20, int segments = 48)
    {
        var verts = new Vector3List(1 + rings * segments);
        var uvs = new Vector2List(1 + rings * segments);
        verts.Add(new Vector3(0f, height, 0f));
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int r = 1; r <= rings; r++)
        {
            float theta = r * MathF.PI * 0.5f / rings;
            float q = MathF.Sin(theta), y = height * MathF.Cos(theta);
            if (r == rings) y = 0f;
            for (int s = 0; s < segments; s++)
            {
                float a = s * 2f * MathF.PI / segments;
                float x = q * MathF.Cos(a), z = q * MathF.Sin(a);
                verts.Add(new Vector3(x * radius, y, z * radius));
                uvs.Add(new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * z));
            }
        }
        var tris = new List<int>();
        for (int s = 0; s < segments; s++) tris.AddRange(new[] { 0, 1 + (s + 1) % segments, 1 + s });
        for (int r = 1; r < rings; r++)
        {
            int inner = 1 + (r - 1) * segments, outer = 1 + r * segments;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                tris.AddRange(new[] { inner + s, inner + s1, outer + s, inner + s1, outer + s1, outer + s });
            }
        }
        var mesh = new Mesh { Name = "Cloud dome" };
        mesh.Vertices = verts.ToArray();
        mesh.UV = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }
}
