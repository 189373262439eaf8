using Engine.Mathematics;
using Engine.Rendering;

namespace Content.Vehicle;

/// <summary>The car's materials. Every body panel shares <see cref="Paint"/>, so one colour change repaints the car.</summary>
internal sealed class CarMaterials
{
    public readonly Material Paint = Lit("Paint", new Color(0.06f, 0.17f, 0.42f), 0.45f, 0.9f);
    public readonly Material Trim = Lit("Trim", new Color(0.035f, 0.035f, 0.04f), 0.1f, 0.55f);
    public readonly Material Seal = MakeSeal();
    public readonly Material Chrome = Lit("Chrome", new Color(0.78f, 0.8f, 0.82f), 1f, 0.92f);
    public readonly Material Rubber = Lit("Tyre", new Color(0.045f, 0.045f, 0.05f), 0f, 0.25f);
    public readonly Material RimPaint = Lit("Rim", new Color(0.62f, 0.64f, 0.66f), 0.9f, 0.8f);
    public readonly Material Interior = Lit("Interior", new Color(0.09f, 0.085f, 0.08f), 0f, 0.2f);
    public readonly Material Seat = Lit("Seat", new Color(0.16f, 0.15f, 0.14f), 0f, 0.3f);
    public readonly Material DoorCard = Lit("Door card", new Color(0.22f, 0.21f, 0.2f), 0f, 0.3f);
    public readonly Material DoorInsert = Lit("Door insert", new Color(0.5f, 0.46f, 0.41f), 0f, 0.35f);
    // a neutral grey fabric, matt, so the roof's inside reads as lining and not as painted metal
    public readonly Material Headliner = Lit("Headliner", new Color(0.2f, 0.2f, 0.2f), 0f, 0.12f);
    // the boot's carpet, light enough that the open boot shows its floor and sides
    public readonly Material BootLining = Glowing(Lit("Boot lining", new Color(0.24f, 0.24f, 0.25f), 0f, 0.1f), new Color(0.3f, 0.29f, 0.27f));
    public readonly Material Glass = MakeGlass();
    public readonly Material HeadLens = Lens("Head lamp", new Color(0.34f, 0.36f, 0.39f));
    public readonly Material TurnLens = Lens("Turn lamp", new Color(0.75f, 0.45f, 0.12f));
    public readonly Material TailLens = Lens("Tail lamp", new Color(0.42f, 0.03f, 0.04f));
    public readonly Material FogLens = Lens("Fog lamp", new Color(0.32f, 0.34f, 0.36f));
    public readonly Material PlateFrame = Lit("Plate frame", new Color(0.05f, 0.05f, 0.055f), 0.3f, 0.6f);
    public readonly Material PlateBackground = Lit("Plate", new Color(0.06f, 0.22f, 0.78f), 0f, 0.45f);
    // matt, so lamp light pools on it are diffuse and do not turn into a glare towards the camera
    public readonly Material Ground = Lit("Ground", new Color(0.55f, 0.56f, 0.58f), 0f, 0f);

    private static Material Lit(string name, Color color, float metallic, float smoothness)
    {
        var m = new Material("Lit", name);
        m.SetColor(ShaderProperty.Color, color);
        m.SetFloat(ShaderProperty.Metallic, metallic);
        m.SetFloat(ShaderProperty.Smoothness, smoothness);
        m.SetColor(ShaderProperty.EmissionColor, Color.Black);
        return m;
    }

    // a faint glow of its own, as from a boot lamp: the well lies in the body's shadow, and the lid hides it when shut
    private static Material Glowing(Material m, Color emission)
    {
        m.SetColor(ShaderProperty.EmissionColor, emission);
        return m;
    }

    /// <summary>The rubber round the glass: kept at least a pixel and a half wide, so it never breaks into dashes.</summary>
    private static Material MakeSeal()
    {
        var m = Lit("Seal", new Color(0.025f, 0.025f, 0.028f), 0f, 0.1f);
        m.SetFloat(ThinStrands.MinScreenWidth, 1.5f);
        m.SetFloat(ThinStrands.Radius, CarSeals.Radius);
        return m;
    }

    private static Material Lens(string name, Color color)
    {
        var m = new Material("Emissive", name);
        m.SetColor(ShaderProperty.Color, color);
        m.SetColor(ShaderProperty.EmissionColor, Color.Black);
        return m;
    }

    private static Material MakeGlass()
    {
        var m = new Material("Glass", "Glass") { Blend = BlendMode.Transparent, DoubleSided = true };
        m.SetColor(ShaderProperty.Color, new Color(0.07f, 0.09f, 0.11f, 0.62f));
        m.SetFloat(ShaderProperty.Smoothness, 0.98f);
        m.SetFloat(ShaderProperty.Metallic, 0.1f);
        return m;
    }
}
