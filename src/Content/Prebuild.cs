using System.Runtime.ExceptionServices;

namespace Content;

/// <summary>
/// Pieces of the scene that are pure functions of the model (meshes, generated textures), made by
/// two worker threads of our own while the main thread builds the scene's objects. A piece no worker
/// has begun when it is wanted is made on the asking thread, so nothing waits on a slow start, and
/// a piece is the same whichever thread made it.
/// </summary>
internal sealed class Prebuild
{
    private const int Workers = 2;
    private readonly List<IJob> jobs = new();
    private bool started;

    /// <summary>Adds a piece; the workers take pieces in the order they were added.</summary>
    public Job<T> Add<T>(Func<T> make) where T : class
    {
        if (started) throw new InvalidOperationException("pieces are added before the workers start");
        var job = new Job<T>(make);
        jobs.Add(job);
        return job;
    }

    /// <summary>Starts the worker threads.</summary>
    public void Start()
    {
        started = true;
        for (int w = 0; w < Workers; w++)
        {
            try { new Thread(Work) { IsBackground = true, Name = "scene prebuild" }.Start(); }
            // without workers each piece is made by the thread that asks for it
            catch (Exception e) when (e is ThreadStartException or OutOfMemoryException) { }
        }
    }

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
        private T? result;
        private ExceptionDispatchInfo? error;

        public void TryRun()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            T? r = null;
            ExceptionDispatchInfo? e = null;
            try { r = make(); }
            // a worker's fault goes to the thread that asks for the piece, not to the process
            catch (Exception x) { e = ExceptionDispatchInfo.Capture(x); }
            lock (this)
            {
                (result, error, done) = (r, e, true);
                Monitor.PulseAll(this);
            }
        }

        /// <summary>The piece, made here if no thread has begun it, else waited for.</summary>
        public T Get()
        {
            TryRun();
            lock (this)
                while (!done) Monitor.Wait(this);
            error?.Throw();
            return result!;
        }
    }
}
