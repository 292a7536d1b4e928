using System.Collections.Concurrent;
using System.Text;
using HarfBuzzSharp;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using HbFont = HarfBuzzSharp.Font;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// Characters the label's face lacks are shaped with a face that holds them: a stretch goes whole to a fallback face
/// only when that face holds all of it, and a block's remembered face serves only characters it holds. What the
/// installed faces hold is read once a run, so lines of characters no face holds read no file, open no face and log
/// one line each, however many different characters they hold.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FallbackFaceTests
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";
    // The label's face, and two fallbacks in search order: the first holds U+2906 and lacks U+290A (same block), the
    // second holds both.
    private const string Mono = Folder + "DejaVuSansMono.ttf";
    private const string MathFace = Folder + "DejaVuMathTeXGyre.ttf";
    private const string Sans = Folder + "DejaVuSans.ttf";
    private const string HeldByFirst = "\u2906";
    private const string HeldBySecondOnly = "\u290A";

    private static FontFace Face(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    private static void SkipWithoutFixtureFonts()
    {
        Skip.IfNot(File.Exists(Mono) && File.Exists(MathFace) && File.Exists(Sans), "no DejaVu fonts (fonts-dejavu)");
        // The fixture's premise, read by HarfBuzz: the label's face lacks both, the first fallback only the second.
        Skip.IfNot(!FaceHolds(Mono, 0x2906) && !FaceHolds(Mono, 0x290A) && FaceHolds(MathFace, 0x2906) && !FaceHolds(MathFace, 0x290A)
            && FaceHolds(Sans, 0x290A), "the installed DejaVu fonts do not cover the fixture's arrows as expected");
    }

    private static bool FaceHolds(string path, int cp)
    {
        using var blob = Blob.FromFile(path);
        using var face = new Face(blob, 0);
        using var font = new HbFont(face);
        return font.TryGetGlyph((uint)cp, out var g) && g != 0;
    }

    private static HarfBuzzTextShaper FixtureShaper(ConcurrentDictionary<string, int>? reads = null) =>
        new(() => [MathFace, Sans], (_, _) => [], face =>
        {
            reads?.AddOrUpdate(face.Path, 1, (_, n) => n + 1);
            return FontFileCoverage.Ranges(face);
        });

    private static List<GlyphRun> Shape(HarfBuzzTextShaper shaper, string text)
    {
        var runs = new List<GlyphRun>();
        Assert.True(shaper.Shape(Face(Mono), Face(Mono), false, text, 0, text.Length, false, runs));
        return runs;
    }

    [SkippableFact]
    public void AStretchGoesWholeToAFallbackFaceOnlyWhenThatFaceHoldsAllOfIt()
    {
        SkipWithoutFixtureFonts();
        using var shaper = FixtureShaper();
        var runs = Shape(shaper, HeldByFirst + HeldBySecondOnly);
        Assert.All(runs, r => Assert.DoesNotContain(0u, r.Glyphs));
        // Each arrow from the first face in search order holding it.
        Assert.Equal([MathFace, Sans], runs.Select(r => r.Face.FilePath));
    }

    [SkippableFact]
    public void ABlocksRememberedFaceServesOnlyTheCharactersItHolds()
    {
        SkipWithoutFixtureFonts();
        using var shaper = FixtureShaper();
        Assert.Equal(MathFace, Assert.Single(Shape(shaper, HeldByFirst)).Face.FilePath);
        // The next character of the same block, which the block's face lacks, is found in the face that holds it.
        var second = Assert.Single(Shape(shaper, HeldBySecondOnly));
        Assert.Equal(Sans, second.Face.FilePath);
        Assert.DoesNotContain(0u, second.Glyphs);
        // Both again, in one stretch: neither is a box, whichever face the block remembers now.
        Assert.All(Shape(shaper, HeldByFirst + HeldBySecondOnly), r => Assert.DoesNotContain(0u, r.Glyphs));
    }

    // Ten lines of a thousand private-use characters, each line its own (none repeats), in a run where the installed
    // faces' coverage is read once: no file read again, no fallback face opened, one log line per line.
    [SkippableFact]
    public void LinesOfCharactersNoFaceHoldsReadNoFileAndLogOneLineEach()
    {
        SkipWithoutFixtureFonts();
        var reads = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        using var shaper = FixtureShaper(reads);
        var log = new LogLines();
        EngineLog.AddSink(log);
        try
        {
            var lines = Enumerable.Range(0, 10).Select(l =>
            {
                var sb = new StringBuilder();
                for (var i = 0; i < 1000; i++) sb.Append(char.ConvertFromUtf32(0xF0000 + l * 1000 + i));
                return sb.ToString();
            }).ToList();
            foreach (var line in lines)
            {
                var runs = Shape(shaper, line);
                var run = Assert.Single(runs);
                Assert.Equal(Mono, run.Face.FilePath);
                Assert.Equal(1000, run.Glyphs.Count(g => g == 0));
            }
            // Laid out again, whole (a list scrolled back) and line by line as it wraps: nothing new in the log.
            foreach (var line in lines)
            {
                Shape(shaper, line);
                for (var at = 0; at < line.Length; at += 580)
                {
                    var runs = new List<GlyphRun>();
                    Assert.True(shaper.Shape(Face(Mono), Face(Mono), false, line, at, Math.Min(580, line.Length - at), false, runs));
                    Assert.All(runs, r => Assert.All(r.Glyphs, g => Assert.Equal(0u, g)));
                }
            }
            Assert.True(shaper.CoverageLearnt);
            Assert.Equal([1, 1], new[] { MathFace, Sans }.Select(p => reads.GetValueOrDefault(p)));
            Assert.Equal(1, shaper.OpenedFaces);
            // One line for each text, none for each character (other threads' lines are left aside).
            var boxLines = log.Lines.Where(l => l.Contains("no installed font holds", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.Equal(10, boxLines.Count);
            Assert.All(boxLines, l => Assert.Contains("drawn as boxes", l, StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains("Fallback font opened", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    // A character some fallback holds still opens that face once, whether the coverage was learnt before or is learnt
    // on the spot; one log line for the face.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFallbackFaceIsOpenedOnceWithItsOneLogLine(bool learntFirst)
    {
        SkipWithoutFixtureFonts();
        var reads = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        using var shaper = FixtureShaper(reads);
        if (learntFirst) shaper.LearnCoverage();
        var log = new LogLines();
        EngineLog.AddSink(log);
        try
        {
            for (var i = 0; i < 5; i++) Assert.DoesNotContain(0u, Assert.Single(Shape(shaper, string.Concat(Enumerable.Repeat(HeldBySecondOnly, i + 1)))).Glyphs);
            Assert.Equal(2, shaper.OpenedFaces);
            Assert.Single(log.Lines, l => l.Contains("Fallback font opened: " + Sans, StringComparison.Ordinal));
            Assert.Equal([1, 1], new[] { MathFace, Sans }.Select(p => reads.GetValueOrDefault(p)));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [SkippableFact]
    public void TheCoverageRangesAgreeWithTheSingleLookupAndWithHarfBuzz()
    {
        SkipWithoutFixtureFonts();
        foreach (var file in new[] { Mono, MathFace, Sans })
        {
            var ranges = FontFileCoverage.Ranges(file)!;
            Assert.NotEmpty(ranges);
            for (var i = 2; i < ranges.Length; i += 2) Assert.True(ranges[i] > ranges[i - 1] + 1, "ranges overlap, touch or are out of order");
            using var blob = Blob.FromFile(file);
            using var face = new Face(blob, 0);
            using var font = new HbFont(face);
            for (var cp = 0; cp < 0x30000; cp++)
            {
                var held = FontFileCoverage.InRanges(ranges, cp);
                if (held != (font.TryGetGlyph((uint)cp, out var g) && g != 0) || cp % 61 == 0 && held != FontFileCoverage.Holds(file, cp))
                    Assert.Fail($"{Path.GetFileName(file)} U+{cp:X4}: the ranges say {held}");
            }
        }
    }

    [Fact]
    public void AFileThatIsNoFontHoldsNothingAndBreaksNothing()
    {
        var path = Path.Combine(Path.GetTempPath(), "tz-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("ttcf\0\0\0\0\xff\xff\xff\xff garbage"));
        try
        {
            Assert.Null(FontFileCoverage.Ranges(path));
            Assert.Null(FontFileCoverage.Ranges(path + ".missing"));
            var index = new FontCoverageIndex([path, path + ".missing"]);
            Assert.False(index.AnyHolds('A'));
            Assert.Equal(-1, index.FirstHolding('A', 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class LogLines : IEngineLogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogLevel level, string message)
        {
            lock (Lines) Lines.Add(message);
        }
    }
}
