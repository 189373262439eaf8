using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with steps: wake (on attach, or on first activation), enable, start (once, before the
/// first per-frame step), per-frame, after-all-updates, disable, destroy and quit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool woken;
    internal bool started;
    internal bool enabledState; // enable step has run and disable has not
    internal int registrationIndex = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || destroyed) return;
            if (value) TryEnable();
            else TryDisable();
        }
    }

    public bool IsActiveAndEnabled => enabled && enabledState && owner is not null && owner.ActiveInHierarchy;

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnQuit() { }

    /// <summary>Immediate-mode GUI pass, once per rendered frame.</summary>
    protected internal virtual void OnGui(IGui gui) { }

    /// <summary>True when a subclass draws immediate-mode GUI, so the renderer only visits those.</summary>
    protected internal virtual bool HasGui => false;

    public Routine StartRoutine(IEnumerator routine) => WorldOrAmbient.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) WorldOrAmbient.Routines.Stop(routine);
    }

    public void StopAllRoutines() => WorldOrAmbient.Routines.StopAll(this);

    internal void RunWake()
    {
        if (woken) return;
        woken = true;
        Invoke(OnWake, "wake");
    }

    internal void TryEnable()
    {
        if (enabledState || !enabled || owner is null || !owner.ActiveInHierarchy || destroyed) return;
        if (!woken) RunWake();
        if (destroyed || !enabled || !owner.ActiveInHierarchy || enabledState) return;
        enabledState = true;
        Invoke(OnEnabled, "enable");
    }

    internal void TryDisable()
    {
        if (!enabledState) return;
        enabledState = false;
        WorldOrAmbient.Routines.StopAll(this);
        Invoke(OnDisabled, "disable");
    }

    internal void RunStart()
    {
        started = true;
        Invoke(OnStart, "start");
    }

    // Written out rather than through Invoke: a method-group delegate per frame would allocate.
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Fail(e, "update"); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception e) { Fail(e, "late update"); }
    }

    internal void RunQuit() => Invoke(OnQuit, "quit");

    internal void RunDestroy()
    {
        TryDisable();
        if (woken) Invoke(OnDestroyed, "destroy");
    }

    // One behaviour's failure must not stop the frame: log it and carry on with the next.
    private void Invoke(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Fail(e, what);
        }
    }

    private void Fail(Exception e, string what) =>
        Log.Failure("'" + (owner?.Name ?? "?") + "' " + GetType().Name + " " + what + " step", e);

    internal override Component CloneShallow()
    {
        var b = (Behaviour)base.CloneShallow();
        b.woken = false;
        b.started = false;
        b.enabledState = false;
        b.registrationIndex = -1;
        return b;
    }
}
