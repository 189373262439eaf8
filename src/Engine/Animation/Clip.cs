using Engine.Core;
using Engine.Rendering;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Animation;

public enum ClipWrap { Once, Loop }

/// <summary>What a clip channel drives.</summary>
public enum ChannelTarget
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>One component (0..3) of a material property, written to the renderer's override block.</summary>
    MaterialProperty,
    /// <summary>The active flag of the object (value above 0.5 is active).</summary>
    Active,
    /// <summary>A float (or bool) member of a component, set through a compiled setter.</summary>
    Member,
}

/// <summary>One animated value: a path below the animator's object, what it drives, and its curve.</summary>
public sealed class ClipChannel
{
    public string Path { get; init; } = "";
    public ChannelTarget Target { get; init; }
    public AnimationCurve Curve { get; init; } = AnimationCurve.Constant(0);
    public int PropertyId { get; init; }
    public int Component { get; init; }
    /// <summary>Material slot for material channels; -1 means every slot.</summary>
    public int Slot { get; init; } = -1;
    public Type? ComponentType { get; init; }
    public Action<Component, float>? Setter { get; init; }
    public Func<Component, float>? Getter { get; init; }
    /// <summary>Names the driven member of a member channel; channels of one member share it.</summary>
    public string MemberKey { get; init; } = "";

    /// <summary>Identity of the driven value, shared by channels of different clips that drive the same thing.</summary>
    internal string Key => key ??= Path + "|" + Target + "|" + PropertyId + "|" + Component + "|" + Slot + "|" + ComponentType?.FullName + "|" + MemberKey;
    private string? key;
}

/// <summary>Animation of transform values, material properties and component members over time.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipChannel> channels = new();

    public string Name { get; }
    public ClipWrap Wrap { get; set; }
    public float Length { get; private set; }
    public IReadOnlyList<ClipChannel> Channels => channels;

    public AnimationClip(string name, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public AnimationClip Add(ClipChannel c)
    {
        channels.Add(c);
        Length = MathF.Max(Length, c.Curve.Duration);
        return this;
    }

    /// <summary>Forces the clip's length (for loops whose curves end early).</summary>
    public AnimationClip WithLength(float seconds)
    {
        Length = seconds;
        return this;
    }

    public AnimationClip Position(string path, int axis, AnimationCurve curve) =>
        Add(new ClipChannel { Path = path, Target = ChannelTarget.PositionX + axis, Curve = curve });

    public AnimationClip Euler(string path, int axis, AnimationCurve curve) =>
        Add(new ClipChannel { Path = path, Target = ChannelTarget.EulerX + axis, Curve = curve });

    public AnimationClip Scale(string path, int axis, AnimationCurve curve) =>
        Add(new ClipChannel { Path = path, Target = ChannelTarget.ScaleX + axis, Curve = curve });

    public AnimationClip MaterialFloat(string path, string property, AnimationCurve curve, int slot = -1) =>
        Add(new ClipChannel { Path = path, Target = ChannelTarget.MaterialProperty, PropertyId = ShaderProperty.ToId(property), Component = 0, Curve = curve, Slot = slot });

    /// <summary>Animates a colour property; curves for r, g, b, a (a null curve leaves that component alone).</summary>
    public AnimationClip MaterialColor(string path, string property, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a = null, int slot = -1)
    {
        int id = ShaderProperty.ToId(property);
        var cs = new[] { r, g, b, a };
        for (int i = 0; i < 4; i++)
            if (cs[i] is { } c)
                Add(new ClipChannel { Path = path, Target = ChannelTarget.MaterialProperty, PropertyId = id, Component = i, Curve = c, Slot = slot });
        return this;
    }

    public AnimationClip Active(string path, AnimationCurve curve) =>
        Add(new ClipChannel { Path = path, Target = ChannelTarget.Active, Curve = curve });

    /// <summary>Animates a member of a component through explicit accessors.</summary>
    public AnimationClip Member<T>(string path, Func<T, float> get, Action<T, float> set, AnimationCurve curve) where T : Component =>
        Add(new ClipChannel
        {
            Path = path, Target = ChannelTarget.Member, ComponentType = typeof(T), Curve = curve,
            Setter = (c, v) => set((T)c, v), Getter = c => get((T)c),
            // accessors given as delegates have no name to share, so each channel drives its own value
            MemberKey = "#" + Interlocked.Increment(ref memberChannels),
        });

    private static int memberChannels;

    /// <summary>
    /// Animates a float member of a component through explicit accessors, keyed by the member's
    /// name as <see cref="Member(string, Type, string, AnimationCurve)"/> keys it, so every channel
    /// of that member drives the one value; and nothing is compiled for it at run time.
    /// </summary>
    public AnimationClip Member<T>(string path, string memberName, Func<T, float> get, Action<T, float> set, AnimationCurve curve) where T : Component =>
        Add(new ClipChannel
        {
            Path = path, Target = ChannelTarget.Member, ComponentType = typeof(T), Curve = curve,
            Setter = (c, v) => set((T)c, v), Getter = c => get((T)c), MemberKey = memberName,
        });

    /// <summary>Animates a float or bool field or property of a component by its name.</summary>
    public AnimationClip Member(string path, [DynamicallyAccessedMembers(NamedMembers)] Type componentType, string memberName, AnimationCurve curve)
    {
        var (get, set) = Accessors(componentType, memberName);
        return Add(new ClipChannel { Path = path, Target = ChannelTarget.Member, ComponentType = componentType, Curve = curve, Setter = set, Getter = get, MemberKey = memberName });
    }

    // compiling is the dear part of a scene's set-up, and many states animate the same few members
    // by type, then by member name: dictionaries of reference types, whose code is precompiled
    private static readonly Dictionary<Type, Dictionary<string, MemberAccessors>> accessors = new();

    private sealed record MemberAccessors(Func<Component, float> Get, Action<Component, float> Set);

    // what a member channel by name may drive, kept in a trimmed build for the types it names
    private const DynamicallyAccessedMemberTypes NamedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static (Func<Component, float>, Action<Component, float>) Accessors([DynamicallyAccessedMembers(NamedMembers)] Type type, string name)
    {
        lock (accessors)
        {
            if (!accessors.TryGetValue(type, out var byName)) accessors.Add(type, byName = new Dictionary<string, MemberAccessors>(StringComparer.Ordinal));
            if (!byName.TryGetValue(name, out var found))
            {
                var (get, set) = CompileAccessors(type, name);
                byName.Add(name, found = new MemberAccessors(get, set));
            }
            return (found.Get, found.Set);
        }
    }

    private static (Func<Component, float>, Action<Component, float>) CompileAccessors([DynamicallyAccessedMembers(NamedMembers)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo member = (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags)
            ?? throw new ArgumentException(type.Name + " has no member " + name);
        var field = member as FieldInfo;
        var property = member as PropertyInfo;
        var mType = field?.FieldType ?? property!.PropertyType;
        if (mType != typeof(float) && mType != typeof(bool))
            throw new ArgumentException(type.Name + "." + name + " is neither float nor bool");
        var getter = property?.GetGetMethod(true);
        var setter = property?.GetSetMethod(true);
        if ((field is { IsInitOnly: true }) || (property is not null && (getter is null || setter is null)))
            throw new ArgumentException(type.Name + "." + name + " cannot be both read and written");
        bool flag = mType == typeof(bool);

        // plain IL rather than expression trees: loading and running the expression compiler cost
        // about 20 ms of start-up for a handful of accessors
        var get = new DynamicMethod("get_" + name, typeof(float), new[] { typeof(Component) }, type.Module, skipVisibility: true);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        if (field is not null) il.Emit(OpCodes.Ldfld, field);
        else il.Emit(OpCodes.Callvirt, getter!);
        if (flag) { il.Emit(OpCodes.Ldc_I4_0); il.Emit(OpCodes.Cgt_Un); }
        il.Emit(OpCodes.Conv_R4);
        il.Emit(OpCodes.Ret);

        var set = new DynamicMethod("set_" + name, null, new[] { typeof(Component), typeof(float) }, type.Module, skipVisibility: true);
        il = set.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldarg_1);
        if (flag) { il.Emit(OpCodes.Ldc_R4, 0.5f); il.Emit(OpCodes.Cgt); }
        if (field is not null) il.Emit(OpCodes.Stfld, field);
        else il.Emit(OpCodes.Callvirt, setter!);
        il.Emit(OpCodes.Ret);

        return (get.CreateDelegate<Func<Component, float>>(), set.CreateDelegate<Action<Component, float>>());
    }
}
