using Engine.Assets;
using Engine.Platform;
using Engine.UI;
using System.Diagnostics;

namespace Engine.Core;

/// <summary>Draws a frame. The headless world has none; the window backend supplies one.</summary>
public interface IRenderBackend
{
    void Render(World world);
}

/// <summary>Source of real (wall-clock) time in seconds since start-up.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch sw = Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>Real time that advances only with the frames, for deterministic runs.</summary>
public sealed class SteppedClock : IRealClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The running engine: the loaded scene, the frame loop and the services every behaviour reaches
/// through the static facades (Time, Input, Screen, Application, Resources, HostClasses, Layers).
/// The facades resolve to the ambient world: the one made, stepped, loaded into or quit last in the
/// same flow of execution (a thread, and the tasks and threads it starts after), so worlds in one
/// process never share state; objects that belong to a world (routines, tweens, destruction) use
/// their own. One main thread per world.
/// </summary>
public sealed class World
{
    // Flows with the execution context: each test, or each app, sees its own world; threads and
    // tasks started after a world is made see it too.
    private static readonly AsyncLocal<World?> current = new();

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly IRealClock realClock;
    private readonly SteppedClock? steppedClock;
    private double sceneLoadTime;
    internal long logStamp;
    internal readonly Dictionary<string, long> logRepeats = new(StringComparer.Ordinal);
    private bool quitting;

    public static World Current => current.Value ?? throw new InvalidOperationException("no world is running");
    public static World? CurrentOrNull => current.Value;

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public AppSettings Settings { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public SceneRegistry Registry { get; } = new();
    public MessageDelivery Messages { get; } = new();
    public ScreenshotRequests Screenshots { get; } = new();
    public TapDispatcher Taps { get; } = new();
    public RandomSource Random { get; } = new();
    public ResourceStore Resources { get; } = new();
    public HostClassRegistry HostClasses { get; } = new();
    public LayerTable Layers { get; } = new();
    /// <summary>Turns touches on UI raycast targets into clicks; such touches are no 3D taps.</summary>
    public EventSystem EventSystem { get; }
    public IRenderBackend? Renderer { get; set; }
    public string SceneName { get; private set; } = "";
    public bool IsPlaying { get; private set; } = true;

    // Handlers held as arrays, replaced on change, so each can be guarded on its own without a
    // per-frame allocation.
    private Action[] frameStarted = Array.Empty<Action>();
    private Action[] inputRead = Array.Empty<Action>();

    /// <summary>Runs at the start of each frame on the main thread, before input (message delivery hooks here).</summary>
    public event Action? FrameStarted
    {
        add { if (value is not null) frameStarted = [.. frameStarted, value]; }
        remove { frameStarted = Without(frameStarted, value); }
    }

    /// <summary>Runs after input is read and before the per-frame steps.</summary>
    public event Action? InputRead
    {
        add { if (value is not null) inputRead = [.. inputRead, value]; }
        remove { inputRead = Without(inputRead, value); }
    }

    private static Action[] Without(Action[] list, Action? value)
    {
        int i = value is null ? -1 : Array.LastIndexOf(list, value);
        if (i < 0) return list;
        var copy = new List<Action>(list);
        copy.RemoveAt(i);
        return copy.ToArray();
    }

    /// <summary>Creates a world and makes it current. Without a clock, real time follows the stepped frames.</summary>
    public World(IRealClock? clock = null, int width = 1280, int height = 720)
    {
        if (clock is null) steppedClock = new SteppedClock();
        realClock = clock ?? steppedClock!;
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        EventSystem = new EventSystem(this);
        Taps.AddClaimer(EventSystem);
        Screen.Width = width;
        Screen.Height = height;
        current.Value = this;
    }

    /// <summary>Makes this the ambient world of the calling flow (see <see cref="Current"/>).</summary>
    public void MakeCurrent() => current.Value = this;

    public IReadOnlyList<SceneObject> Roots => roots;

    private readonly Dictionary<Type, object> locals = new();

    /// <summary>
    /// This world's one T, made at the first ask: what scene code keeps for its world behind a
    /// static of its own (a singleton, an event list), so worlds in one process never share it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        lock (locals)
        {
            if (!locals.TryGetValue(typeof(T), out var v)) locals[typeof(T)] = v = new T();
            return (T)v;
        }
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void RegisterBehaviour(Behaviour b)
    {
        b.registrationIndex = behaviours.Count;
        behaviours.Add(b);
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs one frame whose interval is dt seconds of real time. Every stage is guarded on its own:
    /// a fault costs that stage (or that behaviour's step) for this frame, never the frame or the run.
    /// </summary>
    public void Step(float dt)
    {
        current.Value = this;
        steppedClock?.Advance(dt);
        Time.BeginFrame(dt, realClock.Now, sceneLoadTime);
        Log.SetFrame(Time.FrameCount, Time.GameTime);
        RunHandlers(frameStarted, "frame start handler");
        if (Messages.Pending > 0)
        {
            try { Messages.DeliverAll(this); }
            catch (Exception e) { Log.Failure("host message delivery", e); }
        }
        try { Input.BeginFrame(Screen); }
        catch (Exception e) { Log.Failure("input", e); }
        try { EventSystem.Process(Input); }
        catch (Exception e) { Log.Failure("UI event processing", e); }
        try { Taps.Process(Input); }
        catch (Exception e) { Log.Failure("tap dispatch", e); }
        RunHandlers(inputRead, "input handler");

        stepping = true;
        try
        {
            RunFrameSteps();
        }
        finally
        {
            stepping = false;
        }
        try { ProcessDestroyQueue(); }
        catch (Exception e) { Log.Failure("end-of-frame destruction", e); }
    }

    private static void RunHandlers(Action[] handlers, string what)
    {
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Log.Failure(what + " " + (handlers[i].Target?.GetType().Name ?? "") + "." + handlers[i].Method.Name, e); }
        }
    }

    // Set while the behaviour lists are walked, so nothing compacts them under the loops.
    private bool stepping;

    // Behaviour steps, tweens and routines guard each of their entries; the guards here catch what
    // fails around them (a list walk, the engine's own bookkeeping) so the stages after still run.
    private void RunFrameSteps()
    {
        try { RunStarts(); }
        catch (Exception e) { Log.Failure("start steps", e); }
        try { RunUpdates(); }
        catch (Exception e) { Log.Failure("per-frame steps", e); }
        try { Tweens.Update(Time.DeltaTime, Time.FrameCount); }
        catch (Exception e) { Log.Failure("tweens", e); }
        try { Routines.ResumeFrame(); }
        catch (Exception e) { Log.Failure("deferred routines", e); }
        try { Registry.UpdateAnimators(Time.DeltaTime); }
        catch (Exception e) { Log.Failure("animators", e); }
        try { RunLateUpdates(); }
        catch (Exception e) { Log.Failure("after-update steps", e); }

        if (Renderer is not null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Failure("rendering", e); }
        }

        try { Routines.ResumeEndOfFrame(); }
        catch (Exception e) { Log.Failure("end-of-frame routines", e); }
    }

    private void RunUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.started && b.IsActiveAndEnabled) b.RunUpdate();
        }
    }

    private void RunLateUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.started && b.IsActiveAndEnabled) b.RunLateUpdate();
        }
    }

    private void RunStarts()
    {
        // Starts may add behaviours; those added during this pass start this frame too.
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.started && !b.destroyed && b.IsActiveAndEnabled) b.RunStart();
        }
    }

    /// <summary>
    /// The immediate-mode GUI pass: every started, active behaviour that draws GUI, in registration
    /// order. The renderer calls it once per frame after the scene and its post-processing.
    /// </summary>
    public void DrawGui(IGui gui)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.HasGui || !b.started || !b.IsActiveAndEnabled) continue;
            try { b.OnGui(gui); }
            catch (Exception e) { Log.Failure("'" + (b.IsAttached ? b.SceneObject.Name : "?") + "' " + b.GetType().Name + " GUI step", e); }
        }
    }

    /// <summary>Runs every frame's steps for count frames of dt each.</summary>
    public void StepFrames(int count, float dt)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(EngineObject o)
    {
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            CompactBehaviours();
            return;
        }
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (!o.destroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
        CompactBehaviours();
    }

    private int deadBehaviours;

    private void CompactBehaviours()
    {
        if (deadBehaviours == 0 || stepping) return;
        behaviours.RemoveAll(b => b.destroyed);
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].registrationIndex = i;
        deadBehaviours = 0;
    }

    internal void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
            default: o.destroyed = true; break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.destroyed) return;
        // children first go through their steps, then the parent, as the hierarchy is torn down
        var kids = so.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObject(kids[i].SceneObject);
        for (int i = so.components.Count - 1; i >= 0; i--)
        {
            var c = so.components[i];
            if (c is Behaviour b) b.RunDestroy();
        }
        foreach (var c in so.components)
        {
            if (so.world is not null) c.OnUnregistered(this);
            c.destroyed = true;
            if (c is Behaviour) deadBehaviours++;
        }
        Tweens.CancelOwner(so);
        so.destroyed = true;
        so.ClearActiveInHierarchy();
        so.Transform.Parent?.children.Remove(so.Transform);
        roots.Remove(so);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed || c.owner is null) return;
        if (c is Behaviour b)
        {
            b.RunDestroy();
            deadBehaviours++;
        }
        c.owner.DetachComponent(c);
        c.destroyed = true;
        Tweens.CancelOwner(c);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Marks a top-level object (and so its hierarchy) to survive scene loads.</summary>
    public void MarkPersistent(SceneObject o) => o.Transform.Root.SceneObject.persistent = true;

    /// <summary>
    /// Unloads the current scene (all but persistent objects), puts the render settings (sky, fog,
    /// ambient light, sun) back to their defaults and builds the next one.
    /// </summary>
    public void LoadScene(string name, Action? build = null)
    {
        current.Value = this;
        UnloadScene();
        // the last scene's sky and fog are no part of the next one
        Registry.RenderSettings.Reset();
        SceneName = name;
        sceneLoadTime = realClock.Now;
        Time.SetSceneLoad(sceneLoadTime);
        build?.Invoke();
    }

    public void UnloadScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.persistent) DestroyNow(root);
        ProcessDestroyQueue();
    }

    /// <summary>Runs every quit step, then tears the whole world down.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        current.Value = this;
        IsPlaying = false;
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.IsActiveAndEnabled) b.RunQuit();
        foreach (var root in roots.ToArray()) DestroyNow(root);
        destroyQueue.Clear();
        CompactBehaviours();
        Tweens.Clear();
        Routines.Clear();
    }

    // ---------------------------------------------------------------- finding

    /// <summary>First active object with this name, searching the hierarchy depth-first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>First object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in roots)
        {
            var f = FindAny(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindAny(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindAny(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindTag(c.SceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) CollectTag(r, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Transform.children) CollectTag(c.SceneObject, tag, list);
    }

    /// <summary>First component of type T on an active object (enabled, for behaviours), or any when includeInactive.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f is null) continue;
            if (!includeInactive && f is Behaviour b && !b.Enabled)
            {
                var all = r.GetComponentsInChildren<T>();
                f = all.FirstOrDefault(x => x is not Behaviour bb || bb.Enabled);
                if (f is null) continue;
            }
            return f;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectInChildren(list, includeInactive);
        if (!includeInactive) list.RemoveAll(x => x is Behaviour b && !b.Enabled);
        return list.ToArray();
    }

    internal IReadOnlyList<Behaviour> Behaviours => behaviours;
}
