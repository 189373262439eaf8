using Engine.Core;

namespace Engine.Platform;

public enum HostValueType { Int, Boolean, Float }

/// <summary>One argument of a host call, tagged with the host-side type it becomes.</summary>
public readonly struct HostValue : IEquatable<HostValue>
{
    public HostValueType Type { get; }
    public int IntValue { get; }
    public bool BoolValue { get; }
    public float FloatValue { get; }

    private HostValue(HostValueType type, int i, bool b, float f)
    {
        Type = type;
        IntValue = i;
        BoolValue = b;
        FloatValue = f;
    }

    public static HostValue Int(int v) => new(HostValueType.Int, v, false, 0f);
    public static HostValue Bool(bool v) => new(HostValueType.Boolean, 0, v, 0f);
    public static HostValue Float(float v) => new(HostValueType.Float, 0, false, v);

    /// <summary>Host-side type name: "int", "boolean" or "float".</summary>
    public string TypeName => Type switch { HostValueType.Int => "int", HostValueType.Boolean => "boolean", _ => "float" };

    public object Boxed => Type switch { HostValueType.Int => IntValue, HostValueType.Boolean => BoolValue, _ => FloatValue };

    public bool Equals(HostValue o) => Type == o.Type && IntValue == o.IntValue && BoolValue == o.BoolValue && FloatValue.Equals(o.FloatValue);
    public override bool Equals(object? obj) => obj is HostValue o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Type, IntValue, BoolValue, FloatValue);
    public static bool operator ==(HostValue a, HostValue b) => a.Equals(b);
    public static bool operator !=(HostValue a, HostValue b) => !a.Equals(b);
    public override string ToString() => Type switch
    {
        HostValueType.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        HostValueType.Boolean => BoolValue ? "true" : "false",
        _ => FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>A class of the host application whose static void methods the scene calls.</summary>
public interface IHostClass
{
    /// <summary>Fully qualified name, for example "com.example.Bridge".</summary>
    string Name { get; }

    bool HasMethod(string method);

    /// <summary>Runs the static method synchronously; returns when the host has handled it.</summary>
    void CallStatic(string method, IReadOnlyList<HostValue> args);
}

public sealed class HostClassNotFoundException : Exception
{
    public HostClassNotFoundException(string name) : base("host class not found: " + name) { }
}

public sealed class HostMethodNotFoundException : Exception
{
    public HostMethodNotFoundException(string cls, string method) : base("host class " + cls + " has no static method " + method) { }
}

/// <summary>The host classes the ambient world can reach (see <see cref="HostClassRegistry"/>).</summary>
public static class HostClasses
{
    private static HostClassRegistry Registry => World.Current.HostClasses;

    public static void Register(IHostClass cls) => Registry.Register(cls);
    public static void Unregister(string name) => Registry.Unregister(name);
    public static void Clear() => Registry.Clear();
    public static IHostClass? Find(string name) => Registry.Find(name);
}

/// <summary>The host classes a world can reach, by fully qualified name.</summary>
public sealed class HostClassRegistry
{
    private readonly Dictionary<string, IHostClass> classes = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public void Register(IHostClass cls)
    {
        lock (gate) classes[cls.Name] = cls;
    }

    public void Unregister(string name)
    {
        lock (gate) classes.Remove(name);
    }

    public void Clear()
    {
        lock (gate) classes.Clear();
    }

    public IHostClass? Find(string name)
    {
        lock (gate) return classes.TryGetValue(name, out var c) ? c : null;
    }
}

/// <summary>Handle to a host class. Making it fails when the class is not registered.</summary>
public sealed class HostClassHandle
{
    private readonly IHostClass cls;

    public HostClassHandle(string fullyQualifiedName)
    {
        cls = HostClasses.Find(fullyQualifiedName) ?? throw new HostClassNotFoundException(fullyQualifiedName);
    }

    public string Name => cls.Name;

    /// <summary>Calls a static void method with the values in order; fails when the class lacks the method.</summary>
    public void CallStatic(string method, params HostValue[] args)
    {
        if (!cls.HasMethod(method)) throw new HostMethodNotFoundException(cls.Name, method);
        cls.CallStatic(method, args);
    }
}

/// <summary>A host class that keeps every call, for tests and for runs with no host.</summary>
public sealed class RecordingHostClass : IHostClass
{
    private readonly HashSet<string>? methods;
    private readonly List<(string Method, HostValue[] Args)> calls = new();

    /// <param name="methods">The methods the class has; null means any.</param>
    public RecordingHostClass(string name, IEnumerable<string>? methods = null)
    {
        Name = name;
        this.methods = methods is null ? null : new HashSet<string>(methods, StringComparer.Ordinal);
    }

    public string Name { get; }
    public IReadOnlyList<(string Method, HostValue[] Args)> Calls => calls;
    public Action<string, IReadOnlyList<HostValue>>? OnCall { get; set; }

    public bool HasMethod(string method) => methods is null || methods.Contains(method);

    public void CallStatic(string method, IReadOnlyList<HostValue> args)
    {
        calls.Add((method, args.ToArray()));
        OnCall?.Invoke(method, args);
    }

    public void Clear() => calls.Clear();
}
