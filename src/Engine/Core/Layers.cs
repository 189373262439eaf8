namespace Engine.Core;

/// <summary>The ambient world's named layers (see <see cref="LayerTable"/>).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Post = 8;

    private static LayerTable Table => World.CurrentOrNull?.Layers ?? LayerTable.Fixed;

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);
    public static string LayerToName(int layer) => Table.LayerToName(layer);
    public static int Mask(params string[] layerNames) => Table.Mask(layerNames);
    public static void Define(int index, string name) => World.Current.Layers.Define(index, name);
}

/// <summary>A world's named layers. Indices follow the usual fixed table; "UI" and "Post" are part of the scene contract.</summary>
public sealed class LayerTable
{
    private readonly string?[] names = new string?[32];

    // the table every world starts with, for lookups made outside any world
    internal static readonly LayerTable Fixed = new();

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[Layers.UI] = "UI";
        names[Layers.Post] = "Post";
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) m |= 1 << i;
        }
        return m;
    }

    /// <summary>Names a layer.</summary>
    public void Define(int index, string name)
    {
        if (index is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0 to 31");
        names[index] = name;
    }
}
