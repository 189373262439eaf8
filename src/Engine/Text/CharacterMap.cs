/*
 * Answers whether a font face has a glyph for a code point, from the ranges listed in the font's
 * cmap table. FromFile finds that table by reading only the headers and the table itself, then
 * passes its bytes to FromTable, which picks one subtable and turns it into ranges. The private
 * constructor sorts and merges those ranges into two parallel arrays, which Contains searches.
 * Both factories return null when they get no usable map, so callers must handle that apart from
 * Empty, which contains nothing.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// The code points a font face maps to glyphs, read from its cmap table (formats 4 and 12), so
/// each character can go to a face that really draws it.
/// </summary>
public sealed class CharacterMap
{
    /// <summary>
    /// Entry i of both arrays describes one range. Contains relies on the sorting and on the ranges
    /// not overlapping.
    /// </summary>
    private readonly uint[] starts, ends;   // sorted, disjoint ranges, ends inclusive

    private CharacterMap(List<(uint Start, uint End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(uint Start, uint End)>();
        foreach (var r in ranges)
        {
            // The + 1 also joins ranges that merely touch: 32-64 and 65-90 become 32-90. Max keeps
            // the longer end when one range lies inside another.
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        starts = merged.Select(r => r.Start).ToArray();
        ends = merged.Select(r => r.End).ToArray();
    }

    public static readonly CharacterMap Empty = new(new List<(uint, uint)>());

    public bool Contains(int codepoint)
    {
        if (codepoint < 0) return false;
        int i = Array.BinarySearch(starts, (uint)codepoint);
        // A miss returns the complement of the index of the first larger start, so one less is the
        // only range that could hold the code point. With ranges 32-126 and 160-255, 130 gives
        // index 0 and fails against 126, while 10 gives -1.
        if (i < 0) i = ~i - 1;
        return i >= 0 && (uint)codepoint <= ends[i];
    }

    /// <summary>Reads the map of face index of a font file (a single font or a collection) without loading the rest.</summary>
    public static CharacterMap? FromFile(string path, int index)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            byte[] Read(long at, int count)
            {
                // Checked before allocating, so a corrupt length cannot request a buffer larger
                // than the file.
                if (at < 0 || count < 0 || at + count > fs.Length) throw new InvalidDataException("table outside the file");
                var b = new byte[count];
                fs.Position = at;
                fs.ReadExactly(b);
                return b;
            }
            long dir = 0;
            var head = Read(0, 12);
            if (TrueTypeCollection.IsCollection(head))
            {
                uint faces = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
                if (index < 0 || index >= faces) return null;
                // In a collection, 4-byte offsets to each face's table directory follow the
                // 12-byte header. A single font keeps its directory at 0 and ignores index.
                dir = BinaryPrimitives.ReadUInt32BigEndian(Read(12 + 4L * index, 4));
            }
            int tables = BinaryPrimitives.ReadUInt16BigEndian(Read(dir + 4, 2));
            var records = Read(dir + 12, 16 * tables);
            for (int t = 0; t < tables; t++)
            {
                var rec = records.AsSpan(16 * t);
                if (rec[0] != 'c' || rec[1] != 'm' || rec[2] != 'a' || rec[3] != 'p') continue;
                // The offset counts from the start of the file, even within a collection, so dir
                // is not added.
                uint off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8)), len = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
                if (len > 64 << 20) return null;
                return FromTable(Read(off, (int)len));
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // An unreadable or malformed file gives the same null as a face without a usable map.
            return null;
        }
    }

    /// <summary>Parses a cmap table: the best Unicode subtable, full repertoire (format 12) before BMP (format 4).</summary>
    public static CharacterMap? FromTable(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(2));
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count && 4 + 8 * i + 8 <= cmap.Length; i++)
        {
            var rec = cmap.Slice(4 + 8 * i);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec.Slice(2));
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4));
            if (off + 2 > cmap.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice((int)off));
            int rank = format switch { 12 => 0, 4 => 1, _ => int.MaxValue };
            // Other formats rank int.MaxValue and so never win. On equal rank the earlier record
            // stays.
            if (rank < bestRank) { bestRank = rank; best = (int)off; }
        }
        if (best < 0) return null;
        try
        {
            var ranges = new List<(uint, uint)>();
            var sub = cmap.Slice(best);
            if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(12));
                for (uint g = 0; g < groups; g++)
                {
                    // A group count larger than the data makes Slice throw, which discards the
                    // whole map rather than keeping part of it.
                    var grp = sub.Slice(16 + (int)(12 * g), 12);
                    uint s = BinaryPrimitives.ReadUInt32BigEndian(grp), e = BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(4));
                    uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(8));
                    if (e < s || e > 0x10FFFF) continue;
                    // a group starting at glyph 0 maps its first code point to the missing glyph
                    if (glyph == 0) s++;
                    if (s <= e) ranges.Add((s, e));
                }
            }
            else
            {
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(6));
                int segs = segX2 / 2;
                // Two padding bytes separate the end codes from the start codes. With segX2 = 4
                // the arrays begin at 14, 20, 24 and 28.
                int endAt = 14, startAt = 16 + segX2, deltaAt = startAt + segX2, rangeAt = deltaAt + segX2;
                for (int i = 0; i < segs; i++)
                {
                    uint e = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(endAt + 2 * i));
                    uint s = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(startAt + 2 * i));
                    int delta = BinaryPrimitives.ReadInt16BigEndian(sub.Slice(deltaAt + 2 * i));
                    int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(rangeAt + 2 * i));
                    if (e < s || s == 0xFFFF) continue;
                    if (rangeOffset == 0)
                    {
                        // the code point whose delta lands on glyph 0 draws nothing
                        uint zero = (uint)((65536 - delta) & 0xFFFF);
                        // Glyphs are code point plus delta, modulo 65536. With delta -29, zero is
                        // 29, so segment 20-40 becomes 20-28 and 30-40.
                        if (zero < s || zero > e) ranges.Add((s, e));
                        else
                        {
                            if (zero > s) ranges.Add((s, zero - 1));
                            if (zero < e) ranges.Add((zero + 1, e));
                        }
                        continue;
                    }
                    for (uint c = s; c <= e; c++)
                    {
                        // The range offset counts from the position of its own entry. With rangeAt
                        // 28, i 1, offset 2 and c = s + 3, the glyph is read at 38.
                        int at = rangeAt + 2 * i + rangeOffset + 2 * (int)(c - s);
                        int glyph = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(at));
                        if (glyph != 0) ranges.Add((c, c));
                    }
                }
            }
            return new CharacterMap(ranges);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
