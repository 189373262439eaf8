using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Requests for a PNG of the next rendered frame. A window backend takes them after it has drawn a
/// frame; without one, <see cref="Available"/> is false and requests fail at once.
/// </summary>
public sealed class ScreenshotRequests
{
    private readonly ConcurrentQueue<(string Path, Action<Exception?> Done)> pending = new();

    /// <summary>Set by a backend that can capture frames.</summary>
    public bool Available { get; set; }

    /// <summary>Asks for the next rendered frame to be written to path; done gets null or the failure.</summary>
    public void Request(string path, Action<Exception?> done)
    {
        if (!Available)
        {
            done(new InvalidOperationException("screenshots need a window; this run has none"));
            return;
        }
        pending.Enqueue((path, done));
    }

    /// <summary>Backend side: takes the requests waiting for the frame just drawn.</summary>
    public bool TryTake(out string path, out Action<Exception?> done)
    {
        if (pending.TryDequeue(out var r))
        {
            path = r.Path;
            done = r.Done;
            return true;
        }
        path = "";
        done = _ => { };
        return false;
    }

    public int Pending => pending.Count;
}
