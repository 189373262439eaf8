using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The property map of one host message: text keys to text values, each key once. Messages carry a
/// handful of entries, so they live in two short arrays searched in order (known keys are shared
/// instances, so most comparisons are one reference test); a message with unusually many entries
/// moves to a hash table so that it stays linear in its size.
/// </summary>
public sealed class PropertyMap : IReadOnlyDictionary<string, string>
{
    private const int ListLimit = 16;

    private readonly string[] keys = new string[ListLimit];
    private readonly string[] values = new string[ListLimit];
    private int count;
    private Dictionary<string, string>? many;

    public int Count => many?.Count ?? count;

    public string this[string key] =>
        TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("The given key '" + key + "' was not present in the property map.");

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        if (many is not null) return many.TryGetValue(key, out value);
        for (int i = 0; i < count; i++)
        {
            var k = keys[i];
            if (ReferenceEquals(k, key) || string.Equals(k, key, StringComparison.Ordinal))
            {
                value = values[i];
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Adds key → value unless the key is there already; the first occurrence wins.</summary>
    public bool TryAdd(string key, string value)
    {
        if (ContainsKey(key)) return false;
        Append(key, value);
        return true;
    }

    /// <summary>As <see cref="TryAdd(string, string)"/>, making the key's text only when it is added.</summary>
    public bool TryAdd(ReadOnlySpan<char> key, string value)
    {
        if (many is not null)
            return many.GetAlternateLookup<ReadOnlySpan<char>>().TryAdd(key, value);
        for (int i = 0; i < count; i++)
            if (key.SequenceEqual(keys[i])) return false;
        Append(key.ToString(), value);
        return true;
    }

    private void Append(string key, string value)
    {
        if (many is not null)
        {
            many.Add(key, value);
            return;
        }
        if (count == ListLimit)
        {
            many = new Dictionary<string, string>(ListLimit * 2, StringComparer.Ordinal);
            for (int i = 0; i < count; i++) many.Add(keys[i], values[i]);
            many.Add(key, value);
            return;
        }
        keys[count] = key;
        values[count] = value;
        count++;
    }

    public void Clear()
    {
        Array.Clear(keys, 0, count);
        Array.Clear(values, 0, count);
        count = 0;
        many = null;
    }

    public IEnumerable<string> Keys => many is not null ? many.Keys : keys.Take(count);
    public IEnumerable<string> Values => many is not null ? many.Values : values.Take(count);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        if (many is not null)
        {
            foreach (var kv in many) yield return kv;
            yield break;
        }
        for (int i = 0; i < count; i++) yield return new KeyValuePair<string, string>(keys[i], values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
