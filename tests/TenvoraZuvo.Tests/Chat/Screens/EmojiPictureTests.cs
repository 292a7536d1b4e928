using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>Emoji of a chat text become pictures from the colour emoji font, one per sequence, or one box without the font.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EmojiPictureTests
{
    private const string Flag = "\U0001F1F5\U0001F1F0";
    private const string ToneThumb = "\U0001F44D\U0001F3FD";
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";
    private const string Message = "go " + Flag + " " + ToneThumb + " " + Family + "!";

    private static bool HasFont => ColorEmojiAtlas.SystemFontPaths.Any(File.Exists);

    [SkippableFact]
    public void EachSequenceOfAMessageIsOnePictureOfTheFont()
    {
        Skip.IfNot(HasFont, "no colour emoji font");
        using var atlas = new ColorEmojiAtlas();
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Text", "", 36, Alignment.UpperLeft, Color.White, literal: true);
        label.RectTransform.AnchorAt(0, 1).Sized(900, 60);
        var text = label.GameObject.AddComponent<TextWithEmoji>();
        text.config = new EmojiConfig { pictureSource = name => atlas.Get(ChatEmoji.SequenceOf(name)) };
        text.text = Message;
        ui.Host.Step(2);

        Assert.Equal("go @ @ @!", text.text);
        Assert.Equal([3, 5, 7], text.emojiReplacements.Select(r => r.pos));
        Assert.Equal(3, text.Pictures.Count);
        Assert.Equal(3, atlas.PictureCount);
        Assert.Equal(1, atlas.PageCount);
        Assert.Equal(3, text.Pictures.Select(p => p.UvRect).Distinct().Count());
        foreach (var sequence in new[] { Flag, ToneThumb, Family })
        {
            // Shaped as one run, a sequence is one picture (square, or 4:3 for a flag) filling its cell; unshaped,
            // its two or three parts would lie side by side and the fitted picture would be a strip half as high.
            var (width, height) = DrawnSize(atlas.Get(sequence));
            Assert.True(height * 10 > ColorEmojiAtlas.CellSize * 6 && width * 10 > ColorEmojiAtlas.CellSize * 6,
                $"{sequence} is not one picture: {width}x{height}");
        }
        // The same sequence again is the same picture; the font was read into one page only.
        text.text = Family + Family;
        ui.Host.Step();
        Assert.Equal(3, atlas.PictureCount);
        Assert.Single(text.Pictures.Select(p => p.UvRect).Distinct());
    }

    [Fact]
    public void WithoutTheFontEveryEmojiIsOneBox()
    {
        using var atlas = new ColorEmojiAtlas(["/nonexistent/emoji.ttf"]);
        Assert.False(atlas.HasFont);
        var config = new EmojiConfig { pictureSource = name => atlas.Get(ChatEmoji.SequenceOf(name)) };
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Text", "", 36, Alignment.UpperLeft, Color.White, literal: true);
        var text = label.GameObject.AddComponent<TextWithEmoji>();
        text.config = config;
        text.text = Message;
        ui.Host.Step(2);
        Assert.Equal("go @ @ @!", text.text);
        Assert.DoesNotContain("?", label.DisplayText, StringComparison.Ordinal);
        Assert.Equal(1, atlas.PictureCount);
        var (width, height) = DrawnSize(atlas.Get(Family));
        Assert.True(width > 0 && height > 0, "the box is empty");
    }

    [Fact]
    public void TheChatInputShowsItsEmojiAsPicturesWhileNotEdited()
    {
        using var ui = new UiFixture();
        var input = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        input.GameObject.GetOrAddRectTransform().Sized(450, 150);
        ui.Host.Step(2);
        var field = Assert.IsType<InputFieldWithEmoji>(input.MessageInputField);
        var shown = field.GetEmojiText()!;
        UiTestKit.Type(ui.Host, field, "hi " + Family);
        // While editing, the field's own text shows what is typed.
        Assert.True(field.IsFocused);
        Assert.False(shown.GameObject.ActiveSelf);
        UiTestKit.Click(ui.Host, new System.Numerics.Vector2(5, 5));
        ui.Host.Step(2);
        Assert.False(field.IsFocused);
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.Equal("hi @", shown.text);
        Assert.Single(shown.Pictures);
        // Text set while not edited (cleared after sending) is shown too.
        field.SetTextWithoutNotify("");
        ui.Host.Step(2);
        Assert.Equal("", shown.text);
        Assert.Empty(shown.Pictures);
    }

    // Typed text, the text drawn with the text font, and the pictures drawn in the field while it is edited.
    [Theory]
    [InlineData("hi \U0001F600", "hi ", 1)]
    [InlineData("\u2764 \u263A \u2714!", "  !", 3)]
    [InlineData("\u2764\uFE0F" + Family + " ok", " ok", 2)]
    [InlineData("<b>\U0001F600</b>", "<b></b>", 1)]
    [InlineData("[1f600] \u00e9", "[1f600] \u00e9", 0)]
    public void TheChatInputDrawsEmojiAsPicturesWhileEdited(string typed, string drawnText, int pictures)
    {
        using var ui = new UiFixture();
        var input = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        input.GameObject.GetOrAddRectTransform().Sized(450, 150);
        ui.Host.Step(2);
        var field = Assert.IsType<InputFieldWithEmoji>(input.MessageInputField);
        field.CaretBlinkRate = 0;
        UiTestKit.Type(ui.Host, field, typed);
        ui.Host.Step();

        Assert.True(field.IsFocused);
        Assert.Equal(typed, field.Text);
        var commands = ui.Host.LastDrawList.Commands;
        var texts = commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text ?? "").ToList();
        Assert.Equal(drawnText, string.Concat(texts));
        // Every character drawn is one the text font holds: none is shown as its missing-glyph mark.
        var font = Platform.Text.FontLocator.Codepoints.ToHashSet();
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                Assert.True(font.Contains(rune.Value), $"U+{rune.Value:X4} is drawn with the text font");
        var drawn = commands.Where(c => c.Kind == DrawCommandKind.Texture && field.Pictures.Any(p => ReferenceEquals(p.Picture.Texture, c.Payload))).ToList();
        Assert.Equal(pictures, field.Pictures.Count);
        Assert.Equal(pictures, drawn.Count);
        if (pictures == 0) return;
        // Each picture is a square in its own place on the line, and the caret at the end stands after the last one.
        var fieldRect = field.GameObject.GetOrAddRectTransform().WindowRect;
        Assert.All(drawn, d => Assert.True(d.Rect.Width > 10 && Math.Abs(d.Rect.Width - d.Rect.Height) < 0.5f && fieldRect.Contains(d.Rect.Center), d.Rect.ToString()));
        Assert.Equal(pictures, drawn.Select(d => d.Rect.X).Distinct().Count());
        var caret = Assert.Single(commands, c => c.Kind == DrawCommandKind.Rect && c.Color == field.CaretColor);
        Assert.True(caret.Rect.X >= drawn.Max(d => d.Rect.XMax) - 0.5f, $"the caret at {caret.Rect} stands inside a picture");
    }

    [Fact]
    public void EveryMessageCellShowsBareSymbolsAsPictures()
    {
        using var ui = new UiFixture();
        var column = Widgets.Node(ui.Root, "Column").Stretch();
        var cells = new[] { ChatScreenTemplates.UserCell(column.GameObject), ChatScreenTemplates.OtherCell(column.GameObject, repeat: false), ChatScreenTemplates.InlineCell(column.GameObject) }
            .Select(c => c.GetComponent<VocoraMessageCellView>()!).ToList();
        var font = Platform.Text.FontLocator.Codepoints.ToHashSet();
        foreach (var cell in cells)
        {
            foreach (var other in cells) other.GameObject.SetActive(ReferenceEquals(other, cell));
            cell.SetData(new VocoraMessageCellModel(1, "ann", "ann", "global", "love \u2764 smile \u263A ok \u2714", null, null, 0), false);
            ui.Host.Step(2);
            Assert.Equal("love @ smile @ ok @", cell.MessageEmoji!.text);
            Assert.Equal(3, cell.MessageEmoji.Pictures.Count);
            foreach (var text in UiTestKit.DrawnTexts(ui.Host))
                foreach (var rune in text.EnumerateRunes())
                    Assert.True(font.Contains(rune.Value), $"{cell.GetType().Name}: U+{rune.Value:X4} is drawn with the text font");
        }
    }

    [Theory]
    [InlineData("1f600", "\U0001F600")]
    [InlineData("1f468-200d-1f469-200d-1f467", Family)]
    [InlineData("1f1f5-1f1f0", Flag)]
    [InlineData("2320e3", "")]
    [InlineData("d83d", "")]
    [InlineData("zz", "")]
    public void ANameIsReadBackAsItsCodePoints(string name, string sequence) =>
        Assert.Equal(sequence, ChatEmoji.SequenceOf(name));

    // Width and height of the drawn (not transparent) part of a picture's cell.
    private static (int Width, int Height) DrawnSize(EmojiPicture picture)
    {
        var t = picture.Texture;
        var x0 = (int)MathF.Round(picture.Uv.X * t.Width);
        var y0 = (int)MathF.Round((1 - picture.Uv.Y - picture.Uv.Height) * t.Height);
        var size = (int)MathF.Round(picture.Uv.Width * t.Width);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            if (t.Pixels[((y0 + y) * t.Width + x0 + x) * 4 + 3] < 32) continue;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }
        return maxX < 0 ? (0, 0) : (maxX - minX + 1, maxY - minY + 1);
    }
}
