/*
 * Follows a signed-in user from the greeting through the invite window to the referral popup, and
 * then tests how that popup handles codes. Screens are opened through the frame and clicked like a
 * user would, with the host settled in between so that transitions finish. Some tests use the back
 * end's own referral function; others replace it to record the code or force a refusal. Confirm
 * and OpenReferral carry the steps these referral tests share.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The end of the first-run chain against the real local back end: the greeting, the invite window, the referral popup and the once-per-device event.</summary>
[Collection(BackendCollection.Name)]
public sealed class InvitationTests : IDisposable
{
    private readonly ProfileScreensHost _host;

    public InvitationTests(BackendFixture fixture) => _host = new ProfileScreensHost(fixture);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The wording differs from the constant names: PASS reads Skip, LIFELINE reads Life and
    /// TAKE_TWO reads 50/50. The count is printed even when it is 0.
    /// </summary>
    [Theory]
    [InlineData(2, PowerUp.POWER_UP_PASS, "will win 2 Skip lifelines each")]
    [InlineData(0, PowerUp.POWER_UP_LIFELINE, "will win 0 Life lifelines each")]
    [InlineData(1, PowerUp.POWER_UP_TAKE_TWO, "will win 1 50/50 lifelines each")]
    public void TheRewardLineNamesCountAndPowerUp(int count, PowerUp type, string ending) =>
        Assert.EndsWith(ending, UserInviteView.RewardMessage(count, type), StringComparison.Ordinal);

    [Fact]
    public void InviteThenCopyThenShareEndsTheChainOverTheTabBar()
    {
        _host.SignIn(nick: "<b>quizfan</b>", avatar: "http://myUrl/03");
        _host.Frame.OpenWindow(Constants.View.VIEW_INVITE, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _host.Settle();
        var invite = _host.Screen<InviteFriendsView>(Constants.View.VIEW_INVITE);
        Assert.Equal("Hi, <b>quizfan</b>", invite.nameText!.Text);
        // The nick contains markup on purpose. With rich text off, the tags a user typed are shown
        // as plain characters and cannot style the greeting.
        Assert.False(invite.nameText.RichText);

        _host.Click(invite.inviteButton!);
        _host.Settle();
        var code = _host.Screen<UserInviteView>(Constants.View.VIEW_USER_INVITE_VIEW);
        Assert.Equal(Constants.View.VIEW_USER_INVITE_VIEW, _host.Frame.CurrentWindowId());
        Assert.Equal(_host.UserId, code.codeText!.Text);
        Assert.EndsWith("will win 0 Life lifelines each", code.messageText!.Text, StringComparison.Ordinal);
        _host.Click(code.cbCopyButton!);
        // Taken now, because sharing overwrites the clipboard with a longer text that only
        // contains the user id.
        var copied = Input.ClipboardText;
        _host.Click(code.shareButton!);
        _host.Settle();

        Assert.Equal(_host.UserId, copied);
        Assert.Contains(_host.UserId, Input.ClipboardText, StringComparison.Ordinal);
        // Copy and share each raise the same toast, hence two equal entries.
        Assert.Equal(["Info Copied to clipboard", "Info Copied to clipboard"], _host.Toasts);
        // Sharing ends the chain: the invite window gives way, the tab bar is open and the
        // referral popup is on top.
        Assert.Equal(Constants.View.VIEW_REFERRAL_POPUP, _host.Frame.CurrentPopupId());
        Assert.True(_host.Frame.IsPanelOpen(Constants.View.VIEW_NAVIGATION));
        Assert.NotEqual(Constants.View.VIEW_INVITE, _host.Frame.CurrentWindowId());
    }

    [Fact]
    public void HomeScreenIsLoggedOncePerDeviceHoweverOftenTheChainEnds()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        // Runs the chain three times through the skip button. Popups are closed after each round
        // so that the next one starts without the referral popup, and the event must still be
        // logged once.
        for (int i = 0; i < 3; i++)
        {
            _host.Frame.OpenWindow(Constants.View.VIEW_INVITE, new WindowProperties(WindowPriority.ForceForeground, true, true));
            _host.Settle();
            _host.Click(_host.Screen<InviteFriendsView>(Constants.View.VIEW_INVITE).skipButton!);
            _host.Settle();
            _host.Frame.CloseAllPopups(false);
            _host.Settle(3);
        }

        Assert.Single(_host.Analytics.Calls, c => c == "home_screen");
    }

    private ReferralPopupView OpenReferral()
    {
        _host.Frame.OpenPopup(Constants.View.VIEW_REFERRAL_POPUP);
        _host.Settle();
        return _host.Screen<ReferralPopupView>(Constants.View.VIEW_REFERRAL_POPUP);
    }

    /// <summary>
    /// Sets the text directly, without key presses, and confirms; the callers wait for the outcome
    /// themselves.
    /// </summary>
    private void Confirm(ReferralPopupView popup, string code)
    {
        popup.CodeInput!.InputField.Text = code;
        _host.Click(popup.ConfirmButton!);
    }

    [Fact]
    public void AnUnknownCodeShowsOnTheFieldAndTheTypedTextSurvivesAReopening()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var popup = OpenReferral();
        Confirm(popup, "nosuchcode");
        // The refusal comes from the back end, so the label appears some frames after the click.
        // The button must then be usable again for another try.
        _host.StepUntil(() => popup.CodeInput!.errorLabel!.GameObject.ActiveSelf, "the field error");
        Assert.Equal(ReferralPopupView.InvalidCodeText, popup.CodeInput!.errorLabel!.Text);
        Assert.True(popup.ConfirmButton!.Interactable);

        UiTestKit.PressBack(_host.Host);
        _host.Settle();
        Assert.Equal("", _host.Frame.CurrentPopupId());
        popup = OpenReferral();
        // The back key closed the popup, but the rejected text is still there to be corrected.
        Assert.Equal("nosuchcode", popup.CodeInput!.InputField.Text);
    }

    [Theory]
    [InlineData(BackendErrorCode.AlreadyExists, "A referral code was used already.", "toast Referral already used!")]
    [InlineData(BackendErrorCode.FailedPrecondition, "1005", "toast Participate in a Quiz first!")]
    public void OtherRefusalsGoToTheReferralToasts(BackendErrorCode code, string message, string shown)
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var received = new List<object?>();
        // Records the code before throwing, so the test can prove that the surrounding spaces were
        // trimmed although the call failed.
        _host.Functions.Replace("userReferral", context => { received.Add(context.Data); throw new CallableException(code, message); });
        var popup = OpenReferral();
        Confirm(popup, "  friend-code  ");
        _host.StepUntil(() => _host.Errors.Shown.Contains(shown), "the referral toast");

        Assert.Equal(["friend-code"], received);
        // A refusal leaves the popup open; only an accepted code closes it.
        Assert.Equal(Constants.View.VIEW_REFERRAL_POPUP, _host.Frame.CurrentPopupId());
    }

    [Fact]
    public void AConsumedCodeClosesThePopupAndBlanksSendNothing()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var received = new List<object?>();
        _host.Functions.Replace("userReferral", context => { received.Add(context.Data); return true; });
        var popup = OpenReferral();
        // Blanks trim to nothing and must not reach the function. The final list holding just
        // friend also rules out a late call from this click.
        Confirm(popup, "   ");
        _host.Settle(5);
        Assert.Empty(received);

        Confirm(popup, "friend");
        _host.StepUntil(() => _host.Frame.CurrentPopupId() == "", "the popup to close");
        Assert.Equal(["friend"], received);
    }
}
