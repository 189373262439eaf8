using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>Shader property ids: one stable int per property name, process-wide.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> ids = new();
    private static readonly ConcurrentDictionary<int, string> names = new();
    private static int next;

    public static int ToId(string name) => ids.GetOrAdd(name, n =>
    {
        int id = Interlocked.Increment(ref next);
        names[id] = n;
        return id;
    });

    public static string NameOf(int id) => names.TryGetValue(id, out var n) ? n : "#" + id;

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
    internal readonly Dictionary<int, Vector4> vectors = new();
    internal readonly Dictionary<int, Texture?> textures = new();
    public int Version { get; private set; }
    /// <summary>Called with the property id after each single write, for tools that trace what changes a material.</summary>
    public Action<int>? Written { get; set; }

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
        vectors[id] = v;
        Wrote(id);
    }
    public void SetTexture(int id, Texture? t) { textures[id] = t; Wrote(id); }

    private void Wrote(int id)
    {
        Version++;
        Written?.Invoke(id);
    }

    public bool TryGetVector(int id, out Vector4 v) => vectors.TryGetValue(id, out v);
    public bool TryGetTexture(int id, out Texture? t) => textures.TryGetValue(id, out t);
    public bool Has(int id) => vectors.ContainsKey(id) || textures.ContainsKey(id);
    public bool IsEmpty => vectors.Count == 0 && textures.Count == 0;

    public void Clear()
    {
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    internal void CopyFrom(PropertySet o)
    {
        vectors.Clear();
        textures.Clear();
        foreach (var kv in o.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in o.textures) textures[kv.Key] = kv.Value;
        Version++;
    }

    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => vectors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => textures;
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
        props.CopyFrom(source.props);
    }

    public PropertySet Properties => props;
    public int Version => props.Version;

    public void SetFloat(int id, float v) => props.SetFloat(id, v);
    public void SetFloat(string name, float v) => props.SetFloat(ShaderProperty.ToId(name), v);
    public void SetColor(int id, Color c) => props.SetColor(id, c);
    public void SetColor(string name, Color c) => props.SetColor(ShaderProperty.ToId(name), c);
    public void SetVector(int id, Vector4 v) => props.SetVector(id, v);
    public void SetVector(string name, Vector4 v) => props.SetVector(ShaderProperty.ToId(name), v);
    public void SetTexture(int id, Texture? t) => props.SetTexture(id, t);
    public void SetTexture(string name, Texture? t) => props.SetTexture(ShaderProperty.ToId(name), t);

    public float GetFloat(int id) => props.TryGetVector(id, out var v) ? v.X : 0f;
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public Color GetColor(int id) => props.TryGetVector(id, out var v) ? Engine.Color.FromVector4(v) : Engine.Color.Clear;
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => props.TryGetVector(id, out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(int id) => props.TryGetTexture(id, out var t) ? t : null;
    public bool HasProperty(int id) => props.Has(id);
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
    public bool IsEmpty => props.IsEmpty;
    public void Clear() => props.Clear();
    public PropertySet Properties => props;

    internal void CopyFrom(MaterialPropertyBlock other) => props.CopyFrom(other.props);
}
