/*
 * Keeps shader inputs as short lists of id and value, and wraps them as a material or as a
 * per-renderer override. ShaderProperty turns names into ints; the string overloads go through it,
 * then Material and MaterialPropertyBlock forward to the one PropertySet each owns. A single write
 * stores its value first and then raises Version and calls Written, so a reader can compare
 * versions to see whether anything was written. The name table is locked, while a PropertySet
 * takes no lock of its own.
 */
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Shader property ids: one stable int per property name, process-wide.</summary>
public static class ShaderProperty
{
    // ids count up from 1, so a name's id is its place in names
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The entry at index 0 makes names.Count start at 1; without it ToId would hand out 0, which
    /// NameOf treats as unknown.
    /// </summary>
    private static readonly List<string> names = new() { "" };

    /// <summary>
    /// Registers a name the first time it is asked for and never removes it. Ids follow the order
    /// of first use, so they hold within one process and should not be saved. Names are
    /// case-sensitive.
    /// </summary>
    public static int ToId(string name)
    {
        // One lock spans the lookup and the add, so two threads asking for the same new name get
        // the same id.
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return id >= 1 && id < names.Count ? names[id] : "#" + id;
    }

    /// <summary>
    /// Static initialisers run in textual order, so ids and names must stay declared above these
    /// fields. These five calls come first and therefore take ids 1 to 5.
    /// </summary>
    public static readonly int Color = ToId("_Color");
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int EmissionColor = ToId("_EmissionColor");
    public static readonly int Metallic = ToId("_Metallic");
    public static readonly int Smoothness = ToId("_Smoothness");
}

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>Named shader properties (floats, colours, vectors, textures) plus how the surface blends.</summary>
public sealed class PropertySet
{
    // a few ids each, kept in the order first set; not a Dictionary<int, Vector4>, which the
    // precompiled code cannot hold, so its methods were compiled at start-up
    private int[] vectorIds = new int[8];
    /// <summary>
    /// Runs parallel to vectorIds: slot i of both belongs to one property, and only the first
    /// vectorCount slots count. Later slots may hold stale values.
    /// </summary>
    private Vector4[] vectorValues = new Vector4[8];
    private int vectorCount;
    private int[] textureIds = new int[2];
    private Texture?[] textureValues = new Texture?[2];
    private int textureCount;
    /// <summary>
    /// Goes up by one per accepted write, even of an equal value, and once per Clear or CopyFrom. A
    /// refused vector leaves it alone.
    /// </summary>
    public int Version { get; private set; }
    /// <summary>Called with the property id after each single write, for tools that trace what changes a material.</summary>
    public Action<int>? Written { get; set; }

    /// <summary>
    /// A float lives in X of a vector, so float, colour and vector writes to one id share a slot
    /// and the last one wins.
    /// </summary>
    public void SetFloat(int id, float v) => SetVector(id, new Vector4(v, 0, 0, 0));
    public void SetColor(int id, Color c) => SetVector(id, c.ToVector4());

    public void SetVector(int id, Vector4 v)
    {
        // a shader fed a NaN draws black or nothing; the property keeps its last finite value
        if (!MathEx.IsFinite(v))
        {
            Finite.Refused("shader property " + ShaderProperty.NameOf(id));
            return;
        }
        PutVector(id, v);
        Wrote(id);
    }
    /// <summary>
    /// A null texture is stored as an entry, not removed: Has then returns true and TryGetTexture
    /// returns true with null.
    /// </summary>
    public void SetTexture(int id, Texture? t)
    {
        PutTexture(id, t);
        Wrote(id);
    }

    private void PutTexture(int id, Texture? t)
    {
        int i = IndexOfTexture(id);
        if (i < 0)
        {
            // Full arrays double, 2 to 4 to 8; both are copied before the fields are swapped,
            // which keeps ids and values aligned.
            if (textureCount == textureIds.Length)
            {
                var ids = new int[textureCount * 2];
                var values = new Texture?[textureCount * 2];
                Array.Copy(textureIds, ids, textureCount);
                Array.Copy(textureValues, values, textureCount);
                (textureIds, textureValues) = (ids, values);
            }
            i = textureCount++;
            textureIds[i] = id;
        }
        textureValues[i] = t;
    }

    private int IndexOfTexture(int id)
    {
        for (int i = 0; i < textureCount; i++)
            if (textureIds[i] == id) return i;
        return -1;
    }

    private void Wrote(int id)
    {
        // Version moves before the callback runs, so a listener already sees the new value and the
        // new version.
        Version++;
        Written?.Invoke(id);
    }

    private int IndexOfVector(int id)
    {
        for (int i = 0; i < vectorCount; i++)
            if (vectorIds[i] == id) return i;
        return -1;
    }

    private void PutVector(int id, Vector4 v)
    {
        int i = IndexOfVector(id);
        if (i < 0)
        {
            if (vectorCount == vectorIds.Length)
            {
                var ids = new int[vectorCount * 2];
                var values = new Vector4[vectorCount * 2];
                Array.Copy(vectorIds, ids, vectorCount);
                Array.Copy(vectorValues, values, vectorCount);
                (vectorIds, vectorValues) = (ids, values);
            }
            i = vectorCount++;
            vectorIds[i] = id;
        }
        vectorValues[i] = v;
    }

    public bool TryGetVector(int id, out Vector4 v)
    {
        int i = IndexOfVector(id);
        v = i >= 0 ? vectorValues[i] : default;
        return i >= 0;
    }
    public bool TryGetTexture(int id, out Texture? t)
    {
        int i = IndexOfTexture(id);
        t = i >= 0 ? textureValues[i] : null;
        return i >= 0;
    }

    public bool Has(int id) => IndexOfVector(id) >= 0 || IndexOfTexture(id) >= 0;
    public bool IsEmpty => vectorCount == 0 && textureCount == 0;

    public void Clear()
    {
        vectorCount = 0;
        textureCount = 0;
        // Dropping the references lets unused textures be collected; stale vectors hold nothing
        // alive, so resetting their count is enough.
        Array.Clear(textureValues);
        Version++;
    }

    /// <summary>
    /// Replaces the contents instead of merging. Textures are shared by reference, and Version
    /// continues from this set's own count. It uses the Put methods, so Written stays silent and
    /// Version rises once. The source must be another set, because the counts are zeroed before it
    /// is read.
    /// </summary>
    internal void CopyFrom(PropertySet o)
    {
        vectorCount = 0;
        textureCount = 0;
        Array.Clear(textureValues);
        for (int i = 0; i < o.vectorCount; i++) PutVector(o.vectorIds[i], o.vectorValues[i]);
        for (int i = 0; i < o.textureCount; i++) PutTexture(o.textureIds[i], o.textureValues[i]);
        Version++;
    }

    /// <summary>Every value (by id, drift measured) and texture (the same one, at the same version) into a frame signature.</summary>
    internal void WriteTo(Planning.FrameSignature into)
    {
        // Each count precedes its entries, marking where vectors end and textures begin. Entries
        // go out in first-set order, so equal values set in a different order give a different
        // sequence.
        into.Word(vectorCount);
        for (int i = 0; i < vectorCount; i++)
        {
            into.Word(vectorIds[i]);
            into.Value(vectorValues[i]);
        }
        into.Word(textureCount);
        for (int i = 0; i < textureCount; i++)
        {
            into.Word(textureIds[i]);
            into.Ref(textureValues[i]);
            into.Word(textureValues[i]?.Version ?? 0);
        }
    }

    /// <summary>
    /// Reads the live arrays as the caller advances, so a write between steps can show up in the
    /// enumeration.
    /// </summary>
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors
    {
        get
        {
            for (int i = 0; i < vectorCount; i++) yield return new KeyValuePair<int, Vector4>(vectorIds[i], vectorValues[i]);
        }
    }
    public IEnumerable<KeyValuePair<int, Texture?>> Textures
    {
        get
        {
            for (int i = 0; i < textureCount; i++) yield return new KeyValuePair<int, Texture?>(textureIds[i], textureValues[i]);
        }
    }
}

/// <summary>A shader by name with its property values. Shared by reference; copy to make an own one.</summary>
public sealed class Material
{
    private readonly PropertySet props = new();

    public string Name { get; set; }
    /// <summary>Name of the shader program the renderer uses ("Lit", "Unlit", "Glass", ...).</summary>
    public string Shader { get; set; }
    public BlendMode Blend { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Draw order among transparent surfaces; higher draws later.</summary>
    public int RenderQueue { get; set; }

    public Material(string shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader;
    }

    /// <summary>Copy of another material with all its values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Blend = source.Blend;
        DoubleSided = source.DoubleSided;
        RenderQueue = source.RenderQueue;
        // The copy gets its own property list, so later writes to either material don't reach the
        // other. Its Version starts at 1, whatever the source's was.
        props.CopyFrom(source.props);
    }

    /// <summary>
    /// The live set, not a copy: writing through it changes the material for everyone who shares
    /// it.
    /// </summary>
    public PropertySet Properties => props;
    /// <summary>
    /// Counts property writes only; changing Shader, Blend, DoubleSided or RenderQueue does not
    /// move it.
    /// </summary>
    public int Version => props.Version;

    public void SetFloat(int id, float v) => props.SetFloat(id, v);
    /// <summary>
    /// The name overloads take the table's lock and a dictionary lookup on each call; frequent
    /// callers can keep the id from ToId instead.
    /// </summary>
    public void SetFloat(string name, float v) => props.SetFloat(ShaderProperty.ToId(name), v);
    public void SetColor(int id, Color c) => props.SetColor(id, c);
    public void SetColor(string name, Color c) => props.SetColor(ShaderProperty.ToId(name), c);
    public void SetVector(int id, Vector4 v) => props.SetVector(id, v);
    public void SetVector(string name, Vector4 v) => props.SetVector(ShaderProperty.ToId(name), v);
    public void SetTexture(int id, Texture? t) => props.SetTexture(id, t);
    public void SetTexture(string name, Texture? t) => props.SetTexture(ShaderProperty.ToId(name), t);

    /// <summary>
    /// An absent property reads as 0, the same as a stored 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(int id) => props.TryGetVector(id, out var v) ? v.X : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public Color GetColor(int id) => props.TryGetVector(id, out var v) ? Engine.Mathematics.Color.FromVector4(v) : Engine.Mathematics.Color.Clear;
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => props.TryGetVector(id, out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(int id) => props.TryGetTexture(id, out var t) ? t : null;
    public bool HasProperty(int id) => props.Has(id);
    /// <summary>
    /// Even this query registers a name not seen before.
    /// </summary>
    public bool HasProperty(string name) => props.Has(ShaderProperty.ToId(name));

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    public override string ToString() => Name + " (" + Shader + ")";
}

/// <summary>Per-renderer values that override the material's for one draw, without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySet props = new();

    public void SetFloat(int id, float v) => props.SetFloat(id, v);
    public void SetColor(int id, Color c) => props.SetColor(id, c);
    public void SetColor(string name, Color c) => props.SetColor(ShaderProperty.ToId(name), c);
    public void SetVector(int id, Vector4 v) => props.SetVector(id, v);
    public void SetTexture(int id, Texture? t) => props.SetTexture(id, t);
    public Color GetColor(int id) => props.TryGetVector(id, out var v) ? Color.FromVector4(v) : Color.Clear;
    public float GetFloat(int id) => props.TryGetVector(id, out var v) ? v.X : 0f;
    /// <summary>
    /// A property set to zero or to a null texture still counts as present; only Clear, or copying
    /// from an empty block, makes it empty again.
    /// </summary>
    public bool IsEmpty => props.IsEmpty;
    public void Clear() => props.Clear();
    public PropertySet Properties => props;

    internal void CopyFrom(MaterialPropertyBlock other) => props.CopyFrom(other.props);
}
