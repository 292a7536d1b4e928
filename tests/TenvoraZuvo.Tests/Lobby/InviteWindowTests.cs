using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The lobby's invite button and the invite window it opens, with the first-run chain's screens beside it.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InviteWindowTests : IDisposable
{
    private readonly LobbyRig _rig = new([ProfileScreenTemplates.InviteFriends(), ProfileScreenTemplates.UserInvite(), ProfileScreenTemplates.Referral()]);

    public void Dispose() => _rig.Dispose();

    private UserInviteView Invite => _rig.Window<UserInviteView>(Constants.View.VIEW_USER_INVITE_VIEW);

    private void Close(UserInviteView invite, string how)
    {
        UiTestKit.Layout();
        switch (how)
        {
            case "back button":
                UiTestKit.Click(_rig.Host, invite.backButton!.GameObject);
                break;
            case "back key":
                _rig.Host.Input.PressBack();
                break;
            default:
                UiTestKit.Click(_rig.Host, invite.shareButton!.GameObject);
                break;
        }
        _rig.Tick(0.5);
    }

    // The first-run chain's invite step finishes the chain when its window closes (the referral popup over the tab bar);
    // the lobby's own opening has no close action, however the window was opened before.
    [Theory]
    [InlineData("back button", false)]
    [InlineData("back key", false)]
    [InlineData("share", false)]
    [InlineData("back button", true)]
    [InlineData("back key", true)]
    [InlineData("share", true)]
    public void ClosingTheInviteWindowFromTheLobbyReturnsToTheLobbyEveryTime(string how, bool afterTheFirstRunChain)
    {
        var home = _rig.ShowLobby();
        if (afterTheFirstRunChain)
        {
            _rig.Frame.OpenWindow(Constants.View.VIEW_INVITE, new WindowProperties(WindowPriority.ForceForeground, true, true));
            _rig.Tick(0.5);
            UiTestKit.Layout();
            UiTestKit.Click(_rig.Host, _rig.Window<InviteFriendsView>(Constants.View.VIEW_INVITE).inviteButton!.GameObject);
            _rig.Tick(0.5);
            Close(Invite, how);
            Assert.Equal(Constants.View.VIEW_REFERRAL_POPUP, _rig.Frame.CurrentPopupId());
            _rig.Frame.CloseAllPopups(false);
            _rig.Tick(0.5);
            Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
        }
        for (var round = 1; round <= 2; round++)
        {
            UiTestKit.Layout();
            UiTestKit.Click(_rig.Host, home.inviteButton!.GameObject);
            _rig.Tick(0.5);
            Assert.Equal(Constants.View.VIEW_USER_INVITE_VIEW, _rig.Frame.CurrentWindowId());
            Assert.Null(Invite.Properties!.OnClose);
            Close(Invite, how);
            Assert.True(Constants.View.VIEW_MAIN == _rig.Frame.CurrentWindowId(), "round " + round + ": " + _rig.Frame.CurrentWindowId());
            Assert.Equal("", _rig.Frame.CurrentPopupId());
            Assert.True(_rig.Frame.IsPanelOpen(Constants.View.VIEW_NAVIGATION));
        }
        // The chain's finish once ran on these closes: it hid "InviteFriendsView", which was not open.
        Assert.DoesNotContain(_rig.Host.Log.Lines, l => l.Message.Contains("Hide requested", StringComparison.Ordinal));
    }
}
