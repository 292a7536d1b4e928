/*
 * Checks how emoji in chat text become pictures, in two stages. EmojiParser rewrites an emoji
 * sequence as a bracketed hex name; TextWithEmoji then looks the name up in its config, swaps a
 * known one for a placeholder glyph and lays a picture over it. A name the config lacks stays in
 * the text.
 */
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(ProcessStateCollection.Name)]
public class EmojiTests
{
    /// <summary>
    /// Names are code points in lower-case hex joined by dashes, with exceptions these rows pin:
    /// FE0F is dropped after 2764 but kept after 200d-2695, 270a loses 1f3fb but keeps 1f3fd, and
    /// the keycap runs 23 and 20e3 together.
    /// </summary>
    [Theory]
    [InlineData("\U0001F600", "[1f600]")]
    [InlineData("\u2764\uFE0F", "[2764]")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467", "[1f468-200d-1f469-200d-1f467]")]
    [InlineData("\U0001F468\u200D\u2695\uFE0F", "[1f468-200d-2695-fe0f]")]
    [InlineData("\U0001F44D\U0001F3FD", "[1f44d-1f3fd]")]
    [InlineData("\u270A\U0001F3FB", "[270a]")]
    [InlineData("#\uFE0F\u20E3", "[2320e3]")]
    [InlineData("\U0001F1FA\U0001F1F8", "[1f1fa-1f1f8]")]
    [InlineData("\u270A\U0001F3FD", "[270a-1f3fd]")]
    [InlineData("no emoji here", "no emoji here")]
    [InlineData("a \U0001F600 b", "a [1f600] b")]
    public void TheParserNamesEachSequence(string input, string expected) =>
        Assert.Equal(expected, EmojiParser.Instance.ParseEmoji(input));

    [Fact]
    public void AnInvalidPairIsNamedAsTheFallbackPicture() =>
        Assert.Equal("[1f198]", EmojiParser.NameOf("\u200D\uDC00\uDC00"));

    [Fact]
    public void AKnownEmojiBecomesOneInvisibleGlyphUnderItsPicture()
    {
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Text", "", 36, Alignment.UpperLeft, Color.White, literal: true);
        label.RectTransform.PinAt(0, 1).Sized(400, 60);
        var text = label.GameObject.AddComponent<TextWithEmoji>();
        text.config = new EmojiConfig
        {
            texture = new Texture2D(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]),
            names = ["1f600", "2764"],
            rects = [new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1)],
        };
        text.text = "hi \U0001F600 <b>you</b> \U0001F642";
        ui.Host.Step(2);
        Assert.Equal("hi @ <b>you</b> [1f642]", text.text);
        // The tuple pairs the placeholder's index in the text with the config entry: "hi " takes 0
        // to 2, so "@" is at 3, and 1f600 is entry 0.
        Assert.Equal([new PosEmojiTuple(3, 0)], text.emojiReplacements);
        Assert.Equal("hi @ <b>you</b> [1f642]", label.DisplayText);
        var picture = Assert.Single(text.Pictures);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), picture.UvRect);
        var glyph = label.GetCaretLocalPosition(3, out _);
        var pictureRect = picture.RectTransform.WindowRect;
        var glyphWindow = label.RectTransform.LocalToWindowPoint(glyph);
        Assert.Equal(glyphWindow.X, pictureRect.X, 1);

        // The same label is reused, so raw mode must also remove the picture the previous text
        // left.
        text.showRawText = true;
        text.text = "plain \U0001F600";
        ui.Host.Step();
        Assert.Empty(text.emojiReplacements);
        Assert.Empty(text.Pictures);
    }
}
