/*
 * Moves a float, colour or rotation from a start to an end value over time and hands each step to
 * a callback. The Tweens factories fill in a Tween and add it to the runner of the owner's world,
 * whose frame loop calls Update after the behaviours' updates and before their late updates.
 * Update works off the delay, adds up time and calls Apply, which eases the fraction and invokes
 * the callback. Finishing, cancelling or losing the owner only clears the running flag; Update's
 * closing sweep drops the entry.
 */
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Core;

public enum Ease
{
    /// <summary>The facility's default: quadratic ease-out.</summary>
    Default,
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
}

public static class Easing
{
    /// <summary>
    /// Default and OutQuad share the last arm. At t = 0.25 OutQuad gives 0.4375, InQuad 0.0625 and
    /// InOutQuad 0.125.
    /// </summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => 1f - (1f - t) * (1f - t),
    };
}

/// <summary>
/// One running tween. It is advanced once per frame from the frame after it was started and stops
/// early, without completing, when its owner is destroyed.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Float, Color, Rotation }

    internal Kind kind;
    internal EngineObject? owner;
    internal float duration;
    internal float elapsed;
    internal float delay;
    internal int startFrame;
    internal Ease ease = Ease.Default;
    /// <summary>
    /// Floats use X alone and colours use all four parts; rotations have their own pair below.
    /// </summary>
    internal Vector4 from, to;
    internal Quaternion qFrom, qTo;
    internal Action<float>? onFloat;
    internal Action<Color>? onColor;
    internal Action<Quaternion>? onRotation;
    internal Action? onComplete;
    internal bool running = true;
    internal bool useRealTime;

    public bool IsRunning => running;
    public float Duration => duration;
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    public Tween UseRealTime(bool real = true) { useRealTime = real; return this; }

    /// <summary>
    /// The receiver keeps the last value it was given, and onComplete is not called.
    /// </summary>
    public void Cancel() => running = false;

    // A value that is not finite (from a non-finite start or end) is not handed on: the receiver
    // keeps its last finite value and the tween says so once.
    internal void Apply(float t)
    {
        float e = Easing.Apply(ease, t);
        switch (kind)
        {
            case Kind.Float:
                // From 10 to 20 at t = 0.5, the default ease makes e 0.75 and the value 17.5.
                float f = from.X + (to.X - from.X) * e;
                if (float.IsFinite(f)) onFloat?.Invoke(f);
                else NotFinite();
                break;
            case Kind.Color:
                var c = Vector4.Lerp(from, to, e);
                if (MathEx.IsFinite(c)) onColor?.Invoke(Color.FromVector4(c));
                else NotFinite();
                break;
            case Kind.Rotation:
                var q = Rotation.SlerpUnclamped(qFrom, qTo, e);
                if (MathEx.IsFinite(q)) onRotation?.Invoke(q);
                else NotFinite();
                break;
        }
    }

    private void NotFinite() =>
        Log.Counted(LogLevel.Warning, "tween not finite " + kind + " " + OwnerName,
            kind + " tween of " + OwnerName + " reached a value that is not finite; the last finite value stays");

    internal string OwnerName => owner switch
    {
        null => "(no owner)",
        Component comp => "'" + (comp.IsAttached ? comp.SceneObject.Name : "?") + "' " + comp.GetType().Name,
        _ => "'" + owner.Name + "'",
    };
}

/// <summary>Float, colour and rotation tweens bound to an owner object.</summary>
public static class Tweens
{
    /// <summary>
    /// The kind must match the callback that is filled in, since Apply picks the callback by kind.
    /// </summary>
    public static Tween Float(EngineObject owner, float from, float to, float duration, Action<float> onValue, Ease ease = Ease.Default) =>
        owner.WorldOrAmbient.Tweens.Add(new Tween
        {
            kind = Tween.Kind.Float, owner = owner, duration = duration, ease = ease,
            from = new Vector4(from, 0, 0, 0), to = new Vector4(to, 0, 0, 0), onFloat = onValue,
        });

    public static Tween Color(EngineObject owner, Color from, Color to, float duration, Action<Color> onValue, Ease ease = Ease.Default) =>
        owner.WorldOrAmbient.Tweens.Add(new Tween
        {
            kind = Tween.Kind.Color, owner = owner, duration = duration, ease = ease,
            from = from.ToVector4(), to = to.ToVector4(), onColor = onValue,
        });

    /// <summary>Rotation tween by unclamped spherical interpolation of start and end at the eased fraction.</summary>
    public static Tween Rotate(EngineObject owner, Quaternion from, Quaternion to, float duration, Action<Quaternion> onValue, Ease ease = Ease.Default) =>
        owner.WorldOrAmbient.Tweens.Add(new Tween
        {
            kind = Tween.Kind.Rotation, owner = owner, duration = duration, ease = ease,
            qFrom = from, qTo = to, onRotation = onValue,
        });
}

public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly World? world;
    private int frame;

    public TweenRunner(World? world = null) => this.world = world;

    public int Count => tweens.Count;

    internal Tween Add(Tween t)
    {
        // Update skips a tween stamped with the current frame, so it is not charged for time
        // before it existed. Without a world the stamp is the last frame number given to Update.
        t.startFrame = world?.Time.FrameCount ?? frame;
        tweens.Add(t);
        return t;
    }

    internal void Update(float dt, int frameCount)
    {
        frame = frameCount;
        float unscaled = world?.Time.UnscaledDeltaTime ?? dt;
        bool anyDone = false;
        // Tweens added by callbacks land beyond n and wait for a later frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.running) { anyDone = true; continue; }
            if (t.startFrame >= frameCount) continue; // started during this frame
            // A component's tween also stops when the scene object holding it is gone.
            if (t.owner is not null && (t.owner.destroyed || (t.owner is Component c && !EngineObject.IsAlive(c.owner))))
            {
                t.running = false;
                anyDone = true;
                continue;
            }
            // The scaled step is 0 while the game is paused; a real-time tween keeps moving.
            float step = t.useRealTime ? unscaled : dt;
            if (t.delay > 0f)
            {
                t.delay -= step;
                if (t.delay > 0f) continue;
                // Time left over after the delay counts towards the tween: a delay of 0.05 and a
                // step of 0.08 leave 0.03. Until then the receiver gets no value.
                step = -t.delay;
                t.delay = 0f;
            }
            t.elapsed += step;
            // a duration that is no number (NaN) would never end; it ends at once, as zero does
            bool done = !(t.duration > 0f) || t.elapsed >= t.duration - 1e-5f;
            // Summed float steps can fall just short of the duration, which the 1e-5 margin
            // absorbs. The last fraction is exactly 1, so the tween lands on its end value.
            float frac = done ? 1f : t.elapsed / t.duration;
            try
            {
                t.Apply(frac);
                if (done)
                {
                    // Cleared before onComplete runs, so the handler already sees IsRunning as
                    // false; the end value has been delivered by then.
                    t.running = false;
                    anyDone = true;
                    t.onComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing callback ends its own tween, and the loop goes on with the others.
                t.running = false;
                anyDone = true;
                Log.Failure(t.OwnerName + " " + t.kind + " tween callback", e);
            }
        }
        // Removal waits until the walk is over so that indices do not shift under it.
        if (anyDone) tweens.RemoveAll(x => !x.running);
    }

    internal void CancelOwner(EngineObject owner)
    {
        // Only the flag changes, since a callback may destroy an owner while Update walks this
        // list. The match is exact: cancelling a scene object leaves its components' tweens to the
        // owner check in Update.
        foreach (var t in tweens)
            if (ReferenceEquals(t.owner, owner)) t.running = false;
    }

    /// <summary>
    /// Drops the entries without calling onComplete or touching their running flags.
    /// </summary>
    internal void Clear() => tweens.Clear();
}
