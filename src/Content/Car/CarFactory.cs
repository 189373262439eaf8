using System.Numerics;
using CarModel;
using Engine;
using static Content.Car.BodyShape;

namespace Content.Car;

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

    internal static CarModel.Car Build(Transform? parent, CarMeshes meshes)
    {
        var mats = new CarMaterials();
        var root = new SceneObject("Car", parent) { Tag = "Car" };
        root.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var car = root.AddComponent<CarModel.Car>();

        var body = Part("Body", root.Transform, meshes.Body(), mats.Paint, mats.Trim, mats.Chrome);
        Part("Windscreen", root.Transform, meshes.FrontScreen.Get(), mats.Glass);
        Part("RearScreen", root.Transform, meshes.RearScreen.Get(), mats.Glass);
        var interior = Part("Interior", root.Transform, meshes.Interior.Get(), mats.Interior, mats.Seat);
        interior.CastShadows = false;
        // after the body, so the depth test skips the cabin where panels hide it instead of shading it twice
        interior.SortingOrder = 1;
        car.BodyRender = body;

        car.Doors = new Door[IdxOrder.Length];
        for (int i = 0; i < IdxOrder.Length; i++) car.Doors[i] = BuildDoor(root.Transform, mats, meshes, IdxOrder[i]);
        car.TrunkAnimator = BuildTrunk(root.Transform, mats, meshes);
        car.CarTires = BuildWheels(root.Transform, mats, meshes);

        var lights = new SceneObject("Lights", root.Transform).Transform;
        car.CarBeamAnimator = BuildBeams(lights, mats);
        car.CarTurnAnimator = BuildTurnSignals(lights, mats);
        car.CarLightAnimator = BuildBrakeLights(lights, mats);
        car.CarFogAnimator = BuildFogLights(lights, mats);

        BuildPlates(root.Transform, mats, meshes, car);
        BuildMarkers(root.Transform, car, mats.Glass);
        return car;
    }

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

    private static Door BuildDoor(Transform parent, CarMaterials mats, CarMeshes meshes, ECarIdx idx)
    {
        var (z0, z1, side, hinge) = DoorSpan(idx);
        int i = (int)idx;
        var so = new SceneObject("Door_" + Short(idx), parent);
        so.Transform.LocalPosition = hinge;

        var panel = Part("Panel", so.Transform, meshes.DoorPanel[i].Get(), mats.Paint, mats.Trim, mats.Chrome, mats.DoorCard, mats.DoorInsert);
        Part("Frame", so.Transform, meshes.DoorFrame[i].Get(), mats.Trim);
        if (meshes.Mirror[i] is { } mirror) Part("Mirror", so.Transform, mirror.Get(), mats.Paint, mats.Trim, mats.Chrome);
        Part("Window", so.Transform, meshes.DoorGlass[i].Get(), mats.Glass);

        var bounds = panel.Mesh!.Bounds;
        var box = so.AddComponent<BoxCollider>();
        var top = CarGeometry.SkinPoint(0.5f * (z0 + z1), U(CRoofEdge), side).Y - hinge.Y;
        var min = bounds.Min;
        var max = new Vector3(bounds.Max.X, MathF.Max(bounds.Max.Y, top), bounds.Max.Z);
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;

        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Door("Door " + Short(idx), side * CarAnimations.DoorAngle, CarGeometry.GlassDrop(z0, z1));
        var door = so.AddComponent<Door>();
        door.doorIndex = idx;
        door.Animator = animator;
        return door;
    }

    private static string Short(ECarIdx idx) => idx switch
    {
        ECarIdx.LeftFront => "LF",
        ECarIdx.RightFront => "RF",
        ECarIdx.LeftRear => "LR",
        _ => "RR",
    };

    // above the lid's front edge, so the lid lifts away from the deck instead of dipping into it
    internal static Vector3 TrunkHinge => new(0, TopY(LidZ0) + 0.004f, LidZ0);

    private static Animator BuildTrunk(Transform parent, CarMaterials mats, CarMeshes meshes)
    {
        var so = new SceneObject("Trunk", parent);
        so.Transform.LocalPosition = TrunkHinge;
        var lid = Part("Lid", so.Transform, meshes.TrunkLid.Get(), mats.Paint, mats.Trim);
        var box = so.AddComponent<BoxCollider>();
        box.Center = lid.Mesh!.Bounds.Center;
        box.Size = lid.Mesh.Bounds.Size + new Vector3(0, 0.04f, 0);
        so.AddComponent<Trunk>();
        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Trunk();
        return animator;
    }

    private static Transform[] BuildWheels(Transform parent, CarMaterials mats, CarMeshes meshes)
    {
        var group = new SceneObject("Wheels", parent).Transform;
        var tyreMesh = meshes.Tyre.Get();
        var rimMesh = meshes.Rim.Get();
        var tires = new Transform[4];
        foreach (ECarIdx idx in IdxOrder)
        {
            bool front = idx is ECarIdx.LeftFront or ECarIdx.RightFront;
            float side = SideOf(idx);
            var wheel = new SceneObject("Wheel_" + Short(idx), group);
            wheel.Transform.LocalPosition = new Vector3(side * TrackHalf, AxleY, front ? FrontAxleZ : RearAxleZ);
            // the meshes face +X; the right-hand wheels turn round to face -X
            if (side < 0) wheel.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
            var tyre = Part("Tyre", wheel.Transform, tyreMesh, mats.Rubber);
            Part("Rim", wheel.Transform, rimMesh, mats.RimPaint, mats.Trim);
            tires[(int)idx] = tyre.Transform;
        }
        return tires;
    }

    private static MeshRenderer Lamp(string name, Transform parent, Mesh mesh, Material lens)
    {
        var r = Part(name, parent, mesh, lens);
        r.CastShadows = false;
        return r;
    }

    private static Animator BuildBeams(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Beam", lights);
        float uw = U(CWaist), ub = U(CBelt);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            Lamp("High_" + suffix, so.Transform, CarGeometry.Lens(FrontZ + 0.004f, -2.19f, uw + 2.0f, ub + 1.4f, side), mats.HeadLens);
            Lamp("Low_" + suffix, so.Transform, CarGeometry.Lens(-2.19f, -2.02f, uw + 2.4f, ub + 1.2f, side), mats.HeadLens);
            var spot = new SceneObject("Spot_" + suffix, so.Transform);
            // aimed down the road with a cone wide enough to reach the ground just ahead of the
            // bumper and a short range, so the pool starts at the car and has faded out before
            // the bottom of the screen in a view from the front
            spot.Transform.LocalPosition = new Vector3(side * 0.6f, 0.66f, FrontZ - 0.05f);
            spot.Transform.LocalRotation = Rotation.LookRotation(new Vector3(side * 0.03f, -0.42f, -1f));
            var light = spot.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.9f, 0.72f);
            light.Intensity = 0f;
            light.Range = CarAnimations.LowBeamRange;
            light.SpotAngle = 100f;
        }
        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Beam();
        return animator;
    }

    private static Animator BuildTurnSignals(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Turn", lights);
        float uw = U(CWaist);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            Lamp("Front_" + suffix, so.Transform, CarGeometry.Lens(FrontZ + 0.004f, -2.04f, uw + 0.2f, uw + 1.3f, side), mats.TurnLens);
            Lamp("Rear_" + suffix, so.Transform, CarGeometry.Lens(2.02f, RearZ - 0.004f, uw - 0.2f, uw + 1.0f, side), mats.TurnLens);
        }
        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Turn();
        return animator;
    }

    private static Animator BuildBrakeLights(Transform lights, CarMaterials mats)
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
        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Brake();
        return animator;
    }

    private static Animator BuildFogLights(Transform lights, CarMaterials mats)
    {
        var so = new SceneObject("Fog", lights);
        foreach (var (suffix, side) in new[] { ("L", 1f), ("R", -1f) })
        {
            var lamp = Lamp("Fog_" + suffix, so.Transform, CarGeometry.FlatDisc(0.038f, -1f), mats.FogLens);
            lamp.Transform.LocalPosition = new Vector3(side * 0.62f, 0.42f, FrontZ - 0.006f);
        }
        var animator = so.AddComponent<Animator>();
        animator.Controller = CarAnimations.Fog();
        return animator;
    }

    private static void BuildPlates(Transform parent, CarMaterials mats, CarMeshes meshes, CarModel.Car car)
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
        car.LicenseRender = rear;
        // element 0 shows while the camera is behind the car (yaw near 0), element 1 from in front
        car.LicenseTexts = new[] { PlateText(rear.Transform), PlateText(front.Transform) };
    }

    private static TextMesh PlateText(Transform plate)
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
        return t;
    }

    private static void BuildMarkers(Transform parent, CarModel.Car car, Material glass)
    {
        var markers = new SceneObject("Markers", parent).Transform;
        var engine = new SceneObject("Engine", markers);
        engine.Transform.LocalPosition = new Vector3(0, 0.7f, -1.7f);
        car.EngineTrans = engine.Transform;

        car.Corners = SupportMarkers(car.Transform, new SceneObject("Corners", markers).Transform, ref bodyOutline,
            r => r.SceneObject.Name is "Body" or "Panel" or "Mirror" or "Lid");
        // the window line is every pane made of the car's glass (door windows and both screens), so a
        // part renamed or added keeps its place in it
        car.MinCorners = SupportMarkers(car.Transform, new SceneObject("MinCorners", markers).Transform, ref glassOutline,
            r => Array.IndexOf(r.SharedMaterials, glass) >= 0);
    }

    /// <summary>
    /// Marker points on the outermost vertices of the chosen parts: for each of a spread of directions,
    /// the vertex that reaches furthest that way. Together they hug the parts' convex outline, so the
    /// screen extent of the markers is the parts' own (to a pixel or two) from any view around the car.
    /// </summary>
    private static Transform[] SupportMarkers(Transform car, Transform parent, ref Vector3[]? outline, Func<MeshRenderer, bool> part)
    {
        // the car is the same every time it is built: find its outline once
        outline ??= Outline(car, part);
        var markers = new Transform[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var so = new SceneObject("P" + i, parent);
            so.Transform.Position = car.TransformPoint(outline[i]);
            markers[i] = so.Transform;
        }
        return markers;
    }

    private static Vector3[]? bodyOutline, glassOutline;

    private static Vector3[] Outline(Transform car, Func<MeshRenderer, bool> part)
    {
        var points = new Vector3List(16384);
        // the matrices once per part, not once per vertex: the same sums, so the same points
        var toCar = car.WorldToLocal;
        foreach (var r in car.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null || !part(r)) continue;
            var toWorld = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices) points.Add(Vector3.Transform(Vector3.Transform(v, toWorld), toCar));
        }
        var dirs = new Vector3List(1024);
        for (float elevation = -30f; elevation <= 80f; elevation += 10f)
            for (float azimuth = 0; azimuth < 360; azimuth += 5)
            {
                float el = elevation * MathEx.Deg2Rad, az = azimuth * MathEx.Deg2Rad;
                dirs.Add(new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az)));
            }
        // every direction against every vertex was most of the car's build time; the search skips
        // runs of vertices that cannot reach the best found, starting from the last direction's
        var all = points.ToArray();
        var search = new OutlineSearch(all);
        var best = new int[dirs.Count];
        int hint = -1;
        for (int k = 0; k < dirs.Count; k++) hint = best[k] = search.Furthest(dirs[k], hint);
        // in vertex order, each once
        var picked = new bool[all.Length];
        foreach (int i in best) if (i >= 0) picked[i] = true;
        var chosen = new Vector3List(256);
        for (int i = 0; i < all.Length; i++) if (picked[i]) chosen.Add(all[i]);
        return chosen.ToArray();
    }
}
