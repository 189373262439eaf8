using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using static Content.Vehicle.BodyShape;

namespace Content.Vehicle;

/// <summary>
/// The inside of the lamps, laid just over their lenses: in each head lamp a projector disc (the low
/// beam) and a reflector bowl (the high beam) in dark bezels, with a position-lamp strip along the
/// top; LED bars in the tail lamps and a line along the tail light bar, which light with the dipped
/// beam; a rear fog lamp; the front fog lamps' bezels; and the light that the lit floor throws back
/// onto the car's front.
/// </summary>
internal static class CarLamps
{
    // the head lamp's lenses, as CarFactory lays them on the skin
    private const float HeadZ0 = FrontZ + 0.004f, HeadZSplit = -2.19f, HeadZ1 = -2.02f;
    // the brake lamp's lens
    private const float TailZ0 = 1.96f, TailZ1 = RearZ - 0.004f;
    // above the lenses (laid 4 mm out), so the detail is never inside them
    private const float Over = 0.008f;

    private static Material Lens(string name, Color color)
    {
        var m = new Material("Emissive", name);
        m.SetColor(ShaderProperty.Color, color);
        m.SetColor(ShaderProperty.EmissionColor, Color.Black);
        return m;
    }

    private static Material Bezel()
    {
        var m = new Material("Lit", "Lamp bezel");
        m.SetColor(ShaderProperty.Color, new Color(0.05f, 0.05f, 0.055f));
        m.SetFloat(ShaderProperty.Metallic, 0.85f);
        m.SetFloat(ShaderProperty.Smoothness, 0.8f);
        m.SetColor(ShaderProperty.EmissionColor, Color.Black);
        return m;
    }

    public static void Build(Transform lights)
    {
        var projector = Lens("Projector", new Color(0.5f, 0.52f, 0.56f));
        var reflector = Lens("Reflector", new Color(0.58f, 0.6f, 0.63f));
        var position = Lens("Position lamp", new Color(0.42f, 0.44f, 0.47f));
        var led = Lens("Tail lamp LED", new Color(0.45f, 0.04f, 0.05f));
        var rearFog = Lens("Rear fog lamp", new Color(0.4f, 0.03f, 0.04f));
        var bezel = Bezel();
        float uw = U(CWaist), ub = U(CBelt);

        var beam = Find(lights, "Beam");
        var tail = Find(lights, "Brake");
        var fog = Find(lights, "Fog");
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            // the low beam's lens and the high beam's, as CarFactory lays them
            var low = (z: Mid(HeadZSplit, HeadZ1), u: Mid(uw + 2.4f, ub + 1.2f));
            var high = (z: Mid(HeadZ0, HeadZSplit), u: Mid(uw + 2.0f, ub + 1.4f));
            var detail = new MeshBuilder(1);
            SkinDisc(detail, 0, low.z, low.u, side, 0.034f, Over - 0.002f);
            SkinDisc(detail, 0, high.z, high.u, side, 0.036f, Over - 0.002f);
            Lamp("Bezel_" + suffix, beam, detail.ToMesh("Head lamp bezels"), bezel);
            Lamp("Projector_" + suffix, beam, Disc(low.z, low.u, side, 0.024f), projector);
            Lamp("Reflector_" + suffix, beam, Disc(high.z, high.u, side, 0.027f), reflector);
            // along the top of the lamp, the whole of its length
            float u0 = uw + 2.4f, u1 = ub + 1.2f;
            var strip = new MeshBuilder(1);
            CarGeometry.Patch(strip, 0, HeadZ0, HeadZ1, u0 + (u1 - u0) * 0.84f, u0 + (u1 - u0) * 0.95f, side, default, Over, uDensity: 3f);
            Lamp("Position_" + suffix, beam, strip.ToMesh("Position lamp"), position);

            // two LED bars across the tail lamp
            float t0 = uw + 1.0f, t1 = ub + 2.0f;
            var bars = new MeshBuilder(1);
            CarGeometry.Patch(bars, 0, TailZ0, TailZ1, t0 + (t1 - t0) * 0.3f, t0 + (t1 - t0) * 0.37f, side, default, Over, uDensity: 3f);
            CarGeometry.Patch(bars, 0, TailZ0, TailZ1, t0 + (t1 - t0) * 0.63f, t0 + (t1 - t0) * 0.7f, side, default, Over, uDensity: 3f);
            Lamp("Tail_" + suffix, tail, bars.ToMesh("Tail lamp LEDs"), led);

            // a dark ring round each front fog lamp
            var ring = new MeshBuilder(1);
            CarGeometry.Disc(ring, 0, new Vector3(side * 0.62f, 0.42f, FrontZ - 0.004f), 0.05f, -1f, 24);
            Lamp("FogBezel_" + suffix, fog, ring.ToMesh("Fog lamp bezel"), bezel);
        }
        // a line along the tail light bar: the bar's tail lamp; the whole bar lights with the brake
        var line = new MeshBuilder(1);
        CarGeometry.RoundRect(line, 0, new Vector3(0, 0.86f, RearZ + 0.007f), 1.12f, 0.012f, 0.006f, 1f);
        Lamp("Tail_Bar", tail, line.ToMesh("Tail light line"), led);

        // on the driver's side of the lower tail
        var rf = new MeshBuilder(1);
        CarGeometry.RoundRect(rf, 0, new Vector3(0.42f, 0.46f, RearZ + 0.006f), 0.11f, 0.03f, 0.01f, 1f);
        Lamp("Fog_Rear", fog, rf.ToMesh("Rear fog lamp"), rearFog);

        // the lit floor ahead throws some light back onto the bumper and the front of the car
        var bounce = new SceneObject("Bounce", beam);
        bounce.Transform.LocalPosition = new Vector3(0, 0.1f, FrontZ - 0.9f);
        // low on the floor ahead and aimed back at the car, so the floor under it stays unlit
        bounce.Transform.LocalRotation = Rotation.LookRotation(new Vector3(0, 0.25f, 1f));
        var light = bounce.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 100f;
        light.Color = new Color(1f, 0.92f, 0.8f);
        light.Intensity = 0f;
        light.Range = CarAnimations.BounceRange;
    }

    /// <summary>
    /// A lens disc on the skin, its texture coordinates 0..1 across it, so the lamp shader's bright
    /// core sits in its middle.
    /// </summary>
    private static Mesh Disc(float z, float u, float side, float radius)
    {
        var b = new MeshBuilder(1);
        SkinDisc(b, 0, z, u, side, radius, Over);
        return b.ToMesh("Lamp disc");
    }

    private static void SkinDisc(MeshBuilder b, int sub, float z, float u, float side, float radius, float offset, int seg = 24)
    {
        var (p, n) = CarGeometry.Skin(z, u, side, offset);
        var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var bt = Vector3.Cross(n, t);
        int c = b.Add(p, n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            var (cs, sn) = (MathF.Cos(a), MathF.Sin(a));
            b.Add(p + (t * cs + bt * sn) * radius, n, new Vector2(0.5f + 0.5f * cs, 0.5f + 0.5f * sn));
        }
        for (int i = 0; i < seg; i++) b.Tri(sub, c, first + i, first + (i + 1) % seg);
    }

    /// <summary>A front fog lamp's lens: a disc facing -Z with its texture coordinates across it.</summary>
    public static Mesh FogLens(float radius)
    {
        var b = new MeshBuilder(1);
        const int seg = 24;
        var n = -Vector3.UnitZ;
        int c = b.Add(Vector3.Zero, n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            b.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < seg; i++) b.Tri(0, c, c + 1 + i, c + 1 + (i + 1) % seg);
        return b.ToMesh("Fog lens");
    }

    private static float Mid(float a, float b) => 0.5f * (a + b);

    private static Transform Find(Transform lights, string name) =>
        lights.Find(name) ?? throw new InvalidOperationException("lamp group " + name + " is not built yet");

    private static void Lamp(string name, Transform parent, Mesh mesh, Material material)
    {
        var so = new SceneObject(name, parent);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = new[] { material };
        r.CastShadows = false;
    }
}
