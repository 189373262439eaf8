/*
 * Steps enumerator bodies through a world's frames. Start runs a body to its first yield, and
 * Advance turns each yielded value into a wait state on the Routine. ResumeFrame then picks up
 * routines whose frame, time or inner routine is due, and ResumeEndOfFrame those waiting for the
 * end of the frame. A null body marks a routine that is stopped or finished; its entry stays in
 * the list until Compact, so Stop never shifts indexes under a running pass.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Wait this many seconds of game time.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait until the current frame has been rendered.</summary>
public sealed class WaitForFrameEnd
{
    public static readonly WaitForFrameEnd Instance = new();
    private WaitForFrameEnd() { }
}

/// <summary>Handle of a running deferred routine.</summary>
public sealed class Routine
{
    internal enum Wait { NextFrame, Seconds, EndOfFrame, Other }

    internal IEnumerator? body;
    internal Behaviour owner;
    internal Wait wait;
    internal double resumeAt;
    internal int yieldedFrame;
    internal Routine? waitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    public bool IsRunning => body is not null;
}

/// <summary>Runs deferred routines: per frame after the tweens, and again after rendering.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private bool dirty;

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    /// <summary>
    /// The first step runs before Start returns, so a short body may already be over when the
    /// caller gets its handle.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.body is null) return;
        r.body = null;
        dirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].owner, owner)) Stop(running[i]);
    }

    internal void Clear()
    {
        foreach (var r in running) r.body = null;
        running.Clear();
    }

    internal void ResumeFrame()
    {
        int frame = world.Time.FrameCount;
        double now = world.Time.GameTimeDouble;
        // Routines started during this pass land past n and are left for a later pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            // A routine that yielded in frame 10 is next considered in frame 11, so even a
            // zero-second wait costs a frame.
            if (r.body is null || r.yieldedFrame >= frame) continue;
            switch (r.wait)
            {
                case Routine.Wait.NextFrame:
                    Advance(r);
                    break;
                // A 0.5 second wait begun at game time 2.0 is due at 2.5; the small margin absorbs
                // rounding in the summed frame times. Game time is scaled, so at TimeScale 0 the
                // wait stands still.
                case Routine.Wait.Seconds when now + 1e-6 >= r.resumeAt:
                    Advance(r);
                    break;
                // A nested body sits after its waiter in the list, so the waiter notices its end
                // in the next frame's pass.
                case Routine.Wait.Other when r.waitingOn is null || !r.waitingOn.IsRunning:
                    Advance(r);
                    break;
            }
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            // There is no frame check here: a routine that yielded WaitForFrameEnd earlier in this
            // frame resumes in the same frame.
            if (r.body is not null && r.wait == Routine.Wait.EndOfFrame) Advance(r);
        }
        Compact();
    }

    private void Compact()
    {
        if (!dirty) return;
        running.RemoveAll(r => r.body is null);
        dirty = false;
    }

    private void Advance(Routine r)
    {
        var body = r.body!;
        if (r.owner.destroyed || !EngineObject.IsAlive(r.owner.owner))
        {
            Stop(r);
            return;
        }
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Failure("'" + (r.owner.owner?.Name ?? "?") + "' " + r.owner.GetType().Name + " deferred routine", e);
            // A throwing body counts as finished, which also releases a routine waiting on it.
            more = false;
        }
        // The body may have stopped its own routine during MoveNext; r.body is then null even if
        // more is true, and no new wait is set.
        if (!more || r.body is null)
        {
            Stop(r);
            return;
        }
        r.yieldedFrame = world.Time.FrameCount;
        switch (body.Current)
        {
            case null:
                r.wait = Routine.Wait.NextFrame;
                break;
            case WaitSeconds ws:
                r.wait = Routine.Wait.Seconds;
                r.resumeAt = world.Time.GameTimeDouble + ws.Seconds;
                break;
            case WaitForFrameEnd:
                r.wait = Routine.Wait.EndOfFrame;
                break;
            case Routine other:
                r.wait = Routine.Wait.Other;
                r.waitingOn = other;
                break;
            case IEnumerator nested:
                r.wait = Routine.Wait.Other;
                r.waitingOn = Start(r.owner, nested);
                break;
            default:
                r.wait = Routine.Wait.NextFrame;
                break;
        }
    }
}
