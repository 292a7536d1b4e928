using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class InputFieldTests
{
    private static (UiFixture Ui, InputField Field, List<string> Events) Setup(InputContentType type = InputContentType.Standard)
    {
        var ui = new UiFixture();
        var field = Widgets.InputField(ui.Root, "Nick", "Your nick", type);
        field.Rect().PinAt(0.5f, 1).At(0, -50).Sized(400, 80);
        var events = new List<string>();
        field.OnSelect.AddListener(t => events.Add("select:" + t));
        field.OnValueChanged.AddListener(t => events.Add("changed:" + t));
        field.OnSubmit.AddListener(t => events.Add("submit:" + t));
        field.OnEndEdit.AddListener(t => events.Add("end:" + t));
        field.OnDeselect.AddListener(t => events.Add("deselect:" + t));
        ui.Host.Step();
        return (ui, field, events);
    }

    [Fact]
    public void EventsFireInOrderFromSelectThroughEachKeystrokeToEndEditOnEnter()
    {
        var (ui, field, events) = Setup();
        using var _ = ui;
        UiTestKit.Click(ui.Host, field.GameObject);
        Assert.True(field.IsFocused);
        ui.Host.Input.Type("a");
        ui.Host.Input.Type("b");
        ui.Host.Step(2);
        UiTestKit.PressKey(ui.Host, Key.Enter);
        Assert.Equal(["select:", "changed:a", "changed:ab", "submit:ab", "end:ab", "deselect:ab"], events);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", UiTestKit.TextOf(field.GameObject, "Text Area/Text"));
    }

    [Fact]
    public void PressingElsewhereEndsTheEditAndDeselects()
    {
        var (ui, field, events) = Setup();
        using var _ = ui;
        UiTestKit.Type(ui.Host, field, "hi");
        UiTestKit.Click(ui.Host, new System.Numerics.Vector2(10, 700));
        Assert.Equal(["select:", "changed:hi", "end:hi", "deselect:hi"], events);
        Assert.Null(EventSystem.CurrentSelected);
    }

    [Fact]
    public void SetTextWithoutNotifyRaisesNothingAndTheSetterRaisesOnce()
    {
        var (ui, field, events) = Setup();
        using var _ = ui;
        field.SetTextWithoutNotify("quiet");
        Assert.Empty(events);
        Assert.Equal("quiet", field.Text);
        field.Text = "loud";
        field.Text = "loud";
        Assert.Equal(["changed:loud"], events);
    }

    [Theory]
    [InlineData(InputContentType.Integer, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.Decimal, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Email, "a b@c@d.e", "ab@cd.e")]
    [InlineData(InputContentType.Phone, "+92 (300) 12+3a", "+92 (300) 123")]
    [InlineData(InputContentType.Standard, "<b>nick</b>", "<b>nick</b>")]
    public void TypedCharactersAreFilteredByTheContentType(InputContentType type, string typed, string expected)
    {
        var (ui, field, _) = Setup(type);
        using var __ = ui;
        UiTestKit.Type(ui.Host, field, typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void APasswordShowsMaskedAndUserTextShowsLiterally()
    {
        var (ui, field, _) = Setup(InputContentType.Password);
        using var __ = ui;
        UiTestKit.Type(ui.Host, field, "s3<b>");
        Assert.Equal("*****", UiTestKit.TextOf(field.GameObject, "Text Area/Text"));
        field.ContentType = InputContentType.Standard;
        field.Text = "<color=red>x";
        ui.Host.Step();
        Assert.Contains("<color=red>x", UiTestKit.DrawnTexts(ui.Host));
    }

    [Fact]
    public void EditingKeysAndTheCharacterLimitWork()
    {
        var (ui, field, _) = Setup();
        using var __ = ui;
        field.CharacterLimit = 6;
        UiTestKit.Type(ui.Host, field, "abcdefgh");
        Assert.Equal("abcdef", field.Text);
        UiTestKit.PressKey(ui.Host, Key.Left);
        UiTestKit.PressKey(ui.Host, Key.Backspace);
        Assert.Equal("abcdf", field.Text);
        UiTestKit.PressKey(ui.Host, Key.Home);
        UiTestKit.PressKey(ui.Host, Key.Delete);
        Assert.Equal("bcdf", field.Text);
        UiTestKit.PressKey(ui.Host, Key.End);
        UiTestKit.Type(ui.Host, field, "xyz");
        Assert.Equal("bcdfxy", field.Text);
    }

    [Fact]
    public void SelectAllCopyAndPasteGoThroughTheClipboard()
    {
        var (ui, field, _) = Setup();
        using var __ = ui;
        UiTestKit.Type(ui.Host, field, "hello");
        UiTestKit.PressWithControl(ui.Host, Key.A);
        UiTestKit.PressWithControl(ui.Host, Key.C);
        Assert.Equal("hello", Input.ClipboardText);
        Input.ClipboardText = "bye\nnow";
        UiTestKit.PressWithControl(ui.Host, Key.V);
        Assert.Equal("byenow", field.Text);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        var (ui, field, events) = Setup();
        using var _ = ui;
        field.Interactable = false;
        UiTestKit.Click(ui.Host, field.GameObject);
        ui.Host.Input.Type("x");
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Empty(events);
        Assert.Equal("", field.Text);
    }
}
