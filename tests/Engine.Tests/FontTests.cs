/*
 * Tests two kinds of font code: taking one face out of a font collection, and choosing a font from
 * fontconfig output or from a folder. For the first, Collection builds a collection in memory and
 * Tables reads an extracted face back as tag and text, so a test compares plain strings and needs
 * no real font. For the second, the candidates are a fixed text list or empty files in a temporary
 * folder, so the outcome does not depend on the fonts installed on the machine.
 */
using Engine.Text;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests;

public class TrueTypeCollectionTests
{
    /// <summary>A font collection of faces, each a table directory over its own named tables.</summary>
    private static byte[] Collection(params (string Tag, string Body)[][] faces)
    {
        var buf = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); buf.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); buf.AddRange(b); }
        buf.AddRange("ttcf"u8.ToArray()); U32(0x00010000); U32((uint)faces.Length);
        // Directories start after the 12-byte header and one 4-byte offset per face. With two
        // faces of 2 and 3 tables they begin at 20 and 64, and the bodies at 124.
        int dirAt = 12 + 4 * faces.Length;
        var dirOffsets = new List<int>();
        // lay out: header, directories, then all table bodies
        int cursor = dirAt;
        foreach (var f in faces) { dirOffsets.Add(cursor); cursor += 12 + 16 * f.Length; }
        foreach (var o in dirOffsets) U32((uint)o);
        int bodyAt = cursor;
        var bodies = new List<byte>();
        foreach (var f in faces)
        {
            U32(0x00010000); U16((ushort)f.Length); U16(0); U16(0); U16(0);
            foreach (var (tag, body) in f)
            {
                // The offset counts from the start of the whole collection, since bodyAt already
                // includes the header and directories. The length is the unpadded one, so
                // returning the padding zeros as well would fail the comparison.
                buf.AddRange(Encoding.ASCII.GetBytes(tag)); U32(0); U32((uint)(bodyAt + bodies.Count)); U32((uint)body.Length);
                bodies.AddRange(Encoding.ASCII.GetBytes(body));
                while (bodies.Count % 4 != 0) bodies.Add(0);
            }
        }
        buf.AddRange(bodies);
        return buf.ToArray();
    }

    /// <summary>
    /// Works only on a standalone font, as it expects the table count at byte 4 and the records
    /// from byte 12. Offsets are taken from the start of the array, so a face whose offsets still
    /// pointed into the collection would give wrong text or throw.
    /// </summary>
    private static Dictionary<string, string> Tables(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var d = new Dictionary<string, string>();
        for (int i = 0; i < n; i++)
        {
            var rec = font.AsSpan(12 + 16 * i);
            string tag = Encoding.ASCII.GetString(rec.Slice(0, 4));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            d[tag] = Encoding.ASCII.GetString(font, off, len);
        }
        return d;
    }

    [Fact]
    public void ExtractsTheWantedFaceWithItsOwnTables()
    {
        var ttc = Collection(
            new[] { ("cmap", "first-cmap"), ("glyf", "first") },
            new[] { ("cmap", "second cmap!"), ("head", "h2"), ("glyf", "second glyphs") });
        Assert.True(TrueTypeCollection.IsCollection(ttc));
        Assert.Equal(2, TrueTypeCollection.FaceCount(ttc));

        var face = TrueTypeCollection.ExtractFace(ttc, 1);
        Assert.False(TrueTypeCollection.IsCollection(face));
        Assert.Equal(new Dictionary<string, string> { ["cmap"] = "second cmap!", ["head"] = "h2", ["glyf"] = "second glyphs" }, Tables(face));
        Assert.Equal("first-cmap", Tables(TrueTypeCollection.ExtractFace(ttc, 0))["cmap"]);
    }

    [Fact]
    public void SingleFontsPassThroughAndBadIndexesFail()
    {
        // A version word and a table count of zero, without the collection tag. Same demands the
        // very array back, not an equal copy.
        var single = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(single, TrueTypeCollection.ExtractFace(single, 0));
        var ttc = Collection(new[] { ("glyf", "x") });
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(ttc, 1));
    }
}

public class FontFinderTests
{
    /// <summary>
    /// Fields are path, face index, family and style. The order matters: a Bold line and a TC line
    /// come before the one wanted by default, so taking the first match would fail, and the last
    /// line has no separators to split on.
    /// </summary>
    private const string FcList =
        "/f/NotoSansCJK-Bold.ttc|2|Noto Sans CJK SC|Bold\n" +
        "/f/NotoSansCJK-Regular.ttc|3|Noto Sans CJK TC|Regular\n" +
        "/f/NotoSansCJK-Regular.ttc|2|Noto Sans CJK SC|Regular\n" +
        "/f/wqy-microhei.ttc|0|WenQuanYi Micro Hei|Regular\n" +
        "/f/odd.pcf.gz|0|Bitmap Song|Regular\n" +
        "garbage line\n";

    [Theory]
    [InlineData("", "/f/NotoSansCJK-Regular.ttc", 2)]
    [InlineData("WenQuanYi", "/f/wqy-microhei.ttc", 0)]
    [InlineData("Bitmap Song", "/f/NotoSansCJK-Regular.ttc", 2)]   // not a font file raylib reads
    public void FontconfigChoiceFavoursTheAskedFamilyThenSimplifiedChineseRegular(string family, string path, int index)
    {
        var f = FontFinder.PickFontconfigLine(FcList, family);
        Assert.NotNull(f);
        Assert.Equal(path, f!.Path);
        Assert.Equal(index, f.Index);
    }

    [Fact]
    public void NoFontconfigMatchesGiveNothing() => Assert.Null(FontFinder.PickFontconfigLine("\n", ""));

    [Fact]
    public void FolderChoiceTakesTheFamilyThenAKnownCjkFontThenAnyFont()
    {
        var dir = Directory.CreateTempSubdirectory("fonts").FullName;
        try
        {
            // The files are empty, so the choice can rest only on their names.
            foreach (var n in new[] { "Arial.ttf", "NotoSansCJK-Bold.ttc", "NotoSansCJK-Regular.ttc", "readme.txt" })
                File.WriteAllText(Path.Combine(dir, n), "");
            Assert.Equal("Arial.ttf", Path.GetFileName(FontFinder.PickFromDirectory(dir, "arial", false)!.Path));
            Assert.Equal("NotoSansCJK-Regular.ttc", Path.GetFileName(FontFinder.PickFromDirectory(dir, "", false)!.Path));

            File.Delete(Path.Combine(dir, "NotoSansCJK-Bold.ttc"));
            File.Delete(Path.Combine(dir, "NotoSansCJK-Regular.ttc"));
            Assert.Equal("Arial.ttf", Path.GetFileName(FontFinder.PickFromDirectory(dir, "", false)!.Path));
            Assert.Null(FontFinder.PickFromDirectory(dir, "", false, knownOnly: true));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
