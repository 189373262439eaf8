using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using static Content.Vehicle.BodyShape;

namespace Content.Vehicle;

/// <summary>
/// A dark flat panel closing the body from below between the wheels. Without it a low view or a
/// floor reflection looks up into the cabin and finds the seats.
/// </summary>
internal static class Underbody
{
    /// <summary>Just above the body's lowest line, so the sills still show below its edge.</summary>
    public const float Height = 0.235f;
    public const float FrontEnd = -2.0f, RearEnd = 2.0f;
    // clear of the tyres' inner walls and of the arches
    private const float InnerHalf = TrackHalf - 0.15f, ArchClear = ArchRadius + 0.03f, Inset = 0.04f;

    public static Material Material()
    {
        var m = new Material("Lit", "Underbody");
        m.SetColor(ShaderProperty.Color, new Color(0.02f, 0.02f, 0.022f));
        m.SetFloat(ShaderProperty.Metallic, 0f);
        m.SetFloat(ShaderProperty.Smoothness, 0.15f);
        m.SetColor(ShaderProperty.EmissionColor, Color.Black);
        // it is never a mirror: a floor reflection of it must stay dark
        m.SetFloat("_SsrStrength", 0f);
        return m;
    }

    /// <summary>The panel, facing down: a middle strip the car's length and, each side, the sill between the arches.</summary>
    public static Mesh Build()
    {
        var b = new MeshBuilder(1);
        Strip(b, -InnerHalf, InnerHalf, FrontEnd, RearEnd);
        foreach (float side in new[] { -1f, 1f })
        {
            float z0 = FrontAxleZ + ArchClear, z1 = RearAxleZ - ArchClear;
            float outer = MathF.Min(Width(z0), Width(z1)) - Inset;
            if (side < 0) Strip(b, -outer, -InnerHalf, z0, z1);
            else Strip(b, InnerHalf, outer, z0, z1);
        }
        return b.ToMesh("Underbody");
    }

    private static void Strip(MeshBuilder b, float x0, float x1, float z0, float z1)
    {
        var down = -Vector3.UnitY;
        int a = b.Add(new Vector3(x0, Height, z0), down), c = b.Add(new Vector3(x1, Height, z0), down);
        int d = b.Add(new Vector3(x1, Height, z1), down), e = b.Add(new Vector3(x0, Height, z1), down);
        b.Quad(0, a, c, d, e);
    }

    public static MeshRenderer Attach(Transform car)
    {
        var so = new SceneObject("Underbody", car);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Build();
        r.SharedMaterial = Material();
        r.SmoothEdges = false;
        return r;
    }
}
