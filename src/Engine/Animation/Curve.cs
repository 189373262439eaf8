namespace Engine.Animation;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>Cubic Hermite curve through keyframes; constant before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        // a stable insertion sort by time, as OrderBy gives, without its generic code compiled at start-up
        var sorted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Time.CompareTo(k.Time) > 0; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = k;
        }
        this.keys = sorted;
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public float Duration => keys[^1].Time;

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Smooth start and stop (flat tangents at both keys).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Steps through values: each holds from its time until the next key.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] steps)
    {
        var list = new List<Keyframe>();
        for (int i = 0; i < steps.Length; i++)
        {
            list.Add(new Keyframe(steps[i].time, steps[i].value));
            if (i + 1 < steps.Length) list.Add(new Keyframe(steps[i + 1].time - 1e-4f, steps[i].value));
        }
        return new AnimationCurve(list.ToArray());
    }
}
