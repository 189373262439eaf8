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

    public int WordCount { get; private set; }
    public int RefCount { get; private set; }
    public int ValueCount { get; private set; }
    /// <summary>The scene clock where something drawn changes with it by itself; null where nothing does.</summary>
    public float? Clock { get; set; }

    public void Clear()
    {
        Clock = null;
        WordCount = 0;
        Array.Clear(refs, 0, RefCount);
        RefCount = 0;
        ValueCount = 0;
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

    public void Value(Vector4 v) { Value(v.X); Value(v.Y); Value(v.Z); Value(v.W); }

    /// <summary>The words and objects are the same, and as many values are held.</summary>
    public bool SameShape(FrameSignature other)
    {
        if (WordCount != other.WordCount || RefCount != other.RefCount || ValueCount != other.ValueCount) return false;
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

    /// <summary>
    /// The largest change of a value between two signatures of the same shape, relative to its size
    /// where that is above 1 (a bright light moves by more before it shows); infinite where a value
    /// turned non-finite or back.
    /// </summary>
    public float Drift(FrameSignature other)
    {
        float most = 0f;
        for (int i = 0; i < ValueCount; i++)
        {
            float a = values[i], b = other.values[i];
            if (BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b)) continue;
            float d = MathF.Abs(a - b) / MathF.Max(1f, MathF.Abs(b));
            if (!float.IsFinite(d)) return float.PositiveInfinity;
            if (d > most) most = d;
        }
        return most;
    }
}
