using System.Buffers.Binary;
using TenvoraZuvo.Platform.Text;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// The vertical metrics read from a font file's table directory and its two tables alone are those of the whole
/// file's bytes, and a file whose directory or tables lie past its end gives none.
/// </summary>
public sealed class FontVerticalMetricsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tz-font-metrics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> Faces => new() { "regular", "bold", "italic", "bold italic" };

    [SkippableTheory]
    [MemberData(nameof(Faces))]
    public void AFacesMetricsFromItsFileAreThoseOfItsWholeBytes(string face)
    {
        var path = face switch
        {
            "bold" => FontLocator.BoldFontPath,
            "italic" => FontLocator.ItalicFontPath,
            "bold italic" => FontLocator.BoldItalicFontPath,
            _ => FontLocator.DefaultFontPath,
        };
        Skip.If(path == null, "no DejaVu Sans " + face + " (fonts-dejavu-core)");
        Assert.True(RaylibFontMetricsSource.TryReadVerticalMetrics(File.ReadAllBytes(path), out var em, out var ascender, out var descender, out var gap));
        Assert.True(RaylibFontMetricsSource.TryReadVerticalMetrics(path, out var fileEm, out var fileAscender, out var fileDescender, out var fileGap));
        Assert.Equal((em, ascender, descender, gap), (fileEm, fileAscender, fileDescender, fileGap));
    }

    /// <summary>Damage to the regular face: its directory cut, its 'hhea' table moved past the end, its file cut before its 'hhea' table.</summary>
    public static TheoryData<string> Damages => new() { "cut in the directory", "hhea past the end", "cut before hhea" };

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void AFontWhoseTablesLiePastItsEndGivesNoMetrics(string damage)
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        var bytes = File.ReadAllBytes(FontLocator.DefaultFontPath);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        var hhea = Enumerable.Range(0, tables).Select(i => 12 + i * 16).First(rec => bytes.AsSpan(rec, 4).SequenceEqual("hhea"u8));
        var hheaAt = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(hhea + 8));
        byte[] damaged = damage switch
        {
            "cut in the directory" => bytes[..(12 + tables * 8)],
            "hhea past the end" => Moved(bytes, hhea + 8, (uint)bytes.Length - 4),
            _ => bytes[..(hheaAt + 4)],
        };
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, "Damaged.ttf");
        File.WriteAllBytes(path, damaged);

        Assert.False(RaylibFontMetricsSource.TryReadVerticalMetrics(damaged, out _, out _, out _, out _));
        Assert.False(RaylibFontMetricsSource.TryReadVerticalMetrics(path, out _, out _, out _, out _));
    }

    private static byte[] Moved(byte[] bytes, int at, uint offset)
    {
        var d = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), offset);
        return d;
    }
}
