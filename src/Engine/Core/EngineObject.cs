using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and
/// converts to false, so holders of a stale reference see it as gone.
/// </summary>
public abstract class EngineObject
{
    private string name = "";
    internal bool destroyed;
    internal bool destroyQueued;

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The world the object lives in, if it has one (a template or a loose asset has none).</summary>
    internal virtual World? OwnWorld => null;

    // an object's own world where it has one: a behaviour of one world never reaches into another
    internal World WorldOrAmbient => OwnWorld ?? World.Current;

    /// <summary>True once the end-of-frame destruction has removed this object.</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    // Identity, not the null-like ==: two different destroyed objects must stay distinct in collections.
    public override bool Equals(object? obj) => obj is null ? destroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Queues the object for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        o.WorldOrAmbient.QueueDestroy(o);
    }

    /// <summary>Destroys the object at once, running its destroy steps now.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        o.WorldOrAmbient.DestroyNow(o);
    }
}
