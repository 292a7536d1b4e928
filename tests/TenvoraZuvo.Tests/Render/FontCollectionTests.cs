using System.Buffers.Binary;
using HarfBuzzSharp;
using SkiaSharp;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using HbFont = HarfBuzzSharp.Font;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// Font collections (.ttc, .otc): each face in one is found by its index, and every reader of font files takes that
/// face, not the first: the installed-font search lists each face, the coverage read is that face's character map,
/// the shaper and the rasteriser open that face, and a glyph's raster is kept under a key that tells the faces apart.
/// The fixture is a collection written here from two DejaVu faces that differ in what they hold.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FontCollectionTests : IDisposable
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";
    // Face 0 of the fixture lacks U+2906 (a long arrow), face 1 holds it; both hold 'A'.
    private const string Mono = Folder + "DejaVuSansMono.ttf";
    private const string MathFace = Folder + "DejaVuMathTeXGyre.ttf";
    private const int OnlySecond = 0x2906;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-collection-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string Fixture(string name = "Pair.ttc")
    {
        Skip.IfNot(File.Exists(Mono) && File.Exists(MathFace), "no DejaVu fonts (fonts-dejavu)");
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, Collection(File.ReadAllBytes(Mono), File.ReadAllBytes(MathFace)));
        // The fixture's premise, read by HarfBuzz from the source files: only the second face holds the arrow.
        Skip.IfNot(GlyphOf(Mono, 0, OnlySecond) == 0 && GlyphOf(MathFace, 0, OnlySecond) != 0, "the DejaVu faces do not differ as the fixture needs");
        return path;
    }

    // A TrueType collection of the given font files: its header (tag, version 1.0, face count, each face's table
    // directory offset), each face's directory with its tables' offsets from the file's start, then the tables.
    private static byte[] Collection(params byte[][] fonts)
    {
        var directories = new int[fonts.Length];
        var at = 12 + 4 * fonts.Length;
        for (var f = 0; f < fonts.Length; f++)
        {
            directories[f] = at;
            at += 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(fonts[f].AsSpan(4));
        }
        var output = new List<byte>();
        var header = new byte[at];
        "ttcf"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)fonts.Length);
        var tables = new List<byte>();
        for (var f = 0; f < fonts.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * f), (uint)directories[f]);
            var font = fonts[f];
            var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            font.AsSpan(0, 12 + 16 * count).CopyTo(header.AsSpan(directories[f]));
            for (var t = 0; t < count; t++)
            {
                var record = header.AsSpan(directories[f] + 12 + 16 * t, 16);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(header.Length + tables.Count));
                tables.AddRange(font.AsSpan(offset, length).ToArray());
                while (tables.Count % 4 != 0) tables.Add(0);
            }
        }
        output.AddRange(header);
        output.AddRange(tables);
        return output.ToArray();
    }

    private static uint GlyphOf(string path, int index, int cp)
    {
        using var blob = Blob.FromFile(path);
        using var face = new Face(blob, index);
        using var font = new HbFont(face);
        return font.TryGetGlyph((uint)cp, out var g) ? g : 0;
    }

    [SkippableFact]
    public void EachFaceOfACollectionHasTheCoverageAndGlyphsOfItsOwnFont()
    {
        var ttc = Fixture();
        Assert.Equal(2, FontFileCoverage.FaceCount(ttc));
        Assert.Equal([new FontFileFace(ttc, 0), new FontFileFace(ttc, 1)], FontLocator.Faces(ttc));
        foreach (var (index, source) in new[] { (0, Mono), (1, MathFace) })
        {
            Assert.Equal(FontFileCoverage.Ranges(source), FontFileCoverage.Ranges(new FontFileFace(ttc, index)));
            foreach (var cp in new[] { 'A', 'g', 0x2192, OnlySecond })
                Assert.Equal(GlyphOf(source, 0, cp), GlyphOf(ttc, index, cp));
        }
        Assert.False(FontFileCoverage.Holds(new FontFileFace(ttc, 0), OnlySecond));
        Assert.True(FontFileCoverage.Holds(new FontFileFace(ttc, 1), OnlySecond));
        // A face past the last one, or a face index into a plain file, holds nothing.
        Assert.Null(FontFileCoverage.Ranges(new FontFileFace(ttc, 2)));
        Assert.Null(FontFileCoverage.Ranges(new FontFileFace(Mono, 1)));
        Assert.NotNull(FontFileCoverage.Ranges(Mono));
    }

    // The installed-font search takes collections under either name, each face by its index, beside plain files.
    [SkippableTheory]
    [InlineData("Pair.ttc")]
    [InlineData("Pair.otc")]
    [InlineData("Pair.TTC")]
    public void TheInstalledFontSearchListsEveryFaceOfACollection(string name)
    {
        var ttc = Fixture(name);
        File.Copy(Mono, Path.Combine(_folder, "Plain-Regular.ttf"));
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a font");
        var faces = FontLocator.AllFallbacks([_folder]).ToList();
        Assert.Equal([new FontFileFace(Path.Combine(_folder, "Plain-Regular.ttf")), new FontFileFace(ttc, 0), new FontFileFace(ttc, 1)], faces);
    }

    // A character only the collection's second face holds: the fallback opens that face, and its glyphs are those
    // HarfBuzz gives for the font file the face was made from.
    [SkippableFact]
    public void TheFallbackTakesTheFaceOfACollectionThatAloneHoldsACharacter()
    {
        var ttc = Fixture();
        using var shaper = new HarfBuzzTextShaper(() => FontLocator.Faces(ttc), (_, _) => []);
        var label = new FontFace("DejaVuSansMono", Mono);
        var text = "A" + char.ConvertFromUtf32(OnlySecond) + char.ConvertFromUtf32(OnlySecond);
        var runs = new List<GlyphRun>();
        Assert.True(shaper.Shape(label, label, false, text, 0, text.Length, false, runs));
        Assert.Equal(2, runs.Count);
        Assert.Equal((Mono, 0), (runs[0].Face.FilePath, runs[0].Face.FaceIndex));
        var arrow = runs[1];
        Assert.Equal((ttc, 1), (arrow.Face.FilePath, arrow.Face.FaceIndex));
        Assert.Equal(Enumerable.Repeat(GlyphOf(MathFace, 0, OnlySecond), 2), arrow.Glyphs.Take(arrow.Count));
        Assert.DoesNotContain(0u, arrow.Glyphs.Take(arrow.Count));
        // The same text shaped with HarfBuzz from the source file directly: the same glyphs and advances.
        using var blob = Blob.FromFile(MathFace);
        using var face = new Face(blob, 0);
        using var font = new HbFont(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, 1, text.Length - 1);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        Assert.Equal(infos.Length, arrow.Count);
        for (var g = 0; g < infos.Length; g++)
        {
            Assert.Equal(infos[g].Codepoint, arrow.Glyphs[g]);
            Assert.Equal(positions[g].XAdvance / (float)face.UnitsPerEm, arrow.Advances[g], 0.0001f);
        }
    }

    // Where Noto CJK is installed (CI need not have it): Hangul, in regular and bold text, is shaped with the Korean
    // face of its collection, every syllable a glyph of it.
    [SkippableTheory]
    [InlineData("김민수", false)]
    [InlineData("한국어 안녕하세요", true)]
    public void HangulIsShapedWithTheKoreanFaceOfNotoCjk(string text, bool bold)
    {
        var label = FontLocator.DefaultFontPath;
        Skip.If(label == null, "no DejaVu Sans (fonts-dejavu-core)");
        var korean = FontLocator.PreferredFallbacks('김', bold).FirstOrDefault(f => FontFileFace.IsCollectionFile(f.Path));
        Skip.If(korean == default, "no Noto CJK (fonts-noto-cjk)");
        Assert.Equal(1, korean.Index);
        using var shaper = new HarfBuzzTextShaper();
        var face = new FontFace("DejaVuSans", label);
        var runs = new List<GlyphRun>();
        Assert.True(shaper.Shape(face, face, bold, text, 0, text.Length, false, runs));
        var run = Assert.Single(runs);
        Assert.Equal((korean.Path, 1), (run.Face.FilePath, run.Face.FaceIndex));
        Assert.Equal(text.Length, run.Count);
        Assert.DoesNotContain(0u, run.Glyphs.Take(run.Count));
        Assert.Equal(text.Select(c => GlyphOf(korean.Path, 1, c)), run.Glyphs.Take(run.Count));
    }

    // The rasteriser opens the face by its index, and its glyph rasters are kept apart by it: glyph 5 of one face is
    // another letter than glyph 5 of the other.
    [SkippableFact]
    public void GlyphRastersAreKeptAndDrawnPerFaceOfACollection()
    {
        var ttc = Fixture();
        var first = new FontFace("Pair#0", ttc, 0);
        var second = new FontFace("Pair#1", ttc, 1);
        Assert.NotEqual(GlyphAtlas.SlotKey(first, 5, 32), GlyphAtlas.SlotKey(second, 5, 32));
        Assert.Equal(GlyphAtlas.SlotKey(second, 5, 32), GlyphAtlas.SlotKey(new FontFace("again", ttc, 1), 5, 32));
        var glyph = (ushort)GlyphOf(MathFace, 0, OnlySecond);
        using var fromCollection = SKTypeface.FromFile(ttc, 1);
        using var fromFile = SKTypeface.FromFile(MathFace);
        Assert.NotNull(fromCollection);
        using var a = new SKFont(fromCollection, 32);
        using var b = new SKFont(fromFile, 32);
        using var pathA = a.GetGlyphPath(glyph);
        using var pathB = b.GetGlyphPath(glyph);
        Assert.False(pathB.IsEmpty);
        Assert.Equal(GlyphAtlas.PixelBounds(pathB.Bounds), GlyphAtlas.PixelBounds(pathA.Bounds));
    }
}
