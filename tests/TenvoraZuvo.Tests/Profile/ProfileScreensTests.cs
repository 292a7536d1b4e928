/*
 * Exercises the profile window and the player card by opening them in a real UI frame and reading
 * the labels or clicking the buttons of the live view. Each test gets its own ProfileScreensHost;
 * the tests that open a screen call SignIn first, because the screens read the user service, and
 * then go through OpenProfile or OpenCard. Server functions and the mail service are swapped
 * before the click or opening that uses them. Only the statistics test works on a view built by
 * hand, without a frame or a signed-in user.
 */
using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;

using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The profile window and the player card against the real local back end: texts, statistics, the card's sources and buttons, logout and support mail.</summary>
[Collection(BackendCollection.Name)]
public sealed class ProfileScreensTests : IDisposable
{
    private readonly ProfileScreensHost _host;
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body switches the
    /// culture, so it holds the value to restore.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ProfileScreensTests(BackendFixture fixture)
    {
        _host = new ProfileScreensHost(fixture);
        // The expected winnings use comma grouping, as in 1,234,567, so the culture is pinned
        // instead of being taken from the machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    [Fact]
    public void ShowStatsCountsRanksFromOneAndGroupsWinnings()
    {
        // The view is built without a template, so its three labels have to be made and assigned
        // before ShowStats can write to them.
        var stats = new GameObject("Stats").AddComponent<UserStatsView>();
        Label Text(string name) => new GameObject(name, stats.GameObject).AddComponent<Label>();
        Label games = Text("g"), won = Text("w"), ranked = Text("r");
        (stats.totalGamesText, stats.totalWinningsText, stats.allTimeRankText) = (games, won, ranked);
        var shown = new List<string>();
        // Ranks come in counted from zero: 0 shows as 1 and 41 as 42, while -1 means no rank and
        // shows dashes. Zero games and zero winnings are real values and show as 0.
        foreach (var (played, winnings, rank) in new[] { (3, 1234567, 0), (0, 0, -1), (12, 999, 41) })
        {
            stats.ShowStats(played, winnings, rank);
            shown.Add(games.Text + " " + won.Text + " " + ranked.Text);
        }
        // After a reset all three labels show dashes, which keeps "nothing known" apart from a
        // played count of 0.
        stats.ResetView();
        shown.Add(games.Text + " " + won.Text + " " + ranked.Text);

        Assert.Equal(["3 1,234,567 1", "0 0 --", "12 999 42", "-- -- --"], shown);
    }

    /// <summary>
    /// Opens the profile window and runs 30 frames before looking it up, so that callers read and
    /// click a view whose opening has settled.
    /// </summary>
    private ProfileView OpenProfile()
    {
        _host.Frame.OpenWindow(Constants.View.VIEW_PROFILE, new WindowProperties(WindowPriority.ForceForeground, true, true));
        _host.Settle();
        return _host.Screen<ProfileView>(Constants.View.VIEW_PROFILE);
    }

    [Fact]
    public void TheProfileShowsNickAndVersionAndLeavesStatisticsWithoutStandings()
    {
        // The nick carries markup on purpose: the label must show the tags as plain characters,
        // which needs its rich text turned off. SignIn writes only nick, displayNick and avatar,
        // so the games count stays at its dashes.
        _host.SignIn(nick: "<i>otter</i>", avatar: "http://myUrl/03");
        var view = OpenProfile();

        Assert.Equal("<i>otter</i>", view.playerName!.Text);
        Assert.False(view.playerName.RichText);
        Assert.Equal("App Version " + Common.Utils.GetVersionString(), view.versionText!.Text);
        Assert.Equal("--", view.statsView!.totalGamesText!.Text);
    }

    [Fact]
    public void LogoutAsksFirstAndCancelKeepsThePlayerSignedIn()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var view = OpenProfile();
        _host.Click(view.logoutButton!);
        _host.Settle();
        var alert = _host.Screen<GenericTwoButtonAlertView>(Constants.View.VIEW_TWO_BUTTON_ALERT);
        // The texts are copied out while the alert is still open, since the click below closes it.
        var texts = (alert.TitleLabel!.Text, alert.MessageLabel!.Text, alert.ConfirmButtonLabel!.Text, alert.CancelButtonLabel!.Text);

        _host.Click(alert.CancelButtton!);
        _host.Settle();

        Assert.Equal(("Logout", "Are you sure you want to logout?", "Logout", "Cancel"), texts);
        // An empty popup id means that no popup is open; the window id and user id then show that
        // cancelling neither left the profile nor signed out.
        Assert.Equal("", _host.Frame.CurrentPopupId());
        Assert.Equal(Constants.View.VIEW_PROFILE, _host.Frame.CurrentWindowId());
        Assert.Equal(_host.UserId, _host.User.UserId);
    }

    [Fact]
    public void ContactUsAfterFiveShowingsOpensOneMailWithTheDefaultSubject()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        var opener = new RecordingUrlOpener();
        var mail = new DesktopMail(opener);
        ServiceProvider.RegisterWithoutAddComponent(mail);
        ProfileView view = null!;
        // The window is shown five times and closed after the first four, so the fifth stays open
        // for the click. If each showing left another click handler behind, one click would send
        // several mails and the single-request check would fail.
        for (int i = 0; i < 5; i++)
        {
            view = OpenProfile();
            if (i < 4)
            {
                _host.Frame.CloseWindow(Constants.View.VIEW_PROFILE);
                _host.Settle();
            }
        }

        _host.Click(view.contactUsButton!);

        var sent = Assert.Single(mail.Requests);
        Assert.Equal([sent], opener.Opened);
        // The subject is percent-encoded: a space becomes %20 and the colon after UserID becomes
        // %3A, with the user id directly before the body parameter.
        Assert.StartsWith("mailto:" + Constants.App.SupportEmail + "?subject=TenvoraZuvo%20-%20UserID%3A%20" + _host.UserId + "&body=", sent, StringComparison.Ordinal);
        Assert.Empty(_host.Toasts);
        // Fails on a log message that holds both the user id and the word Mail, so the id in the
        // subject must not be logged along with the mail.
        Assert.DoesNotContain(_host.Host.Log.Messages(), m => m.Contains(_host.UserId, StringComparison.Ordinal) && m.Contains("Mail", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAMailProgramTheAddressShowsInAToast()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        // With no opener the mail cannot be handed on, so the click has to end in a toast. The
        // host records a toast as its type, a space and its text, hence the leading Info.
        ServiceProvider.RegisterWithoutAddComponent(new DesktopMail(null));
        var view = OpenProfile();

        _host.Click(view.contactUsButton!);

        Assert.Equal(["Info Write to us at " + Constants.App.SupportEmail], _host.Toasts);
    }

    /// <summary>
    /// Opens the card with the given button labels and records which button action ran in the
    /// optional list; without a list the actions do nothing.
    /// </summary>
    private UserProfileView OpenCard(string userId, string nick, string primary, string secondary, List<string>? ran = null)
    {
        _host.Frame.OpenPopup(Constants.View.VIEW_USER_PROFILE, new UserProfileViewProperties(userId, nick, "",
            primary, () => ran?.Add("primary"), secondary, () => ran?.Add("secondary")));
        _host.Settle();
        return _host.Screen<UserProfileView>(Constants.View.VIEW_USER_PROFILE);
    }

    [Fact]
    public void TheCardOfTheSignedInUserNeverAsksTheServer()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        int calls = 0;
        // Counts calls instead of answering them, and is in place before the card opens, so a
        // request made during opening is counted too.
        _host.Functions.Replace("userGet", _ => { calls++; return null; });

        var card = OpenCard(_host.UserId, "stale", "", "");
        _host.Settle(10);

        Assert.Equal(0, calls);
        // The card was opened with the nick "stale", so "otter" can only come from the signed-in
        // user's profile.
        Assert.Equal("otter", card.nickText!.Text);
        Assert.Equal("--", card.statsView!.allTimeRankText!.Text);
    }

    [Fact]
    public void AnotherPlayersCardReadsAMissingKeyLikeANullOne()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        // The answer leaves out winnings and rank: missing winnings read as 0, a missing rank as
        // dashes.
        _host.Functions.Replace("userGet", _ => new Dictionary<string, object?> { ["displayNick"] = "Badger", ["gamesPlayed"] = 7L });

        var card = OpenCard("someone-else", "", "", "");
        _host.StepUntil(() => card.nickText!.Text == "Badger", "the server's answer");

        Assert.Equal(("7", "0", "--"), (card.statsView!.totalGamesText!.Text, card.statsView.totalWinningsText!.Text, card.statsView.allTimeRankText!.Text));
    }

    [Fact]
    public void OnlyButtonsWithALabelShowAndEachClosesBeforeItsAction()
    {
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        // The null answer gives the card nothing to show, so what appears comes from the
        // properties passed to OpenCard.
        _host.Functions.Replace("userGet", _ => null);
        var shown = new List<string>();
        foreach (var (primary, secondary) in new[] { ("", ""), ("", "Withdraw"), ("Accept", "Reject") })
        {
            var card = OpenCard("someone-else", "Badger", primary, secondary);
            shown.Add(card.primaryButton!.GameObject.ActiveSelf + "/" + card.secondaryButton!.GameObject.ActiveSelf);
            // Closes the card between cases, so that each set of labels is judged on a newly
            // opened popup.
            _host.Frame.CloseAllPopups(false);
            _host.Settle(3);
        }
        var ran = new List<string>();
        var last = OpenCard("someone-else", "Badger", "Accept", "Reject", ran);
        _host.Click(last.secondaryButton!);
        _host.Settle();

        Assert.Equal(["False/False", "False/True", "True/True"], shown);
        Assert.Equal(["secondary"], ran);
        Assert.Equal("", _host.Frame.CurrentPopupId());
    }
}
