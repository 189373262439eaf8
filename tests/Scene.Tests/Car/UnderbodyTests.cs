using Engine.Core;
using Engine.Rendering;
using System.Numerics;
using Content.Vehicle;
using static Content.Vehicle.BodyShape;

namespace Scene.Tests.Car;

/// <summary>The panel under the body: it closes the cabin from below and stays clear of the wheels.</summary>
public class UnderbodyTests
{
    [Fact]
    public void ThePanelFacesDownUnderTheWholeCabinAndClearOfTheTyres()
    {
        using var s = new CarScene();
        Matrix4x4.Invert(s.Car.Transform.LocalToWorld, out var toCar);
        var panel = s.Car.Transform.Find("Underbody")!.SceneObject.GetComponent<MeshRenderer>()!;
        var mesh = panel.Mesh!;
        var toPanel = panel.Transform.LocalToWorld * toCar;
        var v = mesh.Vertices.Select(p => Vector3.Transform(p, toPanel)).ToArray();
        var tris = mesh.Triangles;
        Assert.NotEmpty(tris);
        var wheels = CarFactory.IdxOrder.Select(i => (x: (i is CarModel.ECarIdx.LeftFront or CarModel.ECarIdx.LeftRear ? 1f : -1f) * TrackHalf,
            z: CarFactory.IsFront(i) ? FrontAxleZ : RearAxleZ)).ToArray();
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // front faces wind clockwise seen from their front: from below, here
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.Y < 0f, "a panel triangle faces up");
            float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            foreach (var (wx, wz) in wheels)
                Assert.False(x1 > wx - 0.12f && x0 < wx + 0.12f && z1 > wz - WheelRadius && z0 < wz + WheelRadius,
                    "the panel reaches into the tyre at " + wx + ", " + wz);
        }
        // every point of the cabin over the panel's middle lies above it
        Assert.True(v.Max(p => MathF.Abs(p.X)) > TrackHalf, "the panel does not reach the sills between the wheels");
        // the middle strip, the one part that runs the car's whole length
        float y = v.Max(p => p.Y), halfWidth = v.Where(p => MathF.Abs(p.Z - Underbody.FrontEnd) < 1e-3f).Max(p => MathF.Abs(p.X));
        var interior = s.Car.Transform.Find("Interior")!;
        var cabin = interior.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(p => Vector3.Transform(p, interior.LocalToWorld * toCar));
        Assert.All(cabin.Where(p => MathF.Abs(p.X) < halfWidth && p.Z > Underbody.FrontEnd && p.Z < Underbody.RearEnd), p => Assert.True(p.Y >= y - 1e-3f));
    }

    [Fact]
    public void ItIsDarkAndMirrorsNothing()
    {
        var m = Underbody.Material();
        Assert.True(m.GetColor(ShaderProperty.Color).R < 0.05f);
        Assert.Equal(0f, m.GetFloat("_SsrStrength"));
    }
}
