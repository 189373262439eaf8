using Engine.Mathematics;
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// One pointer's presses and releases in the order they arrived between frames, handed to the
/// frames one change at a time: a press and its release that both came before a frame give a Began
/// in that frame and an Ended in the next, so a click shorter than a frame still taps.
/// </summary>
public sealed class PointerQueue
{
    /// <summary>Most changes kept waiting; presses beyond them are dropped with their releases.</summary>
    public const int Capacity = 64;

    private readonly Queue<(bool Down, Vector2 Position)> changes = new();
    private bool arrivedDown, skipping, down;
    private Vector2 last, pressedAt;

    public PointerQueue(int fingerId = 0) => FingerId = fingerId;

    public int FingerId { get; }

    /// <summary>True while the frames see the pointer held.</summary>
    public bool IsDown => down;

    public int Pending => changes.Count;

    /// <summary>Changes queued so far, and of them handed to frames: the number a later event waits behind.</summary>
    public long Arrived { get; private set; }
    public long Delivered { get; private set; }

    /// <summary>The button went down at a point (scene pixels).</summary>
    public void Press(Vector2 position)
    {
        // a second press without a release between says nothing new
        if (arrivedDown || !MathEx.IsFinite(position)) return;
        arrivedDown = true;
        pressedAt = position;
        // room for the press and its release, so the frames never see a press that does not end
        skipping = changes.Count + 2 > Capacity;
        if (skipping) return;
        changes.Enqueue((true, position));
        Arrived++;
    }

    /// <summary>The button came up at a point (scene pixels).</summary>
    public void Release(Vector2 position)
    {
        if (!arrivedDown) return;
        arrivedDown = false;
        if (skipping)
        {
            skipping = false;
            return;
        }
        changes.Enqueue((false, MathEx.IsFinite(position) ? position : pressedAt));
        Arrived++;
    }

    /// <summary>
    /// This frame's touch: the oldest change still waiting, else the held pointer at its live
    /// position. liveDown is the device's own state, which ends a hold whose release never came.
    /// </summary>
    public bool Step(bool liveDown, Vector2 livePosition, out Touch touch)
    {
        if (changes.TryDequeue(out var c))
        {
            Delivered++;
            touch = c.Down
                ? new Touch(FingerId, c.Position, TouchPhase.Began, Vector2.Zero)
                : new Touch(FingerId, c.Position, TouchPhase.Ended, c.Position - last);
            down = c.Down;
            last = c.Position;
            return true;
        }
        if (!down)
        {
            touch = default;
            return false;
        }
        if (!MathEx.IsFinite(livePosition)) livePosition = last;
        var phase = !liveDown ? TouchPhase.Ended : livePosition != last ? TouchPhase.Moved : TouchPhase.Stationary;
        touch = new Touch(FingerId, livePosition, phase, livePosition - last);
        last = livePosition;
        if (!liveDown)
        {
            down = false;
            arrivedDown = false;
        }
        return true;
    }
}

/// <summary>
/// The window's key strokes, each held back until the pointer changes that came before it have
/// reached a frame: a click on a text field and the keys typed right after it go in that order,
/// although the click takes two frames to land.
/// </summary>
public sealed class KeyStrokeQueue
{
    /// <summary>Most strokes kept waiting; more are dropped (a stuck key repeating, a flood of pasted text).</summary>
    public const int Capacity = 256;

    private readonly PointerQueue pointer;
    private readonly List<(KeyStroke Stroke, long After)> strokes = new();

    public KeyStrokeQueue(PointerQueue pointer) => this.pointer = pointer;

    public int Pending => strokes.Count;

    public void Add(KeyStroke stroke)
    {
        // a run of characters makes one stroke
        if (stroke.Kind == StrokeKind.Text && strokes.Count > 0 && strokes[^1].Stroke.Kind == StrokeKind.Text && strokes[^1].After == pointer.Arrived)
            strokes[^1] = (new KeyStroke(StrokeKind.Text, strokes[^1].Stroke.Text + stroke.Text), pointer.Arrived);
        else if (strokes.Count < Capacity) strokes.Add((stroke, pointer.Arrived));
    }

    /// <summary>The strokes whose earlier pointer changes have all reached frames, in order, into a list that is cleared first.</summary>
    public List<KeyStroke> Take(List<KeyStroke> into)
    {
        into.Clear();
        int n = 0;
        while (n < strokes.Count && strokes[n].After <= pointer.Delivered) into.Add(strokes[n++].Stroke);
        strokes.RemoveRange(0, n);
        return into;
    }

    public void Clear() => strokes.Clear();
}
