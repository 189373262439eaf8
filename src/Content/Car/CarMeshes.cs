using System.Numerics;
using System.Runtime.ExceptionServices;
using CarModel;
using Engine;
using static Content.Car.BodyShape;

namespace Content.Car;

/// <summary>
/// The car's larger meshes, made by two worker threads while the caller goes on with the rest of the
/// scene. A mesh no worker has begun when it is wanted is made on the asking thread. Each mesh is a
/// pure function of the model, so the car is the same whichever thread made it.
/// </summary>
internal sealed class CarMeshes
{
    private const int Workers = 2;
    private readonly List<IJob> jobs = new();

    private readonly Job<MeshBuilder> bodyLeft, bodyRight, bodyEnds;
    public readonly Job<Mesh> FrontScreen, RearScreen, Interior, TrunkLid, Tyre, Rim, Plate;
    public readonly Job<Mesh>[] DoorPanel = new Job<Mesh>[4], DoorFrame = new Job<Mesh>[4], DoorGlass = new Job<Mesh>[4];
    /// <summary>Null for the rear doors.</summary>
    public readonly Job<Mesh>?[] Mirror = new Job<Mesh>?[4];

    private CarMeshes()
    {
        // in the order the car's build asks for them; the body, the largest, in three parts
        bodyLeft = Add(() => CarGeometry.BodySide(1f));
        bodyRight = Add(() => CarGeometry.BodySide(-1f));
        bodyEnds = Add(CarGeometry.BodyEnds);
        FrontScreen = Add(() => CarGeometry.Screen(front: true));
        RearScreen = Add(() => CarGeometry.Screen(front: false));
        Interior = Add(CarGeometry.Interior);
        foreach (var idx in CarFactory.IdxOrder)
        {
            var (z0, z1, side, hinge) = CarFactory.DoorSpan(idx);
            int i = (int)idx;
            DoorPanel[i] = Add(() => CarGeometry.DoorPanel(z0, z1, side, hinge));
            DoorFrame[i] = Add(() => CarGeometry.DoorFrame(z0, z1, side, hinge));
            if (CarFactory.IsFront(idx)) Mirror[i] = Add(() => CarGeometry.Mirror(z0 + 0.2f, side, hinge));
            DoorGlass[i] = Add(() => CarGeometry.DoorGlass(z0, z1, side, hinge));
        }
        TrunkLid = Add(() => CarGeometry.TrunkLid(CarFactory.TrunkHinge));
        Tyre = Add(CarGeometry.Tyre);
        Rim = Add(CarGeometry.Rim);
        Plate = Add(() => CarGeometry.Plate(CarFactory.PlateWidth, CarFactory.PlateHeight));
    }

    private Job<T> Add<T>(Func<T> make) where T : class
    {
        var job = new Job<T>(make);
        jobs.Add(job);
        return job;
    }

    /// <summary>The body, as <see cref="CarGeometry.Body"/> makes it.</summary>
    public Mesh Body() => MeshBuilder.Join("Body", bodyLeft.Get(), bodyRight.Get(), bodyEnds.Get());

    /// <summary>Starts making the meshes on worker threads.</summary>
    public static CarMeshes Start()
    {
        var meshes = new CarMeshes();
        for (int w = 0; w < Workers; w++)
            new Thread(meshes.Work) { IsBackground = true, Name = "car meshes" }.Start();
        return meshes;
    }

    /// <summary>All meshes made on the calling thread, in order.</summary>
    public static CarMeshes OnThisThread() => new();

    private void Work()
    {
        foreach (var job in jobs) job.TryRun();
    }

    private interface IJob
    {
        void TryRun();
    }

    /// <summary>One piece: made once, by whichever thread claims it first.</summary>
    internal sealed class Job<T>(Func<T> make) : IJob where T : class
    {
        private int claimed;
        private bool done;
        private T? mesh;
        private ExceptionDispatchInfo? error;

        public void TryRun()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            T? m = null;
            ExceptionDispatchInfo? e = null;
            try { m = make(); }
            // a worker's fault goes to the thread that asks for the mesh, not to the process
            catch (Exception x) { e = ExceptionDispatchInfo.Capture(x); }
            lock (this)
            {
                (mesh, error, done) = (m, e, true);
                Monitor.PulseAll(this);
            }
        }

        /// <summary>The mesh, made here if no thread has begun it, else waited for.</summary>
        public T Get()
        {
            TryRun();
            lock (this)
                while (!done) Monitor.Wait(this);
            error?.Throw();
            return mesh!;
        }
    }
}

/// <summary>A loop shared among threads of its own, for work too short to wait for the thread pool.</summary>
internal static class Split
{
    /// <summary>Runs body over [0, count) in the given number of runs of about equal length, the first on this thread.</summary>
    public static void Run(int count, int runs, Action<int, int> body)
    {
        runs = Math.Clamp(runs, 1, Math.Max(1, count));
        var threads = new Thread[runs - 1];
        var errors = new ExceptionDispatchInfo?[runs];
        for (int r = 1; r < runs; r++)
        {
            int run = r, from = (int)((long)count * r / runs), to = (int)((long)count * (r + 1) / runs);
            threads[r - 1] = new Thread(() =>
            {
                try { body(from, to); }
                catch (Exception e) { errors[run] = ExceptionDispatchInfo.Capture(e); }
            }) { IsBackground = true, Name = "split run" };
            threads[r - 1].Start();
        }
        try { body(0, (int)((long)count / runs)); }
        catch (Exception e) { errors[0] = ExceptionDispatchInfo.Capture(e); }
        foreach (var t in threads) t.Join();
        foreach (var e in errors) e?.Throw();
    }
}
