using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Turns one face of a font collection (.ttc) into a standalone font file, since the glyph
/// rasteriser reads single fonts only. The face's tables are copied and their offsets rewritten.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8)) : 1;

    /// <summary>The face at index as a font file of its own; a single font comes back unchanged.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data)) return data;
        int faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), "the collection has " + faces + " faces");
        var span = data.AsSpan();
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(12 + 4 * index)));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(dir + 4));
        int headerSize = 12 + 16 * numTables;

        int total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(dir + 12 + 16 * i + 12)));
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        span.Slice(dir, headerSize).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(dir + rec + 8)));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(dir + rec + 12)));
            span.Slice(offset, len).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            at += (len + 3) & ~3;
        }
        return output;
    }
}
