using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// Editing by the characters a player sees: Delete takes the one grapheme cluster after the caret (never the whole
/// ligature a font draws it in), the caret after a BackSpace or Delete at a change of direction stays where the removed
/// character stood, and a field's limit counts grapheme clusters, typed or pasted, keeping whole ones only.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ClusterEditingTests
{
    private const string Family = "👨‍👩‍👧‍👦";

    private static void SkipWithoutArabicFonts() => EditingFields.SkipWithoutArabicFonts();

    private static (UiFixture Ui, InputField Field) Open(string kind, int limit = 0) => EditingFields.Open(kind, limit);

    private static void Press(HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys) UiTestKit.PressKey(host, key);
    }

    private static float CaretX(HeadlessHost host, InputField field) => EditingFields.CaretX(host, field);

    [SkippableTheory]
    // The caret between "س" and the lam-alef ligature: Delete takes the lam alone.
    [InlineData("chat", "سلام", new[] { Key.Home, Key.Left }, "سام")]
    [InlineData("nick", "سلام", new[] { Key.Home, Key.Left }, "سام")]
    // The lam-lam-heh of "اللہ" is drawn as one glyph in Urdu faces: still three letters.
    [InlineData("nick", "اللہ", new[] { Key.Home, Key.Left }, "الہ")]
    [InlineData("chat", Family + "x", new[] { Key.Home }, "x")]
    [InlineData("nick", Family + "x", new[] { Key.Home }, "x")]
    [InlineData("nick", "🇵🇰🇵🇰", new[] { Key.Home }, "🇵🇰")]
    [InlineData("nick", "🏴󠁧󠁢󠁥󠁮󠁧󠁿a", new[] { Key.Home }, "a")]
    [InlineData("nick", "e\u0301\u0323x", new[] { Key.Home }, "x")]
    public void DeleteTakesTheOneCharacterAfterTheCaret(string kind, string text, Key[] place, string left)
    {
        SkipWithoutArabicFonts();
        var (ui, field) = Open(kind);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, text);
        Press(ui.Host, place);
        var caret = field.CaretPosition;
        UiTestKit.PressKey(ui.Host, Key.Delete);
        Assert.Equal(left, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    // "abc سلام 12 def" shows as "abc 12 مالس def": the caret next to "س" stands at a change of direction.
    [SkippableTheory]
    // End, then Left five times: the caret between "س" and "لا" (drawn at the left edge of "س"); BackSpace takes "س".
    [InlineData("chat", Key.End, Key.Left, 5, Key.Backspace)]
    [InlineData("nick", Key.End, Key.Left, 5, Key.Backspace)]
    // Home, then Right past "abc ": the caret before "س" (drawn at its right edge); Delete takes "س".
    [InlineData("chat", Key.Home, Key.Right, 4, Key.Delete)]
    [InlineData("nick", Key.Home, Key.Right, 4, Key.Delete)]
    public void TheCaretStaysWhereTheRemovedCharacterStood(string kind, Key from, Key arrow, int presses, Key edit)
    {
        SkipWithoutArabicFonts();
        var (ui, field) = Open(kind);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, "abc سلام 12 def");
        UiTestKit.PressKey(ui.Host, from);
        for (var i = 0; i < presses; i++) UiTestKit.PressKey(ui.Host, arrow);
        Assert.Equal(edit == Key.Backspace ? 5 : 4, field.CaretPosition);

        // The drawn span of "س" (text index 4) in window units, from the caret's own drawn place.
        var label = field.TextComponent!;
        var layout = label.CaretLayout;
        var origin = CaretX(ui.Host, field) - VisualCaret.X(layout, field.CaretPlace);
        layout.ClusterEdges(field.ShownIndexOf(4), out var left, out var right, out var rtl);
        Assert.True(rtl);
        left += origin;
        right += origin;

        UiTestKit.PressKey(ui.Host, edit);
        Assert.Equal("abc لام 12 def", field.Text);
        Assert.Equal(4, field.CaretPosition);
        var x = CaretX(ui.Host, field);
        Assert.True(x >= left - 1.5f && x <= right + 1.5f, $"caret drawn at {x:0.0}, where \"س\" stood: {left:0.0} to {right:0.0}");
    }

    public static TheoryData<string, string> LimitCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "chat", "nick" })
            foreach (var character in new[] { "😀", "🇵🇰", Family, "🏴󠁧󠁢󠁥󠁮󠁧󠁿", "e\u0301", "ب\u0650" })
                data.Add(kind, character);
        return data;
    }

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void ALimitOf32TakesThirtyTwoWholeCharactersTypedOneCodePointAFrame(string kind, string character)
    {
        var (ui, field) = Open(kind, 32);
        using var _ = ui;
        UiTestKit.Click(ui.Host, field.GameObject);
        var typed = string.Concat(Enumerable.Repeat(character, 33));
        foreach (var rune in typed.EnumerateRunes())
        {
            ui.Host.Input.Type(rune.ToString());
            ui.Host.Step();
        }
        Assert.Equal(string.Concat(Enumerable.Repeat(character, 32)), field.Text);
    }

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void APastePastTheLimitKeepsWholeCharactersOnly(string kind, string character)
    {
        var (ui, field) = Open(kind, 32);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, new string('a', 30));
        Input.ClipboardText = string.Concat(Enumerable.Repeat(character, 3));
        UiTestKit.PressWithControl(ui.Host, Key.V);
        Assert.Equal(new string('a', 30) + character + character, field.Text);

        // The text set whole is cut to its first 32 characters too.
        field.Text = string.Concat(Enumerable.Repeat(character, 40));
        Assert.Equal(string.Concat(Enumerable.Repeat(character, 32)), field.Text);
        Assert.True(Encoding.UTF8.GetByteCount(field.Text) > 32);
    }

    [Fact]
    public void AtTheLimitAMarkStillJoinsTheLastLetterButNotARefusedOne()
    {
        var (ui, field) = Open("nick", 3);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, "abc");
        UiTestKit.Type(ui.Host, field, "\u0301");
        Assert.Equal("abc\u0301", field.Text);
        // "d" is refused; the mark typed after it is its rest, not the kept "c"'s.
        UiTestKit.Type(ui.Host, field, "d");
        UiTestKit.Type(ui.Host, field, "\u0302");
        Assert.Equal("abc\u0301", field.Text);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        UiTestKit.Type(ui.Host, field, "\u0302");
        Assert.Equal("abc\u0302", field.Text);
    }
}
