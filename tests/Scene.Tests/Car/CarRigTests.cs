/*
 * Checks the binder that turns a node hierarchy plus a role-to-path table into a working car.
 * HoldsTheContract is the shared core: it looks up each role's node itself, compares it with what
 * the Car holds, and measures the outline markers against the real mesh vertices. It is run on the
 * built-in car, on a fixture under two sets of names, and on further cars bound in one world. The
 * remaining tests break the hierarchy or the table and expect either one exact error message or an
 * optional part left out. Tests without a CarScene make a World first and quit it in a finally
 * block.
 */
using Engine.Animation;
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using Content.Vehicle;

namespace Scene.Tests.Car;

/// <summary>The rig contract: every source of a car binds every role, and its markers bound its own parts.</summary>
public class CarRigTests
{
    // the directions the outline is searched along include these, so the markers reach exactly as far
    private static readonly Vector3[] Flat = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>
    /// Vertices go from part to world and then into the car's frame; System.Numerics multiplies row
    /// vectors, so the first step stands on the left. Results do not depend on where the car
    /// stands.
    /// </summary>
    private static Vector3[] InCar(CarModel.Car car, IEnumerable<MeshRenderer> parts)
    {
        var toCar = car.Transform.WorldToLocal;
        return parts.SelectMany(r => r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld * toCar))).ToArray();
    }

    private static Vector3[] InCar(CarModel.Car car, Transform[] markers) => markers.Select(m => car.Transform.InverseTransformPoint(m.Position)).ToArray();

    /// <summary>
    /// The farthest extent of the points along dir, as the largest dot product. Max throws on an
    /// empty sequence, so a role without vertices fails here.
    /// </summary>
    private static float Reach(Vector3[] points, Vector3 dir) => points.Max(p => Vector3.Dot(p, dir));

    private static MeshRenderer[] Renderers(Transform root, string path) => root.Find(path)!.SceneObject.GetComponentsInChildren<MeshRenderer>();

    /// <summary>Checks the rig the binder made on <paramref name="car"/> against the nodes <paramref name="names"/> give.</summary>
    private static void HoldsTheContract(CarModel.Car car, CarRigNames names)
    {
        var root = car.Transform;
        // Single makes this fit only for roles with exactly one path; paint has several and is
        // read through names.Of instead.
        Transform Node(string role) => root.Find(names.Of(role).Single())!;
        // Runs first, so a missing node is reported by role and path instead of as a null
        // reference further down.
        foreach (var role in CarRigRoles.All)
            Assert.All(names.Of(role.Id), path => Assert.True(root.Find(path) is not null, role.Id + " at " + path));

        Assert.Equal("Car", car.SceneObject.Tag);
        // The enum value doubles as the index into Doors and CarTires, and each door must know its
        // own.
        foreach (ECarIdx i in Enum.GetValues<ECarIdx>())
        {
            Assert.Same(Node(CarRigRoles.Door(i)), car.Doors[(int)i].Transform);
            Assert.Equal(i, car.Doors[(int)i].DoorIndex);
            Assert.NotNull(car.Doors[(int)i].GetComponent<Collider>());
            Assert.Same(car.Doors[(int)i].GetComponent<Animator>(), car.Doors[(int)i].Animator);
            Assert.Same(Node(CarRigRoles.Tyre(i)), car.CarTires[(int)i]);
        }
        Assert.Same(Node(CarRigRoles.TrunkLid), car.TrunkAnimator!.Transform);
        Assert.NotNull(car.TrunkAnimator.GetComponent<CarModel.Trunk>());
        Assert.NotNull(car.TrunkAnimator.GetComponent<Collider>());
        Assert.Same(Node(CarRigRoles.Body).SceneObject.GetComponent<MeshRenderer>(), car.BodyRender);
        Assert.Same(Node(CarRigRoles.RearPlate).SceneObject.GetComponent<Renderer>(), car.LicenseRender);
        // Text 0 has to hang under the rear plate and text 1 under the front one; the order in the
        // array is part of the contract.
        Assert.True(car.LicenseTexts[0].Transform.IsChildOf(Node(CarRigRoles.RearPlate)) && car.LicenseTexts[1].Transform.IsChildOf(Node(CarRigRoles.FrontPlate)));
        Assert.Same(Node(CarRigRoles.EngineMarker), car.EngineTrans);
        Assert.All(new[] { car.CarBeamAnimator, car.CarTurnAnimator, car.CarLightAnimator, car.CarFogAnimator }, Assert.NotNull);

        // the body outline reaches as far as the paint, and the window line as far as every pane
        var paint = InCar(car, names.Of(CarRigRoles.Paint).SelectMany(p => Renderers(root, p)));
        var screens = InCar(car, new[] { CarRigRoles.FrontScreen, CarRigRoles.RearScreen }.SelectMany(r => Renderers(root, names.Of(r).Single())));
        // The four door windows and both screens together define the window line.
        var panes = InCar(car, Enum.GetValues<ECarIdx>().SelectMany(i => Renderers(root, names.Of(CarRigRoles.Window(i)).Single()))).Concat(screens).ToArray();
        var corners = InCar(car, car.Corners);
        var minCorners = InCar(car, car.MinCorners);
        foreach (var dir in Flat)
        {
            // Equality to four decimals works in both directions: markers may neither cut into the
            // parts nor stand clear of them.
            Assert.Equal(Reach(paint, dir), Reach(corners, dir), 4);
            Assert.Equal(Reach(panes, dir), Reach(minCorners, dir), 4);
        }
        // the window line holds both screens from every side and height it is searched from
        for (float el = -30f; el <= 80f; el += 10f)
            for (float az = 0f; az < 360f; az += 15f)
            {
                // Elevation e and azimuth a give a unit vector: e = 0 and a = 90 degrees point
                // along +X, a = 0 along +Z.
                float e = el * MathF.PI / 180f, a = az * MathF.PI / 180f;
                var dir = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
                // Only falling short is an error here, with a small allowance for rounding; the
                // outline may reach beyond the screens.
                Assert.True(Reach(minCorners, dir) >= Reach(screens, dir) - 1e-4f, "the window line falls short of a screen towards " + dir);
            }
    }

    public static TheoryData<string> Sources => new() { "built-in", "fixture, built-in names", "fixture, its own names" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void EveryCarSourceBindsEveryRoleAndItsMarkersBoundItsOwnParts(string source)
    {
        if (source == "built-in")
        {
            using var s = new CarScene();
            HoldsTheContract(s.Car, CarRigNames.BuiltIn);
            // every role, the optional ones too, is there on the built-in car
            var nodes = CarRigBinder.Resolve(s.Car.Transform, CarRigNames.BuiltIn);
            Assert.All(CarRigRoles.All, r => Assert.Equal(r.BuiltIn.Length, nodes.All(r.Id).Count));
            return;
        }
        var world = new World();
        try
        {
            // Only the last source ends in "own names". With lays the fixture's paths over the
            // built-in table, and the same table must be used both to build and to bind.
            var names = source.EndsWith("own names", StringComparison.Ordinal) ? CarRigNames.BuiltIn.With(RigFixture.FileNames) : CarRigNames.BuiltIn;
            var car = CarRigBinder.Bind(RigFixture.Build(names), names);
            HoldsTheContract(car, names);
        }
        finally { world.Quit(); }
    }

    [Fact]
    public void EveryFaultOfAHierarchyIsReportedInOneErrorAndNothingIsAdded()
    {
        var world = new World();
        try
        {
            var root = RigFixture.Build();
            // Removed at once, because no step runs before Bind. Losing this door costs three
            // roles: the door, its window and one paint panel.
            EngineObject.DestroyImmediate(root.Transform.Find("Door_LR")!.SceneObject);
            root.Transform.Find("Wheels/Wheel_RF/Tyre")!.SceneObject.Name = "Tire";
            // Adds a second node whose path also ends in Plates/RearPlate, which makes that role
            // ambiguous.
            _ = new SceneObject("RearPlate", new SceneObject("Plates", new SceneObject("Spare", root.Transform).Transform).Transform);
            // One misspelt role id, and two paths for a role that takes a single node.
            var names = CarRigNames.BuiltIn.With("dor.leftFront", "Door_LF").With(CarRigRoles.Body, "Body", "Windscreen");

            var e = Assert.Throws<CarRigException>(() => CarRigBinder.Bind(root, names));
            // The whole text is compared, so the order of the groups (missing, duplicated,
            // unknown, unfit) and the wording are fixed by this test.
            Assert.Equal("car rig: missing roles: paint (\"Door_LR/Panel\"), door.leftRear (\"Door_LR\"), window.leftRear (\"Door_LR/Window\"), "
                + "tyre.rightFront (\"Wheels/Wheel_RF/Tyre\"); "
                + "duplicated: plate.rear (2 nodes: \"Plates/RearPlate\", \"Spare/Plates/RearPlate\"); "
                + "unknown roles: dor.leftFront; "
                + "unfit: body takes one node, not 2 (\"Body\", \"Windscreen\")", e.Message);
            // No car, animator or marker may remain, which means that faults have to be gathered
            // before anything is added to the hierarchy.
            Assert.Null(root.GetComponent<CarModel.Car>());
            Assert.Empty(root.GetComponentsInChildren<Animator>());
            Assert.Null(root.Transform.Find("Markers/Corners"));
        }
        finally { world.Quit(); }
    }

    /// <summary>
    /// The first three rows expect two faults each, because the borrowed node already serves
    /// another role. The wheel node in the last row serves none, so only its missing renderer is
    /// named.
    /// </summary>
    [Theory]
    // a pane outside its door would not move with it; two roles on one node; a plate without its background
    [InlineData("window.leftFront", "Windscreen", "unfit: window.leftFront (\"Windscreen\") is not inside its door, which moves it, \"Windscreen\" binds screen.front and window.leftFront")]
    [InlineData("plate.front", "Lights/Fog/Fog_L", "unfit: plate.front (\"Fog_L\") needs a renderer with two materials (frame, background), \"Lights/Fog/Fog_L\" binds lamp.fog.left and plate.front")]
    [InlineData("light.beam.left", "Lights/Beam/Low_L", "unfit: light.beam.left (\"Low_L\") has no light, \"Lights/Beam/Low_L\" binds lamp.lowBeam.left and light.beam.left")]
    [InlineData("tyre.leftRear", "Wheels/Wheel_LR", "unfit: tyre.leftRear (\"Wheel_LR\") has no mesh renderer")]
    public void ANodeThatCannotPlayItsRoleIsNamed(string role, string node, string expected)
    {
        var world = new World();
        try
        {
            var root = RigFixture.Build();
            var e = Assert.Throws<CarRigException>(() => CarRigBinder.Bind(root, CarRigNames.BuiltIn.With(role, node)));
            Assert.Equal("car rig: " + expected, e.Message);
        }
        finally { world.Quit(); }
    }

    [Fact]
    public void AnOptionalRoleMayBeLeftOutAndItsPartOfTheRigIsAbsent()
    {
        var world = new World();
        try
        {
            var root = RigFixture.Build();
            EngineObject.DestroyImmediate(root.Transform.Find("Lights/Brake/Brake_High")!.SceneObject);
            // With and no paths leaves the role out altogether; the lid is also taken off the
            // paint list.
            var names = CarRigNames.BuiltIn.With(CarRigRoles.TrunkLid).With(CarRigRoles.Paint, CarRigNames.BuiltIn.Of(CarRigRoles.Paint).Where(p => p != "Trunk/Lid").ToArray());
            var car = CarRigBinder.Bind(root, names);
            Assert.Null(car.TrunkAnimator);
            // The Trunk node still stands but gets no component, while the light animator is bound
            // although one brake lamp is gone.
            Assert.Null(root.Transform.Find("Trunk")!.SceneObject.GetComponent<CarModel.Trunk>());
            Assert.NotNull(car.CarLightAnimator);
        }
        finally { world.Quit(); }
    }

    [Fact]
    public void ASecondDifferentCarGetsItsOwnMarkersNotTheFirstOnes()
    {
        using var s = new CarScene();
        var first = s.Car;
        float left = Reach(InCar(first, first.Corners), Vector3.UnitX);

        // the built-in model again with its left front door pushed out, bound with the model's own outlines
        var root = CarFactory.Model(null, CarMeshes.Start());
        root.Transform.Find("Door_LF")!.LocalPosition += new Vector3(0.3f, 0, 0);
        // Binds with the same CarFactory.Rig as the third car below, so outlines kept from an
        // earlier car would show up as a reach that is too short.
        var second = CarRigBinder.Bind(root, CarRigNames.BuiltIn, CarFactory.Rig);
        // in the car's own frame its left is +X
        Assert.True(Reach(InCar(second, second.Corners), Vector3.UnitX) > left + 0.2f);
        // Run again in full because the moved door changes the paint and window extents the
        // markers must meet.
        HoldsTheContract(second, CarRigNames.BuiltIn);

        // and a car of another source after both gets its own, whatever was kept before
        var third = CarRigBinder.Bind(RigFixture.Build(), CarRigNames.BuiltIn, CarFactory.Rig);
        HoldsTheContract(third, CarRigNames.BuiltIn);
        // Differing marker counts show that the third car did not take over the first one's
        // outline.
        Assert.NotEqual(first.Corners.Length, third.Corners.Length);
    }
}
