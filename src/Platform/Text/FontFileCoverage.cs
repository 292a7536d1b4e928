using System.Buffers.Binary;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Whether a font file's character map holds a code point, or every code point it holds, read from the file's 'cmap'
/// table alone (a few small reads, no font opened), so the installed files' coverage can be learnt cheaply. In a
/// collection (.ttc, .otc) each face has a character map of its own, found by the face's index.
/// </summary>
internal static class FontFileCoverage
{
    // More faces than any collection holds: a header claiming more is no font's.
    private const int MaxFaces = 4096;

    /// <summary>False for a face that cannot be read or is no TrueType/OpenType font's.</summary>
    public static bool Holds(FontFileFace face, int codepoint) => ReadCmap(face) is { } cmap && CmapHolds(cmap, codepoint);

    /// <summary>
    /// The code points the face's character map holds, as sorted, disjoint, non-adjacent ranges (first, last, first,
    /// last, ...), read in one opening of the file; null for a face that cannot be read or is no TrueType/OpenType font's
    /// (an index past a collection's last face included).
    /// </summary>
    public static int[]? Ranges(FontFileFace face) => ReadCmap(face) is { } cmap ? CmapRanges(cmap) : null;

    /// <summary>As <see cref="Ranges(FontFileFace)"/> for the file's first face (a plain font file's only one).</summary>
    public static int[]? Ranges(string path) => Ranges(new FontFileFace(path));

    /// <summary>
    /// How many faces the file holds: a collection's count from its header, 1 for a plain font file, 0 for a file that
    /// cannot be read or is no font (one small read).
    /// </summary>
    public static int FaceCount(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            var header = Read(file, 0, 12);
            if (header == null) return 0;
            if (!header.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return 1;
            var count = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
            return count is > 0 and <= MaxFaces && 12 + count * 4 <= file.Length ? (int)count : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static byte[]? ReadCmap(FontFileFace face)
    {
        if (face.Index < 0) return null;
        try
        {
            using var file = new FileStream(face.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            var header = Read(file, 0, 12);
            if (header == null) return null;
            long fontStart = 0;
            if (header.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                // The collection's header: its face count, then each face's table directory offset.
                var count = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
                if (face.Index >= count) return null;
                var offset = Read(file, 12 + 4L * face.Index, 4);
                if (offset == null) return null;
                fontStart = BinaryPrimitives.ReadUInt32BigEndian(offset);
                header = Read(file, fontStart, 12);
                if (header == null) return null;
            }
            else if (face.Index != 0) return null;
            var tables = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
            var directory = Read(file, fontStart + 12, tables * 16);
            if (directory == null) return null;
            for (var i = 0; i < tables; i++)
            {
                var rec = directory.AsSpan(i * 16, 16);
                if (!rec[..4].SequenceEqual("cmap"u8)) continue;
                var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                if (length > 16 * 1024 * 1024) return null;
                return Read(file, offset, (int)length);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Looks the code point up in the table's Unicode subtable: format 12 for the full range, else format 4.</summary>
    internal static bool CmapHolds(ReadOnlySpan<byte> cmap, int codepoint)
    {
        var (format4, format12) = Subtables(cmap);
        if (format12 >= 0) return Format12Holds(cmap[format12..], codepoint);
        return format4 >= 0 && codepoint <= 0xFFFF && Format4Holds(cmap[format4..], codepoint);
    }

    /// <summary>Every code point <see cref="CmapHolds"/> finds, as ranges (see <see cref="Ranges"/>).</summary>
    internal static int[] CmapRanges(ReadOnlySpan<byte> cmap)
    {
        var ranges = new List<int>();
        var (format4, format12) = Subtables(cmap);
        if (format12 >= 0) Format12Ranges(cmap[format12..], ranges);
        else if (format4 >= 0) Format4Ranges(cmap[format4..], ranges);
        return Merge(ranges);
    }

    private static (int Format4, int Format12) Subtables(ReadOnlySpan<byte> cmap)
    {
        int format4 = -1, format12 = -1;
        if (cmap.Length < 4) return (format4, format12);
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + i * 8;
            if (rec + 8 > cmap.Length) break;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            if (offset < 0 || offset + 2 > cmap.Length || !(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format == 12) format12 = offset;
            else if (format == 4) format4 = offset;
        }
        return (format4, format12);
    }

    // A group maps a run of code points to consecutive glyphs; only a code point mapped to glyph 0 is left out.
    private static void Format12Ranges(ReadOnlySpan<byte> table, List<int> into)
    {
        if (table.Length < 16) return;
        var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + g * 12;
            if (at + 12 > table.Length) return;
            var first = BinaryPrimitives.ReadUInt32BigEndian(table[at..]);
            var last = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(table[(at + 4)..]), 0x10FFFF);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(table[(at + 8)..]);
            if (glyph == 0) first++;
            if (first > last) continue;
            into.Add((int)first);
            into.Add((int)last);
        }
    }

    private static void Format4Ranges(ReadOnlySpan<byte> table, List<int> into)
    {
        if (table.Length < 14) return;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        if (14 + segments * 8 + 2 > table.Length) return;
        // A code point belongs to the first segment whose end reaches it, as a single lookup finds it.
        var covered = -1;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + segments * 2 + 2 + s * 2)..]);
            start = Math.Max(start, covered + 1);
            for (int cp = start, runStart = -1; cp <= end + 1; cp++)
            {
                var held = cp <= end && SegmentHolds(table, segments, s, cp);
                if (held && runStart < 0) runStart = cp;
                if (!held && runStart >= 0)
                {
                    into.Add(runStart);
                    into.Add(cp - 1);
                    runStart = -1;
                }
            }
            covered = Math.Max(covered, end);
        }
    }

    /// <summary>Pairs of (first, last) sorted by first code point, overlapping and touching ranges joined.</summary>
    internal static int[] Merge(List<int> ranges)
    {
        var pairs = new (int First, int Last)[ranges.Count / 2];
        for (var i = 0; i < pairs.Length; i++) pairs[i] = (ranges[i * 2], ranges[i * 2 + 1]);
        Array.Sort(pairs);
        var merged = new List<int>(ranges.Count);
        foreach (var (first, last) in pairs)
        {
            if (merged.Count > 0 && first <= merged[^1] + 1)
            {
                merged[^1] = Math.Max(merged[^1], last);
                continue;
            }
            merged.Add(first);
            merged.Add(last);
        }
        return merged.ToArray();
    }

    /// <summary>Whether <paramref name="codepoint"/> lies in one of <paramref name="ranges"/> (as <see cref="Ranges"/> gives them).</summary>
    public static bool InRanges(int[] ranges, int codepoint)
    {
        int lo = 0, hi = ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (codepoint < ranges[mid * 2]) hi = mid - 1;
            else if (codepoint > ranges[mid * 2 + 1]) lo = mid + 1;
            else return true;
        }
        return false;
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
            if (codepoint >= first && codepoint <= last) return glyph + (codepoint - first) != 0;
        }
        return false;
    }

    private static bool Format4Holds(ReadOnlySpan<byte> table, int codepoint)
    {
        if (table.Length < 14) return false;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        if (14 + segments * 8 + 2 > table.Length) return false;
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + s * 2)..]);
            if (codepoint > end) continue;
            return SegmentHolds(table, segments, s, codepoint);
        }
        return false;
    }

    // Whether segment s of a format 4 table maps the code point (at most its end) to a glyph other than 0.
    private static bool SegmentHolds(ReadOnlySpan<byte> table, int segments, int s, int codepoint)
    {
        var starts = 14 + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
        if (codepoint < start) return false;
        var delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
        var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + s * 2)..]);
        if (rangeOffset == 0) return (ushort)(codepoint + delta) != 0;
        var at = rangeOffsets + s * 2 + rangeOffset + (codepoint - start) * 2;
        if (at + 2 > table.Length) return false;
        var glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
        return glyph != 0 && (ushort)(glyph + delta) != 0;
    }

    private static byte[]? Read(FileStream file, long offset, int count)
    {
        if (count < 0 || offset < 0 || offset + count > file.Length) return null;
        var bytes = new byte[count];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
