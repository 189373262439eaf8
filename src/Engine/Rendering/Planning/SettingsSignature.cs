/*
 * Turns a settings object into a run of Word, Value and Ref calls on a FrameSignature. Write picks
 * a delegate by the object's runtime type from the shared Writers cache. On a miss, Build walks
 * Properties, emits one call for each property whose type it handles, and compiles the result.
 * Settings objects held in properties are compiled the same way and called from their owner's
 * delegate, so reflection runs only while building.
 */
using Engine.Core;
using Engine.Mathematics;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine.Rendering.Planning;

/// <summary>
/// Writes the public settings of an object (render settings, a post-processing layer, an effect's
/// settings) into a frame signature, found once per type by reflection, so a setting added later is
/// tracked without being listed anywhere: numbers, flags, enums, colours and vectors as values or
/// words, materials and lights as objects, and settings objects held in properties in turn.
/// </summary>
public static class SettingsSignature
{
    /// <summary>
    /// Holds top-level types only; delegates of nested types live inside their owner's. Threads
    /// that miss together may each build one, and the last stored stays.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<object, FrameSignature>> Writers = new();

    private const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicProperties;

    // the settings types carry the trimmer's annotation that keeps their public properties (derived ones too)
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "settings types are annotated to keep their public properties")]
    public static void Write(object? settings, FrameSignature into)
    {
        if (settings is null)
        {
            // A lone -1 stands for a missing object, with no type ahead of it. Build writes the
            // same marker for a null nested object.
            into.Word(-1);
            return;
        }
        var type = settings.GetType();
        // The type goes ahead of the values, so objects of different types whose properties happen
        // to match still give different sequences.
        into.Ref(type);
        if (!Writers.TryGetValue(type, out var write)) Writers[type] = write = Build(type, 0);
        write(settings, into);
    }

    /// <summary>
    /// Overloads are picked by exact parameter type, so each call built below must pass precisely
    /// that type, converting first where the property differs.
    /// </summary>
    private static readonly MethodInfo ValueFloat = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Value), [typeof(float)])!;
    private static readonly MethodInfo ValueVector3 = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Value), [typeof(Vector3)])!;
    private static readonly MethodInfo ValueVector4 = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Value), [typeof(Vector4)])!;
    private static readonly MethodInfo WordInt = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Word), [typeof(int)])!;
    private static readonly MethodInfo WordBool = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Word), [typeof(bool)])!;
    private static readonly MethodInfo WordVector2 = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Word), [typeof(Vector2)])!;
    /// <summary>
    /// Looked up by name alone, which needs a single public Ref; a second overload would make this
    /// throw AmbiguousMatchException.
    /// </summary>
    private static readonly MethodInfo RefObject = typeof(FrameSignature).GetMethod(nameof(FrameSignature.Ref))!;
    private static readonly MethodInfo ColorVector = typeof(Color).GetMethod(nameof(Color.ToVector4))!;

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "a nested settings object's properties are those its owner reads")]
    private static Action<object, FrameSignature> Build([DynamicallyAccessedMembers(Kept)] Type type, int depth)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var sig = Expression.Parameter(typeof(FrameSignature), "s");
        var typed = Expression.Variable(type, "t");
        // The delegate takes a plain object, so it is cast once here and every property read goes
        // through the typed local.
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(obj, type)) };
        foreach (var p in Properties(type))
        {
            var get = Expression.Property(typed, p);
            var t = p.PropertyType;
            // The first matching branch wins, and a type matching none writes nothing, so a new
            // kind of property needs a branch here. Enums pass through their underlying type to
            // int: AntialiasingMode.Temporal writes 3. Materials, textures and components go in as
            // references, without a walk through their properties.
            if (t == typeof(float)) body.Add(Expression.Call(sig, ValueFloat, get));
            else if (t == typeof(double)) body.Add(Expression.Call(sig, ValueFloat, Expression.Convert(get, typeof(float))));
            else if (t == typeof(int)) body.Add(Expression.Call(sig, WordInt, get));
            else if (t == typeof(bool)) body.Add(Expression.Call(sig, WordBool, get));
            else if (t.IsEnum) body.Add(Expression.Call(sig, WordInt, Expression.Convert(Expression.Convert(get, Enum.GetUnderlyingType(t)), typeof(int))));
            else if (t == typeof(Color)) body.Add(Expression.Call(sig, ValueVector4, Expression.Call(get, ColorVector)));
            else if (t == typeof(Vector4)) body.Add(Expression.Call(sig, ValueVector4, get));
            else if (t == typeof(Vector3)) body.Add(Expression.Call(sig, ValueVector3, get));
            else if (t == typeof(Vector2)) body.Add(Expression.Call(sig, WordVector2, get));
            else if (t == typeof(string) || typeof(Material).IsAssignableFrom(t) || typeof(Texture).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
                body.Add(Expression.Call(sig, RefObject, Expression.Convert(get, typeof(object))));
            else if (IsSettingsObject(t) && depth < 3)
            {
                // Built from the declared type, which is enough because IsSettingsObject accepts
                // sealed classes only. The root has depth 0 and nested objects reach 3 at most,
                // which also ends the recursion for a type that holds itself.
                var nested = Build(t, depth + 1);
                // Keeps the property's value in a local, so the getter runs once for both the null
                // test and the call.
                var value = Expression.Variable(typeof(object), "v");
                body.Add(Expression.Block([value],
                    Expression.Assign(value, Expression.Convert(get, typeof(object))),
                    Expression.IfThenElse(Expression.Equal(value, Expression.Constant(null)),
                        Expression.Call(sig, WordInt, Expression.Constant(-1)),
                        Expression.Invoke(Expression.Constant(nested), value, sig))));
            }
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, FrameSignature>>(Expression.Block([typed], body), obj, sig).Compile();
    }

    /// <summary>A plain settings class of the engine's own (not a scene object, not a collection).</summary>
    private static bool IsSettingsObject(Type t) =>
        t.IsClass && t.IsSealed && !typeof(EngineObject).IsAssignableFrom(t) && t.Namespace is { } ns && ns.StartsWith("Engine.", StringComparison.Ordinal);

    /// <summary>Public readable properties of the type and its bases, up to the engine's component types.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "base types of annotated settings types keep theirs too")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "base types of annotated settings types keep theirs too")]
    private static IEnumerable<PropertyInfo> Properties([DynamicallyAccessedMembers(Kept)] Type type)
    {
        // Goes from the most derived type to its bases, and DeclaredOnly keeps inherited
        // properties from appearing again at each level. ScreenSpaceReflections yields its three
        // floats, then Enabled from PostProcessEffectSettings; PostProcessLayer stops at Behaviour
        // and yields only its own.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0) yield return p;
    }
}
