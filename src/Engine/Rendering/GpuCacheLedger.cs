namespace Engine.Rendering;

/// <summary>
/// When a device's GPU copies of engine objects (meshes, textures) may go. Each use notes the frame;
/// a copy no frame has used for <see cref="IdleFrames"/> frames is released (and its engine object
/// with it, which the cache no longer holds). A scene load leaves the old scene's copies unused, so
/// they go a few seconds later; something merely hidden that long is uploaded again when shown.
/// </summary>
public sealed class GpuCacheLedger<TKey> where TKey : class
{
    /// <summary>Frames between two looks for idle copies; a sweep walks every entry, so not each frame.</summary>
    public const int SweepEvery = 60;

    private readonly Dictionary<TKey, int> lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> idle = new();

    public GpuCacheLedger(int idleFrames = 300) => IdleFrames = Math.Max(1, idleFrames);

    public int IdleFrames { get; }
    public int Count => lastUsed.Count;

    /// <summary>Notes that frame used key's copy.</summary>
    public void Touch(TKey key, int frame) => lastUsed[key] = frame;

    /// <summary>Forgets key (its copy was released some other way).</summary>
    public void Forget(TKey key) => lastUsed.Remove(key);

    /// <summary>
    /// The keys whose copies should be released at the end of frame (empty on most frames); the
    /// ledger forgets them. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<TKey> Sweep(int frame)
    {
        idle.Clear();
        if (frame % SweepEvery != 0) return idle;
        foreach (var (key, used) in lastUsed)
            if (frame - used >= IdleFrames) idle.Add(key);
        foreach (var key in idle) lastUsed.Remove(key);
        return idle;
    }

    public void Clear() => lastUsed.Clear();
}
