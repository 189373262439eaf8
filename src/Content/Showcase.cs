/*
 * Builds a fixed demo scene in one pass: render settings, camera and sun first, then the ground
 * and a handful of primitives, each with its own material. Build makes most of the visible pieces
 * through Mesh, which pairs a mesh with a material on a new object, and Shadow lays a dark
 * transparent plane under some of them. The With extensions let a material be configured inside
 * one expression. The scene catalog calls Build from within World.LoadScene, and nothing here is
 * updated afterwards.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Content;

/// <summary>
/// A small stage for judging the materials: painted metal, glass, rubber, a lamp, a spot light on
/// the ground, contact shadows and a licence plate, seen from a three-quarter view.
/// </summary>
public static class Showcase
{
    public static void Build(World world)
    {
        // Only the ambient light, the reflection intensity and, further down, the sun are set; sky
        // and ground colours stay as the world has them.
        var rs = world.Registry.RenderSettings;
        rs.AmbientLight = new Color(0.42f, 0.45f, 0.5f);
        rs.ReflectionIntensity = 1f;

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(-4.2f, 2.3f, -5.2f);
        // The view direction is target minus position, here (4.4, -1.85, 5.2), so moving the
        // camera keeps it aimed at the same point.
        camera.Transform.Rotation = Rotation.LookRotation(new Vector3(0.2f, 0.45f, 0) - camera.Transform.Position);
        // Shares the main scene's antialiasing constant, so changing it there changes this scene
        // too.
        camera.AddComponent<PostProcessLayer>().Antialiasing = SceneAssembly.DefaultAntialiasing;

        var sun = new SceneObject("Sun");
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Intensity = 1.1f;
        sunLight.Color = new Color(1f, 0.96f, 0.9f);
        sun.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        rs.Sun = sunLight;

        var ground = Mesh("Ground", Primitives.Plane(600f, 600f, 8), new Material("Lit", "Ground")
            .With(ShaderProperty.Color, new Color(0.46f, 0.47f, 0.49f)).With(ShaderProperty.Smoothness, 0.35f));
        ground.Transform.Position = Vector3.Zero;

        var paint = new Material("Lit", "Red paint")
            .With(ShaderProperty.Color, new Color(0.62f, 0.05f, 0.06f))
            .With(ShaderProperty.Metallic, 0.45f)
            .With(ShaderProperty.Smoothness, 0.9f);
        var ball = Mesh("Painted sphere", Primitives.Sphere(0.6f, 64, 32), paint);
        ball.Transform.Position = new Vector3(0f, 0.6f, 0f);
        // Shadows don't follow their objects: x and z are repeated by hand, so move both together.
        Shadow(new Vector3(0f, 0.002f, 0f), new Vector2(1.6f, 1.6f), 0.7f);

        var blue = new Material("Lit", "Blue paint")
            .With(ShaderProperty.Color, new Color(0.08f, 0.2f, 0.5f))
            .With(ShaderProperty.Metallic, 0.7f)
            .With(ShaderProperty.Smoothness, 0.82f);
        var box = Mesh("Painted box", Primitives.Box(0.9f, 0.6f, 0.9f), blue);
        box.Transform.Position = new Vector3(1.7f, 0.3f, 1.2f);
        box.Transform.Rotation = Rotation.Euler(0, 25f, 0);
        // The blob isn't turned with the box, but at 1.5 a side it still covers the box's 1.27
        // diagonal.
        Shadow(new Vector3(1.7f, 0.002f, 1.2f), new Vector2(1.5f, 1.5f), 0.6f);

        var rubber = new Material("Lit", "Rubber")
            .With(ShaderProperty.Color, new Color(0.07f, 0.07f, 0.075f))
            .With(ShaderProperty.Smoothness, 0.25f);
        var tyre = Mesh("Tyre", Primitives.Cylinder(0.36f, 0.26f, 48), rubber);
        // The centre height equals the cylinder's 0.36 radius, so the tyre just touches the ground
        // at y = 0.
        tyre.Transform.Position = new Vector3(-1.5f, 0.36f, 0.4f);
        tyre.Transform.Rotation = Rotation.Euler(0, 20f, 90f);
        Shadow(new Vector3(-1.5f, 0.002f, 0.4f), new Vector2(0.9f, 1.0f), 0.7f);

        var glass = new Material("Glass", "Glass") { Blend = BlendMode.Transparent, DoubleSided = true }
            .With(ShaderProperty.Color, new Color(0.25f, 0.38f, 0.4f, 0.22f))
            .With(ShaderProperty.Smoothness, 0.95f);
        var pane = Mesh("Glass pane", Primitives.Quad(1.3f, 0.8f), glass);
        pane.Transform.Position = new Vector3(-0.75f, 0.62f, -1.1f);
        pane.Transform.Rotation = Rotation.Euler(0, 35f, 0);

        var lamp = new Material("Emissive", "Lamp")
            .With(ShaderProperty.Color, new Color(0.9f, 0.9f, 0.85f))
            .With(ShaderProperty.EmissionColor, new Color(1.3f, 1.0f, 0.55f));
        var bulb = Mesh("Lamp", Primitives.Sphere(0.12f, 24, 12), lamp);
        bulb.Transform.Position = new Vector3(-0.9f, 0.2f, -1.6f);

        var spot = new SceneObject("Spot light");
        var spotLight = spot.AddComponent<Light>();
        spotLight.Type = LightType.Spot;
        spotLight.Color = new Color(1f, 0.92f, 0.75f);
        spotLight.Intensity = 6f;
        spotLight.Range = 8f;
        spotLight.SpotAngle = 40f;
        // About 0.16 from the lamp's centre, which puts the light outside the 0.12 sphere.
        spot.Transform.Position = new Vector3(-0.9f, 0.25f, -1.75f);
        // The beam's axis drops 0.3 per unit of x, so from height 0.25 it meets the ground near x
        // = -1.73, z = -2.0, well within the range of 8.
        spot.Transform.Rotation = Rotation.LookRotation(new Vector3(-1f, -0.3f, -0.3f));

        // a licence plate: a white plate with text in front of it, readable from its -Z side
        var plateMat = new Material("Lit", "Plate").With(ShaderProperty.Color, new Color(0.1f, 0.25f, 0.75f)).With(ShaderProperty.Smoothness, 0.6f);
        var plate = Mesh("Plate", Primitives.Box(1.0f, 0.3f, 0.03f), plateMat);
        plate.Transform.Position = new Vector3(1.0f, 0.35f, -1.3f);
        plate.Transform.Rotation = Rotation.Euler(0, 20f, 0);
        var textObj = new SceneObject("Plate text", plate.Transform);
        // The plate's front face is at local z = -0.015, so the text floats 0.005 before it and
        // isn't buried; as a child it turns with the plate.
        textObj.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var text = textObj.AddComponent<TextMesh>();
        text.Text = "京A·12345";
        text.CharacterSize = 0.2f;
        text.Color = Color.White;
        text.Anchor = TextAnchor.MiddleCenter;
    }

    private static SceneObject Mesh(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    private static void Shadow(Vector3 at, Vector2 size, float strength)
    {
        // A new material per call lets each shadow keep its own strength, carried as the alpha of
        // black.
        var m = new Material("ShadowBlob", "Contact shadow") { Blend = BlendMode.Transparent }
            .With(ShaderProperty.Color, new Color(0, 0, 0, strength));
        var o = Mesh("Contact shadow", Primitives.Plane(size.X, size.Y), m);
        // Callers pass y = 0.002, just above the ground plane, to keep the two surfaces from
        // fighting for depth.
        o.Transform.Position = at;
    }

    /// <summary>
    /// Changes the material in place and returns that same instance, so chained calls all configure
    /// one object.
    /// </summary>
    private static Material With(this Material m, int id, Color c)
    {
        m.SetColor(id, c);
        return m;
    }

    private static Material With(this Material m, int id, float v)
    {
        m.SetFloat(id, v);
        return m;
    }
}
