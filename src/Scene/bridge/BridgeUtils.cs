using Engine;

/// <summary>Turns a host message text into its property map.</summary>
public static class BridgeUtils
{
    // One thread delivers messages, so the pool needs no lock.
    private static readonly MapPool<string, string> pool = new(StringComparer.Ordinal);

    /// <summary>
    /// Property map of a message: lines split at line feeds only, each "key=value" at the first '=';
    /// lines without '=' or starting with it are skipped; the first occurrence of a key wins.
    /// The caller owns the map and hands it back with <see cref="ReleaseMap"/>.
    /// </summary>
    public static Dictionary<string, string> PropsStringToDict(string? text)
    {
        var map = pool.Get();
        if (string.IsNullOrEmpty(text)) return map;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int eq = text.IndexOf('=', start, end - start);
            if (eq > start)
            {
                var key = text.Substring(start, eq - start);
                if (!map.ContainsKey(key)) map.Add(key, text.Substring(eq + 1, end - eq - 1));
            }
            start = end + 1;
        }
        return map;
    }

    /// <summary>Hands a map back to the pool; it is emptied before it is given out again.</summary>
    public static void ReleaseMap(Dictionary<string, string>? map) => pool.Release(map);

    internal static int PoolFreeCount => pool.FreeCount;
}
