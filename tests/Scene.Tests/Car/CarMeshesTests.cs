/*
 * Checks that car meshes come out the same however they are made: in one builder or joined from
 * parts, on the asking thread or on workers. The first two tests compare whole vertex, normal, UV
 * and triangle arrays, so order counts as well as content. The last one controls the threads
 * around a Prebuild.Job by hand, to show that its work runs once and that a fault surfaces in Get.
 */
using Engine.Rendering;
using System.Numerics;
using Content.Vehicle;

namespace Scene.Tests.Car;

public class CarMeshesTests
{
    /// <summary>
    /// Part 0 fills submesh 0, part 1 submesh 1 and part 2 both, so a join has to append to each
    /// submesh separately.
    /// </summary>
    private static void Shapes(MeshBuilder b, int part)
    {
        if (part == 0) b.Box(0, new Vector3(1, 0, 0), new Vector3(1, 2, 3));
        if (part == 1) b.Ellipsoid(1, Vector3.Zero, new Vector3(1, 2, 1), rings: 4, segments: 6);
        if (part == 2)
        {
            b.Box(1, new Vector3(0, 1, 0), Vector3.One, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
            b.Beam(0, Vector3.Zero, new Vector3(0, 0, 2), 0.1f, 0.2f);
        }
    }

    [Fact]
    public void JoinedPartsEqualOneBuilderFedInTurn()
    {
        var whole = new MeshBuilder(2);
        var parts = new MeshBuilder[3];
        for (int p = 0; p < 3; p++)
        {
            Shapes(whole, p);
            Shapes(parts[p] = new MeshBuilder(2), p);
        }
        var a = whole.ToMesh("m");
        var b = MeshBuilder.Join("m", parts);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.UV, b.UV);
        // Indices match only if Join shifts each part's triangles by the number of vertices before
        // it.
        for (int s = 0; s < 2; s++) Assert.Equal(a.GetTriangles(s), b.GetTriangles(s));
        // Builders with differing submesh counts cannot be joined and are refused.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Join("m", new MeshBuilder(1), new MeshBuilder(2)));
    }

    /// <summary>
    /// The fixed order lets two runs be compared by index. Being an iterator, it asks for a mesh
    /// only when the caller reaches it; doors without a mirror are skipped.
    /// </summary>
    private static IEnumerable<Mesh> All(CarMeshes m)
    {
        yield return m.Body();
        foreach (var j in new[] { m.FrontScreen, m.RearScreen, m.Interior, m.TrunkLid, m.Tyre, m.Rim, m.Plate }) yield return j.Get();
        for (int i = 0; i < 4; i++)
        {
            yield return m.DoorPanel[i].Get();
            yield return m.DoorFrame[i].Get();
            yield return m.DoorGlass[i].Get();
            if (m.Mirror[i] is { } mirror) yield return mirror.Get();
        }
    }

    [Fact]
    public void MeshesMadeOnTheWorkersAreThoseMadeOnOneThread()
    {
        var here = All(new CarMeshes(new Content.Prebuild())).ToArray();    // never started: each made as asked
        var p = new Content.Prebuild();
        var meshes = new CarMeshes(p);
        p.Start();
        var there = All(meshes).ToArray();
        Assert.Equal(here.Length, there.Length);
        for (int k = 0; k < here.Length; k++)
        {
            Assert.Equal(here[k].Name, there[k].Name);
            Assert.Equal(here[k].Vertices, there[k].Vertices);
            Assert.Equal(here[k].Normals, there[k].Normals);
            Assert.Equal(here[k].UV, there[k].UV);
            for (int s = 0; s < here[k].SubMeshCount; s++) Assert.Equal(here[k].GetTriangles(s), there[k].GetTriangles(s));
        }
    }

    [Fact]
    public void AJobRunsOnceAndItsFaultReachesTheAsker()
    {
        int runs = 0;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var slow = new Content.Prebuild.Job<object>(() =>
        {
            // Counted atomically, since a job that wrongly ran twice would do so on two threads.
            Interlocked.Increment(ref runs);
            started.Set();
            release.Wait();
            return new object();
        });
        var worker = new Thread(slow.TryRun);
        worker.Start();
        // The worker must be inside the job before the asker starts, or the asker could be the one
        // to run it.
        started.Wait();
        object? got = null;
        var asker = new Thread(() => got = slow.Get());
        asker.Start();
        Assert.False(asker.Join(50));                // waits for the worker rather than making its own
        release.Set();
        asker.Join();
        worker.Join();
        Assert.Same(got, slow.Get());
        Assert.Equal(1, runs);

        var broken = new Content.Prebuild.Job<object>(() => throw new InvalidOperationException("no mesh"));
        var t = new Thread(broken.TryRun);           // a fault on a worker must not end the process
        t.Start();
        t.Join();
        // The fault is kept by the job and thrown to whoever calls Get, with its type and message
        // intact.
        Assert.Equal("no mesh", Assert.Throws<InvalidOperationException>(() => broken.Get()).Message);
    }
}
