/*
 * Tests the nick editor in its two modes: signup, which leads on to the invite screen, and edit,
 * which starts from the current nick. Open chooses the mode through the window's properties, and
 * Type sends text through the input system so that the field's own handling runs. The back end is
 * shared by the tests of the collection, so nicks that get saved carry random parts to avoid
 * clashing.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The nick editor against the real local back end: the trimmed nick on the wire, blanks, a taken nick, edit mode's start and the first-run hand-over.</summary>
[Collection(BackendCollection.Name)]
public sealed class NickEditorTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly ProfileScreensHost _host;

    public NickEditorTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new ProfileScreensHost(fixture);
    }

    public void Dispose() => _host.Dispose();

    private ProfileNickView Open(bool signup)
    {
        _host.Frame.OpenWindow(Constants.View.VIEW_PROFILE_NICK, new ProfileNickViewProperties(signup, WindowPriority.ForceForeground, true, true));
        _host.Settle();
        return _host.Screen<ProfileNickView>(Constants.View.VIEW_PROFILE_NICK);
    }

    /// <summary>
    /// Lays out first, then types into the field after any text already there, and steps so that
    /// the view can react, for example by enabling the save button.
    /// </summary>
    private void Type(ProfileNickView view, string text)
    {
        UiTestKit.Layout();
        UiTestKit.Type(_host.Host, view.playerNameInput!.InputField, text);
        _host.Host.Step(2);
    }

    [Fact]
    public void AFirstRunSaveSendsTheTrimmedNickAndQueuesTheInviteScreen()
    {
        _host.SignIn(avatar: "http://myUrl/03");
        var view = Open(signup: true);
        Assert.False(view.header!.ActiveSelf);
        Type(view, " quizfan" + Guid.NewGuid().ToString("N")[..6] + " ");
        // Read back from the field and not from the string sent, because the field has a character
        // limit and might hold less.
        var typed = view.playerNameInput!.InputField.Text;

        _host.Click(view.saveButton!);
        _host.StepUntil(() => _host.Frame.CurrentWindowId() == Constants.View.VIEW_INVITE, "the invite screen");

        Assert.Equal(typed.Trim(), _host.Profile["nick"]);
        Assert.Equal(typed.Trim(), _host.Profile["displayNick"]);
    }

    [Fact]
    public void BlanksOnlySendNothing()
    {
        _host.SignIn(avatar: "http://myUrl/03");
        int calls = 0;
        _host.Functions.Registry.TryGet("userUpdate", out var original);
        // Installed after sign-in, so the counter covers only calls made from the editor.
        _host.Functions.Replace("userUpdate", context => { calls++; return original!(context); });
        var view = Open(signup: true);
        Type(view, "   ");

        _host.Click(view.saveButton!);
        _host.Settle(10);

        Assert.Equal(0, calls);
        Assert.Equal(Constants.View.VIEW_PROFILE_NICK, _host.Frame.CurrentWindowId());
    }

    [Fact]
    public void ATakenNickShowsOnTheFieldAndTheEditorStays()
    {
        string nick = "taken" + Guid.NewGuid().ToString("N")[..8];
        // Another user takes the nick first, which makes the refusal come from the real uniqueness
        // check.
        _host.Functions.CallAs("nick-owner-" + Guid.NewGuid().ToString("N")[..8], "userUpdate", new Dictionary<string, object?> { ["nick"] = nick });
        _host.SignIn(nick: "otter" + Guid.NewGuid().ToString("N")[..6], avatar: "http://myUrl/03");
        var view = Open(signup: false);
        // Upper case shows that the check ignores case: a nick differing only in its letters' case
        // is still taken.
        view.playerNameInput!.InputField.Text = nick.ToUpperInvariant();
        _host.Host.Step();

        _host.Click(view.saveButton!);
        _host.StepUntil(() => view.playerNameInput.errorLabel!.GameObject.ActiveSelf, "the field error");

        Assert.Equal(Constants.Data.TOAST_NICK_ALREADY_EXIST, view.playerNameInput.errorLabel!.Text);
        Assert.Equal(Constants.View.VIEW_PROFILE_NICK, _host.Frame.CurrentWindowId());
        // The refusal belongs on the field, so the general error display must stay empty.
        Assert.Empty(_host.Errors.Shown);
    }

    [Fact]
    public void EditModeStartsWithTheNickAndSaveWaitsForAnotherText()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var view = Open(signup: false);
        // Each state pairs the text with whether save is enabled. An unchanged nick disables it,
        // one more letter enables it, and deleting that letter disables it again.
        var states = new List<string> { view.playerNameInput!.InputField.Text + ":" + view.saveButton!.Interactable };
        Assert.True(view.header!.ActiveSelf);

        Type(view, "s");
        states.Add(view.playerNameInput.InputField.Text + ":" + view.saveButton.Interactable);
        UiTestKit.PressKey(_host.Host, Platform.Engine.Key.Backspace);
        _host.Host.Step();
        states.Add(view.playerNameInput.InputField.Text + ":" + view.saveButton.Interactable);

        Assert.Equal(["otter:False", "otters:True", "otter:False"], states);
        Assert.Equal(ProfileNickView.MaxNickLength, view.playerNameInput.InputField.CharacterLimit);
    }

    [Fact]
    public void TheBackKeyClosesOnlyInEditMode()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        // Gives the back key a window to return to, so closing the editor can be told apart from
        // staying in it.
        _host.Frame.OpenWindow("HomeView");
        _host.Settle();
        Open(signup: false);
        UiTestKit.PressBack(_host.Host);
        _host.Settle(5);
        var afterEdit = _host.Frame.CurrentWindowId();
        // In signup mode the same key must leave the editor open, since the first run still needs
        // a nick.
        Open(signup: true);
        UiTestKit.PressBack(_host.Host);
        _host.Settle(5);

        Assert.Equal("HomeView", afterEdit);
        Assert.Equal(Constants.View.VIEW_PROFILE_NICK, _host.Frame.CurrentWindowId());
    }
}
