using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Content.Import;

/// <summary>A car model file that cannot be used; the message names the file and the place in it.</summary>
public sealed class CarModelException(string message) : Exception(message);

/// <summary>
/// A loaded car model in the scene's conventions, not yet in any world: a tree of nodes with their
/// meshes and materials. <see cref="GltfCar"/> makes scene objects of it as often as needed.
/// </summary>
public sealed class ImportedCar
{
    public required string File { get; init; }
    public required ImportedNode[] Roots { get; init; }
    /// <summary>Every material of the file by its glTF name (unnamed ones: "material N").</summary>
    public required IReadOnlyList<Material> Materials { get; init; }
    /// <summary>The file's animation clips, by their glTF names (unnamed ones: "animation N").</summary>
    public IReadOnlyList<ImportedClip> Clips { get; init; } = Array.Empty<ImportedClip>();
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    public IEnumerable<ImportedNode> AllNodes()
    {
        var stack = new Stack<ImportedNode>(Roots.Reverse());
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}

/// <summary>One draw of a node: a submesh of its mesh and the material it is drawn in.</summary>
public sealed class ImportedPrimitive
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[]? Normals { get; init; }
    public Vector4[]? Tangents { get; init; }
    public Vector2[]? UV0 { get; init; }
    public Vector2[]? UV1 { get; init; }
    public Color[]? Colors { get; init; }
    /// <summary>Triangles in the scene's winding (clockwise seen from the front).</summary>
    public required int[] Indices { get; init; }
    public required Material Material { get; set; }
}

public sealed class ImportedNode
{
    public required string Name { get; set; }
    public int GltfIndex { get; init; } = -1;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public string? MeshName { get; set; }
    public List<ImportedPrimitive> Primitives { get; } = new();
    public List<ImportedNode> Children { get; } = new();
    /// <summary>A spot light the file puts on this node (KHR_lights_punctual), as colour and range.</summary>
    public (Color color, float range, float angle)? Spot { get; set; }
    /// <summary>What the scene's own export notes in a node's extras, so its car loads back as it was drawn.</summary>
    public bool CastShadows { get; set; } = true;
    public int SortingOrder { get; set; }
    /// <summary>A tap box in the node's frame (scene axes).</summary>
    public (Vector3 center, Vector3 size)? Collider { get; set; }
    /// <summary>How far a window pane sinks when opened, straight down, in metres.</summary>
    public float? WindowDrop { get; set; }
    /// <summary>The x scale a window pane narrows to as it sinks (see <see cref="Vehicle.WindowSqueeze"/>).</summary>
    public float? WindowSqueeze { get; set; }
    /// <summary>A text drawn at the node, reading from its -Z side: a plate's number.</summary>
    public (string text, float size, float maxWidth)? Text { get; set; }
    /// <summary>The mesh made of <see cref="Primitives"/>; shared by nodes that use the same glTF mesh.</summary>
    internal Mesh? SharedMesh { get; set; }

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
