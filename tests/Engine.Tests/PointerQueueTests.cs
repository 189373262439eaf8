/*
 * Exercises PointerQueue, which stores presses and releases arriving between frames and gives out
 * at most one change per Step call, so a click that begins and ends before a frame still spans two
 * frames. Step also takes the device's live state and position, which matter once no stored change
 * is waiting. Most tests go through the Frames helper or a draining loop, one goes through a World
 * with a collider under the tap, and the last pairs the queue with KeyStrokeQueue to check that
 * strokes keep their place behind earlier clicks.
 */
using Engine.Collision;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

/// <summary>Presses and releases that arrive between frames, handed to the frames as touches one change at a time.</summary>
public class PointerQueueTests
{
    /// <summary>
    /// Live differs from A and B, so an expected position shows whether it came from a stored event
    /// or from the device.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(300, 50), Live = new(7, 9);

    /// <summary>The phases and positions of the next frames, with the device held or not meanwhile.</summary>
    private static List<(TouchPhase, Vector2)?> Frames(PointerQueue q, int frames, bool liveDown = false)
    {
        // A null entry stands for a frame in which Step returned false, so the list keeps one
        // entry per frame and shows gaps too.
        var got = new List<(TouchPhase, Vector2)?>();
        for (int i = 0; i < frames; i++) got.Add(q.Step(liveDown, Live, out var t) ? (t.Phase, t.Position) : null);
        return got;
    }

    [Fact]
    public void PressAndReleaseBeforeOneFrame_GiveBeganThenEndedInTheNextFrame_WhichTaps()
    {
        var q = new PointerQueue();
        q.Press(A);
        q.Release(A);
        Assert.Equal([(TouchPhase.Began, A), (TouchPhase.Ended, A), null], Frames(q, 3));

        // through the world: the tap reaches the collider under it
        var world = new World(null, 800, 600);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var box = new SceneObject("box");
        var clicks = box.AddComponent<TapTests.Clicks>();
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        // The click is queued before the first frame. Three frames leave room for the began touch,
        // the ended touch and one idle frame, in which a second click would show up.
        var source = new QueueSource(new PointerQueue());
        world.Input.AddSource(source);
        source.Queue.Press(new Vector2(400, 300));
        source.Queue.Release(new Vector2(400, 300));
        world.StepFrames(3, 1f / 30);
        Assert.Single(clicks.Got);
    }

    private sealed class QueueSource(PointerQueue queue) : IInputSource
    {
        public readonly PointerQueue Queue = queue;
        public void Poll(InputState input)
        {
            // Passing the queue's own IsDown as the live state means the device never contradicts
            // the queue, so a hold is not cut short here.
            if (Queue.Step(Queue.IsDown, Vector2.Zero, out var t)) input.AddTouch(t);
        }
    }

    [Fact]
    public void ManyClicksBetweenFrames_AllComeInOrder_TheReleaseWhereItHappened()
    {
        var q = new PointerQueue();
        q.Press(A);
        q.Release(B);
        q.Press(B);
        q.Release(A);
        var frames = new List<Touch>();
        while (q.Step(false, Live, out var t)) frames.Add(t);
        // Four events give four touches although the device reads as up throughout: stored changes
        // go out before the live state counts.
        Assert.Equal([(TouchPhase.Began, A), (TouchPhase.Ended, B), (TouchPhase.Began, B), (TouchPhase.Ended, A)], frames.Select(t => (t.Phase, t.Position)));
        // an end's delta is from where the press was
        Assert.Equal(B - A, frames[1].DeltaPosition);
    }

    [Fact]
    public void AHeldButtonFollowsTheLivePointer_UntilItsReleaseArrives()
    {
        var q = new PointerQueue();
        q.Press(A);
        // The press comes out at A, the next frame jumps to Live and so counts as Moved, and the
        // third finds the pointer where it was and is Stationary.
        Assert.Equal([(TouchPhase.Began, A), (TouchPhase.Moved, Live), (TouchPhase.Stationary, Live)], Frames(q, 3, liveDown: true));
        q.Release(B);
        // The end lands at B, where the release happened, not at Live, even though the device is
        // already up.
        Assert.Equal([(TouchPhase.Ended, B), null], Frames(q, 2));
    }

    [Fact]
    public void AHoldWhoseReleaseNeverCame_EndsWhenTheDeviceSaysItIsUp()
    {
        var q = new PointerQueue();
        q.Press(A);
        // The first frame still reports the press although the device is up. With no release
        // stored, the second frame ends the touch at the live position, since that is all that is
        // known.
        Assert.Equal([(TouchPhase.Began, A), (TouchPhase.Ended, Live), null], Frames(q, 3, liveDown: false));
        // and the next press starts a new touch
        q.Press(B);
        Assert.Equal((TouchPhase.Began, B), Frames(q, 1)[0]);
    }

    [Fact]
    public void UnpairedAndNonFiniteEvents_AreIgnored()
    {
        var q = new PointerQueue();
        q.Release(A);                                   // released before anything was pressed
        q.Press(new Vector2(float.NaN, 1));             // and its release goes with it
        q.Release(B);
        // Nothing before this press leaves a trace, so it is the first event the queue keeps.
        q.Press(A);
        q.Press(B);                                     // a second press without a release
        q.Release(new Vector2(float.PositiveInfinity, 0));
        // The end is expected at A, neither at B nor at Live: the second press did not move the
        // touch, and the release with an infinite coordinate still ended it, at the last good
        // position.
        Assert.Equal([(TouchPhase.Began, A), (TouchPhase.Ended, A), null], Frames(q, 3));
    }

    [Fact]
    public void AFloodOfClicks_KeepsPairsWhole_AndDropsTheRest()
    {
        var q = new PointerQueue();
        // Offers two events per turn, twice what fits. The first Capacity events fill the queue
        // and later clicks are dropped as pairs, so the phases strictly alternate and finish on
        // Ended; this needs an even Capacity.
        for (int i = 0; i < PointerQueue.Capacity; i++)
        {
            q.Press(new Vector2(i, 0));
            q.Release(new Vector2(i, 0));
        }
        Assert.Equal(PointerQueue.Capacity, q.Pending);
        var phases = new List<TouchPhase>();
        while (q.Step(false, Live, out var t)) phases.Add(t.Phase);
        Assert.Equal(Enumerable.Range(0, PointerQueue.Capacity).Select(i => i % 2 == 0 ? TouchPhase.Began : TouchPhase.Ended), phases);
    }

    [Fact]
    public void KeysTypedRightAfterAClick_WaitUntilTheClickHasLanded()
    {
        var pointer = new PointerQueue();
        // The key queue is given the pointer queue so that each stroke can wait for the pointer
        // changes stored before it.
        var keys = new KeyStrokeQueue(pointer);
        var got = new List<KeyStroke>();
        keys.Add(new KeyStroke(StrokeKind.Escape));      // before any click: due at once
        pointer.Press(A);
        pointer.Release(A);
        keys.Add(new KeyStroke(StrokeKind.Text, "a"));
        keys.Add(new KeyStroke(StrokeKind.Text, "b"));
        keys.Add(new KeyStroke(StrokeKind.Backspace));
        Assert.Equal([new KeyStroke(StrokeKind.Escape)], keys.Take(got));
        pointer.Step(false, Live, out _);                 // the frame of the press
        Assert.Empty(keys.Take(got));
        pointer.Step(false, Live, out _);                 // the frame of the release: the click has landed
        // Neighbouring text strokes come out joined as "ab", while Backspace stays separate and in
        // order. The Escape taken earlier is not repeated, although the same list is passed in
        // each time.
        Assert.Equal([new KeyStroke(StrokeKind.Text, "ab"), new KeyStroke(StrokeKind.Backspace)], keys.Take(got));
        Assert.Equal(0, keys.Pending);

        // dropped clicks hold nothing back
        for (int i = 0; i < PointerQueue.Capacity; i++)
        {
            pointer.Press(A);
            pointer.Release(A);
        }
        // Drains only the clicks that were kept. Enter must then be due at once, which fails if
        // strokes waited for the number of clicks offered and not the number stored.
        while (pointer.Step(false, Live, out _)) { }
        keys.Add(new KeyStroke(StrokeKind.Enter));
        Assert.Single(keys.Take(got));
    }
}
