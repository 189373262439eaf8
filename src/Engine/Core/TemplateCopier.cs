/*
 * Builds a copy in phases whose order matters. CopyTree clones objects and components from the top
 * down and records each original with its copy in a map. Remap then uses that map to redirect
 * fields and gives the copy its own arrays and collections. Only after that are the components
 * attached and the root's active flag restored. The copy's root is off until that last call, so no
 * wake or enable step sees a half-built hierarchy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep copy of a hierarchy: every object and component is copied; fields that refer to objects or
/// components inside the original hierarchy are pointed at their copies, all others are kept.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays) =>
        Copy(original, parent, worldPositionStays, out _);

    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, so an Equals override on an engine type cannot merge two
        // originals into one entry.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Build the copy inactive, so nothing wakes before every reference is remapped.
        bool rootActive = original.ActiveSelf;
        var copy = CopyTree(original, parent, map, isRoot: true);
        // Transforms are left out: each new object already has its own, and AttachComponent would
        // list it a second time.
        var pairs = new List<(Component orig, Component copy)>();
        foreach (var kv in map)
            if (kv.Key is Component oc && kv.Key is not Transform) pairs.Add((oc, (Component)kv.Value));
        foreach (var (oc, cc) in pairs)
        {
            // Remap comes first so that AfterClone finds this component's fields already pointing
            // into the copy. Components later in pairs are not remapped yet at that moment.
            Remap(cc, map);
            cc.AfterClone(oc);
        }
        // The flag matters only with a parent, and it carries over position and rotation, not
        // scale.
        if (worldPositionStays && parent is not null)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }
        // Attach components now that references are right; activation then runs wake and enable.
        foreach (var (oc, cc) in pairs)
            cc.owner!.AttachComponent(cc);
        // If the original's own flag was on, this switches the copy on and, under an active parent
        // or none, runs the steps from the root down. If it was off, the call changes nothing and
        // the copy stays inactive.
        copy.SetActive(rootActive);
        return copy;
    }

    /// <summary>
    /// Each object is created before its children, which need its Transform as their parent. Only
    /// the root is renamed: "Lamp" with a child "Bulb" becomes "Lamp(Clone)" with a child "Bulb".
    /// </summary>
    private static SceneObject CopyTree(SceneObject o, Transform? parent, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var c = new SceneObject(isRoot ? o.Name + "(Clone)" : o.Name, parent, o.Transform is UIRect);
        // With the root off, nothing below it can be active, so the children's own flags can be
        // set without running steps.
        if (isRoot) c.SetActive(false);
        else c.SetActiveSilently(o.ActiveSelf);
        c.Tag = o.Tag;
        c.Layer = o.Layer;
        c.Transform.CopyFrom(o.Transform);
        // The object and its Transform are both recorded, since a field may refer to either.
        map[o] = c;
        map[o.Transform] = c.Transform;
        foreach (var comp in o.components)
        {
            if (comp is Transform || comp.destroyed) continue;
            var cc = comp.CloneShallow();
            cc.owner = c; // provisional; AttachComponent adds it to the object later
            map[comp] = cc;
        }
        foreach (var child in o.Transform.children)
            CopyTree(child.SceneObject, c.Transform, map, isRoot: false);
        return c;
    }

    /// <summary>
    /// Two threads may both collect the fields of a new type; GetOrAdd keeps one array and returns
    /// it to both.
    /// </summary>
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type t) =>
        fieldCache.TryGetValue(t, out var known) ? known : fieldCache.GetOrAdd(t, CollectFields(t));

    [UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "every type between a component's own and Component is a component too, whose fields Component's annotation keeps")]
    private static FieldInfo[] CollectFields([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out the private fields of its base classes, hence the
        // climb with DeclaredOnly. It stops below Component, so the owner is not remapped here;
        // CopyTree and AttachComponent set it.
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Refers(f.FieldType)) list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Goes by the field's declared type. Fields that do not pass, such as numbers and strings,
    /// keep what CloneShallow gave them.
    /// </summary>
    private static bool Refers(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t.IsArray || IsListOfObjects(t) || IsPlainCollection(t);

    // A copy must not share a list or table with its template; their items are kept as they are.
    private static bool IsPlainCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(HashSet<>) || d == typeof(Dictionary<,>);
    }

    /// <summary>
    /// Singles out lists whose items may have to be swapped for copies; a List&lt;int&gt; fails
    /// here and goes through CopyCollection instead.
    /// </summary>
    private static bool IsListOfObjects(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) &&
        typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    // The collections copied are these three generic types only, whatever their items: their
    // constructors and comparer properties are kept for every instantiation in a trimmed build.
    private const DynamicallyAccessedMemberTypes CollectionMembers =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties;

    [DynamicDependency(CollectionMembers, typeof(List<>))]
    [DynamicDependency(CollectionMembers, typeof(HashSet<>))]
    [DynamicDependency(CollectionMembers, typeof(Dictionary<,>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "a List, HashSet or Dictionary, whose constructors the dependencies keep")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "a HashSet or Dictionary, whose Comparer the dependencies keep")]
    private static object CopyCollection(object v)
    {
        var t = v.GetType();
        // keep the comparer of sets and tables (an ordinal or case-blind key must stay so)
        var comparer = t.GetProperty("Comparer")?.GetValue(v);
        // A List has no Comparer property, so it takes the constructor with the source alone; sets
        // and dictionaries take the source and the comparer.
        return comparer is null ? Activator.CreateInstance(t, v)! : Activator.CreateInstance(t, v, comparer)!;
    }

    [DynamicDependency(CollectionMembers, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "a List, whose constructors the dependency keeps")]
    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case null:
                    break;
                case EngineObject eo:
                    // An object outside the copied hierarchy is not in the map, so the field goes
                    // on referring to that same object.
                    if (map.TryGetValue(eo, out var m)) f.SetValue(c, m);
                    break;
                // The array is cloned even if no item is swapped, so that writing to the copy's
                // array does not change the original's. The single index used below needs a
                // one-dimensional array.
                case Array arr when arr.Rank == 1:
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                        f.SetValue(c, copy);
                        break;
                    }
                // This case has to stand before the default, which would copy the list without
                // swapping items. With a inside the hierarchy and x outside, [a, x, null] becomes
                // [copy of a, x, null].
                case IList list when IsListOfObjects(v.GetType()):
                    {
                        var copy = (IList)Activator.CreateInstance(v.GetType())!;
                        foreach (var item in list)
                            copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                        f.SetValue(c, copy);
                        break;
                    }
                default:
                    if (IsPlainCollection(v.GetType())) f.SetValue(c, CopyCollection(v));
                    break;
            }
        }
    }
}
