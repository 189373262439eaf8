namespace Engine.Platform;

/// <summary>
/// Reusable maps. A map handed back is emptied before it is given out again; the pool keeps at most
/// a few spare maps so a burst does not pin memory.
/// </summary>
public sealed class MapPool<TMap> where TMap : class
{
    private readonly Stack<TMap> free = new();
    private readonly Func<TMap> create;
    private readonly Action<TMap> clear;
    private readonly int maxFree;

    public MapPool(Func<TMap> create, Action<TMap> clear, int maxFree = 16)
    {
        this.create = create;
        this.clear = clear;
        this.maxFree = maxFree;
    }

    public int FreeCount => free.Count;

    public TMap Get() => free.Count > 0 ? free.Pop() : create();

    public void Release(TMap? map)
    {
        if (map is null) return;
        clear(map);
        if (free.Count < maxFree && !free.Contains(map)) free.Push(map);
    }
}
