using Engine.Rendering;

namespace Content.Vehicle;

/// <summary>The car's larger meshes as pieces of a <see cref="Prebuild"/>, in the order the car's build asks for them.</summary>
internal sealed class CarMeshes
{
    private readonly Prebuild.Job<MeshBuilder> bodyLeft, bodyRight, bodyEnds;
    public readonly Prebuild.Job<Mesh> FrontScreen, RearScreen, Interior, TrunkLid, Tyre, Rim, Plate;
    public readonly Prebuild.Job<Mesh>[] DoorPanel = new Prebuild.Job<Mesh>[4], DoorFrame = new Prebuild.Job<Mesh>[4], DoorGlass = new Prebuild.Job<Mesh>[4];
    /// <summary>Null for the rear doors.</summary>
    public readonly Prebuild.Job<Mesh>?[] Mirror = new Prebuild.Job<Mesh>?[4];

    public CarMeshes(Prebuild p)
    {
        // the body, the largest, in three parts
        bodyLeft = p.Add(() => CarGeometry.BodySide(1f));
        bodyRight = p.Add(() => CarGeometry.BodySide(-1f));
        bodyEnds = p.Add(CarGeometry.BodyEnds);
        FrontScreen = p.Add(() => CarGeometry.Screen(front: true));
        RearScreen = p.Add(() => CarGeometry.Screen(front: false));
        Interior = p.Add(CarGeometry.Interior);
        // each door's span and hinge worked out on the worker, not here: the first skin point
        // initialises the body's profiles
        foreach (var idx in CarFactory.IdxOrder)
        {
            int i = (int)idx;
            DoorPanel[i] = p.Add(() => { var (z0, z1, side, hinge) = CarFactory.DoorSpan(idx); return CarGeometry.DoorPanel(z0, z1, side, hinge); });
            DoorFrame[i] = p.Add(() => { var (z0, z1, side, hinge) = CarFactory.DoorSpan(idx); return CarGeometry.DoorFrame(z0, z1, side, hinge); });
            if (CarFactory.IsFront(idx)) Mirror[i] = p.Add(() => { var (z0, _, side, hinge) = CarFactory.DoorSpan(idx); return CarGeometry.Mirror(z0 + 0.12f, side, hinge); });
            DoorGlass[i] = p.Add(() => { var (z0, z1, side, hinge) = CarFactory.DoorSpan(idx); return CarGeometry.DoorGlass(z0, z1, side, hinge); });
        }
        TrunkLid = p.Add(() => CarGeometry.TrunkLid(CarFactory.TrunkHinge));
        Tyre = p.Add(CarGeometry.Tyre);
        Rim = p.Add(CarGeometry.Rim);
        Plate = p.Add(() => CarGeometry.Plate(CarFactory.PlateWidth, CarFactory.PlateHeight));
    }

    /// <summary>The body, as <see cref="CarGeometry.Body"/> makes it.</summary>
    public Mesh Body() => MeshBuilder.Join("Body", bodyLeft.Get(), bodyRight.Get(), bodyEnds.Get());

    /// <summary>The meshes made by workers from now on.</summary>
    public static CarMeshes Start()
    {
        var p = new Prebuild();
        var meshes = new CarMeshes(p);
        p.Start();
        return meshes;
    }
}
