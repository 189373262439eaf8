using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Something drawn: materials (shared or per-object copies) and per-slot property overrides.</summary>
public abstract class Renderer : Component
{
    private Material[] sharedMaterials = Array.Empty<Material>();
    private bool ownMaterials;
    private MaterialPropertyBlock?[] blocks = Array.Empty<MaterialPropertyBlock?>();

    public bool Enabled { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    /// <summary>
    /// Whether the renderer's outline needs edge smoothing. Wide backdrops without edges of their own
    /// (a ground plane, a soft shadow) opt out, so the smoothing pass covers only what has outlines.
    /// </summary>
    public bool SmoothEdges { get; set; } = true;
    /// <summary>Draw order among renderers of the same blend mode; higher draws later.</summary>
    public int SortingOrder { get; set; }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? Array.Empty<Material>();
            ownMaterials = false;
            if (blocks.Length < sharedMaterials.Length) Array.Resize(ref blocks, sharedMaterials.Length);
        }
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            if (!ownMaterials)
            {
                var copies = new Material[sharedMaterials.Length];
                for (int i = 0; i < copies.Length; i++)
                    copies[i] = new Material(sharedMaterials[i]) { Name = sharedMaterials[i].Name + " (Instance)" };
                sharedMaterials = copies;
                ownMaterials = true;
            }
            return sharedMaterials;
        }
        set => SharedMaterials = value;
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    public bool IsVisible => Enabled && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>Sets the override block of one material slot (a copy of the block's values is kept).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block, int materialIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);
        if (materialIndex >= blocks.Length) Array.Resize(ref blocks, materialIndex + 1);
        var own = blocks[materialIndex] ??= new MaterialPropertyBlock();
        own.CopyFrom(block);
    }

    /// <summary>Sets the same override block on every slot.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block)
    {
        int n = Math.Max(1, sharedMaterials.Length);
        for (int i = 0; i < n; i++) SetPropertyBlock(block, i);
    }

    /// <summary>Copies the slot's override values into block (empty when the slot has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int materialIndex)
    {
        var own = materialIndex >= 0 && materialIndex < blocks.Length ? blocks[materialIndex] : null;
        if (own is null) block.Clear();
        else block.CopyFrom(own);
    }

    public bool HasPropertyBlock(int materialIndex) =>
        materialIndex >= 0 && materialIndex < blocks.Length && blocks[materialIndex] is { IsEmpty: false };

    /// <summary>The slot's own override block, made on first use; animation writes single properties into it.</summary>
    internal MaterialPropertyBlock OverrideBlock(int index)
    {
        if (index >= blocks.Length) Array.Resize(ref blocks, index + 1);
        return blocks[index] ??= new MaterialPropertyBlock();
    }

    internal MaterialPropertyBlock? BlockAt(int index) => index < blocks.Length ? blocks[index] : null;
    public MaterialPropertyBlock? PropertyBlockAt(int index) => BlockAt(index);

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal override void OnRegistered(World world) => world.Registry.Renderers.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Renderers.Remove(this);

    internal override Component CloneShallow()
    {
        var r = (Renderer)base.CloneShallow();
        r.sharedMaterials = (Material[])sharedMaterials.Clone();
        if (ownMaterials)
            for (int i = 0; i < r.sharedMaterials.Length; i++) r.sharedMaterials[i] = new Material(r.sharedMaterials[i]);
        r.blocks = new MaterialPropertyBlock?[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
            if (blocks[i] is { } b)
            {
                var nb = new MaterialPropertyBlock();
                nb.CopyFrom(b);
                r.blocks[i] = nb;
            }
        return r;
    }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds => Mesh is null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn as a flat mesh in the world, facing -Z of its object (readable from the front).</summary>
public sealed class TextMesh : Renderer
{
    private string text = "";
    public string Text { get => text; set { text = value ?? ""; Version++; } }
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of one line in world units.</summary>
    public float CharacterSize { get; set; } = 0.1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Widest a line may be, in local units: wider text is narrowed to fit (0: no limit).</summary>
    public float MaxWidth { get; set; }
    /// <summary>Font family name looked up by the renderer.</summary>
    public string FontName { get; set; } = "";
    public int Version { get; private set; }

    public override Bounds Bounds
    {
        get
        {
            float w = Math.Max(1, text.Length) * CharacterSize * 0.6f;
            if (MaxWidth > 0) w = Math.Min(w, MaxWidth);
            var local = new Bounds(Vector3.Zero, new Vector3(w, CharacterSize, 0.001f));
            return local.Transformed(Transform.LocalToWorld);
        }
    }
}
