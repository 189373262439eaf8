namespace Engine;

/// <summary>
/// Reusable maps. A map handed back is emptied before it is given out again; the pool keeps at most
/// a few spare maps so a burst does not pin memory.
/// </summary>
public sealed class MapPool<TKey, TValue> where TKey : notnull
{
    private readonly Stack<Dictionary<TKey, TValue>> free = new();
    private readonly IEqualityComparer<TKey>? comparer;
    private readonly int maxFree;

    public MapPool(IEqualityComparer<TKey>? comparer = null, int maxFree = 16)
    {
        this.comparer = comparer;
        this.maxFree = maxFree;
    }

    public int FreeCount => free.Count;

    public Dictionary<TKey, TValue> Get() => free.Count > 0 ? free.Pop() : new Dictionary<TKey, TValue>(comparer);

    public void Release(Dictionary<TKey, TValue>? map)
    {
        if (map is null) return;
        map.Clear();
        if (free.Count < maxFree && !free.Contains(map)) free.Push(map);
    }
}
