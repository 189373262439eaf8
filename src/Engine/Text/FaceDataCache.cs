namespace Engine.Text;

/// <summary>
/// The font data of the faces an atlas rasterises from, read on first use and kept up to a byte
/// budget: ever-new characters can call on face after face of the system's fonts, and one face of
/// a large CJK collection is some tens of megabytes. Past the budget the faces used longest ago
/// are let go and read again if they are needed again. A face that could not be read is kept as
/// unreadable, so it is not tried on every glyph.
/// </summary>
public sealed class FaceDataCache
{
    /// <summary>Bytes of font data kept, at most (beyond the one face in use, however large).</summary>
    public const long DefaultBudget = 48L << 20;

    private readonly Func<IGlyphFace, byte[]?> read;
    private readonly Dictionary<string, (byte[]? Data, long Used)> kept = new();
    private long use;

    public FaceDataCache(Func<IGlyphFace, byte[]?> read, long budget = DefaultBudget)
    {
        this.read = read;
        Budget = budget;
    }

    public long Budget { get; }

    /// <summary>Bytes of font data held now.</summary>
    public long Bytes { get; private set; }

    public int Count => kept.Count;

    public byte[]? Get(IGlyphFace face)
    {
        long now = ++use;
        if (kept.TryGetValue(face.Key, out var known))
        {
            kept[face.Key] = (known.Data, now);
            return known.Data;
        }
        var data = read(face);
        kept[face.Key] = (data, now);
        Bytes += data?.Length ?? 0;
        while (Bytes > Budget && kept.Count > 1)
        {
            string oldest = "";
            long at = long.MaxValue;
            foreach (var (key, entry) in kept)
                if (entry.Used < at && key != face.Key && entry.Data is not null) (oldest, at) = (key, entry.Used);
            if (at == long.MaxValue) break;
            Bytes -= kept[oldest].Data!.Length;
            kept.Remove(oldest);
        }
        return data;
    }
}
