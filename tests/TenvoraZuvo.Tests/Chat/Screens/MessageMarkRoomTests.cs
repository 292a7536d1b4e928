using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;
using Rectangle = Raylib_cs.Rectangle;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>
/// Marks below a letter stay off what a message cell draws under its line: each message line's marks, drawn as far
/// below it as the glyph atlas ever draws a glyph, end above the next line's glyph box and above the time stamp, and
/// the nick line's end above the bubble.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MessageMarkRoomTests
{
    // Dots below (U+0323) stacked under letters, in words that wrap to several lines of the bubble.
    private const string Dots = "\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323\u0323";
    private static readonly string _latin = string.Join(' ', "abcdefghijkl".Select(c => c + "ạ" + Dots + "ng"));

    // Each cell with lines of stacked dots below, of Arabic with kasras, of Devanagari with viramas and of Thai with
    // vowels below, long enough to wrap.
    public static TheoryData<string, string> Cells
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var cell in new[] { "user", "other" })
            {
                data.Add(cell, _latin);
                data.Add(cell, string.Concat(Enumerable.Repeat("بِسْمِ اللّٰهِ فِي كِتَابٍ ", 6)));
                data.Add(cell, string.Concat(Enumerable.Repeat("क्षत्रिय श्रृंखला द्वार विद्या ", 6)));
                data.Add(cell, string.Concat(Enumerable.Repeat("ครู ปุ๊ ดูแล สุข ", 8)));
            }
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Cells))]
    public void MarksBelowAMessageLineStayOffTheNextLineAndTheTimeStamp(string which, string text)
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        using var ui = new UiFixture();
        var column = Widgets.Node(ui.Root, "Column").Stretch();
        var cell = (which == "user" ? ChatScreenTemplates.UserCell(column.GameObject) : ChatScreenTemplates.OtherCell(column.GameObject, repeat: false))
            .GetComponent<VocoraMessageCellView>()!;
        cell.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(450, 100).At(0, 0);
        cell.SetData(new VocoraMessageCellModel(1, "ann", "Ṇạṭ" + Dots, "global", text, null, null, 0), false);
        ui.Host.Step(3);
        var message = cell.MessageLabel!;
        var runs = Runs(ui.Host, message);
        var lines = runs.GroupBy(r => r.Box.Y).OrderBy(g => g.Key).ToList();
        Assert.True(lines.Count >= 3, "the fixture wraps to " + lines.Count + " lines");
        for (var l = 0; l < lines.Count; l++)
        {
            var lowest = lines[l].Max(r => LowestDrawn(r.Run, r.Box, r.GlyphHeight));
            Assert.True(lowest > lines[l].Key + lines[l].First().GlyphHeight, "the fixture's marks reach below their line's box");
            var under = l + 1 < lines.Count ? lines[l + 1].Key : cell.TimeLabel!.RectTransform.WindowRect.Y;
            Assert.True(lowest <= under + 0.01f, $"line {l}: marks drawn down to {lowest}, under it {(l + 1 < lines.Count ? "the next line" : "the time stamp")} at {under}");
        }
        if (which != "other") return;
        var nick = Runs(ui.Host, ((VocoraMessageOtherCellView)cell).NickLabel!);
        Assert.NotEmpty(nick);
        var bubbleTop = cell.BackgroundImage!.RectTransform.WindowRect.Y;
        Assert.All(nick, r => Assert.True(LowestDrawn(r.Run, r.Box, r.GlyphHeight) <= bubbleTop + 0.01f, "the nick's marks reach into the bubble"));
    }

    private static List<(GlyphRun Run, Rect Box, float GlyphHeight)> Runs(HeadlessHost host, Label label)
    {
        var rect = label.RectTransform.WindowRect;
        return host.LastDrawList.Commands
            .Where(c => c.Kind == DrawCommandKind.Text && c.Payload is GlyphRun && rect.Intersect(c.Rect) is { Width: > 0, Height: > 0 })
            .Select(c => ((GlyphRun)c.Payload!, c.Rect, c.C))
            .ToList();
    }

    // The lowest any glyph of the run is drawn: a glyph whose pixels reached ten glyph heights below its origin, as
    // the atlas places and cuts it.
    private static float LowestDrawn(GlyphRun run, Rect box, float glyphHeight)
    {
        var size = GlyphAtlas.RasterSize(run, glyphHeight, out var scale);
        var lowest = float.MinValue;
        for (var g = 0; g < run.Count; g++)
        {
            var slot = new GlyphAtlas.Slot(0, new Rectangle(0, 0, size, size * 10), 0, -size);
            if (GlyphAtlas.Place(run, g, box, glyphHeight, scale, slot, out var dest, out _)) lowest = Math.Max(lowest, dest.Y + dest.Height);
        }
        return lowest;
    }
}
