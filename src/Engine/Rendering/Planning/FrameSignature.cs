using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>
/// Everything a frame puts on the screen, written down as plain values so two frames can be
/// compared exactly: words that must match bit for bit (structure, transforms, matrices, the UI),
/// objects that must be the same ones (meshes, materials, textures, text by its characters), and
/// slowly varying values (colours, intensities, material values) whose drift is measured.
/// </summary>
public sealed class FrameSignature
{
    private int[] words = new int[1024];
    private object?[] refs = new object?[256];
    private float[] values = new float[1024];
    private float[] linear = new float[256];

    public int WordCount { get; private set; }
    public int RefCount { get; private set; }
    public int ValueCount { get; private set; }
    public int LinearCount { get; private set; }
    /// <summary>The scene clock where something drawn changes with it by itself; null where nothing does.</summary>
    public float? Clock { get; set; }

    public void Clear()
    {
        Clock = null;
        WordCount = 0;
        Array.Clear(refs, 0, RefCount);
        RefCount = 0;
        ValueCount = 0;
        LinearCount = 0;
    }

    public void Word(int v)
    {
        if (WordCount == words.Length) Array.Resize(ref words, words.Length * 2);
        words[WordCount++] = v;
    }

    public void Word(bool v) => Word(v ? 1 : 0);

    // bit patterns: a NaN equals itself, and -0 differs from 0 as a draw would see it
    public void Word(float v) => Word(BitConverter.SingleToInt32Bits(v));

    public void Word(Vector2 v) { Word(v.X); Word(v.Y); }

    public void Word(Vector3 v) { Word(v.X); Word(v.Y); Word(v.Z); }

    public void Word(Vector4 v) { Word(v.X); Word(v.Y); Word(v.Z); Word(v.W); }

    public void Word(in Matrix4x4 m)
    {
        Word(m.M11); Word(m.M12); Word(m.M13); Word(m.M14);
        Word(m.M21); Word(m.M22); Word(m.M23); Word(m.M24);
        Word(m.M31); Word(m.M32); Word(m.M33); Word(m.M34);
        Word(m.M41); Word(m.M42); Word(m.M43); Word(m.M44);
    }

    /// <summary>An object that must be the same one (a string: the same characters).</summary>
    public void Ref(object? o)
    {
        if (RefCount == refs.Length) Array.Resize(ref refs, refs.Length * 2);
        refs[RefCount++] = o;
    }

    /// <summary>A value whose small changes may wait: it is compared by how far it moved.</summary>
    public void Value(float v)
    {
        if (ValueCount == values.Length) Array.Resize(ref values, values.Length * 2);
        values[ValueCount++] = v;
    }

    public void Value(Vector3 v) { Value(v.X); Value(v.Y); Value(v.Z); }

    /// <summary>A linear light value (a light's colour times intensity, a linear sky colour): its drift is measured relative to itself.</summary>
    public void Linear(float v)
    {
        if (LinearCount == linear.Length) Array.Resize(ref linear, linear.Length * 2);
        linear[LinearCount++] = v;
    }

    public void Linear(Vector3 v) { Linear(v.X); Linear(v.Y); Linear(v.Z); }

    public void Value(Vector4 v) { Value(v.X); Value(v.Y); Value(v.Z); Value(v.W); }

    /// <summary>The words and objects are the same, and as many values are held.</summary>
    public bool SameShape(FrameSignature other)
    {
        if (WordCount != other.WordCount || RefCount != other.RefCount || ValueCount != other.ValueCount || LinearCount != other.LinearCount) return false;
        if (!words.AsSpan(0, WordCount).SequenceEqual(other.words.AsSpan(0, WordCount))) return false;
        for (int i = 0; i < RefCount; i++)
        {
            object? a = refs[i], b = other.refs[i];
            if (ReferenceEquals(a, b)) continue;
            if (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)) continue;
            return false;
        }
        return true;
    }

    /// <summary>A display step of an 8-bit channel: how far a value in display units moves before a pixel may show it.</summary>
    public const float ValueStep = 1f / 255f;

    /// <summary>
    /// How far, relative to itself, a linear light value moves before a pixel may show it by a step:
    /// a pixel's light changes by at most that share, and the display encoding (a power of 1/2.4)
    /// turns a relative change r of linear light into at most r * 1.055 / 2.4 of full scale.
    /// </summary>
    public const float LinearStep = 2.4f / 1.055f / 255f;

    /// <summary>
    /// The largest change between two signatures of the same shape, in display steps: values by
    /// <see cref="ValueStep"/> (relative to their size where that is above 1), linear light values by
    /// <see cref="LinearStep"/> relative to themselves; infinite where one turned non-finite or back.
    /// 1 or more: a pixel may show it.
    /// </summary>
    public float Drift(FrameSignature other)
    {
        float most = 0f;
        for (int i = 0; i < ValueCount; i++)
        {
            float a = values[i], b = other.values[i];
            if (BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b)) continue;
            float d = MathF.Abs(a - b) / MathF.Max(1f, MathF.Abs(b)) / ValueStep;
            if (!float.IsFinite(d)) return float.PositiveInfinity;
            // a change too small to see is still a change: it is drawn when paced
            most = MathF.Max(most, MathF.Max(d, 1e-6f));
        }
        for (int i = 0; i < LinearCount; i++)
        {
            float a = linear[i], b = other.linear[i];
            if (BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b)) continue;
            float d = MathF.Abs(a - b) / MathF.Max(MathF.Abs(a), MathF.Abs(b)) / LinearStep;
            if (!float.IsFinite(d)) return float.PositiveInfinity;
            most = MathF.Max(most, MathF.Max(d, 1e-6f));
        }
        return most;
    }
}
