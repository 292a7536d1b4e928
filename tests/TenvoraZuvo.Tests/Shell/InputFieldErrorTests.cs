/*
 * Checks the text input with its error label and border: trimming, showing an error and the two
 * ways to clear it. Every test works on one field created in a shell host and stepped once. Error
 * state is read from three places that have to change together: the label's visibility, the
 * border's visibility and the border's colour.
 */
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class InputFieldErrorTests : IDisposable
{
    private static readonly Color _errorBorder = Color.FromBytes(0xFF, 0x0F, 0x00);
    private static readonly Color _neutralBorder = Color.FromBytes(0xE3, 0xE0, 0xE0);

    private readonly ShellHost _shell = new();
    private readonly UIInputField _field;

    public InputFieldErrorTests()
    {
        _field = UIInputField.Create(_shell.Root, "Nick", "Nick");
        _shell.Host.Step();
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Reads the object's own active flag, so the result does not depend on whether its parents are
    /// active.
    /// </summary>
    private bool ErrorShown => _field.errorLabel!.GameObject.ActiveSelf;

    private bool BorderShown => _field.borderImage!.GameObject.ActiveSelf;

    /// <summary>
    /// Only the ends are trimmed: the space inside ab c stays, and input made of blanks becomes
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("  abc  ", "abc")]
    [InlineData("\tab c\t", "ab c")]
    [InlineData("   ", "")]
    [InlineData("abc", "abc")]
    public void TextIsTheInputWithoutSurroundingWhiteSpace(string typed, string expected)
    {
        _field.InputField.Text = typed;
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void AnErrorShowsUnderTheFieldLiterallyWithTheErrorBorder()
    {
        _field.SetError("Nick <b>taken</b>");
        Assert.True(ErrorShown);
        // The tags must appear as typed, so an error text that contains markup is not rendered as
        // formatting.
        Assert.Equal("Nick <b>taken</b>", _field.errorLabel!.DisplayText);
        Assert.True(BorderShown);
        Assert.Equal(_errorBorder, _field.borderImage!.Color);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyErrorLeavesAShownErrorAsItIs(string? empty)
    {
        _field.SetError("Url is not correct.");
        // An empty or null message is ignored, so SetError cannot be used to clear an error;
        // selecting the field or Reset does that.
        _field.SetError(empty);
        Assert.True(ErrorShown);
        Assert.Equal("Url is not correct.", _field.errorLabel!.Text);
        Assert.Equal(_errorBorder, _field.borderImage!.Color);
    }

    [Fact]
    public void SelectingTheFieldHidesTheErrorAndKeepsTheText()
    {
        _field.InputField.Text = "nick";
        _field.SetError("Too short");
        // The click gives the field focus, and gaining focus is what clears the error while the
        // typed text stays.
        UiTestKit.Click(_shell.Host, _field.InputField.GameObject);
        Assert.True(_field.InputField.IsFocused);
        Assert.False(ErrorShown);
        Assert.Equal("", _field.errorLabel!.Text);
        Assert.False(BorderShown);
        Assert.Equal(_neutralBorder, _field.borderImage!.Color);
        Assert.Equal("nick", _field.Text);
    }

    [Fact]
    public void ResetEmptiesTheInputWithoutAChangeEventAndHidesTheError()
    {
        _field.InputField.Text = "nick";
        _field.SetError("Too short");
        var changes = 0;
        // The listener is added after the text was set, so the counter sees only changes that
        // Reset would raise.
        _field.InputField.OnValueChanged.AddListener(_ => changes++);
        _field.Reset();
        Assert.Equal("", _field.InputField.Text);
        Assert.Equal(0, changes);
        Assert.False(ErrorShown);
        Assert.False(BorderShown);
        Assert.Equal(_neutralBorder, _field.borderImage!.Color);
    }
}
