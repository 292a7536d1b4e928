using SkiaSharp;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using Rectangle = Raylib_cs.Rectangle;

namespace TenvoraZuvo.Tests.Render;

/// <summary>
/// Where shaped glyphs go: on the glyph pages, no two glyphs overlap however their heights mix; on screen, a glyph is
/// drawn no further above or below its line's box than the overhang allows, however many marks are stacked on one
/// letter, so no text leaves its bubble, row or field.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GlyphPlacementTests
{
    // Glyphs of mixed scripts: a tall one on a shelf, then short ones after it, the shelf filling up, and so on.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void GlyphsOnAPageNeverOverlapHoweverTheirHeightsMix(int seed)
    {
        var random = new Random(seed);
        var packer = new ShelfPacker(256);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < 400; i++)
        {
            var (w, h) = i % 9 == 0 ? (random.Next(8, 30), random.Next(40, 90)) : (random.Next(5, 40), random.Next(4, 30));
            if (!packer.TryPlace(w, h, out var x, out var y)) break;
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y} {w}x{h}) overlaps ({p.X},{p.Y} {p.W}x{p.H})");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 20, "the page filled after " + placed.Count);
    }

    [Fact]
    public void AFullPageTakesNoMoreAndAnEmptiedOneStartsAtItsCorner()
    {
        var packer = new ShelfPacker(64);
        Assert.True(packer.TryPlace(64, 40, out _, out _));
        Assert.False(packer.TryPlace(10, 30, out _, out _));
        Assert.False(packer.TryPlace(65, 1, out _, out _));
        packer.Reset();
        Assert.True(packer.TryPlace(10, 30, out var x, out var y));
        Assert.Equal((0, 0), (x, y));
    }

    // A letter with as many combining acute accents as a chat line may hold (30), and far more: HarfBuzz stacks them
    // above one another, and every drawn piece stays within the overhang around the glyph box.
    [SkippableTheory]
    [InlineData(30)]
    [InlineData(1023)]
    public void MarksStackedOnOneLetterStayInTheirLinesBox(int marks)
    {
        var path = FontLocator.DefaultFontPath;
        Skip.If(path == null, "no DejaVu Sans (fonts-dejavu-core)");
        var text = "a" + new string('\u0301', marks);
        using var shaper = new HarfBuzzTextShaper();
        var runs = new List<GlyphRun>();
        var face = new FontFace("DejaVuSans", path);
        Assert.True(shaper.Shape(face, face, false, text, 0, text.Length, false, runs));
        var run = Assert.Single(runs);
        Assert.DoesNotContain(0u, run.Glyphs);
        var box = Stamp(run, face);
        var top = box.Y - GlyphHeight * GlyphAtlas.Overhang;
        var bottom = box.YMax + GlyphHeight * GlyphAtlas.Overhang;
        var highest = float.MaxValue;
        var drawn = 0;
        foreach (var (dest, source, unclippedTop, scale, h) in Placed(run, box))
        {
            highest = Math.Min(highest, unclippedTop);
            if (dest is not { } d) continue;
            drawn++;
            Assert.InRange(d.Y, top - 0.01f, bottom);
            Assert.InRange(d.Y + d.Height, top, bottom + 0.01f);
            // The part of the glyph's pixels drawn is the part the cut leaves, at the same scale.
            Assert.InRange(source.Y, 0, h);
            Assert.Equal(d.Height / scale, source.Height, 0.01f);
        }
        // The fixture's premise: the marks reach far above the line; the letter and the first marks are drawn.
        Assert.True(highest < top - GlyphHeight, "the marks do not stack above the line: " + highest);
        Assert.True(drawn >= 2, "drawn: " + drawn);
    }

    // Thirty marks above and thirty below one letter, at a glyph height of 40 px: whatever is drawn stays within 8 px
    // (a fifth of the glyph height) above and below the line's box, written here as a number so that a wider overhang
    // (marks covering the messages around them) fails as surely as a narrower one that cuts ordinary accents.
    [SkippableTheory]
    [InlineData("\u0301", true)]
    [InlineData("\u0323", false)]
    public void StackedMarksAreDrawnAtMostAFifthOfTheGlyphHeightPastTheLinesBox(string mark, bool above)
    {
        var path = FontLocator.DefaultFontPath;
        Skip.If(path == null, "no DejaVu Sans (fonts-dejavu-core)");
        var text = "a" + string.Concat(Enumerable.Repeat(mark, 30));
        using var shaper = new HarfBuzzTextShaper();
        var runs = new List<GlyphRun>();
        var face = new FontFace("DejaVuSans", path);
        Assert.True(shaper.Shape(face, face, false, text, 0, text.Length, false, runs));
        var run = Assert.Single(runs);
        var box = Stamp(run, face);
        Assert.Equal(40, box.Height);
        var reach = 0f;
        var drawnPast = 0f;
        foreach (var (dest, _, unclippedTop, scale, h) in Placed(run, box))
        {
            reach = Math.Max(reach, above ? box.Y - unclippedTop : unclippedTop + h * scale - box.YMax);
            if (dest is not { } d) continue;
            Assert.True(d.Y >= box.Y - 8.01f, $"drawn from {box.Y - d.Y} px above the box");
            Assert.True(d.Y + d.Height <= box.YMax + 8.01f, $"drawn to {d.Y + d.Height - box.YMax} px below the box");
            drawnPast = Math.Max(drawnPast, above ? box.Y - d.Y : d.Y + d.Height - box.YMax);
        }
        // The fixture's premise: the stack reaches far past the box (two glyph heights and more), and the cut draws
        // up to its bound, so neither a wider nor a narrower bound passes.
        Assert.True(reach > 80, "the marks reach only " + reach + " px past the box");
        Assert.True(drawnPast > 7.5f, "drawn only " + drawnPast + " px past the box");
    }

    // A glyph cut at the top or bottom of its room draws the part of its pixels the cut leaves, at its own scale: cut at
    // the top, its slice starts that far down its pixels (not at their top); cut at the bottom, its slice ends early.
    // The line's box is 40 px (or 192 px) high at (100, 300), its baseline at three quarters of it; the glyph's pixels
    // sit on its page from y = 100. Expected places are worked out by hand: (top, height) drawn, then on the page.
    [Theory]
    [InlineData(40f, -70f, 60f, 292f, 28f, 132f, 28f)]
    [InlineData(40f, 10f, 30f, 340f, 8f, 100f, 8f)]
    [InlineData(40f, -70f, 150f, 292f, 56f, 132f, 56f)]
    [InlineData(40f, -20f, 20f, 310f, 20f, 100f, 20f)]
    [InlineData(192f, -100f, 60f, 261.6f, 102.4f, 108.8f, 51.2f)]
    public void AGlyphCutAtItsRoomsEdgeDrawsThePartOfItsPixelsTheCutLeaves(float glyphHeight, float pixelTop, float pixelHeight,
        float destTop, float destHeight, float sourceTop, float sourceHeight)
    {
        var run = new GlyphRun(new FontFace("test", null), 1, false) { EmPerGlyphHeight = 1, Ascent = 0.75f, Width = 1 };
        var box = new Rect(100, 300, 50, glyphHeight);
        var size = GlyphAtlas.RasterSize(run, glyphHeight, out var scale);
        var slot = new GlyphAtlas.Slot(0, new Rectangle(10, 100, 20, pixelHeight), 0, pixelTop);
        Assert.True(GlyphAtlas.Place(run, 0, box, glyphHeight, scale, slot, out var dest, out var source), "size " + size);
        Assert.Equal(destTop, dest.Y, 0.01f);
        Assert.Equal(destHeight, dest.Height, 0.01f);
        Assert.Equal(sourceTop, source.Y, 0.01f);
        Assert.Equal(sourceHeight, source.Height, 0.01f);
        Assert.Equal((10f, 20f), (source.X, source.Width));
    }

    // Text as players write it, in the label's face or the fallback faces it takes: no glyph is cut.
    [SkippableTheory]
    [InlineData("Ångström ÉÇÑ gypsy qjÿ")]
    [InlineData("Tiếng Việt: Hồ Chí Minh, Nguyễn")]
    [InlineData("لاہور سے سلام، پہلی بار کھیل رہا ہوں")]
    [InlineData("سب کو گڈ لک، آخری سوال پر ملتے ہیں!")]
    [InlineData("क्षत्रिय श्रृंखला द्वार")]
    [InlineData("ที่นี่ น้ำ ปั๊ม")]
    [InlineData("Καλημέρα Ἀθῆναι")]
    public void TextOfEveryScriptIsNeverCut(string text)
    {
        var path = FontLocator.DefaultFontPath;
        Skip.If(path == null, "no DejaVu Sans (fonts-dejavu-core)");
        using var shaper = new HarfBuzzTextShaper();
        var runs = new List<GlyphRun>();
        var face = new FontFace("DejaVuSans", path);
        Assert.True(shaper.Shape(face, face, false, text, 0, text.Length, false, runs));
        foreach (var run in runs)
        {
            var box = Stamp(run, face);
            foreach (var (dest, source, _, scale, h) in Placed(run, box))
            {
                Assert.NotNull(dest);
                Assert.Equal(h, source.Height, 0.01f);
                Assert.Equal(h * scale, dest.Value.Height, 0.01f);
            }
        }
    }

    private const float GlyphHeight = 40;

    // As the text drawer stamps a run with the label face's metrics; its box at the glyph height.
    private static Rect Stamp(GlyphRun run, FontFace face)
    {
        var metrics = UiText.GetMetrics(face);
        run.EmPerGlyphHeight = 1 / metrics.EmScale;
        run.Ascent = metrics.Ascent;
        return new Rect(100, 300, run.Width * GlyphHeight * run.EmPerGlyphHeight, GlyphHeight);
    }

    // Each outlined glyph of the run as the atlas places it: drawn rectangle (null: nothing drawn), the slot's part,
    // the top it would have uncut, the raster scale and the slot's pixel height.
    private static List<(Rectangle? Dest, Rectangle Source, float UnclippedTop, float Scale, int Height)> Placed(GlyphRun run, Rect box)
    {
        var size = GlyphAtlas.RasterSize(run, GlyphHeight, out var scale);
        using var typeface = SKTypeface.FromFile(run.Face.FilePath!);
        using var font = new SKFont(typeface, size);
        var placed = new List<(Rectangle?, Rectangle, float, float, int)>();
        var em = GlyphHeight * run.EmPerGlyphHeight;
        for (var g = 0; g < run.Count; g++)
        {
            using var outline = font.GetGlyphPath((ushort)run.Glyphs[g]);
            if (outline == null || outline.IsEmpty) continue;
            var (left, pixelTop, w, h) = GlyphAtlas.PixelBounds(outline.Bounds);
            var slot = new GlyphAtlas.Slot(0, new Rectangle(0, 0, w, h), left, pixelTop);
            var unclippedTop = box.Y + GlyphHeight * run.Ascent - run.Y[g] * em + pixelTop * scale;
            placed.Add(GlyphAtlas.Place(run, g, box, GlyphHeight, scale, slot, out var dest, out var source)
                ? (dest, source, unclippedTop, scale, h)
                : (null, source, unclippedTop, scale, h));
        }
        return placed;
    }
}
