using System.Numerics;

namespace Engine.Mathematics;

// Growable runs of vectors for building meshes. They are not List<Vector3> and List<Vector2> on
// purpose: the precompiled (ReadyToRun) code cannot hold a framework collection over a
// System.Numerics type, so every such list method used is compiled at start-up, and its first,
// unoptimised code is what builds the car.

/// <summary>A growable list of <see cref="Vector3"/>.</summary>
public sealed class Vector3List
{
    private Vector3[] items;

    public Vector3List(int capacity = 16) => items = new Vector3[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public Vector3 this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return items[i];
        }
    }

    public void Add(Vector3 v)
    {
        if (Count == items.Length)
        {
            var grown = new Vector3[items.Length * 2];
            Array.Copy(items, grown, Count);
            items = grown;
        }
        items[Count++] = v;
    }

    public void CopyTo(Vector3[] target, int at) => Array.Copy(items, 0, target, at, Count);

    public Vector3[] ToArray()
    {
        var a = new Vector3[Count];
        Array.Copy(items, a, Count);
        return a;
    }
}

/// <summary>A growable list of <see cref="Vector2"/>.</summary>
public sealed class Vector2List
{
    private Vector2[] items;

    public Vector2List(int capacity = 16) => items = new Vector2[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public Vector2 this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return items[i];
        }
    }

    public void Add(Vector2 v)
    {
        if (Count == items.Length)
        {
            var grown = new Vector2[items.Length * 2];
            Array.Copy(items, grown, Count);
            items = grown;
        }
        items[Count++] = v;
    }

    public void CopyTo(Vector2[] target, int at) => Array.Copy(items, 0, target, at, Count);

    public Vector2[] ToArray()
    {
        var a = new Vector2[Count];
        Array.Copy(items, a, Count);
        return a;
    }
}
