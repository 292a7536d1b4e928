using System.Buffers.Binary;
using Raylib_cs;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Text;

/// <summary>
/// Reads glyph advances with Raylib's font loader, which needs no window or GL context, at the size and with the
/// characters the window renderer rasterises, so that text measured headless matches the drawn text to the pixel.
/// The vertical metrics come from the font's own header tables.
/// </summary>
internal sealed class RaylibFontMetricsSource : IFontMetricsSource
{
    // What the vertical metrics read of the 'head' and 'hhea' tables.
    private const int HeadBytes = 20;
    private const int HheaBytes = 10;

    public FontMetrics? Load(FontFace face)
    {
        var path = face.FilePath;
        if (path == null || !File.Exists(path)) return null;
        try
        {
            // The vertical metrics need the font's table directory and two small tables, not its whole file; the
            // advances come from the raster started ahead, where there is one.
            if (!TryReadVerticalMetrics(path, out var unitsPerEm, out var ascender, out var descender, out var lineGap)) return null;
            var advances = FontAtlas.PreparedAdvances(path) ?? ReadAdvances(File.ReadAllBytes(path));
            if (advances == null) return null;
            var glyphHeight = (float)(ascender - descender);
            return new FontMetrics(face.Name, FontLocator.AtlasSize, advances,
                emScale: glyphHeight / unitsPerEm,
                ascent: ascender / glyphHeight,
                lineHeight: (glyphHeight + lineGap) / unitsPerEm);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"Font metrics of {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static unsafe IReadOnlyList<KeyValuePair<int, float>>? ReadAdvances(byte[] bytes)
    {
        var codepoints = FontLocator.Codepoints;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, FontLocator.AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            try { return Advances(glyphs, codepoints.Length); }
            finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }
    }

    /// <summary>Each glyph's character and the advance the renderer draws it with.</summary>
    internal static unsafe IReadOnlyList<KeyValuePair<int, float>> Advances(GlyphInfo* glyphs, int count)
    {
        var list = new List<KeyValuePair<int, float>>(count);
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            // The renderer advances by the glyph's width where the font gives no advance.
            var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            list.Add(new KeyValuePair<int, float>(g.Value, advance));
        }
        return list;
    }

    /// <summary>As <see cref="TryReadVerticalMetrics(ReadOnlySpan{byte}, out int, out int, out int, out int)"/>, reading only the table directory and the two tables from the file.</summary>
    internal static bool TryReadVerticalMetrics(string path, out int unitsPerEm, out int ascender, out int descender, out int lineGap)
    {
        unitsPerEm = ascender = descender = lineGap = 0;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        Span<byte> start = stackalloc byte[12];
        if (length < 12 || RandomAccess.Read(handle, start, 0) < 12) return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(start[4..]);
        var directoryBytes = 12 + tables * 16;
        if (directoryBytes > length) return false;
        // The same layout as the file's: its directory, then the two tables at offsets of their own.
        var font = new byte[directoryBytes + HeadBytes + HheaBytes];
        FontCache.ReadExactly(handle, font.AsSpan(0, directoryBytes), 0);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var tag = font.AsSpan(rec, 4);
            var (into, bytes) = tag.SequenceEqual("head"u8) ? (directoryBytes, HeadBytes) : tag.SequenceEqual("hhea"u8) ? (directoryBytes + HeadBytes, HheaBytes) : (-1, 0);
            if (into < 0) continue;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            if (offset + (long)bytes > length) return false;
            FontCache.ReadExactly(handle, font.AsSpan(into, bytes), offset);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 8), (uint)into);
        }
        return TryReadVerticalMetrics(font, out unitsPerEm, out ascender, out descender, out lineGap);
    }

    /// <summary>Units per em from 'head', ascender, descender and line gap from 'hhea' (the tables the rasteriser scales by).</summary>
    internal static bool TryReadVerticalMetrics(ReadOnlySpan<byte> font, out int unitsPerEm, out int ascender, out int descender, out int lineGap)
    {
        unitsPerEm = ascender = descender = lineGap = 0;
        if (font.Length < 12) return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > font.Length) return false;
            var tag = font.Slice(rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 10 > font.Length) return false;
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        lineGap = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 8)..]);
        return unitsPerEm > 0 && ascender - descender > 0;
    }
}
