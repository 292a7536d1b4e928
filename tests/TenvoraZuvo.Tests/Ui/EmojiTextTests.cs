using System.Numerics;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Chat.Screens;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// Emoji in every label and field are colour pictures, one per whole sequence (a flag, a skin tone, a family), each
/// in a place of its own on its line: in a right-to-left line too no picture covers a letter, and two emoji side by
/// side keep a gap. Labels cut for length with an ellipsis cut between whole characters only.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EmojiTextTests
{
    private const string TeamName = "ٹیم\u200C لاہور \U0001F1F5\U0001F1F0 ١٢ \U0001F600\U0001F44D";
    private const string HeartLine = "لاہور سے سلام، پہلی بار کھیل رہا ہوں \u2764\uFE0F";
    private const string PopperLine = "سب کو گڈ لک، آخری سوال پر ملتے ہیں! \U0001F389";
    private const string TwoEmoji = "\U0001F600\U0001F44D";

    private static bool HasFonts =>
        FontLocator.DefaultFontPath != null && FontLocator.PreferredFallbacks(0x06C1, false).Any() && ColorEmojiAtlas.SystemFontPaths.Any(File.Exists);

    private static void SkipWithoutFonts() =>
        Skip.IfNot(HasFonts, "needs DejaVu Sans, an Arabic-script Noto font and Noto Color Emoji");

    public static TheoryData<string, int> Lines() => new()
    {
        { TeamName, 3 },
        { HeartLine, 1 },
        { PopperLine, 1 },
        { TwoEmoji, 2 },
        { "ok " + TwoEmoji + " go", 2 },
        { "Go \U0001F468\u200D\U0001F469\u200D\U0001F467 \U0001F44D\U0001F3FD team", 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Lines))]
    public void ALabelDrawsEachEmojiAsOneColourPictureBesideItsLetters(string text, int emoji)
    {
        SkipWithoutFonts();
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Name", text, 36, Alignment.UpperLeft, Color.White, literal: true);
        label.RectTransform.AnchorAt(0, 1).Sized(1200, 60);
        ui.Host.Step(2);

        var pictures = EmojiPicturesOf(ui.Host);
        Assert.Equal(emoji, pictures.Count);
        // No emoji reaches the text fonts: every drawn text holds letters, digits, marks and spaces alone.
        var drawn = TextCommandsOf(ui.Host, label).Select(c => c.Text ?? "").ToList();
        Assert.DoesNotContain(drawn, t => ContainsEmoji(t));
        // Every letter is drawn (none dropped for an emoji's place).
        Assert.Equal(Letters(WithoutEmoji(text)), Letters(string.Concat(drawn)));
        AssertNoPictureCoversALetter(label, pictures, hidden: []);
        AssertPicturesApart(pictures);
    }

    [SkippableFact]
    public void TheTeamNameFieldAndTheHeaderShowItsEmojiInColour()
    {
        SkipWithoutFonts();
        using var ui = new UiFixture();
        var field = UIInputField.Create(ui.Root, "nameInput", "Team name");
        field.GameObject.SetActive(true);
        field.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
        ui.Host.Step(2);
        UiTestKit.Type(ui.Host, field.inputField!, TeamName);
        ui.Host.Step();
        Assert.Equal(TeamName, field.inputField!.Text);
        var inField = EmojiPicturesOf(ui.Host);
        Assert.Equal(3, inField.Count);
        AssertNoPictureCoversALetter(field.inputField.TextComponent!, inField, hidden: []);

        // The caret steps over a flag as one character.
        var label = field.inputField.TextComponent!;
        var flag = TeamName.IndexOf("\U0001F1F5", StringComparison.Ordinal);
        Assert.True(label.IsCaretStop(flag));
        for (var k = flag + 1; k < flag + 4; k++) Assert.False(label.IsCaretStop(k), $"a caret place inside the flag at {k}");

        field.GameObject.SetActive(false);
        var title = ShellTheme.HeaderTitle(ui.Root, "teamName", TeamName, literal: true);
        title.RectTransform.AnchorAt(0, 1).Sized(900, 80);
        ui.Host.Step(2);
        var inHeader = EmojiPicturesOf(ui.Host);
        Assert.Equal(3, inHeader.Count);
        AssertNoPictureCoversALetter(title, inHeader, hidden: []);
    }

    // Without the colour font a flag, a family or a toned hand is one box, not one per code point.
    [Fact]
    public void WithoutTheColourFontEachEmojiIsOneBox()
    {
        var installed = UiText.EmojiAtlas;
        using var atlas = new ColorEmojiAtlas(["/nonexistent/emoji.ttf"]);
        UiText.EmojiAtlas = atlas;
        try
        {
            using var ui = new UiFixture();
            var label = Widgets.Label(ui.Root, "Name", "go \U0001F1F5\U0001F1F0 \U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F44D\U0001F3FD!", 36,
                Alignment.UpperLeft, Color.White, literal: true);
            label.RectTransform.AnchorAt(0, 1).Sized(900, 60);
            ui.Host.Step(2);
            Assert.Equal(3, EmojiPicturesOf(ui.Host).Count);
            Assert.Equal(1, atlas.PictureCount);
            Assert.Equal("go!", string.Concat(TextCommandsOf(ui.Host, label).Select(c => c.Text ?? "")).Replace(" ", "", StringComparison.Ordinal));
        }
        finally
        {
            UiText.EmojiAtlas = installed;
        }
    }

    // The chat draws its emoji as pictures over hidden glyphs; each covers its own glyph's place on the line.
    [SkippableTheory]
    [InlineData(HeartLine, 1)]
    [InlineData(PopperLine, 1)]
    [InlineData(TwoEmoji, 2)]
    [InlineData("ok " + TwoEmoji + " go", 2)]
    public void AChatLineKeepsEachEmojiInItsOwnPlace(string line, int emoji)
    {
        SkipWithoutFonts();
        using var rig = new ChatScreenRig([new VocoraChannelMessage(1001, "bob", "bob", "global", line, null, null, ZonedClock.Local(2026, 6, 16, 9))]);
        rig.Open();
        rig.Host.Step(2);
        var cell = rig.Cells().Single(c => c.MessageEmoji?.rawText != null && c.MessageEmoji.emojiReplacements.Count > 0);
        var text = cell.MessageEmoji!;
        Assert.Equal(emoji, text.Pictures.Count);
        var pictures = text.Pictures.Select(p => p.RectTransform.WindowRect).ToList();
        AssertNoPictureCoversALetter(cell.MessageLabel!, pictures, hidden: text.emojiReplacements.Select(r => r.pos).ToHashSet());
        AssertPicturesApart(pictures);
        // Every letter and the "!" are drawn.
        var drawn = string.Concat(TextCommandsOf(rig.Host, cell.MessageLabel!).Select(c => c.Text ?? ""));
        Assert.Equal(Letters(WithoutEmoji(line)), Letters(drawn.Replace("@", "", StringComparison.Ordinal)));
    }

    // Text, how many whole characters a shortened text keeps, and what it becomes.
    [Theory]
    [InlineData("Nineteen characters", "Nineteen charac...")]
    [InlineData("Eighteen character", "Eighteen character")]
    [InlineData("Team Pakistan 12 \U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0", "Team Pakistan 1...")]
    [InlineData("abcdefghijklmn\U0001F1F5\U0001F1F0xyzuvw", "abcdefghijklmn\U0001F1F5\U0001F1F0...")]
    [InlineData("abcdefghijklm\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466xyzuvw", "abcdefghijklm\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466x...")]
    [InlineData("abcdefghijklmn\U0001F44D\U0001F3FDxyzuvw", "abcdefghijklmn\U0001F44D\U0001F3FD...")]
    [InlineData("abcdefghijklmne\u0301\u0302xyzuvw", "abcdefghijklmne\u0301\u0302...")]
    [InlineData("abcdefghijklmn\U0001D400\U0001D401xyzuvw", "abcdefghijklmn\U0001D400...")]
    [InlineData("\U0001F1F5\U0001F1F0\U0001F1E9\U0001F1EA\U0001F1EB\U0001F1F7\U0001F1EE\U0001F1F9\U0001F1EA\U0001F1F8\U0001F1FA\U0001F1F8\U0001F1E8\U0001F1E6\U0001F1EF\U0001F1F5\U0001F1F0\U0001F1F7\U0001F1E8\U0001F1F3",
        "\U0001F1F5\U0001F1F0\U0001F1E9\U0001F1EA\U0001F1EB\U0001F1F7\U0001F1EE\U0001F1F9\U0001F1EA\U0001F1F8\U0001F1FA\U0001F1F8\U0001F1E8\U0001F1E6\U0001F1EF\U0001F1F5\U0001F1F0\U0001F1F7\U0001F1E8\U0001F1F3")]
    public void ShorteningKeepsWholeCharacters(string text, string shortened)
    {
        var cut = TextClusters.Shorten(text, 18, 15);
        Assert.Equal(shortened, cut);
        AssertWholeCharacters(text, cut.EndsWith("...", StringComparison.Ordinal) && cut != text ? cut[..^3] : cut);
    }

    // A label cut with an ellipsis at any width keeps whole characters before it.
    [SkippableTheory]
    [InlineData("Go \U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0 win")]
    [InlineData("Go \U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F468\u200D\U0001F469\u200D\U0001F467 win")]
    [InlineData("Go \U0001F44D\U0001F3FD\U0001F44D\U0001F3FF\U0001F44D\U0001F3FB\U0001F44D\U0001F3FD win")]
    [InlineData("Go e\u0301\u0302e\u0301\u0302e\u0301\u0302e\u0301\u0302e\u0301\u0302 win")]
    [InlineData("Go \U0001D400\U0001D401\U0001D402\U0001D403\U0001D404\U0001D405 win")]
    public void AnEllipsisFollowsWholeCharacters(string text)
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        var parsed = new ParsedText();
        RichTextParser.Parse(text, false, new TextStyle(false, false, false, false, null, 36), parsed);
        var layout = new TextLayout();
        var cuts = new HashSet<string>(StringComparer.Ordinal);
        for (var width = 30f; width < 700; width += 3)
        {
            layout.Build(parsed, UiFont.Default, 1, 0, float.PositiveInfinity, width, TextOverflow.Ellipsis, 60);
            if (!layout.Truncated) continue;
            var kept = string.Concat(layout.Runs.Where(r => r.Length > 0).OrderBy(r => r.Start).Select(r => r.Text));
            Assert.StartsWith(kept, text, StringComparison.Ordinal);
            AssertWholeCharacters(text, kept);
            cuts.Add(kept);
        }
        // The cut was tried at many places, not one.
        Assert.True(cuts.Count >= 4, string.Join(" | ", cuts));
    }

    // Wrapped narrower than one character, every line still holds whole characters.
    [SkippableTheory]
    [InlineData("\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0\U0001F1F5\U0001F1F0")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F44D\U0001F3FD\U0001F600")]
    [InlineData("\U0001D400\U0001D401\U0001D402e\u0301\u0302")]
    public void WrappingNeverSplitsACharacter(string text)
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        var parsed = new ParsedText();
        RichTextParser.Parse(text, false, new TextStyle(false, false, false, false, null, 36), parsed);
        var layout = new TextLayout();
        var boundaries = new List<int>();
        TextClusters.Boundaries(text, 0, text.Length, boundaries);
        foreach (var width in new[] { 5f, 20f, 45f })
        {
            layout.Build(parsed, UiFont.Default, 1, 0, width, width, TextOverflow.Overflow, float.PositiveInfinity);
            Assert.Equal(boundaries.Count - 1, layout.Lines.Count);
            Assert.All(layout.Lines, l => Assert.True(boundaries.Contains(l.Start) && boundaries.Contains(l.End), $"a line from {l.Start} to {l.End} at {width}"));
        }
    }

    private static void AssertWholeCharacters(string text, string prefix)
    {
        var boundaries = new List<int>();
        TextClusters.Boundaries(text, 0, text.Length, boundaries);
        Assert.True(text.StartsWith(prefix, StringComparison.Ordinal), $"\"{prefix}\" is no start of \"{text}\"");
        Assert.True(boundaries.Contains(prefix.Length), $"the cut after {prefix.Length} units splits a character of \"{text}\"");
    }

    private static List<Rect> EmojiPicturesOf(HeadlessHost host) =>
        host.LastDrawList.Commands
            .Where(c => c.Kind == DrawCommandKind.Texture && c.Payload is Texture2D t && t.Name.StartsWith("emoji-atlas-", StringComparison.Ordinal))
            .Select(c => c.Rect).ToList();

    private static List<DrawCommand> TextCommandsOf(HeadlessHost host, Label label)
    {
        var box = label.RectTransform.WindowRect;
        return host.LastDrawList.Commands.Where(c => c.Kind == DrawCommandKind.Text && Intersects(box, c.Rect, 0)).ToList();
    }

    // The box of each shown character that is no emoji, no hidden glyph and no space, against every picture.
    private static void AssertNoPictureCoversALetter(Label label, List<Rect> pictures, HashSet<int> hidden)
    {
        var shown = label.DisplayText;
        var letters = 0;
        for (var i = 0; i < shown.Length; i++)
        {
            if (char.IsWhiteSpace(shown[i]) || char.IsLowSurrogate(shown[i]) || hidden.Contains(i)) continue;
            var length = TextClusters.Length(shown, i);
            if (TextClusters.IsEmoji(shown, i, length))
            {
                i += length - 1;
                continue;
            }
            var local = label.GetCharacterLocalRect(i);
            if (local.Width < 0.5f) continue;
            var box = WindowRectOf(label, local);
            letters++;
            foreach (var picture in pictures)
                Assert.False(Intersects(box, picture, 0.5f), $"the picture at {picture} covers \"{shown[i]}\" (U+{(int)shown[i]:X4}) at {box}");
        }
        Assert.True(letters > 0 || Letters(WithoutEmoji(shown)).Replace("@", "", StringComparison.Ordinal).Length == 0, "no letter was checked");
    }

    // Side by side on a line, two pictures keep a gap of at least a twentieth of their side.
    private static void AssertPicturesApart(List<Rect> pictures)
    {
        var row = pictures.OrderBy(p => p.X).ToList();
        for (var k = 1; k < row.Count; k++)
            if (Math.Abs(row[k].Y - row[k - 1].Y) < 1)
                Assert.True(row[k].X - row[k - 1].XMax >= row[k].Height * 0.05f, $"emoji touch: {row[k - 1]} and {row[k]}");
    }

    private static Rect WindowRectOf(Label label, Rect local)
    {
        var a = label.RectTransform.LocalToWindowPoint(new Vector2(local.X, local.Y));
        var b = label.RectTransform.LocalToWindowPoint(new Vector2(local.XMax, local.YMax));
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private static bool Intersects(Rect a, Rect b, float margin) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > margin && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > margin;

    private static bool ContainsEmoji(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            var length = TextClusters.Length(text, i);
            if (TextClusters.IsEmoji(text, i, length)) return true;
            i += length;
        }
        return false;
    }

    private static string WithoutEmoji(string text)
    {
        var kept = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length;)
        {
            var length = TextClusters.Length(text, i);
            if (!TextClusters.IsEmoji(text, i, length)) kept.Append(text, i, length);
            i += length;
        }
        return kept.ToString();
    }

    // The characters of a text other than spaces and joiners, in order of their code, so drawing order does not count.
    private static string Letters(string text) =>
        string.Concat(text.Where(c => !char.IsWhiteSpace(c) && c is not '\u200C' and not '\u200D').OrderBy(c => c));
}
