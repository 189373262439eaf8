/*
 * Keeps a scene node's components and its two active flags: activeSelf is what the caller set,
 * activeInHierarchy caches whether the object and its ancestors are on inside a world. SetActive
 * goes through ApplyActiveChange, which refreshes that cache from the top down and runs wake,
 * enable or disable steps on the way. The constructor puts the Transform first in the component
 * list, and the AddComponent overloads all end in AttachComponent. An object without a world is a
 * template: it is never active, but can still be searched and copied.
 */
using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>A node of the scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    internal World? world;      // null for templates, which never run steps
    internal override World? OwnWorld => world;
    internal bool persistent;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Creates an object at the top of the current world's scene.</summary>
    public SceneObject(string name = "SceneObject", bool uiRect = false)
        : this(name, null, uiRect, World.Current)
    {
    }

    /// <summary>Creates an object under parent (a template parent makes a template child).</summary>
    public SceneObject(string name, Transform? parent, bool uiRect = false)
        : this(name, parent, uiRect, parent is null ? World.Current : parent.SceneObject.world)
    {
    }

    private SceneObject(string name, Transform? parent, bool uiRect, World? world)
    {
        Name = name;
        this.world = world;
        Transform = uiRect ? new UIRect() : new Transform();
        Transform.owner = this;
        components.Add(Transform);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
            // The layer is taken from the parent once, at creation; a later change of the parent's
            // Layer does not reach this object.
            Layer = parent.SceneObject.Layer;
        }
        else
        {
            // Without a world the object joins no root list and stays inactive, which is what
            // makes it a template.
            world?.AddRoot(this);
            activeInHierarchy = world is not null;
        }
        if (world is not null) Transform.OnRegistered(world);
    }

    /// <summary>An object kept outside every scene, to be copied with <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name, bool uiRect = false) => new(name, null, uiRect, null);

    public bool IsTemplate => world is null;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// Only the root's flag counts, so each object in a tree gives the same answer.
    /// </summary>
    public bool IsPersistent => Transform.Root.SceneObject.persistent;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        ApplyActiveChange(was);
    }

    /// <summary>
    /// Keeps the world's root list in step with the hierarchy: an object without a parent is
    /// listed, one with a parent is not.
    /// </summary>
    internal void OnParentChanged()
    {
        var p = Transform.Parent;
        if (p is null) world?.AddRoot(this);
        else world?.RemoveRoot(this);
    }

    /// <summary>
    /// Reads the parent's cached flag instead of climbing to the root, so a parent has to be
    /// updated before its children.
    /// </summary>
    private bool ComputeActive()
    {
        if (world is null || !activeSelf || destroyed) return false;
        var p = Transform.Parent;
        return p is null || p.SceneObject.activeInHierarchy;
    }

    /// <summary>Recomputes active-in-hierarchy below this object and runs enable or disable steps.</summary>
    internal void ApplyActiveChange(bool wasActive)
    {
        bool now = ComputeActive();
        if (now == wasActive && now == activeInHierarchy)
        {
            // the object itself did not change, but children may have moved under a different parent
            return;
        }
        // Stored before the steps run, because a wake step that adds a component makes
        // AttachComponent read this flag, and the children's ComputeActive reads it too.
        activeInHierarchy = now;
        // The loops below use an index and reread Count, because a step may add components or
        // children; a foreach over the list would throw then.
        if (now)
        {
            // enable in hierarchy order: parent's behaviours first, then children
            // a disabled behaviour still wakes the first time its object goes live
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && !b.destroyed)
                {
                    b.RunWake();
                    b.TryEnable();
                }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.TryDisable();
        }
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            // The child passes its own cached flag, so an unchanged branch ends the walk. When a
            // parent is switched on, a child whose activeSelf is false computes false, matches its
            // cache and leaves its descendants alone.
            child.ApplyActiveChange(child.activeInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a component whose scene-set values are given by init before its wake step runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        // The owner is set only in AttachComponent, so init can fill in values but cannot count on
        // reaching the object through c.
        init(c);
        return (T)AttachComponent(c);
    }

    /// <summary>
    /// Throws ArgumentException for a type that is not a component, is abstract or is a transform;
    /// the constructor has already given the object its Transform.
    /// </summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("cannot add " + type.Name + " as a component");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The owner and list entry come first, so that OnAttached, registration and the wake step can
    /// find the object and its other components. On a template the work ends after OnAttached. On
    /// an inactive object a behaviour is registered but not woken; ApplyActiveChange does that when
    /// the object goes live. Throws if the object is destroyed.
    /// </summary>
    internal Component AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("cannot add a component to a destroyed object");
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        if (world is not null)
        {
            c.OnRegistered(world);
            if (c is Behaviour b)
            {
                world.RegisterBehaviour(b);
                if (activeInHierarchy)
                {
                    b.RunWake();
                    b.TryEnable();
                }
            }
        }
        return c;
    }

    /// <summary>
    /// Undoes the list entry and the registration; this method itself calls no disable step.
    /// </summary>
    internal void DetachComponent(Component c)
    {
        components.Remove(c);
        if (world is not null) c.OnUnregistered(world);
    }

    /// <summary>
    /// T may be an interface. The first match in list order wins, so on a live object asking for
    /// Component itself gives the Transform. Destroyed components still in the list are passed
    /// over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch, its own components included. Templates are
        // exempt because their activeInHierarchy is false throughout, so the search would
        // otherwise find nothing in them.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the list without clearing it, so one list can gather several trees. An object's
    /// own components come before those of its children.
    /// </summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// The search starts at this object and then climbs. Active flags are not checked, so inactive
    /// ancestors count too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Deep copy of a hierarchy with its components; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        TemplateCopier.Copy(original, parent, worldPositionStays);

    /// <summary>
    /// Copies the component's whole object with its descendants, then looks up the original in the
    /// map of originals to copies to return its counterpart.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        TemplateCopier.Copy(original.SceneObject, parent, false, out var map);
        return (T)map[original];
    }

    /// <summary>
    /// Changes the flag without recomputing or running steps. TemplateCopier uses it on children
    /// while the copy's root is off; switching the root on later takes these flags into account.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;
    /// <summary>
    /// Drops the cached flag alone: no disable steps run and children keep their own flags.
    /// </summary>
    internal void ClearActiveInHierarchy() => activeInHierarchy = false;
}
