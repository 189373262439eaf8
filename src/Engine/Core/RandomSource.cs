namespace Engine.Core;

/// <summary>
/// The scene's random numbers. One generator per world, so a run seeded with the same number
/// (the app's --seed) replays the same sequence, and with it the same self-driven changes.
/// </summary>
public sealed class RandomSource
{
    private System.Random rng;
    private readonly Queue<float> replay = new();

    public RandomSource(int? seed = null) => rng = seed is int s ? new System.Random(s) : new System.Random();

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value() => replay.Count > 0 ? replay.Dequeue() : (float)rng.NextDouble();

    /// <summary>Hands out these values first (clamped to [0, 1]), then goes on with the sequence: scripted weather for tests and tools.</summary>
    public void Replay(params float[] values)
    {
        foreach (var v in values) replay.Enqueue(float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f);
    }

    /// <summary>Uniform between min and max (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
