using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "TeamJoinView": a team search by name that runs when the edit ends (a blank entry leaves the window), with a row per
/// result offering a join request or showing the user's relation. Main thread only.
/// </summary>
public sealed class TeamJoinView : TeamSearchList<TeamJoinProperties, TeamItemData>
{
    public const string CellTemplate = "TeamJoinItemView";

    /// <summary>"{0} result{1} found": "s" only for more than one.</summary>
    public static string ResultLine(int count) => TeamUi.ResultLine(count);

    public readonly List<TeamItemData> teamsData = new();

    protected override List<TeamItemData> Rows => teamsData;

    protected override bool SpinnerBlocks => true;

    protected override string RowTemplate => CellTemplate;

    /// <summary>The end-of-edit search: blank closes the window; otherwise the results replace the list.</summary>
    public void SearchTeam(string input) => Search(input);

    protected override void Ask(string text, int search)
    {
        var teams = ServiceProvider.Require<TeamsService>();
        teams.SearchTeam(text, list => ShowResults(search, list?.Count ?? 0, list ?? []));
    }

    public void UpdateView() => scroller?.Reload(0);

    protected override void Bind(RectTransform cell, TeamItemData row) => cell.GetComponent<TeamJoinItemView>()!.SetData(row);
}

/// <summary>One search result: the name and either the request button (no relation) or the relation's status.</summary>
public sealed class TeamJoinItemView : Component
{
    public Label? teamName, statusText;
    public UIButton? requestButton, cellButton;
    public TeamItemData? data;

    public void SetData(TeamItemData row)
    {
        data = row;
        if (teamName != null) teamName.Text = row.TeamName;
        bool none = row.TeamRole == TeamRole.NONE;
        requestButton?.GameObject.SetActive(none);
        statusText?.GameObject.SetActive(!none);
        if (statusText == null) return;
        if (TeamUi.IsJoined(row.TeamRole)) statusText.Text = "Joined";
        else if (row.TeamRole == TeamRole.REQUESTED) statusText.Text = "Requested";
        else if (row.TeamRole == TeamRole.INVITED) statusText.Text = "Invited";
    }

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(cellButton?.onClick, OnRowTap);
        _listening.On(requestButton?.onClick, OnRequestClicked);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    private void OnRowTap(string _)
    {
        if (data is not { TeamRole: TeamRole.NONE } row) return;
        var team = new Team { TeamID = row.TeamID, TeamName = row.TeamName, MembersCount = row.ParticipantCount, Requests = 0, Role = TeamRole.NONE };
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAM_MEMBERS, new TeamMembersProperties(team, TeamRole.NONE, onRequest: () => RequestJoin(row)));
    }

    private void OnRequestClicked(string _)
    {
        if (data != null) RequestJoin(data);
    }

    /// <summary>The join request: on success the row shows "Requested".</summary>
    public void RequestJoin(TeamItemData row)
    {
        TeamUi.Click();
        TeamUi.Spinner(true);
        var teams = ServiceProvider.Require<TeamsService>();
        teams.JoinTeam(row.TeamID, (_, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null) return;
            TeamUi.Success(Constants.Data.TOAST_JOIN_TEAM);
            row.TeamRole = TeamRole.REQUESTED;
            if (ReferenceEquals(data, row)) SetData(row);
        });
    }
}
