/*
 * Tests how text finds its glyphs: reading a font's character map, choosing a face for each code
 * point, and keeping code points and font bytes within bounds. Map tables are built byte by byte
 * in memory and faces are small records, while the shipped-font test looks for a real file. In the
 * tests of bounded stores the order of calls matters, because asking for something again is what
 * keeps it from being dropped.
 */
using Engine.Text;
using System.Buffers.Binary;
using Engine.RaylibBackend;

namespace App.Tests.Render;

public class CharacterMapTests
{
    /// <summary>
    /// Font tables are big-endian, so the high byte goes first. The casts drop higher bits, so a
    /// value must already fit in 16 bits.
    /// </summary>
    private static void U16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    private static void U32(List<byte> b, uint v) { U16(b, (int)(v >> 16)); U16(b, (int)(v & 0xFFFF)); }

    /// <summary>A cmap with one subtable of (platform, encoding) over the given bytes.</summary>
    private static byte[] Cmap(int platform, int encoding, List<byte> sub)
    {
        var b = new List<byte>();
        // The header takes 4 bytes and its single record 8, so the subtable starts at byte 12, the
        // offset written last.
        U16(b, 0); U16(b, 1); U16(b, platform); U16(b, encoding); U32(b, 12);
        b.AddRange(sub);
        return b.ToArray();
    }

    /// <summary>Format 4 with segments (start, end, delta, glyphs): glyphs non-null uses the glyph array.</summary>
    private static List<byte> Format4(params (int Start, int End, int Delta, int[]? Glyphs)[] segs)
    {
        // The format ends with a segment for 0xFFFF. Delta 1 takes it to 0x10000, which is glyph 0
        // in 16 bits, so the map must not report 0xFFFF as present.
        var all = segs.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = all.Length;
        var b = new List<byte>();
        // Only the format and the doubled segment count carry values here. The length, language
        // and search fields stay 0, so these tables work only with a reader that doesn't depend on
        // them.
        U16(b, 4); U16(b, 0); U16(b, 0); U16(b, 2 * n); U16(b, 0); U16(b, 0); U16(b, 0);
        foreach (var s in all) U16(b, s.End);
        U16(b, 0);
        foreach (var s in all) U16(b, s.Start);
        foreach (var s in all) U16(b, s.Delta & 0xFFFF);
        // glyph arrays follow the range offsets; an offset counts from its own slot
        var arrays = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (all[i].Glyphs is { } g)
            {
                // From slot i, n - i slots remain including itself, then come the glyphs already
                // queued. With 4 segments and the array in segment 1, the offset is 2 * 3 + 0 = 6
                // bytes. An offset of 0 means the delta alone gives the glyph.
                U16(b, 2 * (n - i) + 2 * arrays.Count);
                arrays.AddRange(g);
            }
            else U16(b, 0);
        }
        foreach (var g in arrays) U16(b, g);
        return b;
    }

    [Fact]
    public void Format4RangesDeltasAndGlyphArraysSkipTheMissingGlyph()
    {
        // 'A'..'Z' by delta; 0x4E00..0x4E02 by array with a hole; 'a' has a delta that lands on glyph 0
        var map = CharacterMap.FromTable(Cmap(3, 1, Format4(('A', 'Z', 10, null), (0x4E00, 0x4E02, 0, new[] { 5, 0, 7 }), ('a', 'c', 65536 - 'a', null))))!;
        // '@' and '[' are the neighbours just outside 'A'..'Z', so an off-by-one at either end of
        // a segment fails here.
        Assert.True(map.Contains('A') && map.Contains('Z') && !map.Contains('@') && !map.Contains('['));
        Assert.True(map.Contains(0x4E00) && !map.Contains(0x4E01) && map.Contains(0x4E02));
        // 'a' plus its delta is 65536, which wraps to glyph 0 and counts as missing; 'b' and 'c'
        // wrap to glyphs 1 and 2.
        Assert.False(map.Contains('a'));
        Assert.True(map.Contains('b') && map.Contains('c'));
        Assert.False(map.Contains(0xFFFF));
    }

    [Fact]
    public void Format12CoversTheWholeRepertoireAndWinsOverFormat4()
    {
        var sub = new List<byte>();
        // The length is 16 header bytes plus two groups of 12. Each group holds first code point,
        // last code point and the glyph of the first.
        U16(sub, 12); U16(sub, 0); U32(sub, 16 + 24); U32(sub, 0); U32(sub, 2);
        U32(sub, 0x20); U32(sub, 0x7E); U32(sub, 1);
        U32(sub, 0x1D11E); U32(sub, 0x1D120); U32(sub, 0);   // starts at glyph 0: its first code point is missing
        var table = new List<byte>();
        // Two records of 8 bytes follow the 4-byte header, so the format 4 subtable begins at 20.
        // The second record's offset field is at byte 16, and its value is known only once that
        // subtable's size is.
        U16(table, 0); U16(table, 2);
        U16(table, 3); U16(table, 1); U32(table, 20);
        U16(table, 3); U16(table, 10); U32(table, 0);   // patched below
        var f4 = Format4(('x', 'x', 1, null));
        int f12At = 20 + f4.Count;
        table.AddRange(f4);
        table.AddRange(sub);
        var bytes = table.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)f12At);
        var map = CharacterMap.FromTable(bytes)!;
        // The format 4 subtable maps only 'x', so finding 'A' and '~' shows that the format 12 one
        // was read.
        Assert.True(map.Contains('A') && map.Contains('~'));
        Assert.False(map.Contains(0x1D11E));
        Assert.True(map.Contains(0x1D11F));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 12 })]       // symbol encoding only
    [InlineData(new byte[] { 0, 0, 0, 1, 0, 3, 0, 0, 0, 0, 0, 12, 0, 4, 0, 9 })]   // cut short
    public void UnusableTablesGiveNoMap(byte[] table) => Assert.Null(CharacterMap.FromTable(table));

    [Fact]
    public void TheShippedFontHoldsEveryPlateCharacterAndTheOverlayLabel()
    {
        // Takes the first of our font directories that yields a file; First throws if none does,
        // which also fails the test.
        var file = FontFinder.OurFontDirectories().Select(d => FontFinder.PickFromDirectory(d, "", false)).First(f => f is not null)!;
        Assert.True(new FileInfo(file.Path).Length < 1 << 20, "the shipped font should stay a small subset");
        var map = CharacterMap.FromFile(file.Path, file.Index)!;
        const string needed = "京津沪渝冀豫云辽黑湘皖鲁新苏浙赣鄂桂甘晋蒙陕吉闽贵粤青藏川宁琼使领警学挂港澳试超练临间隔·ABCDEFGHJKLMNPQRSTUVWXYZ0123456789:. -";
        var missing = needed.Where(c => !map.Contains(c)).ToArray();
        Assert.Empty(missing);
        // A character outside the needed set must be absent, which shows the map doesn't simply
        // answer yes to everything.
        Assert.False(map.Contains('鲸'));
    }
}

public class GlyphFacesTests
{
    private sealed record Face(string Key, string Chars) : IGlyphFace
    {
        public int Asked;
        /// <summary>
        /// Goes by runes rather than chars, so a character stored as a surrogate pair matches its
        /// single code point.
        /// </summary>
        public bool Has(int codepoint) { Asked++; return Chars.EnumerateRunes().Any(r => r.Value == codepoint); }
    }

    [Fact]
    public void EachCharacterGoesToTheFirstFaceThatDrawsItThenToAFallback()
    {
        var ours = new Face("ours", "A8沪");
        var latin = new Face("latin", "ABx");
        var cjk = new Face("cjk", "鲸沪");
        int lookups = 0;
        var warnings = new List<string>();
        // The callback offers latin before cjk, but a fallback joins the face list only when it is
        // first chosen. Here cjk is therefore kept before latin, and indexes already handed out
        // stay valid.
        var faces = new GlyphFaces(new[] { ours }, _ => { lookups++; return new[] { latin, cjk }; }, warnings.Add);

        Assert.Equal(0, faces.FaceOf('A'));
        Assert.Equal(0, faces.FaceOf('沪'));
        Assert.Equal(0, lookups);                          // no fallback search while our font has it
        int cjkAt = faces.FaceOf('鲸');
        Assert.Same(cjk, faces.Faces[cjkAt]);
        int latinAt = faces.FaceOf('x');
        Assert.Same(latin, faces.Faces[latinAt]);
        Assert.Equal(latinAt, faces.FaceOf('B'));           // a fallback found again is kept once
        Assert.Equal(3, faces.Faces.Count);
        Assert.Empty(warnings);
    }

    [Fact]
    public void ACharacterNoFaceDrawsWarnsOnceByName()
    {
        var warnings = new List<string>();
        var faces = new GlyphFaces(new[] { new Face("ours", "A") }, _ => new[] { new Face("other", "B") }, warnings.Add);
        Assert.Equal(-1, faces.FaceOf(0x1D11E));
        Assert.Equal(-1, faces.FaceOf(0x1D11E));
        Assert.Equal(new[] { "no font has U+1D11E '𝄞'; it is drawn as a box" }, warnings);
        Assert.Single(faces.Faces);                        // the face that lacks it is not kept
    }

    [Fact]
    public void EverNewCharactersKeepTheRememberedChoicesBoundedAndTheOnesInUse()
    {
        var warnings = new List<string>();
        var faces = new GlyphFaces(new[] { new Face("ours", "A") }, _ => [], warnings.Add);
        // Five times the remembered capacity forces old choices out repeatedly, while 'A' is asked
        // for every round and must never produce a warning.
        const int n = GlyphFaces.RememberedCodepoints * 5;
        for (int i = 0; i < n; i++)
        {
            faces.FaceOf(0x20000 + i);
            faces.FaceOf('A');                              // a character in every plate
            Assert.InRange(faces.Remembered, 1, 2 * GlyphFaces.RememberedCodepoints);
        }
        Assert.Equal(n, warnings.Count);                    // still one warning each
        faces.FaceOf(0x20000 + n - 1);                      // the latest is still known: no new warning
        Assert.Equal(n, warnings.Count);
        faces.FaceOf(0x20000);                              // long forgotten: looked up and named again
        Assert.Equal(n + 1, warnings.Count);
    }

    [Theory]
    [InlineData(0x6CAA, "U+6CAA '沪'")]
    [InlineData(0x10FFFF, "U+10FFFF")]     // unassigned: nothing printable to show
    [InlineData(0x200B, "U+200B")]         // format character, invisible
    [InlineData(0xE000, "U+E000")]         // private use
    public void WarningsNameTheCodePointAndShowOnlyPrintableCharacters(int codepoint, string expected) =>
        Assert.Equal(expected, GlyphFaces.Describe(codepoint));
}

public class FontAtlasBoundTests
{
    /// <summary>
    /// With no faces and no fallbacks, these tests count the code points an atlas holds, whether or
    /// not any font can draw them.
    /// </summary>
    private static FontAtlas Atlas() => new(new GlyphFaces([], _ => [], _ => { }));

    /// <summary>
    /// ConvertFromUtf32 throws on surrogate values, so a range must stay clear of 0xD800..0xDFFF.
    /// </summary>
    private static string Chars(int first, int count) => string.Concat(Enumerable.Range(first, count).Select(c => char.ConvertFromUtf32(c)));

    [Fact]
    public void Plates_of_ever_new_characters_never_grow_the_atlas_past_its_bound()
    {
        using var atlas = Atlas();
        int fixedSet = atlas.Count;
        for (int i = 0; i < 300; i++)
        {
            // Each round asks for 32 characters not seen before, 9600 in all, so the earliest ones
            // have to give way.
            atlas.Require(Chars(0x4E00 + i * 32, 32));
            Assert.InRange(atlas.Count, fixedSet, FontAtlas.MaxCodepoints);
        }
        // what the latest plate shows and the fixed set are kept; the oldest plates went
        Assert.All(Chars(0x4E00 + 299 * 32, 32).EnumerateRunes(), r => Assert.True(atlas.Holds(r.Value)));
        Assert.True(atlas.Holds('A') && atlas.Holds('·') && atlas.Holds(' '));
        Assert.False(atlas.Holds(0x4E00));
        atlas.Require("沪A·88888");
        Assert.True(atlas.Holds('沪'));
    }

    [Fact]
    public void A_text_asked_for_again_outlives_texts_asked_for_once()
    {
        using var atlas = Atlas();
        // These 20 characters lie outside the 0x4E00..0x66FF range the loop walks through, so only
        // the repeated request keeps them held.
        string shown = Chars(0x9000, 20);
        for (int i = 0; i < 200; i++)
        {
            atlas.Require(Chars(0x4E00 + i * 32, 32));
            atlas.Require(shown);
        }
        Assert.All(shown.EnumerateRunes(), r => Assert.True(atlas.Holds(r.Value)));
    }

    [Fact]
    public void One_text_over_the_bound_is_cut_to_it()
    {
        using var atlas = Atlas();
        atlas.Require(Chars(0x4E00, 5000));
        // The count includes the fixed set, so a text of 5000 new characters gets only the room
        // left beside it.
        Assert.Equal(FontAtlas.MaxCodepoints, atlas.Count);
    }
}

public class RecentMapTests
{
    [Fact]
    public void HoldsAtLeastTheLastCapacityKeysAtMostTwiceAndKeysInUseStay()
    {
        var m = new RecentMap<int, string>(4);
        for (int i = 0; i < 4; i++) m.Set(i, "v" + i);
        Assert.True(m.TryGetValue(0, out var v0) && v0 == "v0");
        for (int i = 4; i < 8; i++) m.Set(i, "v" + i);      // 0..3 go to the older half
        // Eight is twice the capacity of 4, the most the map may hold.
        Assert.Equal(8, m.Count);
        Assert.True(m.TryGetValue(1, out _));                // found in the older half: back in use
        for (int i = 8; i < 11; i++) m.Set(i, "v" + i);      // the half holding 0, 2, 3 is dropped
        Assert.False(m.TryGetValue(0, out _));
        Assert.False(m.TryGetValue(2, out _));
        // Key 1 is as old as 0 and 2; the lookup before the last three inserts is what saved it.
        // Reading therefore changes what is dropped later.
        Assert.True(m.TryGetValue(1, out var v1) && v1 == "v1");
        Assert.All(Enumerable.Range(7, 4), k => Assert.True(m.TryGetValue(k, out _)));
        Assert.InRange(m.Count, 4, 8);

        m.Set(10, "again");                                  // a key set again is one entry
        Assert.True(m.TryGetValue(10, out var v10) && v10 == "again");
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecentMap<int, int>(0));
    }
}

public class FaceDataCacheTests
{
    private sealed record Face(string Key) : IGlyphFace
    {
        public bool Has(int codepoint) => false;
    }

    [Fact]
    public void FaceDataStaysWithinTheBudgetLettingGoOfTheFacesUsedLongestAgo()
    {
        var reads = new List<string>();
        // The loader records each read, which makes cache hits visible: a hit adds nothing to the
        // list. Ordinary faces take 40 bytes, so two fit in the budget of 100 and a third does
        // not.
        var cache = new FaceDataCache(f => { reads.Add(f.Key); return f.Key == "bad" ? null : new byte[f.Key == "huge" ? 500 : 40]; }, budget: 100);
        Face a = new("a"), b = new("b"), c = new("c");
        cache.Get(a);
        cache.Get(b);
        cache.Get(a);                      // a is the more recent now
        cache.Get(c);                      // 120 bytes: b goes
        Assert.Equal(80, cache.Bytes);
        cache.Get(a);
        cache.Get(c);
        Assert.Equal(new[] { "a", "b", "c" }, reads);
        cache.Get(b);                      // read again
        Assert.Equal(4, reads.Count);

        // an unreadable face is remembered, not tried again; a face over the budget alone is still kept while in use
        Assert.Null(cache.Get(new Face("bad")));
        // This is a second instance with the same key, so a remembered failure must be found by
        // value and not by reference.
        Assert.Null(cache.Get(new Face("bad")));
        Assert.Single(reads, "bad");
        Assert.Equal(500, cache.Get(new Face("huge"))!.Length);
        // Exactly 500 means the smaller faces were all let go before the oversized one was kept
        // alone.
        Assert.Equal(500, cache.Bytes);
    }
}
