using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The lobby's header and extras: the nick, the score, the teams button and invitations, the network advice and the buttons' targets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LobbyDetailsTests : IDisposable
{
    private readonly LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "")]
    public void TheAllTimeScoreIsGroupedOrEmpty(int score, string shown)
    {
        var home = _rig.ShowLobby();
        Assert.Equal("", home.winningsText!.Text);
        LobbyRig.SetScore(score);
        Assert.Equal(shown, home.winningsText.Text);
    }

    [Fact]
    public void TheNickIsShownLiterally()
    {
        ServiceProvider.Get<UserService>()!.UserName = "<b>Ana</b>";
        var home = _rig.ShowLobby();
        Assert.Equal("<b>Ana</b>", home.usernameText!.Text);
        Assert.False(home.usernameText.RichText);
    }

    [Fact]
    public void TeamPlaySwitchedOffWhileShownHidesTheTeamsButton()
    {
        var config = ServiceProvider.Get<ConfigService>()!;
        config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["team"] = true });
        var home = _rig.ShowLobby();
        Assert.True(home.teamsButton!.GameObject.ActiveSelf);
        config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["team"] = false });
        _rig.Host.Step();
        Assert.False(home.teamsButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheNetworkAdviceShowsOnTheFirstShowingOfTheRunOnly()
    {
        _rig.ShowLobby();
        _rig.Tabs.HandleShopTab();
        _rig.Tick(0.5);
        _rig.Tabs.HandleHomeTab();
        _rig.Tick(0.5);
        Assert.Equal(["Info " + Constants.Data.TOAST_NETWORK_CONNECTION], _rig.Toasts);
    }

    [Fact]
    public void TheNoShowBannerOpensTheShowTimesWithTheConfiguredTextLiterally()
    {
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["infoPopup"] = "Shows at <i>9 pm</i>" });
        var home = _rig.ShowLobby();
        home.HandleNoQuizButton();
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_QUIZ_TIMINGS_POPUP, _rig.Frame.CurrentPopupId());
        var popup = (QuizTimingsPopup)_rig.Frame.PopupLayer!.CurrentPopup!;
        Assert.Equal("Shows at <i>9 pm</i>", popup.MessageLabel!.Text);
        Assert.False(popup.MessageLabel.RichText);
        popup.OnOverlayTouched();
        _rig.Tick(0.5);
        Assert.Equal("", _rig.Frame.CurrentPopupId());
    }

    [Fact]
    public void WindowsThatAreNotRegisteredAreRefusedAndTheLobbyStays()
    {
        var home = _rig.ShowLobby();
        home.HandleChatButton();
        home.HandleTeamRequestsButton();
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
        home.HandleProfileButton();
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_PROFILE, _rig.Frame.CurrentWindowId());
    }
}
