using Engine.Collision;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using static Content.Vehicle.BodyShape;

namespace Content.Vehicle;

/// <summary>
/// Builds the car and its rig. The car is modelled with its front toward -Z and its left side (the
/// driver's left) at +X, then turned to face the world's forward: it stands on the ground at the
/// origin with its front toward +Z and its left side at -X, the frame the view-angle rules of the
/// plate texts and the status icons are written for (a camera at yaw 0 looks at the car's rear).
/// </summary>
public static class CarFactory
{
    public const float PlateWidth = 0.44f, PlateHeight = 0.14f;

    public static CarModel.Car Build(Transform? parent = null) => Build(parent, CarMeshes.Start());

    internal static CarModel.Car Build(Transform? parent, CarMeshes meshes) => CarRigBinder.Bind(Model(parent, meshes), CarRigNames.BuiltIn, Rig);

    /// <summary>The car's parts, named for the roles of <see cref="CarRigRoles"/>, with no rig yet.</summary>
    internal static SceneObject Model(Transform? parent, CarMeshes meshes)
    {
        var mats = new CarMaterials();
        var root = new SceneObject("Car", parent) { Tag = "Car" };
        root.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);

        Part("Body", root.Transform, meshes.Body(), mats.Paint, mats.Trim, mats.Chrome);
        Part("Windscreen", root.Transform, meshes.FrontScreen.Get(), mats.Glass);
        Part("RearScreen", root.Transform, meshes.RearScreen.Get(), mats.Glass);
        var interior = Part("Interior", root.Transform, meshes.Interior.Get(), mats.Interior, mats.Seat, mats.Headliner, mats.BootLining);
        interior.CastShadows = false;
        // after the body, so the depth test skips the cabin where panels hide it instead of shading it twice
        interior.SortingOrder = 1;
        Underbody.Attach(root.Transform);

        foreach (var idx in IdxOrder) BuildDoor(root.Transform, mats, meshes, idx);
        BuildTrunk(root.Transform, mats, meshes);
        BuildWheels(root.Transform, mats, meshes);

        var lights = new SceneObject("Lights", root.Transform).Transform;
        BuildBeams(lights, mats);
        BuildTurnSignals(lights, mats);
        BuildBrakeLights(lights, mats);
        BuildFogLights(lights, mats);
        CarLamps.Build(lights);

        BuildPlates(root.Transform, mats, meshes);
        var engine = new SceneObject("Engine", new SceneObject("Markers", root.Transform).Transform);
        engine.Transform.LocalPosition = new Vector3(0, 0.7f, -1.7f);
        return root;
    }

    // the built-in car is the same model every time it is built: its outlines are searched once
    internal static readonly CarRigOptions Rig = new()
    {
        Outlines = new CarOutlines(),
        WindowDrop = idx => { var (z0, z1, _, _) = DoorSpan(idx); return CarGeometry.GlassDrop(z0, z1); },
    };

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, params Material[] materials)
    {
        var so = new SceneObject(name, parent);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }

    private static float SideOf(ECarIdx idx) => idx is ECarIdx.LeftFront or ECarIdx.LeftRear ? 1f : -1f;

    // the doors and wheels in the order of their index
    internal static readonly ECarIdx[] IdxOrder = { ECarIdx.LeftFront, ECarIdx.RightFront, ECarIdx.LeftRear, ECarIdx.RightRear };

    internal static bool IsFront(ECarIdx idx) => idx is ECarIdx.LeftFront or ECarIdx.RightFront;

    /// <summary>A door's front and back edge, its side and its hinge point.</summary>
    internal static (float z0, float z1, float side, Vector3 hinge) DoorSpan(ECarIdx idx)
    {
        bool front = IsFront(idx);
        float side = SideOf(idx);
        float z0 = front ? FrontDoorZ0 : RearDoorZ0, z1 = front ? FrontDoorZ1 : RearDoorZ1;
        // the hinge line runs along the door's front edge just outside the skin at its widest, so
        // every part of the door behind it swings outwards and back, clear of the wing
        var hinge = CarGeometry.SkinPoint(z0, U(CWaist), side) + new Vector3(side * 0.004f, 0, 0);
        return (z0, z1, side, hinge);
    }

    private static void BuildDoor(Transform parent, CarMaterials mats, CarMeshes meshes, ECarIdx idx)
    {
        var (z0, z1, side, hinge) = DoorSpan(idx);
        int i = (int)idx;
        var so = new SceneObject(CarRigRoles.BuiltInDoorName(idx), parent);
        so.Transform.LocalPosition = hinge;

        var panel = Part("Panel", so.Transform, meshes.DoorPanel[i].Get(), mats.Paint, mats.Trim, mats.Chrome, mats.DoorCard, mats.DoorInsert);
        Part("Frame", so.Transform, meshes.DoorFrame[i].Get(), mats.Trim, mats.Seal);
        if (meshes.Mirror[i] is { } mirror) Part("Mirror", so.Transform, mirror.Get(), mats.Paint, mats.Trim, mats.Chrome);
        var window = Part("Window", so.Transform, meshes.DoorGlass[i].Get(), mats.Glass);
        window.SceneObject.AddComponent<WindowSqueeze>().Across = CarGeometry.GlassSqueeze;

        var bounds = panel.Mesh!.Bounds;
        var box = so.AddComponent<BoxCollider>();
        var top = CarGeometry.SkinPoint(0.5f * (z0 + z1), U(CRoofEdge), side).Y - hinge.Y;
        var min = bounds.Min;
        var max = new Vector3(bounds.Max.X, MathF.Max(bounds.Max.Y, top), bounds.Max.Z);
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;
    }

    // above the lid's front edge, so the lid lifts away from the deck instead of dipping into it
    internal static Vector3 TrunkHinge => new(0, TopY(LidZ0) + 0.004f, LidZ0);

    private static void BuildTrunk(Transform parent, CarMaterials mats, CarMeshes meshes)
    {
        var so = new SceneObject("Trunk", parent);
        so.Transform.LocalPosition = TrunkHinge;
        var lid = Part("Lid", so.Transform, meshes.TrunkLid.Get(), mats.Paint, mats.Trim);
        var box = so.AddComponent<BoxCollider>();
        box.Center = lid.Mesh!.Bounds.Center;
        box.Size = lid.Mesh.Bounds.Size + new Vector3(0, 0.04f, 0);
    }

    private static void BuildWheels(Transform parent, CarMaterials mats, CarMeshes meshes)
    {
        var group = new SceneObject("Wheels", parent).Transform;
        var tyreMesh = meshes.Tyre.Get();
        var rimMesh = meshes.Rim.Get();
        foreach (ECarIdx idx in IdxOrder)
        {
            bool front = idx is ECarIdx.LeftFront or ECarIdx.RightFront;
            float side = SideOf(idx);
            var wheel = new SceneObject(CarRigRoles.BuiltInWheelName(idx), group);
            wheel.Transform.LocalPosition = new Vector3(side * TrackHalf, AxleY, front ? FrontAxleZ : RearAxleZ);
            // the meshes face +X; the right-hand wheels turn round to face -X
            if (side < 0) wheel.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
            Part("Tyre", wheel.Transform, tyreMesh, mats.Rubber);
            Part("Rim", wheel.Transform, rimMesh, mats.RimPaint, mats.Trim);
        }
    }

    private static MeshRenderer Lamp(string name, Transform parent, Mesh mesh, Material lens)
    {
        var r = Part(name, parent, mesh, lens);
        r.CastShadows = false;
        return r;
    }

    private static void BuildBeams(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Beam", lights);
        float uw = U(CWaist), ub = U(CBelt);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            Lamp("High_" + suffix, so.Transform, CarGeometry.Lens(FrontZ + 0.004f, -2.19f, uw + 2.0f, ub + 1.4f, side), mats.HeadLens);
            Lamp("Low_" + suffix, so.Transform, CarGeometry.Lens(-2.19f, -2.02f, uw + 2.4f, ub + 1.2f, side), mats.HeadLens);
            var spot = new SceneObject("Spot_" + suffix, so.Transform);
            // aimed steeply down with a wide cone that takes in the ground at the bumper's foot,
            // so the pool starts at the car and fades out a couple of metres ahead
            spot.Transform.LocalPosition = new Vector3(side * 0.6f, 0.66f, FrontZ - 0.05f);
            spot.Transform.LocalRotation = Rotation.LookRotation(new Vector3(side * 0.05f, -0.85f, -1f));
            var light = spot.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.9f, 0.72f);
            light.Intensity = 0f;
            light.Range = CarAnimations.LowBeamRange;
            light.SpotAngle = 120f;
        }
    }

    private static void BuildTurnSignals(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Turn", lights);
        float uw = U(CWaist);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            Lamp("Front_" + suffix, so.Transform, CarGeometry.Lens(FrontZ + 0.004f, -2.04f, uw + 0.2f, uw + 1.3f, side), mats.TurnLens);
            Lamp("Rear_" + suffix, so.Transform, CarGeometry.Lens(2.02f, RearZ - 0.004f, uw - 0.2f, uw + 1.0f, side), mats.TurnLens);
        }
    }

    private static void BuildBrakeLights(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Brake", lights);
        float uw = U(CWaist), ub = U(CBelt);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
            Lamp("Brake_" + suffix, so.Transform, CarGeometry.Lens(1.96f, RearZ - 0.004f, uw + 1.0f, ub + 2.0f, side), mats.TailLens);
        // a light bar across the tail joins the two lamps
        var bar = new MeshBuilder(1);
        CarGeometry.RoundRect(bar, 0, new Vector3(0, 0.86f, RearZ + 0.004f), 1.18f, 0.04f, 0.015f, 1f);
        Lamp("Brake_Bar", so.Transform, bar.ToMesh("Tail light bar"), mats.TailLens);
        var high = new MeshBuilder(1);
        // high-mount lamp just under the top of the rear screen, so it stays put when the lid lifts
        float hz = RoofRearZ + 0.09f;
        CarGeometry.RoundRect(high, 0, new Vector3(0, TopY(hz) - 0.045f, hz), 0.42f, 0.02f, 0.008f, 1f);
        Lamp("Brake_High", so.Transform, high.ToMesh("High brake lamp"), mats.TailLens);
    }

    private static void BuildFogLights(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Fog", lights);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            var lamp = Lamp("Fog_" + suffix, so.Transform, CarLamps.FogLens(0.038f), mats.FogLens);
            lamp.Transform.LocalPosition = new Vector3(side * 0.62f, 0.42f, FrontZ - 0.006f);
        }
    }

    private static void BuildPlates(Transform parent, CarMaterials mats, CarMeshes meshes)
    {
        var group = new SceneObject("Plates", parent).Transform;
        var mesh = meshes.Plate.Get();
        // both plates share one material pair, so one style change dresses both
        var materials = new[] { mats.PlateFrame, mats.PlateBackground };

        var front = Part("FrontPlate", group, mesh, materials);
        front.Transform.LocalPosition = new Vector3(0, 0.42f, FrontZ - 0.012f);
        var rear = Part("RearPlate", group, mesh, materials);
        rear.Transform.LocalPosition = new Vector3(0, 0.66f, RearZ + 0.012f);
        rear.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
        PlateText(rear.Transform);
        PlateText(front.Transform);
    }

    private static void PlateText(Transform plate)
    {
        var so = new SceneObject("Text", plate);
        // the font's line box is taller than its letters: this size makes the digits about 60 % of
        // the plate's height, as on a real plate, and the width limit narrows them to plate letters
        so.Transform.LocalPosition = new Vector3(0, 0.006f, -0.004f);
        var t = so.AddComponent<TextMesh>();
        t.Text = "沪A·88888";
        t.Color = Color.White;
        t.CharacterSize = 0.165f;
        t.MaxWidth = PlateWidth * 0.9f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.CastShadows = false;
    }
}
