using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// Emoji in the fields without pictures (nick, team name, search) as in chat's: BackSpace never leaves half a
/// surrogate pair, and a text cut to the field's limit (counted in characters as shown) ends between whole characters.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FieldEmojiEditingTests
{
    private static (UiFixture Ui, InputField Field) Open(string kind)
    {
        var ui = new UiFixture();
        InputField field;
        switch (kind)
        {
            case "chat":
                var chat = ChatScreenTemplates.Input(ui.Root, "Input", 150);
                chat.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
                field = chat.MessageInputField!;
                break;
            case "search":
                field = Widgets.InputField(ui.Root, "searchInput", "Search");
                field.CharacterLimit = 32;
                field.Rect().AnchorAt(0, 1).Sized(900, 100);
                break;
            default:
                var widget = UIInputField.Create(ui.Root, kind, kind, InputContentType.Standard, 40);
                widget.GameObject.GetOrAddRectTransform().AnchorAt(0, 1).Sized(900, 150);
                widget.inputField!.CharacterLimit = 32;
                field = widget.inputField!;
                break;
        }
        ui.Host.Step(2);
        return (ui, field);
    }

    private static bool IsWholeUtf16(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    [Theory]
    [InlineData("playerNameInput", "otter😀")]
    [InlineData("playerNameInput", "ٹیم 🇵🇰 😀👍")]
    [InlineData("nameInput", "team👍🏽")]
    [InlineData("nameInput", "😀😀😀")]
    [InlineData("search", "a😀b👍")]
    [InlineData("chat", "hi 😀👍")]
    public void BackSpaceAfterAnEmojiNeverLeavesHalfASurrogatePair(string kind, string typed)
    {
        var (ui, field) = Open(kind);
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, typed);
        Assert.Equal(typed, field.Text);
        var seen = new List<string> { field.Text };
        while (field.Text.Length > 0)
        {
            UiTestKit.PressKey(ui.Host, Key.Backspace);
            Assert.True(field.Text.Length < seen[^1].Length, "BackSpace took nothing from " + seen[^1]);
            seen.Add(field.Text);
            Assert.True(IsWholeUtf16(field.Text), "half a pair left after BackSpace: " + string.Join(" | ", seen));
            Assert.Equal(field.Text.Length, field.CaretPosition);
        }
    }

    // The limit counts characters as shown: an emoji, a flag or a skin-toned hand is one.
    [Theory]
    [InlineData("playerNameInput", 31, "😀", 33)]
    [InlineData("playerNameInput", 32, "😀", 32)]
    [InlineData("nameInput", 28, "🇵🇰", 33)]
    [InlineData("nameInput", 31, "🇵🇰", 35)]
    [InlineData("search", 29, "👍🏽", 34)]
    [InlineData("search", 31, "👍🏽", 35)]
    public void ATextCutToTheLimitEndsBetweenWholeCharacters(string kind, int letters, string emoji, int kept)
    {
        var (ui, field) = Open(kind);
        using var _ = ui;
        field.SetTextWithoutNotify(new string('a', letters) + emoji + "b");
        Assert.Equal(kept, field.Text.Length);
        Assert.True(IsWholeUtf16(field.Text));
        Assert.StartsWith(field.Text, new string('a', letters) + emoji + "b", StringComparison.Ordinal);
    }
}
