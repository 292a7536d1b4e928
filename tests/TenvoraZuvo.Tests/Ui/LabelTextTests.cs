using System.Numerics;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class LabelTextTests
{
    [Theory]
    [InlineData("<b>Bold</b> and <i>it</i>", "Bold and it")]
    [InlineData("<size=32>Game is about to go live</size>", "Game is about to go live")]
    [InlineData("<color=#8e8e98>grey</color> <color=red>red</color>", "grey red")]
    [InlineData("<s>gone</s><u>under</u>", "goneunder")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("1 < 2 and <unknown> tag", "1 < 2 and <unknown> tag")]
    [InlineData("<color=notacolor>x</color>", "<color=notacolor>x")]
    [InlineData("You’re eligible…", "You’re eligible…")]
    public void MarkupIsReadAndUnknownTagsStayVisible(string markup, string shown) =>
        Assert.Equal(shown, RichText.Strip(markup));

    [Fact]
    public void LiteralLabelsAndEscapedTextShowTagsAsTyped()
    {
        using var ui = new UiFixture();
        var nick = Widgets.Label(ui.Root, "Nick", "<b>Ali</b></noparse>", literal: true);
        Assert.Equal("<b>Ali</b></noparse>", nick.DisplayText);
        var mixed = Widgets.Label(ui.Root, "Mixed", "<b>Winner:</b> " + RichText.Escape("<i>Ali</i></noparse><b>x"));
        Assert.Equal("Winner: <i>Ali</i></noparse><b>x", mixed.DisplayText);
    }

    [Fact]
    public void StyledRunsDrawWithTheirFaceSizeAndColour()
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "L", "plain <b>bold</b> <size=72><color=#FF0000>big</color></size>", 36, Alignment.UpperLeft, Color.Black);
        label.RectTransform.Sized(440, 200);
        ui.Host.Step();
        var runs = ui.Host.LastDrawList.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(["plain ", "bold", " ", "big"], runs.Select(r => r.Text));
        var big = runs[3];
        Assert.Equal(Color.Red, big.Color);
        Assert.True(big.C > runs[0].C * 1.9f);
        Assert.NotEqual(((FontFace)runs[0].Payload!).FilePath, ((FontFace)runs[1].Payload!).FilePath);
        // Runs sit on one baseline: the big run's glyph box starts higher and ends at least as low.
        Assert.True(big.Rect.Y < runs[0].Rect.Y && big.Rect.YMax >= runs[0].Rect.YMax - 1);
    }

    [Fact]
    public void WordWrapBreaksAtSpacesAndThePreferredHeightGrows()
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "L", "one two three four five six seven", 36, Alignment.UpperLeft);
        var oneLine = label.GetPreferredSize();
        label.RectTransform.Sized(oneLine.X / 2.5f, 400);
        ui.Host.Step();
        Assert.True(label.LineCount >= 3, $"lines: {label.LineCount}");
        Assert.True(label.PreferredHeight > oneLine.Y * 2.5f);
        Assert.Equal(oneLine.X, label.PreferredWidth, 2);
        var texts = UiTestKit.DrawnTexts(ui.Host);
        Assert.All(texts, t => Assert.False(t.StartsWith(' ') || t.EndsWith(' ')));
        Assert.Equal("onetwothreefourfivesixseven", string.Concat(texts).Replace(" ", ""));
    }

    [Theory]
    [InlineData(TextOverflow.Ellipsis, true)]
    [InlineData(TextOverflow.Truncate, false)]
    public void TextThatDoesNotFitIsCut(TextOverflow overflow, bool ellipsis)
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "L", "a long line of words that will not fit in two lines at all here", 36, Alignment.UpperLeft);
        label.Overflow = overflow;
        label.RectTransform.Sized(200, 90);
        ui.Host.Step();
        Assert.True(label.IsTruncated);
        Assert.Equal(2, label.LineCount);
        Assert.Equal(ellipsis, UiTestKit.DrawnTexts(ui.Host)[^1].EndsWith('…'));
    }

    [Fact]
    public void HeadlessMeasurementUsesTheRenderersGlyphAdvances()
    {
        using var ui = new UiFixture();
        var metrics = UiText.GetMetrics(UiFont.Default.Regular);
        Assert.NotSame(FontMetrics.Approximate, metrics);
        // 'W' is wider than 'i' in any proportional font; a missing glyph measures as '?'.
        Assert.True(metrics.Advance('W', 64) > metrics.Advance('i', 64) * 2);
        Assert.Equal(metrics.Advance('?', 64), metrics.Advance(0x1F600, 64));
        var label = Widgets.Label(ui.Root, "L", "Wi", 50);
        var expected = (metrics.Advance('W', 50 * metrics.EmScale) + metrics.Advance('i', 50 * metrics.EmScale));
        Assert.Equal(expected, label.PreferredWidth, 3);
    }

    [Fact]
    public void AlignmentPlacesTheTextInTheRectangle()
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "L", "Hi", 36, Alignment.LowerRight);
        label.RectTransform.PinAt(0, 1).Sized(400, 200);
        ui.Host.Step();
        var run = ui.Host.LastDrawList.Commands.Single(c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(400, run.Rect.XMax, 0);
        Assert.True(run.Rect.YMax > 160 && run.Rect.YMax <= 200, $"{run.Rect}");
    }
}
