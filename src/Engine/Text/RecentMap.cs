namespace Engine.Text;

/// <summary>
/// A map that remembers about the last <see cref="Capacity"/> keys it was given or asked for, and at
/// most twice that: entries go in a current half, and when it is full the older half is dropped and
/// the current one becomes the older. A key found in the older half moves back to the current one,
/// so keys in use stay. Nothing is allocated per entry once both halves have grown.
/// </summary>
public sealed class RecentMap<TKey, TValue> where TKey : notnull
{
    private Dictionary<TKey, TValue> current, older;

    public RecentMap(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        current = new Dictionary<TKey, TValue>(capacity);
        older = new Dictionary<TKey, TValue>(capacity);
    }

    /// <summary>Keys kept at least; at most twice as many are.</summary>
    public int Capacity { get; }

    /// <summary>Entries held now, at most twice <see cref="Capacity"/>.</summary>
    public int Count => current.Count + older.Count;

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (current.TryGetValue(key, out value!)) return true;
        if (!older.Remove(key, out value!)) return false;
        Set(key, value);
        return true;
    }

    public void Set(TKey key, TValue value)
    {
        if (current.Count >= Capacity && !current.ContainsKey(key))
        {
            (current, older) = (older, current);
            current.Clear();
        }
        current[key] = value;
        older.Remove(key);
    }
}
