/*
 * Finds named functions in a shared object by reading its file, without loading it. After checking
 * the header it walks the section headers, and for each full symbol table takes the linked string
 * table, resolves each function symbol's name there and keeps the wanted ones. Null means the file
 * could not be read or its layout does not hold; names that were not found are simply absent from
 * the result.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared object: the local functions
/// too, which a loader's lookup does not see.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type of the full symbol table; the dynamic one has another type and is skipped.
    /// </summary>
    private const uint SymTab = 2;
    private const int SymbolSize = 24;
    /// <summary>
    /// Kept in the low four bits of a symbol's info byte; the high bits are the binding, so local
    /// 0x02 and global 0x12 both match.
    /// </summary>
    private const byte FunctionType = 2;

    /// <summary>The offsets from the object's load base of the named functions found; null if the file is no such object.</summary>
    public static Dictionary<string, ulong>? Functions(string path, IReadOnlyCollection<string> names)
    {
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var s = f.AsSpan();
        // "\x7fELF", 64-bit, little-endian
        if (s.Length < 64 || s[0] != 0x7f || s[1] != 'E' || s[2] != 'L' || s[3] != 'F' || s[4] != 2 || s[5] != 1) return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        // The whole section table must lie within the file, as the loops below slice it without
        // further checks: 30 headers of 64 bytes need 1920 bytes from shoff on.
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)s.Length) return null;
        // Stays empty, not null, for a valid object that has been stripped of its symbol table.
        var found = new Dictionary<string, ulong>();
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // For a symbol table, the link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || off + size > (ulong)s.Length) return null;
            var strSh = s.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)s.Length) return null;
            var strings = s.Slice((int)strOff, (int)strSize);
            var symbols = s.Slice((int)off, (int)size);
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.Slice(at, SymbolSize);
                if ((sym[4] & 0xf) != FunctionType) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Value 0 marks a function that is imported rather than defined here.
                if (name >= strings.Length || value == 0) continue;
                var rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string n = Encoding.ASCII.GetString(rest[..end]);
                // Where several symbols share a name, the last one read wins.
                if (wanted.Contains(n)) found[n] = value;
            }
        }
        return found;
    }
}
