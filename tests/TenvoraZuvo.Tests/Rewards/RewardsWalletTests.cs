/*
 * Runs the rewards wallet against stored reward documents and checks what its rows, buttons and
 * alerts show. The usual path is Reward to store documents, Open to show the window and step until
 * the expected rows are in, then clicks through the rig and reads through Cell and Buttons.
 * Documents have to be stored before the window opens, because opening starts the query. Their
 * paths are collected in _written so that Dispose can delete them from the shared back end. The
 * date line theory needs no window and works on a record directly.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Standings;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Rewards;

/// <summary>The rewards wallet over the user's reward documents: its tabs, rows, the claim panel and the way to the details form.</summary>
[Collection(BackendCollection.Name)]
public sealed class RewardsWalletTests : IDisposable
{
    private readonly StandingsScreensRig _rig;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<string> _written = new();

    public RewardsWalletTests(BackendFixture fixture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _rig = new StandingsScreensRig(fixture);
    }

    public void Dispose()
    {
        // The documents are deleted through the rig, so this has to come before the rig is
        // disposed.
        foreach (var path in _written) _rig.Functions.Documents.Delete(path);
        _rig.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Ten in the morning UTC falls on the same calendar day in zones from UTC-10 to UTC+13, so the
    /// expected day holds for a machine in any of them.
    /// </summary>
    private static Timestamp At(int day) => Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, day, 10, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Stores one reward for the rig's user and returns its id. A null quizId leaves the field out
    /// of the document, which the wallet shows as a referral. The day is a day of March 2026 and
    /// decides the row order.
    /// </summary>
    private string Reward(int daily, int power = 0, string status = "NONE", string? quizId = "q1", int day = 5)
    {
        var id = "rw-" + Guid.NewGuid().ToString("N")[..10];
        var fields = new Dictionary<string, object?>
        {
            ["userId"] = _rig.UserId,
            ["createdAt"] = At(day),
            ["rewardStatus"] = status,
            ["amount"] = new Dictionary<string, object?> { ["daily"] = (long)daily, ["power"] = (long)power },
        };
        if (quizId != null) fields["quizId"] = quizId;
        _rig.Functions.Documents.Set("rewards/" + id, fields);
        _written.Add("rewards/" + id);
        return id;
    }

    private RewardsView View => _rig.Screen<RewardsView>(Constants.View.VIEW_REWARDS);

    private GameObject Root => View.GameObject;

    /// <summary>
    /// Opens the wallet and waits for its rows. A count of zero is already true before an answer
    /// has come, so for zero rows the empty state must be showing as well.
    /// </summary>
    private void Open(int rows)
    {
        _rig.Frame.OpenWindow(Constants.View.VIEW_REWARDS);
        _rig.StepUntil(() => View.rewardsData.Count == rows && (rows > 0 || View.winningEmptyState!.ActiveSelf), "the winnings");
        _rig.Settle();
    }

    private GameObject Cell(int index) => UiTestKit.Find(Root, "Cell " + index);

    /// <summary>
    /// Reads which of a row's two buttons is shown: open rewards give (true, false), pending ones
    /// (false, true) and redeemed ones (false, false).
    /// </summary>
    private (bool Redeem, bool Pending) Buttons(int index) =>
        (UiTestKit.Find(Cell(index), "redeemButton").ActiveSelf, UiTestKit.Find(Cell(index), "pendingButton").ActiveSelf);

    /// <summary>
    /// The rewards are stored out of order. The redeemed one of day 8 is left out, so the rows are
    /// day 9, day 7 and day 3.
    /// </summary>
    [Fact]
    public void TheWinningsTabListsOpenAndPendingRewardsNewestFirst()
    {
        Reward(2500, day: 3);
        Reward(30000, quizId: null, day: 9);
        Reward(4000, status: "PENDING_APPROVAL", day: 7);
        Reward(100, status: "REDEEMED", day: 8);
        Open(3);

        Assert.Equal(("30,000", "Referral, 09 Mar 2026"), (UiTestKit.Find<Label>(Cell(0), "prize").Text, UiTestKit.Find<Label>(Cell(0), "date").Text));
        Assert.Equal(("4,000", "Winning, 07 Mar 2026"), (UiTestKit.Find<Label>(Cell(1), "prize").Text, UiTestKit.Find<Label>(Cell(1), "date").Text));
        Assert.Equal(((true, false), (false, true), (true, false)), (Buttons(0), Buttons(1), Buttons(2)));
        Assert.False(View.winningEmptyState!.ActiveSelf);
        Assert.Equal(3, _rig.Rewards.WinningsCount);

        _rig.Click(UiTestKit.Find(Cell(1), "pendingButton"));
        _rig.Settle();
        var alert = _rig.Screen<GenericAlertViewWithAnimation>(Constants.View.VIEW_ALERT_ANIMATION);
        Assert.True(alert.IsVisible);
        var texts = UiTestKit.Texts(alert.GameObject);
        Assert.Contains("Request Pending", texts);
        Assert.Contains(RewardsService.PendingText, texts);
        Assert.Contains("Done", texts);
    }

    /// <summary>
    /// The document has no amount, and its day 9 puts it ahead of the good reward of day 2. The bad
    /// row still takes its place in the list, so Open waits for two rows and the good one is read
    /// from Cell 1.
    /// </summary>
    [Fact]
    public void ARowThatCannotBeShownIsLoggedAndTheOthersAreDrawn()
    {
        var id = "rw-" + Guid.NewGuid().ToString("N")[..10];
        _rig.Functions.Documents.Set("rewards/" + id, new Dictionary<string, object?> { ["userId"] = _rig.UserId, ["createdAt"] = At(9), ["rewardStatus"] = "NONE" });
        _written.Add("rewards/" + id);
        Reward(700, day: 2);
        Open(2);

        Assert.Contains(_rig.Host.Log.Lines, l => l.Message.Contains("RewardItemView SetData ", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Functions.App.Pushed, l => l.Contains("RewardItemView SetData ", StringComparison.Ordinal));
        Assert.Equal("700", UiTestKit.Find<Label>(Cell(1), "prize").Text);
    }

    /// <summary>
    /// The cases sit on either side of the limit: a total of 25,000 opens the panel, while 20,000 +
    /// 5,001 = 25,001 opens the form. Neither share of the second case passes 25,000 alone, so the
    /// sum must be what is compared.
    /// </summary>
    [Theory]
    [InlineData(25000, 0, true)]
    [InlineData(20000, 5001, false)]
    public void TheTotalDecidesBetweenThePanelAndTheDetailsForm(int daily, int power, bool panel)
    {
        Reward(daily, power);
        Open(1);
        _rig.Click(UiTestKit.Find(Cell(0), "redeemButton"));
        _rig.Settle();

        Assert.Equal(panel, _rig.Frame.IsPanelOpen(Constants.View.ViewRewardClaimPanel));
        Assert.Equal(panel ? Constants.View.VIEW_REWARDS : Constants.View.VIEW_REWARD_USER_INFO_POPUP, _rig.Frame.CurrentWindowId());
    }

    [Fact]
    public void ThePanelClaimsOnlyWithTheTickAndTheRowTakesTheAnswer()
    {
        var id = Reward(2500);
        Open(1);
        _rig.Click(UiTestKit.Find(Cell(0), "redeemButton"));
        _rig.Settle();
        var panel = _rig.Screen<RewardClaimPopup>(Constants.View.ViewRewardClaimPanel);
        Assert.Equal(("Claim 2,500", "2,500", "Winning, 05 Mar 2026"), (panel.claimButton!.Text.Text, panel.prizeText!.Text, panel.dateText!.Text));
        Assert.False(panel.claimButton.Interactable);

        // Ticking, unticking and ticking again shows that the claim button follows the toggle both
        // ways.
        _rig.Click(panel.disclaimerToggle!.GameObject);
        Assert.True(panel.claimButton.Interactable);
        _rig.Click(panel.disclaimerToggle.GameObject);
        Assert.False(panel.claimButton.Interactable);
        _rig.Click(panel.disclaimerToggle.GameObject);
        _rig.Click(panel.claimButton.GameObject);
        _rig.StepUntil(() => _rig.Events.Contains("hide spinner"), "the claim");
        _rig.Settle();

        Assert.False(_rig.Frame.IsPanelOpen(Constants.View.ViewRewardClaimPanel));
        Assert.Contains("Success " + RewardsService.RedeemedText, _rig.Events);
        Assert.Equal("REDEEMED", _rig.Functions.Documents.Get("rewards/" + id).Data!["rewardStatus"]);
        Assert.Equal((false, false), Buttons(0));
    }

    [Fact]
    public void TheBackKeyHidesThePanelWithoutAClaim()
    {
        int calls = 0;
        // Counts redeem calls, so a claim sent by closing the panel would show. The tick is set
        // further down so that a claim is possible at the moment back is pressed.
        _rig.Functions.Replace(RewardCalls.Redeem, _ => { Interlocked.Increment(ref calls); return null; });
        Reward(2500);
        Open(1);
        _rig.Click(UiTestKit.Find(Cell(0), "redeemButton"));
        _rig.Settle();
        var panel = _rig.Screen<RewardClaimPopup>(Constants.View.ViewRewardClaimPanel);
        _rig.Click(panel.disclaimerToggle!.GameObject);

        UiTestKit.PressBack(_rig.Host);
        _rig.Settle();

        Assert.False(_rig.Frame.IsPanelOpen(Constants.View.ViewRewardClaimPanel));
        Assert.Equal(0, calls);
        Assert.DoesNotContain("spinner", _rig.Events);
    }

    /// <summary>
    /// The replaced call answers without touching the stored document, which stays at NONE, so a
    /// pending row can come from the answer alone. The same record object shows that the list was
    /// not filled again. An answer without a status leaves the record at NONE and the redeem button
    /// in place.
    /// </summary>
    [Theory]
    [InlineData("PENDING_APPROVAL", false, true)]
    [InlineData(null, true, false)]
    public void AClaimsAnswerSetsTheRowsStatusWithoutANewQuery(string? status, bool redeem, bool pending)
    {
        _rig.Functions.Replace(RewardCalls.Redeem, _ => status == null ? new Dictionary<string, object?>() : new Dictionary<string, object?> { ["rewardStatus"] = status });
        Reward(2500);
        Open(1);
        var record = View.rewardsData[0];
        int countBefore = _rig.Rewards.WinningsCount;
        _rig.Click(UiTestKit.Find(Cell(0), "redeemButton"));
        _rig.Settle();
        var panel = _rig.Screen<RewardClaimPopup>(Constants.View.ViewRewardClaimPanel);
        _rig.Click(panel.disclaimerToggle!.GameObject);
        _rig.Click(panel.claimButton!.GameObject);
        _rig.StepUntil(() => _rig.Events.Contains("hide spinner"), "the claim");
        _rig.Settle();

        Assert.Same(record, View.rewardsData[0]);
        Assert.Equal(status ?? "NONE", record.RewardStatus);
        Assert.Equal((redeem, pending), Buttons(0));
        Assert.Equal(countBefore, _rig.Rewards.WinningsCount);
    }

    /// <summary>
    /// Row 0 is the 30,000 reward of day 6, which would open the form, and row 1 the 2,500 of day
    /// 5, which would open the panel, so the two clicks cover both ways.
    /// </summary>
    [Fact]
    public void RedeemingSwitchedOffIsToldBeforeThePanelOrTheFormOpens()
    {
        Reward(2500, day: 5);
        Reward(30000, day: 6);
        Open(2);
        // The switch changes after the rows are drawn, so the click itself has to respect it.
        _rig.SetRedeem(false, "Claims open on Monday");

        _rig.Click(UiTestKit.Find(Cell(0), "redeemButton"));
        _rig.Click(UiTestKit.Find(Cell(1), "redeemButton"));
        _rig.Settle();

        Assert.Equal(2, _rig.Alerts.Requests.Count);
        Assert.All(_rig.Alerts.Requests, r => Assert.Equal(("Rewards", "Claims open on Monday", "Okay"), (r.Title, r.Message, r.ButtonText)));
        Assert.False(_rig.Frame.IsPanelOpen(Constants.View.ViewRewardClaimPanel));
        Assert.Equal(Constants.View.VIEW_REWARDS, _rig.Frame.CurrentWindowId());
    }

    [Fact]
    public void ALateWinningsAnswerIsDroppedAndAnEmptyRedeemedTabShowsOnlyItsEmptyState()
    {
        Reward(2500);
        _rig.Frame.OpenWindow(Constants.View.VIEW_REWARDS);
        // The winnings query is on its way; its answer can only land in a later frame.
        View.btnController!.OnToggle(View.redeemedButton!);
        _rig.StepUntil(() => View.redeemedEmptyState!.ActiveSelf, "the redeemed answer");
        // Both answers are in once the count of the winnings query is set.
        _rig.StepUntil(() => _rig.Rewards.WinningsCount == 1, "the winnings answer");
        _rig.Settle();

        // WinningsCount is 1 by now, so an empty list means that the late answer set the count but
        // did not put its row into the redeemed tab.
        Assert.Empty(View.rewardsData);
        Assert.False(View.winningEmptyState!.ActiveSelf);
        Assert.True(View.redeemedEmptyState!.ActiveSelf);
        Assert.Empty(View.scroller!.VisibleViews);
    }

    /// <summary>
    /// The local day can differ from the UTC day: 05:00 UTC is 19:00 on 4 March in Honolulu, and
    /// 20:00 UTC is 05:00 on 6 March in Tokyo. A missing quiz id makes the line a referral, and the
    /// month name follows the current culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "UTC", 20, "q1", "Winning, 05 Mar 2026")]
    [InlineData("en-US", "Pacific/Honolulu", 5, "", "Referral, 04 Mar 2026")]
    [InlineData("de-DE", "Asia/Tokyo", 20, "q1", "Winning, 06 März 2026")]
    [InlineData("de-DE", "UTC", 5, null, "Referral, 05 März 2026")]
    public void TheDateLineNamesTheKindAndTheLocalDay(string culture, string zone, int utcHour, string? quizId, string line)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var created = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 5, utcHour, 0, 0, TimeSpan.Zero));
        var record = new RewardItemData { Created = created, QuizId = quizId ?? "" };

        Assert.Equal(line, record.DateLine(TimeZoneInfo.FindSystemTimeZoneById(zone)));
    }
}
