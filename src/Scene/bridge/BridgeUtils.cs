using Engine.Platform;

/// <summary>Turns a host message text into its property map.</summary>
public static class BridgeUtils
{
    // Each world's main thread delivers its messages, so a pool per thread needs no lock.
    [ThreadStatic] private static MapPool<PropertyMap>? threadPool;
    private static MapPool<PropertyMap> pool => threadPool ??= new(() => new PropertyMap(), m => m.Clear());

    /// <summary>
    /// Property map of a message: lines split at line feeds only, each "key=value" at the first '=';
    /// lines without '=' or starting with it are skipped; the first occurrence of a key wins.
    /// The caller owns the map and hands it back with <see cref="ReleaseMap"/>.
    /// </summary>
    public static PropertyMap PropsStringToDict(string? text) => PropsStringToDict(text, out _);

    /// <summary>
    /// As <see cref="PropsStringToDict(string?)"/>, also giving the value of the "name" entry (null when
    /// there is none), so that the dispatcher need not look it up again.
    /// </summary>
    internal static PropertyMap PropsStringToDict(string? text, out string? name)
    {
        var map = pool.Get();
        name = null;
        if (string.IsNullOrEmpty(text)) return map;
        // Two short IndexOf calls per line measure faster than one IndexOfAny('=', '\n') pass.
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            int eq = line.IndexOf('=');
            if (eq > 0) AddFirst(map, line[..eq], line[(eq + 1)..], ref name);
            if (end < 0) return map;
            rest = rest[(end + 1)..];
        }
    }

    // Adds key -> value unless the key is there already. Keys and values with a shared instance
    // cost no string; an unknown key is copied only when it is added. (An uncommon value of a
    // repeated key is copied for nothing; repeats are rare enough not to test for first.)
    private static void AddFirst(PropertyMap map, ReadOnlySpan<char> key, ReadOnlySpan<char> value, ref string? name)
    {
        var text = CommonStrings.FindValue(value) ?? value.ToString();
        var sharedKey = CommonStrings.FindKey(key);
        if (sharedKey is null)
            map.TryAdd(key, text);
        else if (map.TryAdd(sharedKey, text) && sharedKey == CommonStrings.Name)
            name = text;
    }

    /// <summary>Hands a map back to the pool; it is emptied before it is given out again.</summary>
    public static void ReleaseMap(PropertyMap? map) => pool.Release(map);

    internal static int PoolFreeCount => pool.FreeCount;
}
