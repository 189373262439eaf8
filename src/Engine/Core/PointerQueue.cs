using System.Numerics;

namespace Engine;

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

    /// <summary>The button went down at a point (scene pixels).</summary>
    public void Press(Vector2 position)
    {
        // a second press without a release between says nothing new
        if (arrivedDown || !MathEx.IsFinite(position)) return;
        arrivedDown = true;
        pressedAt = position;
        // room for the press and its release, so the frames never see a press that does not end
        skipping = changes.Count + 2 > Capacity;
        if (!skipping) changes.Enqueue((true, position));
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
    }

    /// <summary>
    /// This frame's touch: the oldest change still waiting, else the held pointer at its live
    /// position. liveDown is the device's own state, which ends a hold whose release never came.
    /// </summary>
    public bool Step(bool liveDown, Vector2 livePosition, out Touch touch)
    {
        if (changes.TryDequeue(out var c))
        {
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
