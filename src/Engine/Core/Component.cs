using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>A part attached to a scene object.</summary>
/// <remarks>
/// Every component type keeps its public methods (host messages are delivered to them by name) and
/// its fields (a template copy remaps the references among them), also in a trimmed build.
/// </remarks>
[DynamicallyAccessedMembers(Component.Reflected)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    internal SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Tag => SceneObject.Tag;
    public bool IsAttached => owner is not null;
    internal override World? OwnWorld => owner?.world;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Called once the component sits on its object, before any lifecycle step.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component's object joins or leaves the live scene (not for templates).</summary>
    internal virtual void OnRegistered(World world) { }
    internal virtual void OnUnregistered(World world) { }

    /// <summary>Shallow copy used by template instantiation; the copier remaps references afterwards.</summary>
    internal virtual Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.destroyed = false;
        c.destroyQueued = false;
        return c;
    }

    /// <summary>Fix-ups after a clone's references were remapped into the copy.</summary>
    internal virtual void AfterClone(Component original) { }
}
