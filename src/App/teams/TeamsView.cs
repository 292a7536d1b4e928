/*
 * Shows the player's joined teams as a recycled list and opens the join, create, requests and
 * member screens. Setting the properties starts a fetch from the teams service, whose answer is
 * not used here: TeamsUpdateSignal triggers the redraw. UpdateView copies the service's teams into
 * teamsData, and the scroller then builds its rows from that list through RowCount and
 * GetCellView. Row callbacks edit or reload that same list between redraws.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "TeamsView": the joined teams (the table's own objects, sorted by name), the count line, the invitations badge and
/// the ways to the other team screens. Every opening asks the server for fresh team details; every table update redraws.
/// </summary>
public sealed class TeamsView : TeamListWindow<WindowProperties>
{
    public const string CellTemplate = "TeamItemView";

    public UIButton? joinButton, createButton, requestsInvitesButton;
    public Label? teamsCountText;
    public Label? teamInvitesCountText;
    public GameObject? noRecordFound;
    /// <summary>
    /// Backs the scroller: a row index is an index into this list, so a change to it must be
    /// followed by a reload.
    /// </summary>
    public readonly List<Team> teamsData = new();
    private TeamsService? _teamsService;

    /// <summary>"{0} team{1}": "s" only for more than one.</summary>
    public static string CountLine(int count) =>
        string.Format(CultureInfo.InvariantCulture, "{0} team{1}", count, count > 1 ? "s" : "");

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _teamsService = ServiceProvider.Require<TeamsService>();
        _teamsService?.FetchTeams();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(joinButton?.onClick, OnJoin);
        Listening.On(createButton?.onClick, OnCreate);
        Listening.On(requestsInvitesButton?.onClick, OnRequests);
        Listening.On(Signals.Get<TeamsUpdateSignal>(), UpdateTeamsData);
        // Draws at once from what the service already holds, without waiting for the fetch; the
        // signal registered above brings later changes.
        UpdateView();
    }

    private static void Click() => ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);

    private void OnJoin(string _)
    {
        Click();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAM_JOIN, new TeamJoinProperties());
    }

    private void OnCreate(string _)
    {
        Click();
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_CREATE_RENAME_TEAM, new CreateOrRenameTeamProperties(""));
    }

    private void OnRequests(string _)
    {
        Click();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_USER_REQUESTS, new WindowProperties
        {
            WindowQueuePriority = WindowPriority.ForceForeground,
            HideOnForegroundLost = false,
            SuppressPrefabProperties = true,
        });
    }

    /// <summary>
    /// The role is read from the team at the click, not when the row was drawn.
    /// </summary>
    private void OnTeamClicked(Team team) =>
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAM_MEMBERS, new TeamMembersProperties(team, team.Role));

    private void UpdateTeamsData() => UpdateView();

    /// <summary>Redraws from the table: the joined teams, the count line or the empty state, and the invitations badge.</summary>
    public void UpdateView()
    {
        // A redraw can come before the first showing.
        if (scroller != null) scroller.Delegate ??= this;
        teamsData.Clear();
        // Without a service the list is empty, so the redraw falls through to the empty state
        // instead of failing.
        var teams = _teamsService?.GetTeams((TeamRole)7) ?? new List<Team>();
        if (teams.Count > 0)
        {
            teamsData.AddRange(teams);
            scroller?.GameObject.SetActive(true);
            noRecordFound?.SetActive(false);
            // Must come after teamsData is refilled, because the reload asks RowCount and
            // GetCellView for the new rows.
            scroller?.Reload(0);
            if (teamsCountText != null)
            {
                teamsCountText.GameObject.SetActive(true);
                teamsCountText.Text = CountLine(teams.Count);
            }
        }
        else
        {
            teamsCountText?.GameObject.SetActive(false);
            scroller?.GameObject.SetActive(false);
            noRecordFound?.SetActive(true);
        }
        int invites = _teamsService?.TeamInvitesCount ?? 0;
        if (teamInvitesCountText != null)
        {
            teamInvitesCountText.Text = invites.ToString(CultureInfo.InvariantCulture);
            // The parent is switched, not just the label, so what surrounds the number goes with
            // it: 3 invitations show "3", 0 hides the badge.
            teamInvitesCountText.RectTransform.ParentRect?.GameObject.SetActive(invites > 0);
        }
    }

    protected override int RowCount => teamsData.Count;

    public override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GameObject.Name = "Cell " + dataIndex.ToString(CultureInfo.InvariantCulture);
        var cell = view.GetComponent<TeamItemView>()!;
        cell.SetData(dataIndex, teamsData[dataIndex]);
        // Dequeued rows can be reused ones, so the callbacks are assigned rather than added, and
        // data and name are set anew on each call.
        cell.OnItemClicked = OnTeamClicked;
        cell.OnTeamsUpdate = HandleTeamsUpdated;
        cell.OnDefaultTeamUpdate = HandleDefaultTeamUpdated;
        return view;
    }

    /// <summary>
    /// Drops the team from this screen's list only and keeps the scroll position; the next
    /// UpdateView refills the list from the service and rewrites the count through CountLine.
    /// </summary>
    private void HandleTeamsUpdated(Team team)
    {
        teamsData.Remove(team);
        scroller?.ReloadKeepingPosition();
        if (teamsCountText != null) teamsCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0} team(s)", teamsData.Count);
    }

    /// <summary>
    /// The set of teams is unchanged here, so the rows are rebuilt from the same list without a
    /// refill.
    /// </summary>
    private void HandleDefaultTeamUpdated() => scroller?.ReloadKeepingPosition();
}
