using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Scene.Tests.Environment;

/// <summary>
/// A camera, a sun light and a cloud object whose collider is a flat square 10 units above the
/// camera with texture coordinates 0..1 corner to corner, so a sun direction picks any (u, v).
/// </summary>
internal sealed class CloudRig
{
    public const float Height = 10f, Half = 10f;
    public readonly Light Sun;
    public readonly SceneObject Dome;
    public readonly Material Material;
    public readonly Texture2D Texture;

    public CloudRig(float layerValue = 1f, Texture2D? texture = null, float zenith = 1f, float horizon = 1f, float thickness = 1f, float scale = 1f)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sunObj = new SceneObject("Sun");
        Sun = sunObj.AddComponent<Light>(l => l.Intensity = 2f);
        Texture = texture ?? Texture2D.Solid(new Color(layerValue, layerValue, layerValue, 1f), 4);
        Material = new Material("Clouds");
        Material.SetTexture(ShaderProperty.MainTex, Texture);
        Material.SetFloat("_Clouds", zenith);
        Material.SetFloat("_HorizonClouds", horizon);
        Material.SetFloat("_CloudThickness", thickness);
        Material.SetFloat("_Scale", scale);
        Material.SetVector("_SunDir", new Vector4(-1f, -1f, 0f, 0f));
        Dome = new SceneObject("Clouds");
        Dome.AddComponent<MeshRenderer>(r => { r.Mesh = Square(); r.SharedMaterial = Material; });
        Dome.AddComponent<MeshCollider>(c => c.Mesh = Square());
        AimSunAt(new Vector2(0.5f, 0.5f));
    }

    /// <summary>Turns the sun so that the ray from the camera towards it hits the square at (u, v).</summary>
    public void AimSunAt(Vector2 uv)
    {
        var toSun = Vector3.Normalize(new Vector3((uv.X - 0.5f) * 2f * Half, Height, (uv.Y - 0.5f) * 2f * Half));
        AimSun(toSun);
    }

    public void AimSun(Vector3 toSun)
    {
        var f = -toSun;
        float pitch = MathF.Asin(-f.Y) * MathEx.Rad2Deg, yaw = MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
        Sun.Transform.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
        Assert.True(Vector3.Distance(f, Sun.Transform.Forward) < 1e-4f);
    }

    public CloudsController AddController(Action<CloudsController>? init = null) =>
        Dome.AddComponent<CloudsController>(c => { c.sun = Sun; init?.Invoke(c); });

    /// <summary>The cloud material the controller owns (its own copy).</summary>
    public static Material Own(CloudsController c) => c.CloudsMaterial;

    private static Mesh Square()
    {
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(-Half, Height, -Half), new Vector3(Half, Height, -Half), new Vector3(-Half, Height, Half), new Vector3(Half, Height, Half) },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) },
        };
        m.Triangles = new[] { 0, 2, 1, 1, 2, 3 };
        return m;
    }
}
