using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Shop;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.App;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The app's own screen list: every window the lobby and the tab bar open is the real screen, not a stand-in card.</summary>
public sealed class AppScreenRegistrationTests
{
    [Fact]
    public void TheLobbysButtonsAndTabsReachTheRealScreens()
    {
        var registered = AppUISettings.Create().ScreensToRegister;

        Assert.Empty(LobbyScreenTemplates.StandIns(registered));
        Assert.DoesNotContain(registered, t => t is ScreenTemplate<ScreenPlaceholderWindow> or ScreenTemplate<ScreenPlaceholderPanel>);
        Assert.Equal(registered.Count, registered.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
        var expected = new (string Id, Type Template)[]
        {
            (Constants.View.VIEW_CHAT, typeof(ScreenTemplate<ChatView>)),
            (Constants.View.VIEW_SHOP, typeof(ScreenTemplate<ShopView>)),
            (Constants.View.VIEW_LEADERBOARD, typeof(ScreenTemplate<LeaderboardView>)),
            (Constants.View.VIEW_REWARDS, typeof(ScreenTemplate<RewardsView>)),
            (Constants.View.VIEW_GET_MORE_POPUP, typeof(ScreenTemplate<GetMorePowerupPopup>)),
            (Constants.View.ViewMediaPicker, typeof(ScreenTemplate<MediaPickerView>)),
            (Constants.View.VIEW_REFERRAL_POPUP, typeof(ScreenTemplate<ReferralPopupView>)),
        };
        foreach (var (id, template) in expected)
            Assert.IsType(template, registered.Single(t => t.Name == id));
    }
}
