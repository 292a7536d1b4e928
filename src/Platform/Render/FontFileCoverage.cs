/*
 * Tells whether a font maps a code point to a real glyph. Holds finds the 'cmap' table through the
 * font's table directory and reads it whole; CmapHolds picks a subtable and leaves the search to
 * Format12Holds or Format4Holds. Numbers in the file are big-endian. Glyph 0 stands for a missing
 * glyph, so a mapping to 0 counts as not held. Read gives null for a range outside the file, which
 * ends as false.
 */
using System.Buffers.Binary;

namespace TenvoraZuvo.Platform.Render;

/// <summary>
/// Whether a font file's character map holds a code point, read from the file's 'cmap' table alone (a few small
/// reads, no font opened), so the search for a fallback face can pass over many installed files cheaply.
/// </summary>
internal static class FontFileCoverage
{
    /// <summary>False for a file that cannot be read or is no TrueType/OpenType font (a collection's first face is read).</summary>
    public static bool Holds(string path, int codepoint)
    {
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, so just the requested bytes
            // are read.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            var header = Read(file, 0, 12);
            if (header == null) return false;
            long fontStart = 0;
            // A collection starts with its own header; the offset of its first font is at byte 12,
            // and that font's header replaces the one read above.
            if (header.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                var first = Read(file, 12, 4);
                if (first == null) return false;
                fontStart = BinaryPrimitives.ReadUInt32BigEndian(first);
                header = Read(file, fontStart, 12);
                if (header == null) return false;
            }
            var tables = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
            // Records of 16 bytes follow the 12-byte header, so 10 tables take 160 bytes.
            var directory = Read(file, fontStart + 12, tables * 16);
            if (directory == null) return false;
            for (var i = 0; i < tables; i++)
            {
                var rec = directory.AsSpan(i * 16, 16);
                if (!rec[..4].SequenceEqual("cmap"u8)) continue;
                var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                // The limit keeps a damaged length from causing a huge allocation, and makes the
                // cast to int exact.
                if (length > 16 * 1024 * 1024) return false;
                // Table offsets count from the start of the file, also in a collection, so
                // fontStart is not added.
                var cmap = Read(file, offset, (int)length);
                return cmap != null && CmapHolds(cmap, codepoint);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // A file that shrinks while being read ends here too, since EndOfStreamException is an
            // IOException.
            return false;
        }
    }

    /// <summary>Looks the code point up in the table's Unicode subtable: format 12 for the full range, else format 4.</summary>
    internal static bool CmapHolds(ReadOnlySpan<byte> cmap, int codepoint)
    {
        if (cmap.Length < 4) return false;
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + i * 8;
            if (rec + 8 > cmap.Length) return false;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            // Only Unicode maps count: platform 0, or platform 3 with encoding 1 (16-bit) or 10
            // (full range). Other maps use different character codes.
            if (offset + 2 > cmap.Length || !(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format == 12) format12 = offset;
            else if (format == 4) format4 = offset;
        }
        // When present, format 12 decides alone; a miss there does not fall back to format 4.
        if (format12 >= 0) return Format12Holds(cmap[format12..], codepoint);
        return format4 >= 0 && codepoint <= 0xFFFF && Format4Holds(cmap[format4..], codepoint);
    }

    private static bool Format12Holds(ReadOnlySpan<byte> table, int codepoint)
    {
        if (table.Length < 16) return false;
        var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + g * 12;
            if (at + 12 > table.Length) return false;
            var first = BinaryPrimitives.ReadUInt32BigEndian(table[at..]);
            var last = BinaryPrimitives.ReadUInt32BigEndian(table[(at + 4)..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(table[(at + 8)..]);
            // With a group from 0x41 to 0x5A starting at glyph 36, 0x43 maps to 36 + 2 = 38.
            if (codepoint >= first && codepoint <= last) return glyph + (codepoint - first) != 0;
        }
        return false;
    }

    private static bool Format4Holds(ReadOnlySpan<byte> table, int codepoint)
    {
        if (table.Length < 14) return false;
        // The field holds twice the number of segments.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        var ends = 14;
        // The extra 2 bytes skip a padding field. Three segments give ends at 14, starts at 22,
        // deltas at 28 and range offsets at 34, so the table needs 40 bytes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2 > table.Length) return false;
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + s * 2)..]);
            // Segments are sorted by end, so the first one ending at or after the code point is
            // the only candidate; if it starts later, the code point lies in a gap.
            if (codepoint > end) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
            if (codepoint < start) return false;
            var delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + s * 2)..]);
            // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (ushort)(codepoint + delta) != 0;
            // The range offset counts from its own entry's position. For an entry at 34, an offset
            // of 6 and the third character of the segment, the glyph is at 34 + 6 + 4 = 44.
            var at = rangeOffsets + s * 2 + rangeOffset + (codepoint - start) * 2;
            if (at + 2 > table.Length) return false;
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
            // A stored 0 already means no glyph, so it is tested before the delta is added.
            return glyph != 0 && (ushort)(glyph + delta) != 0;
        }
        return false;
    }

    private static byte[]? Read(FileStream file, long offset, int count)
    {
        // Checked before allocating, so a bad offset or count costs no memory.
        if (count < 0 || offset < 0 || offset + count > file.Length) return null;
        var bytes = new byte[count];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
