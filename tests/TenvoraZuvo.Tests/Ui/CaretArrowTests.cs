using System.Globalization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// In every field the arrows move the caret the way they point on screen, one cluster a press, across changes of
/// direction; Home and End go to the ends where the line's paragraph starts and ends; BackSpace keeps the logical
/// order. Read through the caret's drawn x against the text's drawn clusters.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CaretArrowTests
{
    private static void SkipWithoutFonts() => EditingFields.SkipWithoutArabicFonts();

    private static (UiFixture Ui, InputField Field) Open(string kind) => EditingFields.Open(kind, kind == "chat" ? 0 : 32);

    private static float CaretX(HeadlessHost host, InputField field) => EditingFields.CaretX(host, field);

    private static List<DrawCommand> Drawn(HeadlessHost host, InputField field)
    {
        var rect = field.TextComponent!.RectTransform.WindowRect;
        return host.LastDrawList.Commands
            .Where(c => c.Kind == DrawCommandKind.Text && !string.IsNullOrEmpty(c.Text) && rect.Intersect(c.Rect) is { Width: > 0, Height: > 0 })
            .ToList();
    }

    // The clusters drawn: a shaped run's distinct clusters, a plain run's characters.
    private static int Clusters(List<DrawCommand> drawn) =>
        drawn.Sum(c => c.Payload is GlyphRun run ? run.Clusters.Take(run.Count).Distinct().Count() : new StringInfo(c.Text!).LengthInTextElements);

    [SkippableTheory]
    [InlineData("chat", "سلام دنیا", Key.Home, Key.Left)]
    [InlineData("chat", "سلام دنیا", Key.End, Key.Right)]
    [InlineData("chat", "abc سلام 12 def", Key.End, Key.Left)]
    [InlineData("chat", "abc سلام 12 def", Key.Home, Key.Right)]
    [InlineData("nick", "سلام دنیا", Key.Home, Key.Left)]
    [InlineData("nick", "abc سلام 12 def", Key.End, Key.Left)]
    [InlineData("nick", "abc سلام 12 def", Key.Home, Key.Right)]
    [InlineData("nick", "Zuvo team", Key.End, Key.Left)]
    public void EachArrowPressMovesTheCaretOneClusterTheWayItPoints(string kind, string text, Key from, Key arrow)
    {
        SkipWithoutFonts();
        var (ui, field) = Open(kind);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, text);
        UiTestKit.PressKey(ui.Host, from);
        ui.Host.Step();
        var drawn = Drawn(ui.Host, field);
        var left = drawn.Min(c => c.Rect.X);
        var right = drawn.Max(c => c.Rect.XMax);
        var leftward = arrow == Key.Left;
        // Home and End stand at the ends where the paragraph starts and ends: the right one first when it runs right to left.
        Assert.Equal(leftward ? right : left, CaretX(ui.Host, field), 1.5f);

        var clusters = Clusters(drawn);
        var xs = new List<float> { CaretX(ui.Host, field) };
        for (var i = 0; i <= clusters; i++)
        {
            UiTestKit.PressKey(ui.Host, arrow);
            ui.Host.Step();
            xs.Add(CaretX(ui.Host, field));
        }
        var shown = string.Join(", ", xs.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture)));
        for (var i = 1; i <= clusters; i++)
            Assert.True(leftward ? xs[i] < xs[i - 1] - 1 : xs[i] > xs[i - 1] + 1, $"press {i} of {clusters}: caret x {shown}");
        Assert.Equal(xs[clusters], xs[clusters + 1], 0.1f);
        Assert.Equal(leftward ? left : right, xs[clusters], 1.5f);
        Assert.Equal(text, field.Text);
    }

    [SkippableFact]
    public void TypingAndBackSpaceAfterArrowsKeepTheLogicalOrder()
    {
        SkipWithoutFonts();
        var (ui, field) = Open("nick");
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, "abc سلام");
        // Home, then Right past "abc ": the caret stands at the right-to-left word's right end, before its first letter.
        UiTestKit.PressKey(ui.Host, Key.Home);
        for (var i = 0; i < 4; i++) UiTestKit.PressKey(ui.Host, Key.Right);
        Assert.Equal(4, field.CaretPosition);
        UiTestKit.Type(ui.Host, field, "x");
        Assert.Equal("abc xسلام", field.Text);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        Assert.Equal("abcسلام", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }
}
