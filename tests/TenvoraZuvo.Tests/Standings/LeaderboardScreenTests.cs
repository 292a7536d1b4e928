/*
 * Drives the leaderboard window through a rig whose two standings functions answer from this
 * class's fields. A test first fills the boards and the ranks, then calls Open, which loads the
 * own standings, opens the window and waits until nothing is loading; only then does it read
 * labels, cells and highlights from the object tree. Ranks in the answers count from 0 while the
 * window shows places from 1, so rank 50 appears as "51". The culture is fixed for each test
 * because scores are compared as formatted text.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>The leaderboard window over the service's values: podium, list from place 4, own row from place 51, empty state.</summary>
[Collection(BackendCollection.Name)]
public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly StandingsScreensRig _rig;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// The replaced functions read these four fields when they are called, so a test can set them
    /// after the constructor, but must do so before the load it wants them in.
    /// </summary>
    private List<object?> _weekly = new();
    private List<object?> _allTime = new();
    /// <summary>
    /// Counts from 0; with -1 the window pins no own row.
    /// </summary>
    private int _weeklyRank = -1;
    private int _allTimeRank = -1;

    public LeaderboardScreenTests(BackendFixture fixture)
    {
        // The expected scores, such as "100,000" and "1,200", need the en-US group separator;
        // Dispose puts the earlier culture back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _rig = new StandingsScreensRig(fixture);
        _rig.Functions.Replace(StandingsCalls.PlayerStandings, _ => new Dictionary<string, object?> { ["weekly"] = _weekly, ["allTime"] = _allTime });
        _rig.Functions.Replace(StandingsCalls.MyStandings, _ => new Dictionary<string, object?>
        {
            ["weekly"] = new Dictionary<string, object?> { ["rank"] = (long)_weeklyRank, ["score"] = 1200L },
            ["allTime"] = new Dictionary<string, object?> { ["rank"] = (long)_allTimeRank, ["score"] = 98765L },
            ["gamesPlayed"] = 3L,
        });
    }

    public void Dispose()
    {
        _rig.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Looked up again at each use, so a test that closes and reopens the window does not hold on
    /// to the earlier object.
    /// </summary>
    private GameObject Root => _rig.Root<LeaderboardView>(Constants.View.VIEW_LEADERBOARD);

    private LeaderboardView View => _rig.Screen<LeaderboardView>(Constants.View.VIEW_LEADERBOARD);

    /// <summary>
    /// Entry 0 scores 100000 and each next one 1000 less, so the list is already in order. Avatars
    /// repeat after nine: entry 8 gets 09 and entry 9 gets 01 again. The default mineAt of -1
    /// matches no entry. The tags in the nick let a test check that they are shown as plain text.
    /// </summary>
    private List<object?> Board(int count, int mineAt = -1) =>
        Enumerable.Range(0, count).Select(i => (object?)new Dictionary<string, object?>
        {
            ["userId"] = i == mineAt ? _rig.UserId : "p" + i,
            ["score"] = (long)(100000 - i * 1000),
            ["avatar"] = "http://myUrl/0" + (i % 9 + 1),
            ["displayNick"] = "<b>nick " + i + "</b>",
        }).ToList();

    // The own standings are fetched at sign-in, before the window opens; the window draws them but does not listen to them.
    private void Open()
    {
        _rig.Leaderboard.UpdateMyStandingsData();
        Loaded();
        _rig.Frame.OpenWindow(Constants.View.VIEW_LEADERBOARD);
        Loaded();
    }

    /// <summary>
    /// Waits for both values, then lets the screen settle, so that a check sees the drawn result
    /// and not just the loaded data.
    /// </summary>
    private void Loaded()
    {
        _rig.StepUntil(() => !_rig.Leaderboard.MyRankingData.IsLoading() && !_rig.Leaderboard.PlayersRankingData.IsLoading(), "the standings");
        _rig.Settle();
    }

    /// <summary>
    /// Takes the parents into account: an object that is itself switched on counts as inactive
    /// under a hidden parent.
    /// </summary>
    private bool Active(string name) => UiTestKit.Find(Root, name).ActiveInHierarchy;

    private static readonly string[] _places = ["firstPlayer", "secondPlayer", "thirdPlayer"];

    /// <summary>
    /// Filters the fixed list of names, so the result is in podium order wherever the objects stand
    /// in the tree.
    /// </summary>
    private List<string> Podium() => _places.Where(Active).ToList();

    /// <summary>
    /// Names only the cells the scroller currently has on show.
    /// </summary>
    private List<string> Cells() => View.scroller!.VisibleViews.Values.Select(v => v.GameObject.Name).ToList();

    [Fact]
    public void WithoutAValueTheEmptyStateShowsUntilTheBoardsArrive()
    {
        _weekly = Board(2);
        // Keeps the boards' answer open until the test supplies it. The option stops SetResult
        // from running the waiting continuation inside the test's own call.
        var answer = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _rig.Functions.Replace(StandingsCalls.PlayerStandings, _ => new ValueTask<object?>(answer.Task));
        _rig.Frame.OpenWindow(Constants.View.VIEW_LEADERBOARD);
        _rig.Settle();

        Assert.True(Active("emptyState"));
        Assert.False(Active("topPlayers"));

        answer.SetResult(new Dictionary<string, object?> { ["weekly"] = _weekly, ["allTime"] = _allTime });
        Loaded();
        Assert.False(Active("emptyState"));
        Assert.Equal(["firstPlayer", "secondPlayer"], Podium());
    }

    [Theory]
    [InlineData(0, -1, new string[0], 0)]
    [InlineData(2, 1, new[] { "firstPlayer", "secondPlayer" }, 0)]
    [InlineData(7, 5, new[] { "firstPlayer", "secondPlayer", "thirdPlayer" }, 4)]
    public void ThePodiumTakesTheFirstThreeAndTheListTheRest(int entries, int mineAt, string[] podium, int rows)
    {
        _weekly = Board(entries, mineAt);
        Open();

        Assert.Equal(podium, Podium());
        Assert.Equal(Enumerable.Range(0, rows).Select(i => "Cell " + i), Cells());
        Assert.Equal(entries == 0, Active("emptyState"));
        for (int i = 0; i < rows; i++)
        {
            // Cell i holds entry i + 3, which is place i + 4. With 7 entries, cells 0 to 3 show
            // places 4 to 7, and mineAt 5 must highlight cell 2 alone.
            var cell = UiTestKit.Find(Root, "Cell " + i);
            Assert.Equal((i + 4).ToString(CultureInfo.InvariantCulture), UiTestKit.Find<Label>(cell, "playerRank").Text);
            Assert.Equal(i + 3 == mineAt, UiTestKit.Find(cell, "highlight").ActiveSelf);
        }
        if (entries > 0)
        {
            var first = UiTestKit.Find(Root, "firstPlayer");
            Assert.Equal(("1", "<b>nick 0</b>", "100,000"), (UiTestKit.Find<Label>(first, "playerRank").Text, UiTestKit.Find<Label>(first, "playerName").Text, UiTestKit.Find<Label>(first, "playerScore").Text));
            // With rich text off, the nick's tags appear as typed and cannot style the label.
            Assert.False(UiTestKit.Find<Label>(first, "playerName").RichText);
            Assert.Equal("http://myUrl/01", UiTestKit.Find<App.Accounts.AvatarView>(first, "avatar").Asked);
        }
        // Covers an own entry on the podium; -1 has none, and from 3 on the loop above has checked
        // the list cell. Each place has its own "highlight", hence the search inside that place.
        if (mineAt is >= 0 and < 3) Assert.True(UiTestKit.Find(UiTestKit.Find(Root, podium[mineAt]), "highlight").ActiveSelf);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(-1, false)]
    public void TheOwnRowIsPinnedFromPlace51On(int rank, bool pinned)
    {
        // The board holds 50 entries, so rank 49 is place 50 and still on it, while rank 50 is
        // place 51 and the first to be pinned.
        _weekly = Board(50);
        _weeklyRank = rank;
        Open();

        Assert.Equal(pinned, Active("myRank"));
        // The padding belongs to the pinned row and must be 0 whenever that row is hidden.
        Assert.Equal(pinned ? LeaderboardView.MyRankPadding : 0, View.scroller!.BottomPadding);
        if (!pinned) return;
        var own = View.myRankObject!;
        Assert.Equal(("51", "Me", "1,200"), (own.playerRank!.Text, own.playerName!.Text, own.playerScore!.Text));
        Assert.True(own.highlight!.ActiveSelf);
        Assert.Equal("http://myUrl/03", own.avatar!.Asked);
    }

    [Fact]
    public void TheAllTimeTabUsesTheAllTimeRankAndReopeningStartsOnThisWeek()
    {
        _weekly = Board(5);
        _allTime = Board(60);
        // The ranks lie on either side of the limit: 3 is place 4 and needs no pinned row, 70 is
        // place 71 and does. The row's state therefore tells which tab's rank is in use.
        _weeklyRank = 3;
        _allTimeRank = 70;
        Open();
        Assert.False(Active("myRank"));

        _rig.Click(UiTestKit.Find(Root, "allTimeTab"));
        _rig.Settle();
        Assert.True(Active("myRank"));
        Assert.Equal("71", View.myRankObject!.playerRank!.Text);
        // The row must not pile up copies when it is filled again; destroyed children may still be
        // listed, so they are left out.
        Assert.Single(UiTestKit.Find(Root, "myRank").Children, c => !c.IsDestroyed && c.ActiveSelf);

        _rig.Frame.CloseWindow(Constants.View.VIEW_LEADERBOARD);
        _rig.Settle();
        // The all-time rank is still 70 here, so a hidden row proves that reopening went back to
        // the weekly values.
        Open();
        Assert.True(View.thisWeekTab!.isToggled);
        Assert.False(Active("myRank"));
        Assert.Equal(0, View.scroller!.BottomPadding);
    }

    [Fact]
    public void TheInfoButtonTellsTheWeeklyReset()
    {
        // Nothing is set beforehand, so the button is tried with empty boards and no rank.
        Open();
        _rig.Click(UiTestKit.Find(Root, "infoButton"));
        Assert.Contains("Info Weekly leader board will reset every week", _rig.Events);
    }
}
