namespace Engine.Rendering.Planning;

/// <summary>Why a frame was drawn, or that it was not.</summary>
public enum RedrawReason
{
    /// <summary>Nothing that reaches the screen changed: the last presented frame stands.</summary>
    None,
    /// <summary>Every frame is drawn.</summary>
    Always,
    /// <summary>Nothing was drawn yet, or the last frame was not a normal one.</summary>
    First,
    /// <summary>Something drawn, moved, added or removed, or a setting, the UI or the screen size.</summary>
    Changed,
    /// <summary>A colour or value drifted by a display step or more since the last drawn frame.</summary>
    Drift,
    /// <summary>Smaller drift, or the scene clock, waited the paced interval.</summary>
    Paced,
    /// <summary>A screenshot asked for the frame.</summary>
    Requested,
    /// <summary>A temporal history still converges after the last change.</summary>
    Settling,
}

/// <summary>
/// Decides each frame whether the renderer draws and presents it: it compares what the frame puts
/// on the screen (a <see cref="FrameSignature"/>) with the last frame drawn. Any change of structure,
/// placement or the UI draws at once; small drift of colours and values (a slow weather change, the
/// clouds' wind) draws once it adds up to a display step, or after <see cref="PacedSeconds"/> at
/// the latest, so slow changes are paced, never lost. A temporal anti-aliasing history is drawn
/// until it has converged.
/// </summary>
public sealed class FrameChangeTracker
{
    /// <summary>Longest a small drift or the scene clock waits to be drawn, in seconds of the run's clock.</summary>
    public const double PacedSeconds = 1.0;

    private FrameSignature drawn = new();
    private FrameSignature next = new();
    private bool hasDrawn;
    private double drawnAt;
    // how far, in display steps, a temporal history may still lag what the frames show
    private float lag;

    /// <summary>Draw every frame, changed or not.</summary>
    public bool Always { get; set; }
    public long FramesSeen { get; private set; }
    public long FramesDrawn { get; private set; }
    public RedrawReason LastReason { get; private set; }

    private readonly long[] byReason = new long[(int)RedrawReason.Settling + 1];

    /// <summary>Frames decided for this reason so far.</summary>
    public long Count(RedrawReason reason) => byReason[(int)reason];

    /// <summary>"changed 3, drift 1, …": the drawn frames by reason, those with any.</summary>
    public string Reasons()
    {
        var parts = new List<string>();
        for (var r = RedrawReason.Always; r <= RedrawReason.Settling; r++)
            if (byReason[(int)r] > 0) parts.Add(r.ToString().ToLowerInvariant() + " " + byReason[(int)r]);
        return string.Join(", ", parts);
    }

    /// <summary>The signature to write this frame into (emptied).</summary>
    public FrameSignature Begin()
    {
        next.Clear();
        return next;
    }

    /// <summary>Forgets the last drawn frame: the next is drawn whatever it holds.</summary>
    public void Invalidate() => hasDrawn = false;

    /// <summary>
    /// The window's pixels were lost (an expose): the next frame is drawn as it stands, without
    /// starting a temporal history over, so an expose at a moment the machine picks leaves no trace.
    /// </summary>
    public void Exposed() => exposed = true;

    private bool exposed;

    /// <summary>
    /// Whether to draw the frame written since <see cref="Begin"/>. now: the run's clock in seconds;
    /// requested: something needs this frame's pixels; historyShare: the share of each new frame a
    /// temporal history takes in (0 without one), which is drawn on until it is within a step of the frames.
    /// </summary>
    public bool Decide(double now, bool requested, float historyShare = 0f)
    {
        FramesSeen++;
        requested |= exposed;
        exposed = false;
        float keep = historyShare > 0f && historyShare < 1f ? 1f - historyShare : 0f;
        var reason = Reason(now, requested, out float drift);
        if (reason == RedrawReason.None && lag >= 1f) reason = RedrawReason.Settling;
        LastReason = reason;
        byReason[(int)reason]++;
        if (reason == RedrawReason.None) return false;
        // each drawn frame takes in its share of what changed since the history's last frame
        lag = (MathF.Min(lag + drift, 1f / FrameSignature.ValueStep)) * keep;
        (drawn, next) = (next, drawn);
        drawnAt = now;
        hasDrawn = true;
        FramesDrawn++;
        return true;
    }

    private RedrawReason Reason(double now, bool requested, out float drift)
    {
        // a change of structure or placement may change any pixel fully
        drift = 1f / FrameSignature.ValueStep;
        if (Always) return RedrawReason.Always;
        if (!hasDrawn) return RedrawReason.First;
        if (!next.SameShape(drawn)) return RedrawReason.Changed;
        drift = next.Drift(drawn);
        if (drift >= 1f) return RedrawReason.Drift;
        bool pending = drift > 0f || next.Clock != drawn.Clock;
        if (pending && (now - drawnAt >= PacedSeconds || !(now >= drawnAt))) return RedrawReason.Paced;
        return requested ? RedrawReason.Requested : RedrawReason.None;
    }

    /// <summary>Frames a history that takes this share of each new frame draws after a full change before it stops.</summary>
    public static int SettleFrames(float historyShare)
    {
        if (!(historyShare > 0f && historyShare < 1f)) return 0;
        return (int)MathF.Ceiling(MathF.Log(FrameSignature.ValueStep) / MathF.Log(1f - historyShare)) - 1;
    }
}
