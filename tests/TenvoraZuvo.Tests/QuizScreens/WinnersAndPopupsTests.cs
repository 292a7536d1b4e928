using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"WinnersView" with its rows and the player's prize, and the end-of-show popups.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WinnersAndPopupsTests : IDisposable
{
    private readonly PowerRoundRig _rig = new();
    private readonly List<string> _shared = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public WinnersAndPopupsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ServiceProvider.RegisterWithoutAddComponent<IShareSheet>(new TextShareSheet(_shared));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    private static List<object?> WinnerList(int count) => Enumerable.Range(0, count)
        .Select(i => (object?)new Dictionary<string, object?> { ["avatar"] = "", ["displayNick"] = "<b>player" + i + "</b>", ["amount"] = 1000L * (count - i) })
        .ToList();

    private WinnersView ToWinners(bool participant, int? rewardIdx, string power, bool watcher = false, List<object?>? winners = null, bool withWinners = true)
    {
        _rig.ToPowerRound(participant);
        _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", 20L));
        if (participant) _rig.Lottery(9, [5, 17, 42], rewardIdx is int r ? 3 : null, rewardIdx ?? 0);
        _rig.Feed("POWER_ROUND_LOTTERY_RESULT", ("duration", 22L));
        _rig.Feed("POWER_ROUND_ANSWER_SELECT", ("duration", 15L));
        _rig.Feed("POWER_ROUND_ANSWER_SUBMIT");
        if (_rig.Quiz.Cache is { } cache)
            cache.Get(10).AnswerIdx = power switch { "right" => 1, "wrong" => 2, "failed" => -2, _ => -1 };
        _rig.Feed("POWER_ROUND_QUESTION_RESULT", ("results", PowerRoundRig.PowerResults(0, 0, 0, 1, 0, 0, 0)));
        if (watcher) _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        var keys = new List<(string, object?)> { ("rewards", PowerRoundRig.Rewards()) };
        if (withWinners) keys.Add(("winners", winners ?? WinnerList(2)));
        _rig.Feed("DISTRIBUTE_REWARDS", keys.ToArray());
        if (_rig.WindowId != Constants.View.VIEW_WINNERS) _rig.Frame.OpenWindow(Constants.View.VIEW_WINNERS);
        _rig.Rig.Host.Step(2);
        UiTestKit.Layout();
        _rig.Rig.Host.Step();
        return _rig.Window<WinnersView>();
    }

    // (rewardIdx, participant to the end, power answer) -> prize text ("" for the spectator area)
    [Theory]
    [InlineData(6, true, "right", "1,002,500")]
    [InlineData(2, true, "right", "42,500")]
    [InlineData(6, true, "wrong", "2,500")]
    [InlineData(6, true, "failed", "2,500")]
    [InlineData(6, true, "retrying", "2,500")]
    [InlineData(6, false, "right", "2,500")]
    [InlineData(null, true, "none", "2,500")]
    public void ThePrizeIsTheDailyShareAndTheTierShareOnlyForARightPowerAnswer(int? rewardIdx, bool stillIn, string power, string prize)
    {
        var view = ToWinners(true, rewardIdx, power, watcher: !stillIn);
        Assert.True(view.playerNode!.ActiveSelf);
        Assert.False(view.spectatorNode!.ActiveSelf);
        Assert.Equal(prize, view.prizeText!.Text);
        UiTestKit.Click(_rig.Rig.Host, view.shareButton!.GameObject);
        _rig.Rig.Host.Step();
        Assert.Single(_shared);
        Assert.Contains(view.TotalAmount.ToString(CultureInfo.InvariantCulture), _shared[0], StringComparison.Ordinal);
    }

    [Fact]
    public void APlayerWhoDidNotFinishTheRegularRoundSeesTheSpectatorAreaAndTheHomeButton()
    {
        var view = ToWinners(false, null, "none", watcher: true);
        Assert.False(view.playerNode!.ActiveSelf);
        Assert.True(view.spectatorNode!.ActiveSelf);
        Assert.Equal("0", view.prizeText!.Text);
        Assert.True(view.homeButton!.GameObject.ActiveSelf);
        UiTestKit.Click(_rig.Rig.Host, view.homeButton.GameObject);
        _rig.Rig.Host.Step();
        Assert.Equal(PlayerState.VIEWER, _rig.Quiz.PlayerState);
    }

    [Fact]
    public void FiveWinnersAlternateBetweenTheTopAndTheBottomOfTheirCellsAndNicksStayPlain()
    {
        var view = ToWinners(true, null, "none", winners: WinnerList(5));
        Assert.False(view.homeButton!.GameObject.ActiveSelf);
        Assert.False(view.emptyState!.ActiveSelf);
        Assert.Equal(5, view.scroller!.VisibleViews.Count);
        foreach (var (index, cell) in view.scroller.VisibleViews)
        {
            var row = cell.GetComponent<WinnerCellView>()!;
            Assert.Equal(index % 2 == 0 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0), row.container!.Pivot);
            Assert.Equal(row.container.Pivot, row.container.AnchorMin);
            Assert.Equal("<b>player" + index + "</b>", row.playerName!.DisplayText);
            Assert.Equal((1000 * (5 - index)).ToString("N0", CultureInfo.CurrentCulture), row.playerPrize!.Text);
        }
    }

    [Fact]
    public void ALongListScrollsThroughEveryRowWithCellsReused()
    {
        var view = ToWinners(true, null, "none", winners: WinnerList(100));
        var list = view.scroller!;
        var content = list.Scroll!.Content!;
        Assert.Equal(100 * WinnersView.CellSize, content.Height, 1);
        content.AnchoredPosition = new Vector2(0, content.Height - list.Scroll.Viewport!.Height);
        list.Refresh();
        _rig.Rig.Host.Step();
        Assert.Contains(99, list.VisibleViews.Keys);
        Assert.Equal("<b>player99</b>", list.VisibleViews[99].GetComponent<WinnerCellView>()!.playerName!.DisplayText);
        Assert.True(list.CreatedViews <= 14, "views made " + list.CreatedViews);
    }

    [Theory]
    [InlineData("no winners key", false, false)]
    [InlineData("an empty list", true, false)]
    [InlineData("a list that is not a list", true, true)]
    public void WithoutWinnersTheEmptyStateShows(string name, bool withWinners, bool malformed)
    {
        var view = ToWinners(true, null, "none", winners: malformed ? null : [], withWinners: withWinners);
        if (malformed)
        {
            _rig.Quiz.StateData!["winners"] = 42L;
            _rig.Frame.CloseWindow(Constants.View.VIEW_WINNERS);
            _rig.Rig.Host.Step(2);
            _rig.Frame.OpenWindow(Constants.View.VIEW_WINNERS);
            _rig.Rig.Host.Step(2);
            Assert.Contains(_rig.Lines, l => l.Contains("ShowWinners Parsing ", StringComparison.Ordinal));
        }
        Assert.True(view.emptyState!.ActiveSelf, name);
        Assert.Empty(view.Winners);
    }

    public static TheoryData<Dictionary<string, object?>?, string, string, int> WinnerMaps() => new()
    {
        { new() { ["avatar"] = "http://myUrl/07", ["displayNick"] = "player07", ["amount"] = 1002500L }, "http://myUrl/07", "player07", 1002500 },
        { new(), "", "", 0 },
        { null, "", "", 0 },
        { new() { ["displayNick"] = new Dictionary<string, object?>(), ["amount"] = "lots" }, "", "", 0 },
        { new() { ["amount"] = "2500" }, "", "", 2500 },
    };

    [Theory]
    [MemberData(nameof(WinnerMaps))]
    public void WinnerDataTakesTheDefaultsForMissingOrWrongValues(Dictionary<string, object?>? map, string avatar, string nick, int amount)
    {
        var data = WinnerData.Create(map);
        Assert.Equal((avatar, nick, amount), (data.Avatar, data.PlayerName, data.PlayerPrize));
    }

    private void Back()
    {
        UiTestKit.PressBack(_rig.Rig.Host);
        _rig.Rig.Host.Step(2);
    }

    // (completed the regular round, reason, close by) -> texts shown; both ways make the player a watcher with consent.
    [Theory]
    [InlineData(false, "", false)]
    [InlineData(false, "due to poor internet connection", true)]
    [InlineData(true, "", false)]
    [InlineData(true, "", true)]
    public void GameEndTellsWhyAndKeepsThePlayerWatching(bool completed, string reason, bool byBackKey)
    {
        _rig.ToPowerRound(participant: completed);
        if (!completed) _rig.Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        _rig.Frame.OpenPopup(Constants.View.VIEW_GAME_END, new GameEndViewProperties(reason));
        _rig.Rig.Host.Step(2);
        var popup = (GameEndView)_rig.Frame.PopupLayer!.CurrentPopup!;
        Assert.Equal(reason.Length > 0, popup.reasonText!.GameObject.ActiveSelf);
        Assert.Equal(reason, popup.reasonText.Text);
        Assert.Equal(completed, popup.rewardNode!.ActiveSelf);
        Assert.Equal(completed ? GameEndView.LotteryLostText : GameEndView.SadText, popup.detailsText!.Text);
        if (completed) Assert.Equal("2,500", popup.winingsText!.Text);
        if (byBackKey) Back();
        else
        {
            UiTestKit.Layout();
            UiTestKit.Click(_rig.Rig.Host, popup.okayButton!.GameObject);
            _rig.Rig.Host.Step(2);
        }
        Assert.NotEqual(Constants.View.VIEW_GAME_END, _rig.PopupId);
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, _rig.Quiz.PlayerState);
    }

    // (prize, question index) -> the prize area, the line of how far the player got ("" hidden) and what the share
    // button shares ("" nothing)
    [Theory]
    [InlineData(0, 4, false, "You reached question 5", "reached question 5")]
    [InlineData(0, 0, false, "You reached question 1", "reached question 1")]
    [InlineData(0, -1, false, "", "")]
    [InlineData(2500, -1, true, "", "I just won 2500")]
    [InlineData(2500, 7, true, "", "I just won 2500")]
    public void ShareResultSharesTheWinOrHowFarThePlayerGot(int prize, int questionIdx, bool rewardShown, string reached, string shared)
    {
        _rig.Frame.OpenPopup(Constants.View.VIEW_SHARE_RESULT_POPUP, new ShareResultViewProperties(questionIdx, prize));
        _rig.Rig.Host.Step(2);
        var popup = (ShareResultView)_rig.Frame.PopupLayer!.CurrentPopup!;
        Assert.Equal(rewardShown, popup.rewardNode!.ActiveSelf);
        if (rewardShown) Assert.Equal("2,500", popup.winingsText!.Text);
        // The body is never empty after an elimination: the line says how far the player got.
        Assert.Equal(reached, popup.ReachedText!.GameObject.ActiveInHierarchy ? popup.ReachedText.Text : "");
        Assert.Contains(reached.Length > 0 ? reached : "-", UiTestKit.DrawnTexts(_rig.Rig.Host).Append("-"));
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, popup.shareButton!.GameObject);
        _rig.Rig.Host.Step(2);
        Assert.NotEqual(Constants.View.VIEW_SHARE_RESULT_POPUP, _rig.PopupId);
        if (shared.Length == 0) Assert.Empty(_shared);
        else Assert.Contains(shared, Assert.Single(_shared), StringComparison.Ordinal);
    }

    // A player who finished the regular round and went out at the draw is offered the share prompt only when the
    // show left a daily share to share: without one the prompt would have nothing to show or share.
    [Theory]
    [InlineData(2500L, true)]
    [InlineData(0L, false)]
    public void AShowEndedAfterTheRegularRoundOffersTheSharePromptOnlyWithAShareToShow(long daily, bool offered)
    {
        _rig.ToPowerRound(participant: true, rewards: PowerRoundRig.Rewards(daily: daily));
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER_WITH_CONSENT);
        _rig.Feed("ENDED");
        var share = _rig.Frame.PopupLayer!.ScreensById[Constants.View.VIEW_SHARE_RESULT_POPUP];
        for (var i = 0; i < 20 && !share.IsVisible; i++)
        {
            if (_rig.PopupId.Length > 0 && _rig.PopupId != Constants.View.VIEW_SHARE_RESULT_POPUP) _rig.Frame.ClosePopup(_rig.PopupId);
            _rig.Rig.Host.Step(2);
        }
        Assert.Equal(offered, share.IsVisible);
        if (offered) Assert.Equal("2,500", ((ShareResultView)share).winingsText!.Text);
    }

    [Fact]
    public void ThePrizePopupOpenedDirectlyShowsTheDailyShareAndSharesIt()
    {
        _rig.ToPowerRound();
        _rig.Frame.OpenPopup(Constants.View.VIEW_QUIZ_PRIZE_POPUP, new QuizPrizePopupProperties(true));
        _rig.Rig.Host.Step(2);
        var popup = (QuizPrizePopup)_rig.Frame.PopupLayer!.CurrentPopup!;
        Assert.Equal("2,500", popup.dailyPrize!.Text);
        Assert.True(popup.okayButton!.GameObject.ActiveSelf);
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, popup.shareButton!.GameObject);
        _rig.Rig.Host.Step(2);
        Assert.Contains("2500", Assert.Single(_shared), StringComparison.Ordinal);
    }

    private sealed class TextShareSheet(List<string> shared) : IShareSheet
    {
        public void Share(string message, string? url, bool screenshot, Vector2 anchor, Action? onDone) => shared.Add(message);

        public void RequestStoreRating() { }
    }
}
