using HarfBuzzSharp;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Chat.Screens;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// Nicks, team names and chat lines in Greek, Cyrillic and Urdu are drawn in their own letters: shaped by HarfBuzz
/// with the face that holds them (a fallback face where the label's own lacks a letter), right to left for Urdu, with
/// no "?" and no missing-glyph box; carets stand at cluster edges and BackSpace takes one code point back.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptTextTests
{
    private const string Zwnj = "\u200C";

    // Per script: a nick, a team name and a chat line. The Urdu nick joins two names across a zero-width non-joiner;
    // its team name and line hold letters (heh goal, yeh barree) the regular face lacks.
    public static TheoryData<string, string, string, string> Samples() => new()
    {
        { "Greek", "Αλέξανδρος", "Ομάδα Αθήνα", "Καλημέρα σε όλους!" },
        { "Cyrillic", "Александра", "Команда Москва", "Привет всем, удачи!" },
        { "Urdu", "علی" + Zwnj + "رضا", "شاہین ٹیم", "سب کو سلام، آج کا کھیل کیسا ہے؟" },
    };

    private static void SkipWithoutFonts(string script)
    {
        Skip.If(FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        if (script == "Urdu")
            Skip.IfNot(FontLocator.PreferredFallbacks(0x06C1, false).Any(), "no Arabic-script Noto font (fonts-noto-ui-core)");
    }

    [SkippableTheory]
    [MemberData(nameof(Samples))]
    public void NickTeamNameAndChatLineAreShapedWithTheFaceThatHoldsThem(string script, string nick, string team, string line)
    {
        SkipWithoutFonts(script);
        using (var ui = new UiFixture())
        {
            var title = ShellTheme.HeaderTitle(ui.Root, "teamName", team, literal: true);
            title.RectTransform.AnchorAt(0, 1).Sized(900, 80);
            ui.Host.Step(2);
            AssertShapedAsHarfBuzz(ui.Host, title, script);
        }
        using var rig = new ChatScreenRig([new VocoraChannelMessage(1001, "bob", nick, "global", line, null, null, ZonedClock.Local(2026, 6, 16, 9))]);
        rig.Open();
        var cell = rig.Cells().Single(c => c.MessageLabel?.Text == line);
        var nickLabel = cell.GetComponent<VocoraMessageOtherCellView>()!.NickLabel!;
        Assert.Equal(nick, nickLabel.Text);
        AssertShapedAsHarfBuzz(rig.Host, nickLabel, script);
        AssertShapedAsHarfBuzz(rig.Host, cell.MessageLabel!, script);
    }

    [SkippableTheory]
    [MemberData(nameof(Samples))]
    public void TypedNickTeamNameAndChatLineAreShapedInTheirFields(string script, string nick, string team, string line)
    {
        SkipWithoutFonts(script);
        using var ui = new UiFixture();
        var nickField = UIInputField.Create(ui.Root, "playerNameInput", "Nick", InputContentType.Standard, 40);
        nickField.GameObject.SetActive(true);
        nickField.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(700, 150);
        var teamField = UIInputField.Create(ui.Root, "nameInput", "Team name");
        teamField.GameObject.SetActive(true);
        teamField.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(700, 150).At(0, -200);
        var chat = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        chat.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150).At(0, -400);
        ui.Host.Step(2);
        foreach (var (field, text) in new[] { (nickField.inputField!, nick), (teamField.inputField!, team), (chat.MessageInputField!, line) })
        {
            UiTestKit.Type(ui.Host, field, text);
            ui.Host.Step();
            Assert.Equal(text, field.Text);
            AssertShapedAsHarfBuzz(ui.Host, field.TextComponent!, script);
        }
    }

    [SkippableFact]
    public void TheCaretStandsAtTheEdgeOfTheClusterItFollowsAndBackSpaceTakesOneCodePointBack()
    {
        SkipWithoutFonts("Urdu");
        const string word = "سلام";
        using var ui = new UiFixture();
        var chat = ChatScreenTemplates.Input(ui.Root, "Input", 150);
        chat.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
        ui.Host.Step(2);
        var field = chat.MessageInputField!;
        field.CaretBlinkRate = 0;
        UiTestKit.Type(ui.Host, field, word);
        ui.Host.Step();
        var run = (GlyphRun)TextCommandsOf(ui.Host, field.TextComponent!).Single().Payload!;
        var drawn = TextCommandsOf(ui.Host, field.TextComponent!).Single().Rect;
        // Right to left, the caret after the last letter stands at the word's left edge.
        Assert.Equal(word.Length, field.CaretPosition);
        Assert.Equal(drawn.X, Caret(ui.Host, field).X, 1.5f);
        // Right, the way it points, steps back through the right-to-left word's logical order, one cluster at a time
        // (a ligature's letters are one place), and the caret moves right across the word.
        var stops = Reference(run.Face.FilePath!, word, true).Clusters.Distinct().OrderDescending().ToList();
        var places = new List<int>();
        var xs = new List<float> { Caret(ui.Host, field).X };
        for (var i = 0; i < stops.Count; i++)
        {
            UiTestKit.PressKey(ui.Host, Key.Right);
            ui.Host.Step();
            places.Add(field.CaretPosition);
            xs.Add(Caret(ui.Host, field).X);
        }
        Assert.Equal(stops, places);
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second > p.First + 0.5f), "caret x: " + string.Join(", ", xs));
        Assert.Equal(drawn.XMax, xs[^1], 1.5f);
        // BackSpace at the end takes the last code point, then the next, whatever cluster they were drawn in.
        UiTestKit.PressKey(ui.Host, Key.End);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        Assert.Equal(word[..3], field.Text);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        Assert.Equal(word[..2], field.Text);
    }

    private static Rect Caret(HeadlessHost host, InputField field) =>
        host.LastDrawList.Commands.Single(c => c.Kind == DrawCommandKind.Rect && c.Color == field.CaretColor).Rect;

    [SkippableTheory]
    [InlineData("a\u0378b")]
    [InlineData("a\U0003FFFDb")]
    public void ACharacterNoInstalledFontHoldsIsOneBox(string text)
    {
        SkipWithoutFonts("Greek");
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Nick", text, 36, Alignment.UpperLeft, Color.White, literal: true);
        label.RectTransform.AnchorAt(0, 1).Sized(600, 60);
        ui.Host.Step(2);
        var run = TextCommandsOf(ui.Host, label).Select(c => c.Payload).OfType<GlyphRun>().Single();
        Assert.Equal(text, label.DisplayText);
        Assert.Equal(3, run.Count);
        Assert.Equal([0u], run.Glyphs.Where((g, i) => run.Clusters[i] == 1));
        Assert.DoesNotContain(0u, run.Glyphs.Where((g, i) => run.Clusters[i] != 1));
        Assert.True(run.Advances[1] > 0.2f, "the box takes no room");
    }

    [SkippableFact]
    public void LatinTextOpensNoFontAndEachScriptOpensOnlyTheFaceItNeeds()
    {
        SkipWithoutFonts("Urdu");
        var installed = UiText.Shaper;
        using var shaper = new HarfBuzzTextShaper();
        UiText.Shaper = shaper;
        try
        {
            using var ui = new UiFixture();
            var label = Widgets.Label(ui.Root, "Line", "Ann – café, “Joined as” ✓", 36, Alignment.UpperLeft, Color.White, literal: true);
            label.RectTransform.AnchorAt(0, 1).Sized(900, 60);
            ui.Host.Step(2);
            Assert.All(TextCommandsOf(ui.Host, label), c => Assert.IsType<FontFace>(c.Payload));
            Assert.Equal(0, shaper.OpenedFaces);
            label.Text = "Привет, Ann";
            ui.Host.Step();
            Assert.Equal(FontLocator.DefaultFontPath, Assert.IsType<GlyphRun>(TextCommandsOf(ui.Host, label).Single().Payload).Face.FilePath);
            Assert.Equal(1, shaper.OpenedFaces);
            label.Text = "کیسا ہے";
            ui.Host.Step();
            var urdu = Assert.IsType<GlyphRun>(TextCommandsOf(ui.Host, label).Single().Payload);
            Assert.Equal(FontLocator.PreferredFallbacks(0x06C1, false).First(), new FontFileFace(urdu.Face.FilePath!, urdu.Face.FaceIndex));
            Assert.Equal(2, shaper.OpenedFaces);
        }
        finally
        {
            UiText.Shaper = installed;
        }
    }

    // Levels per character, as digits; the paragraph's level is that of its first strong letter.
    [Theory]
    [InlineData("abc", "000", 0)]
    [InlineData("علی", "111", 1)]
    [InlineData("ab علی cd", "000111000", 0)]
    [InlineData("ab علی رضا cd", "0001111111000", 0)]
    [InlineData("ab 12 علی", "000000111", 0)]
    [InlineData("علی 12 ab", "111122122", 1)]
    [InlineData("علی" + Zwnj + "رضا", "1111111", 1)]
    [InlineData("12 علی", "221111", 1)]
    [InlineData("(علی)", "11111", 1)]
    public void LevelsFollowTheLettersAroundDigitsAndNeutrals(string text, string levels, int paragraph)
    {
        var resolved = new byte[text.Length];
        Assert.Equal(paragraph, TextBidi.Resolve(text, 0, text.Length, resolved));
        Assert.Equal(levels, string.Concat(resolved.Select(l => (char)('0' + l))));
    }

    [SkippableFact]
    public void ARightToLeftLineShowsItsLeftToRightStretchesInPlace()
    {
        SkipWithoutFonts("Urdu");
        using var ui = new UiFixture();
        var label = Widgets.Label(ui.Root, "Line", "علی 12 ab", 36, Alignment.UpperLeft, Color.White, literal: true);
        label.RectTransform.AnchorAt(0, 1).Sized(900, 60);
        ui.Host.Step(2);
        // Read from the right: the name, the number, then the Latin word, each in its own direction.
        var drawn = TextCommandsOf(ui.Host, label).Where(c => !string.IsNullOrWhiteSpace(c.Text)).OrderBy(c => c.Rect.X).Select(c => c.Text!.Trim()).ToList();
        Assert.Equal(["ab", "12", "علی"], drawn);
    }

    [SkippableFact]
    public void TheCharacterMapReaderAgreesWithHarfBuzz()
    {
        SkipWithoutFonts("Urdu");
        var files = new FontFileFace[] { FontLocator.DefaultFontPath!, FontLocator.PreferredFallbacks(0x06C1, false).First() }
            .Concat(FontLocator.AllFallbacks().Take(12));
        int[] codepoints = [0x41, 0x3B1, 0x416, 0x627, 0x6C1, 0x6D2, 0x915, 0xE01, 0x2713, 0x1F600, 0x378, 0x1D400];
        foreach (var file in files)
        {
            using var blob = Blob.FromFile(file.Path);
            using var face = new Face(blob, file.Index);
            using var font = new HbFont(face);
            foreach (var cp in codepoints)
                Assert.True((font.TryGetGlyph((uint)cp, out var g) && g != 0) == FontFileCoverage.Holds(file, cp), $"{file} U+{cp:X4}");
        }
    }

    // The label's text is drawn as one glyph run equal to HarfBuzz's shaping of that text with the run's face: the
    // same glyph ids in the same (visual) order, right to left for Urdu, no missing glyph, no "?".
    private static void AssertShapedAsHarfBuzz(HeadlessHost host, Label label, string script)
    {
        var text = label.DisplayText;
        Assert.DoesNotContain("?", text.Replace("؟", ""), StringComparison.Ordinal);
        var drawn = TextCommandsOf(host, label);
        var runs = drawn.Select(c => c.Payload).OfType<GlyphRun>().ToList();
        var run = Assert.Single(runs);
        Assert.Equal(text, string.Concat(drawn.Select(c => c.Text)));
        Assert.Equal((0, text.Length), (run.Start, run.Length));
        Assert.DoesNotContain(0u, run.Glyphs);
        var rtl = script == "Urdu";
        Assert.Equal(rtl, run.RightToLeft);
        var (glyphs, clusters) = Reference(run.Face.FilePath!, text, rtl);
        Assert.Equal(glyphs, run.Glyphs);
        Assert.Equal(clusters, run.Clusters);
        if (rtl)
        {
            // Right to left: the first glyph on the left is the text's last cluster, the last on the right its first.
            Assert.Equal(clusters.Max(), run.Clusters[0]);
            Assert.Equal(0, run.Clusters[^1]);
            Assert.True(run.Clusters.Zip(run.Clusters.Skip(1)).All(p => p.First >= p.Second), "glyphs out of right-to-left order");
        }
        if (text.Contains(Zwnj, StringComparison.Ordinal))
        {
            // The joiner is kept: without it the letters on its two sides join and the glyphs differ.
            var (joined, _) = Reference(run.Face.FilePath!, text.Replace(Zwnj, ""), rtl);
            Assert.NotEqual(joined.Where(g => g != 0), run.Glyphs.Where(g => g != 0));
        }
    }

    private static List<DrawCommand> TextCommandsOf(HeadlessHost host, Label label)
    {
        var rect = label.RectTransform.WindowRect;
        return host.LastDrawList.Commands
            .Where(c => c.Kind == DrawCommandKind.Text && !string.IsNullOrEmpty(c.Text) && rect.Intersect(c.Rect) is { Width: > 0, Height: > 0 }
                && (c.Payload is GlyphRun || label.DisplayText.Contains(c.Text!, StringComparison.Ordinal)))
            .ToList();
    }

    private static (uint[] Glyphs, int[] Clusters) Reference(string fontPath, string text, bool rightToLeft)
    {
        using var blob = Blob.FromFile(fontPath);
        using var face = new Face(blob, 0);
        using var font = new HbFont(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        using var buffer = new HbBuffer();
        buffer.AddUtf16(text, 0, text.Length);
        buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan().ToArray();
        return (infos.Select(i => i.Codepoint).ToArray(), infos.Select(i => (int)i.Cluster).ToArray());
    }
}
