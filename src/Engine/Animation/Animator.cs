/*
 * Plays clips on a tree of objects by way of a state machine. The controller holds only states and
 * transitions; play position, set triggers and resolved targets belong to each Animator. Evaluate
 * takes at most one transition, Enter resolves the new clip's channels to Bound objects and notes
 * the values to fade from, and Sample evaluates the curves, blends and writes. Euler channels only
 * store their angle in a shared EulerPose, which Sample flushes at the end. Fill a controller
 * before assigning it: Rebuild sorts its transitions by source state at that moment, and later
 * additions are not seen until it is assigned again.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A state without a clip writes nothing and counts as played to its end at once, so a transition
/// out of it with an exit time of 1 or less fires on the next Evaluate.
/// </summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>
    /// Multiplies with the animator's own Speed for the state's time, but does not affect how fast
    /// a cross-fade runs.
    /// </summary>
    public float Speed { get; init; } = 1f;

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }
}

/// <summary>
/// A move between states: on a trigger (consumed when taken), or without one once the source state
/// has played to ExitTime (normalised). From = null means from any state.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public string To { get; init; } = "";
    /// <summary>
    /// When set, ExitTime is ignored: Pick tests the trigger first and looks at the exit time only
    /// where there is none.
    /// </summary>
    public int? Trigger { get; init; }
    /// <summary>
    /// Counted in clip lengths over unwrapped time: 0.5 of a 2 s clip is reached after 1 s, and 2
    /// on a looping clip after its second pass.
    /// </summary>
    public float? ExitTime { get; init; }
    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; init; } = 0.1f;
    /// <summary>For any-state transitions: whether it may fire while already in the target state.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>States, transitions and the triggers they listen to. Shared by the animators that use it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    public string Name { get; }
    /// <summary>
    /// The first state added fills this in if it is still empty. A name that matches no state makes
    /// Evaluate start at the first one.
    /// </summary>
    public string DefaultState { get; set; } = "";
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController(string name) => Name = name;

    /// <summary>
    /// Names should be unique, since IndexOf finds the first match and transitions refer to states
    /// by name.
    /// </summary>
    public AnimatorController State(string name, AnimationClip? clip = null, float speed = 1f)
    {
        states.Add(new AnimatorState(name, clip) { Speed = speed });
        if (DefaultState.Length == 0) DefaultState = name;
        return this;
    }

    /// <summary>
    /// State names are not checked here but when an animator takes the controller, so a transition
    /// may be declared before the states it joins.
    /// </summary>
    public AnimatorController OnTrigger(string? from, string trigger, string to, float duration = 0.1f, bool toSelf = false)
    {
        transitions.Add(new AnimatorTransition { From = from, To = to, Trigger = Animator.StringToHash(trigger), Duration = duration, CanTransitionToSelf = toSelf });
        return this;
    }

    /// <summary>
    /// With the default values the source clip plays through once and the target then cuts in
    /// without a fade.
    /// </summary>
    public AnimatorController AfterExit(string from, string to, float exitTime = 1f, float duration = 0f)
    {
        transitions.Add(new AnimatorTransition { From = from, To = to, ExitTime = exitTime, Duration = duration });
        return this;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return i;
        return -1;
    }
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object and the objects below it.</summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    /// <summary>
    /// A trigger stays set until a transition consumes it or it is reset, however many evaluations
    /// pass; setting it twice counts as once.
    /// </summary>
    private HashSet<int> triggers = new();
    /// <summary>
    /// Index into the controller's states; -1 until Evaluate or Play enters one.
    /// </summary>
    private int current = -1;
    /// <summary>
    /// Seconds played in the current state. It is not wrapped for loops, which lets exit times
    /// count whole passes.
    /// </summary>
    private float stateTime;
    /// <summary>
    /// Fade progress and its full time in seconds. Progress runs on past the duration, and the
    /// clamp in Evaluate holds the weight at 1.
    /// </summary>
    private float fadeTime, fadeDuration;
    /// <summary>
    /// One Bound per channel key across all the clips played, so a state driving the same value as
    /// the last one can fade on from what was last written.
    /// </summary>
    private Dictionary<string, Bound> bound = new();
    private Bound[]? currentBindings;
    /// <summary>
    /// Indexed by state; an entry stays null until its state is first entered with a clip.
    /// </summary>
    private Bound[]?[] stateBindings = Array.Empty<Bound[]?>();
    private List<AnimatorTransition>[] fromState = Array.Empty<List<AnimatorTransition>>();
    private List<AnimatorTransition> fromAny = new();

    /// <summary>Stable id of a trigger or state name, the same in every run.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits, so it must not throw in a build with
        // overflow checks on.
        unchecked
        {
            // This is 32-bit FNV-1a taken over UTF-16 characters. string.GetHashCode would not do,
            // as it is seeded anew in each process.
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Even assigning the same controller starts over from the default state. Triggers
            // already set survive the change.
            controller = value;
            Rebuild();
        }
    }

    public float Speed { get; set; } = 1f;
    public string CurrentState => controller is not null && current >= 0 ? controller.States[current].Name : "";
    public float CurrentStateTime => stateTime;
    /// <summary>
    /// Stays false for a move with zero duration.
    /// </summary>
    public bool IsInTransition => fadeTime < fadeDuration;

    public void SetTrigger(int id) => triggers.Add(id);
    public void SetTrigger(string name) => triggers.Add(StringToHash(name));
    public void ResetTrigger(int id) => triggers.Remove(id);
    public void ResetTrigger(string name) => triggers.Remove(StringToHash(name));
    public bool IsTriggerSet(int id) => triggers.Contains(id);
    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    /// <summary>Jumps to a state at once, without a fade.</summary>
    public void Play(string state, float time = 0f)
    {
        if (controller is null) return;
        int i = controller.IndexOf(state);
        if (i < 0) throw new ArgumentException("no state named " + state);
        // Enter sets the state time to zero, so the requested time has to be stored after it.
        // Sampling at full weight then shows the pose without waiting for Evaluate.
        Enter(i, 0f);
        stateTime = time;
        Sample(1f);
    }

    // A copy plays on its own objects with its own triggers; nothing of the original's play state carries over.
    internal override Component CloneShallow()
    {
        var a = (Animator)base.CloneShallow();
        // The new collections must be in place before Rebuild, which clears the dictionary it
        // finds and would empty one still shared with the original.
        a.triggers = new HashSet<int>();
        a.bound = new Dictionary<string, Bound>();
        a.currentBindings = null;
        a.stateBindings = Array.Empty<Bound[]?>();
        a.Rebuild();
        return a;
    }

    internal override void OnRegistered(World world) => world.Registry.Animators.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Animators.Remove(this);

    private void Rebuild()
    {
        bound.Clear();
        stateBindings = Array.Empty<Bound[]?>();
        // Makes the next Evaluate enter the default state, so paths are resolved against the
        // hierarchy as it stands then.
        current = -1;
        if (controller is null) return;
        int n = controller.States.Count;
        fromState = new List<AnimatorTransition>[n];
        for (int i = 0; i < n; i++) fromState[i] = new List<AnimatorTransition>();
        fromAny = new List<AnimatorTransition>();
        for (int t = 0; t < controller.Transitions.Count; t++)
        {
            var tr = controller.Transitions[t];
            // Checked up front so that Evaluate can pass the index of a taken transition's target
            // straight to Enter.
            if (controller.IndexOf(tr.To) < 0) throw new ArgumentException("transition to unknown state " + tr.To);
            if (tr.From is null) fromAny.Add(tr);
            else
            {
                int f = controller.IndexOf(tr.From);
                if (f < 0) throw new ArgumentException("transition from unknown state " + tr.From);
                fromState[f].Add(tr);
            }
        }
    }

    internal void Evaluate(float dt)
    {
        if (controller is null || controller.States.Count == 0) return;
        if (current < 0)
        {
            int d = Math.Max(0, controller.IndexOf(controller.DefaultState));
            Enter(d, 0f);
        }
        dt *= Speed;
        var state = controller.States[current];
        float length = state.Clip?.Length ?? 0f;
        // Measured before this step's time is added: 1.5 s into a 2 s clip gives 0.75. A missing
        // or zero-length clip gives 1 rather than a division by zero.
        float normalized = length > 0 ? stateTime / length : 1f;

        // One transition per frame: the state's own first, then any-state ones, in authoring order.
        AnimatorTransition? take = Pick(fromState[current], normalized, false) ?? Pick(fromAny, normalized, true);
        if (take is not null)
        {
            // Only the trigger of the transition taken is used up; others that are set wait for a
            // later evaluation.
            if (take.Trigger is int id) triggers.Remove(id);
            Enter(controller.IndexOf(take.To), take.Duration);
        }
        else
        {
            // Skipped on the step that takes a transition, so the new state is first sampled at
            // time 0.
            stateTime += dt * state.Speed;
        }
        fadeTime += dt;
        // A zero duration means full weight and avoids dividing by it. A step of 0.016 s into a
        // 0.1 s fade gives 0.16, which the easing below turns into about 0.07.
        float w = fadeDuration <= 0f ? 1f : MathEx.Clamp01(fadeTime / fadeDuration);
        // ease the cross-fade so moving parts start and stop softly
        Sample(w * w * (3f - 2f * w));
    }

    /// <summary>
    /// Returns the first transition in list order that may fire, or null. Its trigger is left set;
    /// Evaluate removes it.
    /// </summary>
    private AnimatorTransition? Pick(List<AnimatorTransition> list, float normalized, bool any)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, an any-state transition whose trigger is set again would restart the
            // state already playing.
            if (any && !t.CanTransitionToSelf && controller!.States[current].Name == t.To) continue;
            if (t.Trigger is int id)
            {
                if (triggers.Contains(id)) return t;
            }
            else if (t.ExitTime is float exit && normalized >= exit)
            {
                return t;
            }
        }
        return null;
    }

    private void Enter(int index, float fade)
    {
        current = index;
        stateTime = 0f;
        fadeTime = 0f;
        fadeDuration = fade;
        var clip = controller!.States[index].Clip;
        if (clip is null)
        {
            // With nothing bound, the objects keep the values the previous state left.
            currentBindings = Array.Empty<Bound>();
            return;
        }
        // Bindings per state are made once, so entering a state again allocates nothing.
        if (index >= stateBindings.Length) Array.Resize(ref stateBindings, controller.States.Count);
        var arr = stateBindings[index];
        if (arr is null)
        {
            arr = new Bound[clip.Channels.Count];
            for (int i = 0; i < arr.Length; i++)
            {
                var ch = clip.Channels[i];
                // Clips that drive the same value have equal keys and get the same Bound, with the
                // value it last wrote.
                if (!bound.TryGetValue(ch.Key, out var b))
                {
                    b = new Bound(ch, Resolve(ch.Path));
                    bound[ch.Key] = b;
                }
                arr[i] = b;
            }
            stateBindings[index] = arr;
        }
        // Runs on every entry, not just the first: a shared Bound may still point at another
        // clip's curve. The channel is set before Read, which looks at it, and Read comes before
        // the new state writes anything.
        for (int i = 0; i < arr.Length; i++)
        {
            var b = arr[i];
            b.channel = clip.Channels[i];
            b.fadeFrom = b.Read();
        }
        currentBindings = arr;
    }

    private Transform? Resolve(string path) => path.Length == 0 ? Transform : Transform.Find(path);

    private void Sample(float weight)
    {
        var clip = controller!.States[current].Clip;
        if (clip is null || currentBindings is null) return;
        float t = stateTime;
        // Only the local time wraps; for other clips a time past the end goes to the curve as it
        // is.
        if (clip.Wrap == ClipWrap.Loop && clip.Length > 0) t = MathEx.Repeat(t, clip.Length);
        for (int i = 0; i < currentBindings.Length; i++)
        {
            var b = currentBindings[i];
            float v = b.channel.Curve.Evaluate(t);
            // From 2 towards 6 at weight 0.25 gives 3. The active flag is not blended, so it
            // switches when its own curve says so.
            if (weight < 1f && b.channel.Target != ChannelTarget.Active) v = b.fadeFrom + (v - b.fadeFrom) * weight;
            b.Write(v);
        }
        // Euler channels write through a per-transform pose so partial channels keep the authored rest.
        foreach (var b in currentBindings) b.FlushRotation();
    }

    /// <summary>A channel resolved to its target in this animator's hierarchy.</summary>
    private sealed class Bound
    {
        internal ClipChannel channel;
        internal float fadeFrom;
        private readonly Transform? target;
        private readonly Renderer? renderer;
        private readonly Component? component;
        private readonly EulerPose? pose;
        private float last;
        /// <summary>
        /// Once set, Read returns the last written value instead of asking the scene, so a fade
        /// starts from the animation's own output.
        /// </summary>
        private bool written;

        public Bound(ClipChannel ch, Transform? target)
        {
            channel = ch;
            this.target = target;
            if (target is null)
            {
                // Logged once per key, as the Bound is kept until the next Rebuild; its reads give
                // 0 or the last value, and its writes reach no object.
                Log.Warning("animation channel path '" + ch.Path + "' not found");
                return;
            }
            switch (ch.Target)
            {
                case ChannelTarget.MaterialProperty:
                    renderer = target.SceneObject.GetComponent<Renderer>();
                    break;
                case ChannelTarget.Member when ch.ComponentType is not null:
                    component = target.SceneObject.GetComponent(ch.ComponentType);
                    break;
                // Relies on the three Euler members standing together in X, Y, Z order;
                // subtracting EulerX then gives axis 0 to 2.
                case >= ChannelTarget.EulerX and <= ChannelTarget.EulerZ:
                    pose = EulerPose.For(target);
                    break;
            }
        }

        public float Read()
        {
            if (written) return last;
            if (target is null) return 0f;
            switch (channel.Target)
            {
                case ChannelTarget.PositionX: return target.LocalPosition.X;
                case ChannelTarget.PositionY: return target.LocalPosition.Y;
                case ChannelTarget.PositionZ: return target.LocalPosition.Z;
                case ChannelTarget.ScaleX: return target.LocalScale.X;
                case ChannelTarget.ScaleY: return target.LocalScale.Y;
                case ChannelTarget.ScaleZ: return target.LocalScale.Z;
                case >= ChannelTarget.EulerX and <= ChannelTarget.EulerZ:
                    return pose!.Get(channel.Target - ChannelTarget.EulerX);
                case ChannelTarget.Active: return target.SceneObject.ActiveSelf ? 1f : 0f;
                case ChannelTarget.Member: return component is null || channel.Getter is null ? 0f : channel.Getter(component);
                case ChannelTarget.MaterialProperty:
                    {
                        if (renderer is null) return 0f;
                        // A channel for every slot has slot -1 and takes its starting value from
                        // slot 0.
                        int slot = Math.Max(0, channel.Slot);
                        var block = renderer.PropertyBlockAt(slot);
                        // The renderer's override wins over the shared material, as it holds what
                        // was written for this object alone.
                        if (block is not null && block.Properties.TryGetVector(channel.PropertyId, out var bv)) return Comp(bv, channel.Component);
                        var mats = renderer.SharedMaterials;
                        return slot < mats.Length ? Comp(mats[slot].GetVector(channel.PropertyId), channel.Component) : 0f;
                    }
            }
            return 0f;
        }

        private static float Comp(Vector4 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

        public void Write(float v)
        {
            last = v;
            written = true;
            if (target is null) return;
            switch (channel.Target)
            {
                case ChannelTarget.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case ChannelTarget.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case ChannelTarget.PositionZ: target.LocalPosition = target.LocalPosition with { Z = v }; break;
                case ChannelTarget.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case ChannelTarget.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case ChannelTarget.ScaleZ: target.LocalScale = target.LocalScale with { Z = v }; break;
                case >= ChannelTarget.EulerX and <= ChannelTarget.EulerZ:
                    pose!.Set(channel.Target - ChannelTarget.EulerX, v);
                    break;
                case ChannelTarget.Active:
                    {
                        bool on = v > 0.5f;
                        // Calls SetActive only on a change, not on every sample.
                        if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
                        break;
                    }
                case ChannelTarget.Member:
                    if (component is not null) channel.Setter?.Invoke(component, v);
                    break;
                case ChannelTarget.MaterialProperty:
                    if (renderer is not null) WriteMaterial(v);
                    break;
            }
        }

        private void WriteMaterial(float v)
        {
            // At least one slot is written, even for a renderer without materials.
            int slots = Math.Max(1, renderer!.SharedMaterials.Length);
            int from = channel.Slot < 0 ? 0 : channel.Slot;
            // Slot -1 with three materials covers 0 to 2; slot 1 covers only itself.
            int to = channel.Slot < 0 ? slots - 1 : channel.Slot;
            for (int s = from; s <= to; s++)
            {
                var block = renderer.OverrideBlock(s);
                // Only one component is animated, so the rest of the vector has to come from the
                // override or, the first time, from the shared material. The result goes into the
                // block, leaving the shared material unchanged.
                if (!block.Properties.TryGetVector(channel.PropertyId, out var cur))
                {
                    var mats = renderer.SharedMaterials;
                    cur = s < mats.Length ? mats[s].GetVector(channel.PropertyId) : Vector4.Zero;
                }
                switch (channel.Component)
                {
                    case 0: cur.X = v; break;
                    case 1: cur.Y = v; break;
                    case 2: cur.Z = v; break;
                    default: cur.W = v; break;
                }
                block.SetVector(channel.PropertyId, cur);
            }
        }

        public void FlushRotation() => pose?.Flush();
    }

    /// <summary>Euler values of one transform, applied together once per sample.</summary>
    private sealed class EulerPose
    {
        /// <summary>
        /// Static, so every channel and animator that turns a transform works on one pose. The weak
        /// table lets a pose go together with its transform.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, EulerPose> poses = new();
        private readonly Transform t;
        /// <summary>
        /// Read from the transform once, when the pose is made. Axes without a channel keep that
        /// value, and a flush replaces any rotation set elsewhere since.
        /// </summary>
        private Vector3 euler;
        private bool dirty;

        private EulerPose(Transform t)
        {
            this.t = t;
            euler = Signed(t.LocalEulerAngles);
        }

        public static EulerPose For(Transform t) => poses.GetValue(t, static x => new EulerPose(x));

        private static Vector3 Signed(Vector3 e) => new(S(e.X), S(e.Y), S(e.Z));
        /// <summary>
        /// Maps 350 to -10, so a fade from there to 10 passes through 0 instead of swinging back
        /// through 180.
        /// </summary>
        private static float S(float a) => a > 180f ? a - 360f : a;

        public float Get(int axis) => axis == 0 ? euler.X : axis == 1 ? euler.Y : euler.Z;

        public void Set(int axis, float v)
        {
            if (axis == 0) euler.X = v; else if (axis == 1) euler.Y = v; else euler.Z = v;
            dirty = true;
        }

        public void Flush()
        {
            // Each Euler channel of a clip flushes the same pose; the first call applies all the
            // axes and the others stop here.
            if (!dirty) return;
            dirty = false;
            t.LocalRotation = Rotation.Euler(euler);
        }
    }
}
