/*
 * Shows the standings held by LeaderboardService on two tabs that share one drawing path. Opening
 * the window stores the user's id and avatar and asks the service for fresh data. A new ranking or
 * a tab change then leads through HandleTabButtonChange to ShowTab, which reads the service's
 * current values, fills the podium and playersData, and reloads the list. The list in turn pulls
 * its rows from playersData through the IRecyclingListSource methods. Ranks from the service count
 * from 0, while the rows show places counting from 1.
 */
using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>
/// "LeaderboardView": this week's and the all-time leaderboard, the first three on a podium, the rest in a recycling
/// list from place 4, and the user's own row pinned under the list from place 51 on. Always opens on this week's tab.
/// </summary>
public sealed class LeaderboardView : AWindowController, IRecyclingListSource
{
    public const float CellSize = 144;
    /// <summary>
    /// One unit more than CellSize, so the space left under the last row holds a full cell.
    /// </summary>
    public const float MyRankPadding = 145;
    /// <summary>
    /// Compared with the zero-based rank: 50 is place 51.
    /// </summary>
    public const int MyRankFrom = 50;
    public const string CellTemplate = "PlayerScoreView";
    public const string InfoText = "Weekly leader board will reset every week";

    public GameObject? topPlayers;
    public PlayerScoreView? firstPlayer, secondPlayer, thirdPlayer;
    public UIButton? infoButton;
    public ButtonsToggleController? btnController;
    public ButtonToggleController? thisWeekTab, allTimeTab;
    public RecyclingList? scroller;

    /// <summary>Makes one row view under the given parent; the list's cells and the own row come from it.</summary>
    public Func<GameObject, PlayerScoreView>? RowTemplate { get; internal set; }
    public GameObject? myRank;
    public GameObject? emptyState;
    public readonly List<PlayerScoreData> playersData = new();
    public string myUserID = "";
    public string myAvatar = "";
    public PlayerScoreView? myRankObject;

    private readonly Action<PlayersRanking> _onRanking;

    public LeaderboardView() => _onRanking = UpdateLeaderboard;

    private static LeaderboardService Service => ServiceProvider.Require<LeaderboardService>();

    protected override void Start()
    {
        base.Start();
        if (scroller != null) scroller.Delegate = this;
    }

    /// <summary>
    /// The id and avatar are stored before the refresh is requested, because Row compares each
    /// entry with myUserID when the answer is drawn. A value whose request is still in flight is
    /// not requested again.
    /// </summary>
    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var user = ServiceProvider.Require<UserService>();
        myUserID = user.UserId ?? "";
        myAvatar = user.UserAvatar ?? "";
        Service.UpdateLeaderboards();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        // Choosing the tab below can lead to a reload, so the list gets its data source here in
        // case Start has not run yet.
        if (scroller != null) scroller.Delegate ??= this;
        if (btnController != null) btnController.OnChange += HandleTabButtonChange;
        Listening.On(infoButton?.onClick, HandleInfoButton);
        Listening.On(Service.PlayersRankingData, _onRanking);
        // Comes after the OnChange handler is attached, so a change raised by the toggle reaches
        // HandleTabButtonChange.
        if (thisWeekTab != null) btnController?.OnToggle(thisWeekTab);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // Pairs with the += in AddListeners; without it, each further AddListeners would add
        // another handler and one tab change would redraw several times.
        if (btnController != null) btnController.OnChange -= HandleTabButtonChange;
    }

    /// <summary>
    /// The argument is unused because ShowTab reads the same value from the service; only the tab
    /// in view is redrawn.
    /// </summary>
    public void UpdateLeaderboard(PlayersRanking ranking) => HandleTabButtonChange();

    public void HandleTabButtonChange()
    {
        if (thisWeekTab is { isToggled: true }) ShowThisWeekTab();
        else if (allTimeTab is { isToggled: true }) ShowAllTimeTab();
    }

    private void HandleInfoButton(string _) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, InfoText);

    public void ShowThisWeekTab() => ShowTab(r => r.Weekly, m => m.Weekly);

    public void ShowAllTimeTab() => ShowTab(r => r.AllTime, m => m.AllTime);

    /// <summary>
    /// Both tabs draw here, and the selectors pick the period. Everything is first put back to its
    /// blank state, so places the new board does not fill stay hidden.
    /// </summary>
    private void ShowTab(Func<PlayersRanking, List<PlayerRank>?> board, Func<MyRanking, MyRank?> own)
    {
        emptyState?.SetActive(false);
        topPlayers?.SetActive(true);
        foreach (var place in Podium) place?.GameObject.SetActive(false);
        myRank?.SetActive(false);
        if (myRankObject != null)
        {
            myRankObject.GameObject.SetActive(false);
            Destroy(myRankObject.GameObject);
            myRankObject = null;
        }
        var ranking = Service.PlayersRankingData.Get();
        var entries = ranking == null ? null : board(ranking);
        if (entries == null)
        {
            emptyState?.SetActive(true);
            topPlayers?.SetActive(false);
        }
        else
        {
            var podium = Podium;
            // With two entries, the first two places are shown, the third stays hidden and the
            // list below gets no rows.
            for (int i = 0; i < 3 && i < entries.Count; i++)
            {
                if (podium[i] is not { } place) continue;
                place.GameObject.SetActive(true);
                place.SetData(Row(entries[i], i));
            }
            playersData.Clear();
            // Ten entries give seven rows; entries[3] becomes row 0 with place 4.
            for (int i = 3; i < entries.Count; i++) playersData.Add(Row(entries[i], i));
            scroller?.Reload(0);
            // Checked after the reload, so an empty board also clears the previous tab's rows.
            if (entries.Count == 0)
            {
                emptyState?.SetActive(true);
                topPlayers?.SetActive(false);
            }
        }
        var mine = Service.MyRankingData.Get();
        if (mine != null && own(mine) is { } rank) ShowMyRankAtBottom(rank);
    }

    private PlayerScoreView?[] Podium => [firstPlayer, secondPlayer, thirdPlayer];

    /// <summary>
    /// The index is the position in the whole board, not in playersData, so podium and list places
    /// run on without a gap.
    /// </summary>
    private PlayerScoreData Row(PlayerRank entry, int index) => new()
    {
        Rank = index + 1,
        AvatarURL = entry.AvatarURL,
        PlayerName = entry.Nick,
        PlayerScore = entry.Score,
        IsMyScore = string.Equals(myUserID, entry.UserId, StringComparison.Ordinal),
    };

    /// <summary>From place 51 on the own row is pinned under the list and the list leaves room for it; otherwise no own row.</summary>
    public void ShowMyRankAtBottom(MyRank rank)
    {
        // Rank 49 (place 50) gets no pinned row, rank 50 does and shows 51. A missing rank reads
        // as -1 and fails the test too.
        if (rank.Rank >= MyRankFrom && myRank != null && RowTemplate != null)
        {
            // Loops over a copy, since destroying a child may change the collection.
            foreach (var child in myRank.Children.ToList())
            {
                child.SetActive(false);
                Destroy(child);
            }
            var row = RowTemplate(myRank);
            row.GetComponent<RectTransform>()?.Stretch();
            myRankObject = row;
            row.SetData(new PlayerScoreData
            {
                AvatarURL = myAvatar,
                PlayerName = ServiceProvider.Require<UserService>().UserName ?? "",
                Rank = rank.Rank + 1,
                PlayerScore = rank.Score,
                IsMyScore = true,
            });
            if (scroller != null) scroller.BottomPadding = MyRankPadding;
            myRank.SetActive(true);
        }
        else
        {
            if (scroller != null) scroller.BottomPadding = 0;
            myRank?.SetActive(false);
        }
    }

    public int GetNumberOfCells(RecyclingList list) => playersData.Count;

    public float GetCellSize(RecyclingList list) => CellSize;

    /// <summary>
    /// Views are reused, so the name and data are set on every call. The template must carry a
    /// PlayerScoreView, or this throws.
    /// </summary>
    public RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GameObject.Name = "Cell " + dataIndex.ToString(CultureInfo.InvariantCulture);
        view.GetComponent<PlayerScoreView>()!.SetData(playersData[dataIndex]);
        return view;
    }
}
