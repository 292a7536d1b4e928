using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>A field whose finder marks stretches as pictures draws each in the place of one character and edits it as one.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InputFieldPictureTests
{
    // The fixture's pictures: every run of "#" joined by "+" (as a joined emoji sequence is), e.g. "#+#+#".
    private const string Joined = "#+#+#";

    private static readonly Texture2D _atlas = new(8, 8) { Name = "pictures" };

    private static List<InputPicture> FindJoined(string text)
    {
        var found = new List<InputPicture>();
        for (var i = text.IndexOf(Joined, StringComparison.Ordinal); i >= 0; i = text.IndexOf(Joined, i + Joined.Length, StringComparison.Ordinal))
            found.Add(new InputPicture(i, Joined.Length, new EmojiPicture(_atlas, new Rect(0, 0, 1, 1))));
        return found;
    }

    // Keys after typing "a" + picture + "b": the text left and where the caret stands.
    [Theory]
    [InlineData("Left Left", "a" + Joined + "b", 1)]
    [InlineData("Backspace Backspace", "a", 1)]
    [InlineData("Home Right Delete", "ab", 1)]
    [InlineData("Left Left Right", "a" + Joined + "b", 6)]
    public void KeysTreatAPictureAsOneCharacter(string keys, string text, int caret)
    {
        using var ui = new UiFixture();
        var field = Widgets.InputField(ui.Root, "Field");
        field.Rect().PinAt(0.5f, 1).At(0, -60).Sized(400, 80);
        field.PictureFinder = FindJoined;
        ui.Host.Step();
        UiTestKit.Type(ui.Host, field, "a" + Joined + "b");
        Assert.Single(field.Pictures);
        foreach (var key in keys.Split(' ')) UiTestKit.PressKey(ui.Host, Enum.Parse<Key>(key));
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    [Fact]
    public void APictureIsDrawnInThePlaceOfOneCharacterAndTheRestAsTyped()
    {
        using var ui = new UiFixture();
        var field = Widgets.InputField(ui.Root, "Field");
        field.Rect().PinAt(0.5f, 1).At(0, -60).Sized(400, 80);
        field.PictureFinder = FindJoined;
        field.CaretBlinkRate = 0;
        ui.Host.Step();
        UiTestKit.Type(ui.Host, field, "<b>" + Joined + "x");
        ui.Host.Step();

        var commands = ui.Host.LastDrawList.Commands;
        Assert.Equal("<b>x", string.Concat(UiTestKit.DrawnTexts(ui.Host)));
        var picture = Assert.Single(commands, c => c.Kind == DrawCommandKind.Texture && ReferenceEquals(c.Payload, _atlas));
        var label = UiTestKit.Find<Label>(field.GameObject, "Text Area/Text");
        // The picture stands where one character stands after "<b>", and the caret after "x" right of it.
        var before = label.RectTransform.LocalToWindowPoint(label.GetCaretLocalPosition(3, out _));
        var after = label.RectTransform.LocalToWindowPoint(label.GetCaretLocalPosition(4, out _));
        Assert.InRange(picture.Rect.X, before.X - 0.5f, after.X);
        Assert.InRange(picture.Rect.XMax, before.X, after.X + 0.5f);
        var caret = Assert.Single(commands, c => c.Kind == DrawCommandKind.Rect && c.Color == field.CaretColor);
        Assert.True(caret.Rect.X > picture.Rect.XMax, "the caret stands inside the picture");

        // A click on the picture's right half puts the caret after the whole picture, never inside it.
        UiTestKit.Click(ui.Host, new System.Numerics.Vector2(picture.Rect.XMax - 1, picture.Rect.Center.Y));
        Assert.Equal(3 + Joined.Length, field.CaretPosition);
    }
}
