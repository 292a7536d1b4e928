/*
 * Finds the values of named symbols in an ELF image held in memory. Find checks the file header,
 * walks the section headers for symbol tables, and follows each table's link to the string table
 * that holds its names. Names are compared as bytes, so no string is built per symbol. A name that
 * is not found is simply missing from the result, and a failed header check gives an empty one.
 */
using System.Buffers.Binary;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol table, local symbols
/// included. Gives nothing for a stripped or foreign file.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>The file-relative address of each of <paramref name="names"/> that the table holds.</summary>
    [FirstFramePath]
    public static Dictionary<string, ulong> Find(byte[] file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = file.AsSpan();
        // The header takes 64 bytes; after the magic, byte 4 is 2 for 64-bit and byte 5 is 1 for
        // little-endian.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        var sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        // The last header field read below ends at 0x38 + 8 = 64, hence the smallest entry size.
        // The whole section table must lie inside the file before it is sliced.
        if (entrySize < 64 || sectionTable <= 0 || sectionTable + (long)entrySize * count > f.Length) return found;
        // Plain arrays, not a projection into tuples: this runs while the window opens (FirstFramePath).
        var wantedNames = new string[names.Count];
        var wantedBytes = new byte[names.Count][];
        var n = 0;
        foreach (var wantedName in names)
        {
            wantedNames[n] = wantedName;
            wantedBytes[n++] = System.Text.Encoding.ASCII.GetBytes(wantedName);
        }
        for (var i = 0; i < count; i++)
        {
            var sh = f.Slice((int)(sectionTable + (long)i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SectionSymbolTable) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // A symbol entry takes 24 bytes. The lower limit also rules out a size of 0, with
            // which the walk below would not advance.
            if (symbolSize < 24 || offset + size > f.Length || link >= count) continue;
            // The link is the index of the section with this table's names; each symbol stores an
            // offset into it.
            var strings = f.Slice((int)(sectionTable + (long)link * entrySize), entrySize);
            var stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsOffset + stringsSize > f.Length) continue;
            var names0 = f.Slice((int)stringsOffset, (int)stringsSize);
            // A size of 72 with 24-byte entries gives three symbols, at offsets 0, 24 and 48; an
            // incomplete last entry is not read.
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var sym = f.Slice((int)at, (int)symbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Value 0 marks symbols not defined in this file, and name offset 0 means no name.
                if (value == 0 || nameAt <= 0 || nameAt >= names0.Length) continue;
                var end = names0[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = names0.Slice(nameAt, end);
                // There is no early exit, so when several symbols share a wanted name, the last
                // one read sets the address.
                for (var w = 0; w < n; w++)
                    if (name.SequenceEqual(wantedBytes[w])) found[wantedNames[w]] = value;
            }
        }
        return found;
    }
}
