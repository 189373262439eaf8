using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using CarModel;
using Content.Vehicle;
using static Content.Vehicle.BodyShape;

namespace Scene.Tests.Car;

/// <summary>The car model's geometry: parts that move stay clear of the body, and the skin has no cracks.</summary>
public class ModelTests
{
    private static Mesh MeshOf(Transform t, string path) => t.Find(path)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;

    [Fact]
    public void EveryDoorLiesBehindItsHingeSoItSwingsClearOfTheWing()
    {
        using var s = new CarScene();
        foreach (var door in s.Car.Doors)
        {
            float side = door.Transform.LocalPosition.X > 0 ? 1f : -1f;
            // relative to the hinge, a point at (x, z) swung open by a stays behind the hinge while
            // z cos a >= side x sin a: then nothing of the door sweeps into the body ahead of it
            float tan = MathF.Tan(CarAnimations.DoorAngle * MathF.PI / 180f);
            foreach (var part in new[] { "Panel", "Frame", "Window" })
                foreach (var v in MeshOf(door.Transform, part).Vertices)
                    Assert.True(v.Z >= MathF.Max(0f, side * v.X) * tan - 1e-4f,
                        door.SceneObject.Name + "/" + part + " has a point at " + v + " that swings ahead of the hinge");
        }
    }

    [Fact]
    public void CabinAndBootStayClearOfTheRearTyres()
    {
        using var s = new CarScene();
        // in the car's own frame, whichever way the scene has turned it
        Matrix4x4.Invert(s.Car.Transform.LocalToWorld, out var toCar);
        Vector3[] InCar(Transform t) => t.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, t.LocalToWorld * toCar)).ToArray();
        var well = InCar(s.Car.Transform.Find("Interior")!);
        foreach (var tyre in new[] { s.Car.CarTires[2], s.Car.CarTires[3] })
        {
            var rubber = InCar(tyre);
            Vector3 min = rubber.Aggregate(Vector3.Min), max = rubber.Aggregate(Vector3.Max);
            float innerFace = MathF.Min(MathF.Abs(min.X), MathF.Abs(max.X));
            var beside = well.Where(v => v.Z > min.Z && v.Z < max.Z && v.Y > min.Y && v.Y < max.Y).ToArray();
            Assert.NotEmpty(beside);
            var into = beside.Where(v => MathF.Abs(v.X) >= innerFace - 0.02f).ToArray();
            Assert.True(into.Length == 0, "the cabin or boot reaches into the tyre at " + string.Join(" ", into.Take(3)));
        }
    }

    [Theory]
    [InlineData(FrontZ, LidZ0, RearDoorZ1, RearZ)]           // roof rail over the rear quarter
    [InlineData(FrontZ, RearZ, FrontDoorZ0, FrontDoorZ1)]     // sill under a door's rocker
    [InlineData(FrontZ, LidZ0, RoofRearZ, RearScreenBaseZ)]   // rail beside the rear screen
    [InlineData(-1.234f, 0.5f, FrontDoorZ0, RearDoorZ0)]      // a patch that ends between landmarks
    public void NeighbouringPatchesSampleTheirSharedStretchAlike(float a0, float a1, float b0, float b1)
    {
        float lo = MathF.Max(a0, b0), hi = MathF.Min(a1, b1);
        float[] In(float[] zs) => zs.Where(z => z > lo + 1e-4f && z < hi - 1e-4f).ToArray();
        Assert.Equal(In(CarGeometry.ZSamples(a0, a1)), In(CarGeometry.ZSamples(b0, b1)));
        // and no two stations crowd together, which would leave slivers
        foreach (var zs in new[] { CarGeometry.ZSamples(a0, a1), CarGeometry.ZSamples(b0, b1) })
            for (int i = 1; i < zs.Length; i++) Assert.True(zs[i] - zs[i - 1] > 0.004f, "stations " + zs[i - 1] + " and " + zs[i]);
    }

    // a lowered pane must end up inside its door, between the skin and the card, wherever the
    // cabin's sides lean in above the belt
    [Theory]
    [InlineData(ECarIdx.LeftFront)]
    [InlineData(ECarIdx.RightFront)]
    [InlineData(ECarIdx.LeftRear)]
    public void ALoweredWindowSinksInsideItsDoor(ECarIdx idx)
    {
        var (z0, z1, side, hinge) = CarFactory.DoorSpan(idx);
        var glass = CarGeometry.DoorGlass(z0, z1, side, hinge);
        float drop = CarFactory.Rig.WindowDrop!(idx);
        foreach (var v in glass.Vertices)
        {
            var p = new Vector3(v.X * CarGeometry.GlassSqueeze, v.Y - drop, v.Z) + hinge;
            Assert.True(p.Y < BeltHeight(p.Z), idx + ": a lowered pane shows above the belt at " + p);
            // the skin's and the card's distance from the centre line at the point's height
            var (skin, card) = DoorWallsAt(p.Z, p.Y);
            float x = MathF.Abs(p.X);
            Assert.True(x < skin - 0.002f && x > card + 0.002f, idx + ": the lowered pane at " + p + " is outside the door (skin " + skin + ", card " + card + ")");
        }
    }

    private static (float skin, float card) DoorWallsAt(float z, float y)
    {
        // the x of a wall at height y: sample the door's ring from its foot to the belt
        float At(float offset)
        {
            float u0 = CarGeometry.DoorBottomU, u1 = U(CBelt), x = 0f, nearest = float.MaxValue;
            for (int k = 0; k <= 400; k++)
            {
                var q = CarGeometry.Skin(z, u0 + (u1 - u0) * k / 400f, 1f, offset).p;
                if (MathF.Abs(q.Y - y) < nearest) (nearest, x) = (MathF.Abs(q.Y - y), q.X);
            }
            return x;
        }
        return (At(0f), At(-CarGeometry.DoorDepth));
    }
}
