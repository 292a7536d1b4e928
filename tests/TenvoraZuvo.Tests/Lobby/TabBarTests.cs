/*
 * Checks the navigation bar through a LobbyRig, which supplies the frame, the clock, the toasts
 * and a count of button sounds. Each test shows the lobby first, then calls tab handlers or
 * presses back, and ticks the rig so that window changes can finish before it looks at the result.
 * Covered are which window and tab are selected, how lobby buttons gain and lose their listeners,
 * when the bar and the rewards badge are visible, and when the back key quits.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The tab bar: the tab windows, the rewards badge, the switch to standings and the back-key exit.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TabBarTests : IDisposable
{
    private readonly LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The press is only queued as input; the step gives the app a frame in which to handle it.
    /// </summary>
    private void Back()
    {
        _rig.Host.Input.PressBack();
        _rig.Host.Step();
    }

    [Fact]
    public void EveryShowingStartsOnHomeWithTheSound()
    {
        _rig.ShowLobby();
        // Selecting the home tab on opening already plays one button sound, which later sound
        // counts have to include.
        Assert.Equal(1, _rig.ButtonSounds);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
        Assert.Same(_rig.Tabs.homeTab, _rig.Tabs.SelectedTab);
        Assert.Equal(LobbyScreenTemplates.TabActive, _rig.Tabs.homeTab!.Label!.Color);
        _rig.Tabs.HandleShopTab();
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_SHOP, _rig.Frame.CurrentWindowId());
        Assert.False(_rig.Frame.WindowLayer!.ScreensById[Constants.View.VIEW_MAIN].IsVisible);
        Assert.Equal(LobbyScreenTemplates.TabInactive, _rig.Tabs.homeTab.Label.Color);
        // Hiding the panel clears the selection, so showing it again starts on home although the
        // shop was the last tab chosen.
        _rig.Frame.HidePanel(Constants.View.VIEW_NAVIGATION);
        _rig.Tick(0.5);
        Assert.Equal("", _rig.Tabs.SelectedWindow);
        _rig.Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Tabs.SelectedWindow);
        Assert.Same(_rig.Tabs.homeTab, _rig.Tabs.SelectedTab);
    }

    /// <summary>
    /// Reads the listener counts of the lobby's buttons in one go. A button that was not wired up
    /// throws here and fails the test instead of being left out.
    /// </summary>
    private int[] ClickListeners()
    {
        var home = _rig.Home;
        UIButton?[] buttons = [home.joinButton, home.joinedButton, home.watchButton, home.inviteButton, home.profileButton, home.teamsButton,
            home.howToPlayButton, home.lifeLinesButton, home.noQuizButton, home.TeamRequestsButton, home.ChatButton, home.PrizeButton];
        return buttons.Select(b => b!.onClick!.ListenerCount).ToArray();
    }

    // A lobby button that kept an old listener would run its action twice after the lobby came back.
    [Fact]
    public void EachLobbyButtonHoldsOneClickListenerWhileTheLobbyShowsAndNoneWhileItIsAway()
    {
        _rig.ShowLobby();
        // Two rounds, because a listener left behind would only show up after a return: the count
        // would be 2 at the start of the second round or in the check after the loop.
        for (var round = 0; round < 2; round++)
        {
            Assert.All(ClickListeners(), count => Assert.Equal(1, count));
            _rig.Tabs.HandleShopTab();
            _rig.Tick(0.5);
            Assert.False(_rig.Home.IsVisible);
            Assert.All(ClickListeners(), count => Assert.Equal(0, count));
            _rig.Tabs.HandleHomeTab();
            _rig.Tick(0.5);
            Assert.True(_rig.Home.IsVisible);
        }
        Assert.All(ClickListeners(), count => Assert.Equal(1, count));
    }

    [Fact]
    public void TheBarShowsOnlyOverItsOwnTabWindow()
    {
        _rig.ShowLobby();
        var bar = _rig.Tabs.Bar!;
        Assert.True(bar.ActiveSelf);
        // Another window over the lobby (as a show's windows are): the bar neither draws nor takes taps over it.
        _rig.Frame.OpenWindow(Constants.View.VIEW_HOW_TO_PLAY, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_HOW_TO_PLAY, _rig.Frame.CurrentWindowId());
        Assert.False(bar.ActiveSelf);
        _rig.Frame.CloseWindow(Constants.View.VIEW_HOW_TO_PLAY);
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
        Assert.True(bar.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(1, true, "1")]
    [InlineData(9, true, "9")]
    [InlineData(10, true, "9+")]
    [InlineData(25, true, "9+")]
    public void TheBadgeCountsOpenRewards(int count, bool shown, string text)
    {
        _rig.ShowLobby();
        LobbyRig.SetWinnings(count);
        var badge = _rig.Tabs.rewardsCount!;
        // The label's parent is what gets shown or hidden. The text is written even for zero, so a
        // count of 0 gives "0" inside a hidden badge.
        Assert.Equal(shown, badge.GameObject.Parent!.ActiveSelf);
        Assert.Equal(text, badge.Text);
        // The badge hides while the rewards tab is selected, and leaving that tab brings it back
        // only if there is something to count.
        _rig.Tabs.HandleRewardsTab();
        Assert.False(badge.GameObject.Parent.ActiveSelf);
        _rig.Tabs.HandleRanksTab();
        Assert.Equal(shown, badge.GameObject.Parent.ActiveSelf);
    }

    [Fact]
    public void ShowRanksSwitchesToTheStandings()
    {
        _rig.ShowLobby();
        _rig.Home.HandlePrizeButton();
        _rig.Tick(0.5);
        Assert.Equal(Constants.View.VIEW_LEADERBOARD, _rig.Frame.CurrentWindowId());
        Assert.Same(_rig.Tabs.ranksTab, _rig.Tabs.SelectedTab);
        // The prize button's sound and the tab's.
        Assert.Equal(3, _rig.ButtonSounds);
    }

    /// <summary>
    /// The limit itself is outside the window: 3.9 seconds after the first press the second one
    /// quits, at exactly 4.0 it does not. The rig's clock is advanced by hand, so the border can be
    /// hit exactly.
    /// </summary>
    [Theory]
    [InlineData(3.9, true)]
    [InlineData(4.0, false)]
    public void ASecondBackWithinFourSecondsQuits(double after, bool quits)
    {
        _rig.ShowLobby();
        // Clears what opening the lobby may have shown, so that the counts below cover the back
        // presses only.
        _rig.Toasts.Clear();
        Back();
        Assert.Equal(["Info " + NavigationView.ExitText], _rig.Toasts);
        Assert.False(Application.QuitRequested);
        _rig.Clock.Advance(TimeSpan.FromSeconds(after));
        Back();
        Assert.Equal(quits, Application.QuitRequested);
        // A press that comes too late counts as a new first press and shows the hint again, hence
        // two toasts; a press that quits adds none.
        Assert.Equal(quits ? 1 : 2, _rig.Toasts.Count);
    }

    [Theory]
    [InlineData("popup")]
    [InlineData("window")]
    public void BackWithAPopupOrAnotherWindowDoesNotExit(string over)
    {
        _rig.ShowLobby();
        _rig.Toasts.Clear();
        if (over == "popup") _rig.Home.HandleNoQuizButton();
        else _rig.Frame.OpenWindow(Constants.View.VIEW_PROFILE, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _rig.Tick(0.5);
        Back();
        // No toast means that the press was not taken as the first of the two that quit the app.
        Assert.Empty(_rig.Toasts);
        // The show-times popup takes the key itself and closes.
        if (over == "popup") Assert.Equal("", _rig.Frame.CurrentPopupId());
        Assert.False(Application.QuitRequested);
    }
}
