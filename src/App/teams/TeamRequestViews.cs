/*
 * Fills the tabbed list of TeamRequestList for two windows: one reads its rows at once from the
 * teams service, the other waits for a callback from a server request. The base class runs
 * OnTabChanged on a tab change and on a team table signal, which refills Rows, and the list then
 * asks ReceivedCell or SentCell for its cells. A cell raises its event with a row number, which
 * RowAt turns back into an item or null. The action checks the item's role, calls the service and
 * ends in Finished, which removes the row on success.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "UserRequestsView": the player's own pending relations from the team table: invitations received (accept, reject)
/// and join requests sent (withdraw). Every action re-checks the team's role first. Main thread only.
/// </summary>
public sealed class UserRequestsView : TeamRequestList<WindowProperties, Team>
{
    public const string ReceivedTemplate = "TeamInviteReceivedItemView";
    public const string SentTemplate = "TeamInviteSentItemView";

    public readonly List<Team> teamsData = new();
    private TeamsService? _teamsService;

    protected override List<Team> Rows => teamsData;

    protected override ButtonToggleController? FirstTab => invitesTab;

    protected override bool InvitesAreReceived => true;

    protected override void AddListeners()
    {
        // The service must be set before the base call, because that call subscribes OnTabChanged
        // and selects the first tab. A fill with this field still null would give an empty list.
        _teamsService = ServiceProvider.Require<TeamsService>();
        base.AddListeners();
    }

    protected override void OnTabChanged()
    {
        HideEmptyStates();
        teamsData.Clear();
        // The comparison is exact because the set test described on TeamRole would also admit
        // NONE. A null service skips the whole chain and adds nothing.
        teamsData.AddRange(_teamsService?.GetTeams(OnInvitesTab ? TeamRole.INVITED : TeamRole.REQUESTED)
            .Where(t => t.Role == (OnInvitesTab ? TeamRole.INVITED : TeamRole.REQUESTED)) ?? []);
        if (teamsData.Count > 0)
        {
            // The empty branch hides the list, so it has to be shown again here.
            scroller?.GameObject.SetActive(true);
            scroller?.Reload(0);
        }
        else
        {
            scroller?.GameObject.SetActive(false);
            EmptyStateOf(OnInvitesTab)?.SetActive(true);
        }
    }

    private void HandleAccept(int row) => AcceptTeam(RowAt(row));

    private void HandleReject(int row) => RejectTeam(RowAt(row));

    private void HandleWithdraw(int row)
    {
        var team = RowAt(row);
        if (team == null || team.Role != TeamRole.REQUESTED || _teamsService == null) return;
        TeamUi.Spinner(true);
        // The callback keeps the team and not its row number, since the rows may have been
        // refilled by the time the reply arrives. On an error Finished only hides the spinner, and
        // the row stays.
        _teamsService.CancelJoinRequest(team.TeamID, (_, error) => Finished(team, error == null, "Request withdrawn successfully"));
    }

    /// <summary>Accepts the invitation of the team shown in a row (or in the team window opened from it).</summary>
    public void AcceptTeam(Team? team)
    {
        // The call can come from the team window after the row has gone or the role has changed,
        // so the role is tested here and not only when the cell is built.
        if (team == null || team.Role != TeamRole.INVITED || _teamsService == null) return;
        TeamUi.Spinner(true);
        _teamsService.AcceptInvite(team.TeamID, (_, error) => Finished(team, error == null, "Request accepted"));
    }

    public void RejectTeam(Team? team)
    {
        if (team == null || team.Role != TeamRole.INVITED || _teamsService == null) return;
        TeamUi.Spinner(true);
        _teamsService.RejectInvite(team.TeamID, (_, error) => Finished(team, error == null, "Request rejected"));
    }

    protected override bool IsReceived(Team row) => row.Role == TeamRole.INVITED;

    protected override RectTransform ReceivedCell(RecyclingList list, int dataIndex, Team row)
    {
        var view = list.Dequeue(ReceivedTemplate);
        var cell = view.GetComponent<TeamInviteReceivedItemView>()!;
        cell.SetData(dataIndex, row);
        // A dequeued cell may have been used before. Removing the handler first leaves one
        // subscription however often the cell is filled, and removing an absent handler does
        // nothing.
        cell.OnAccept -= HandleAccept;
        cell.OnAccept += HandleAccept;
        cell.OnReject -= HandleReject;
        cell.OnReject += HandleReject;
        // These are plain delegate properties, so assignment replaces the old value and needs no
        // removal.
        cell.AcceptTeam = AcceptTeam;
        cell.RejectTeam = RejectTeam;
        return view;
    }

    protected override RectTransform SentCell(RecyclingList list, int dataIndex, Team row)
    {
        var view = list.Dequeue(SentTemplate);
        var cell = view.GetComponent<TeamInviteSentItemView>()!;
        cell.SetData(dataIndex, row.TeamName);
        cell.OnWithdraw -= HandleWithdraw;
        cell.OnWithdraw += HandleWithdraw;
        return view;
    }
}

/// <summary>
/// "AdminRequestsView": one team's pending relations from the server, for its owner or an admin: join requests
/// received (accept, reject) and invitations sent (withdraw). Each load replaces the rows with its own reply; a reply
/// of a load that a later one superseded is dropped. Main thread only.
/// </summary>
public sealed class AdminRequestsView : TeamRequestList<TeamDataPropertiesAdmin, TeamMemberItemData>
{
    public const string ReceivedTemplate = "TeamRequestReceivedItemView";
    public const string SentTemplate = "TeamRequestSentItemView";

    public readonly List<TeamMemberItemData> membersData = new();
    public Team? teamData;
    /// <summary>
    /// Number of the latest load. A reply that carries another number is ignored.
    /// </summary>
    private int _load;

    protected override List<TeamMemberItemData> Rows => membersData;

    protected override ButtonToggleController? FirstTab => requestsTab;

    protected override bool InvitesAreReceived => false;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        teamData = Properties?.teamData;
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // Makes a reply still on its way stale: if load 3 is pending, the counter becomes 4 and
        // Loaded(3) returns early. That early return skips its HideSpinner, so the spinner is
        // hidden here.
        _load++;
        TeamUi.HideSpinner();
        membersData.Clear();
        scroller?.Reload(0);
        HideEmptyStates();
    }

    protected override void OnTabChanged()
    {
        HideEmptyStates();
        Load();
    }

    private void Load()
    {
        int load = ++_load;
        // The tab is read once, so the filter sent and the empty state shown later belong to the
        // same tab.
        bool invites = OnInvitesTab;
        membersData.Clear();
        scroller?.GameObject.SetActive(false);
        TeamUi.Spinner(true);
        var teams = ServiceProvider.Require<TeamsService>();
        var team = teamData;
        if (team == null)
        {
            // Without a team the load still ends in Loaded, which hides the spinner and shows the
            // empty state.
            Loaded(load, invites, null);
            return;
        }
        teams.GetTeamParticipants(team.TeamID, invites ? TeamFilter.INVITED : TeamFilter.REQUESTED, rows => Loaded(load, invites, rows));
    }

    private void Loaded(int load, bool invites, List<TeamMemberItemData>? rows)
    {
        // Only the latest load fills the list; it replaces what was there.
        if (load != _load) return;
        // Runs only after the number check, because a newer load may still need the spinner.
        TeamUi.HideSpinner();
        membersData.Clear();
        foreach (var row in rows ?? [])
        {
            // Keeps exactly these two roles. Owners, admins, members and NONE are skipped, as
            // neither kind of cell fits them.
            if (row.TeamRole is not (TeamRole.REQUESTED or TeamRole.INVITED)) continue;
            // The actions below send the row's own TeamID, so it is filled in before the row can
            // be shown.
            row.TeamID = teamData?.TeamID ?? "";
            membersData.Add(row);
        }
        if (membersData.Count == 0) EmptyStateOf(invites)?.SetActive(true);
        scroller?.GameObject.SetActive(true);
        scroller?.Reload(0);
    }

    private void HandleAccept(int row) => Act(RowAt(row), TeamRole.REQUESTED, "Join request accepted", (t, m, cb) => t.AcceptRequest(m.TeamID, m.UserID, cb));

    private void HandleReject(int row) => Act(RowAt(row), TeamRole.REQUESTED, "Join request rejected", (t, m, cb) => t.RejectRequest(m.TeamID, m.UserID, cb));

    private void HandleWithdraw(int row) => Act(RowAt(row), TeamRole.INVITED, "Invite withdrawn successfully", (t, m, cb) => t.CancelInvite(m.TeamID, m.UserID, cb));

    /// <summary>
    /// Shared path of the three handlers: each gives the role its row must have, the toast and the
    /// service call. A null member, from a row number out of range, or another role stops it before
    /// the spinner shows.
    /// </summary>
    private void Act(TeamMemberItemData? member, TeamRole required, string toast,
        Action<TeamsService, TeamMemberItemData, Action<System.Collections.IDictionary?, Platform.Backend.FunctionsException?>> call)
    {
        TeamUi.Click();
        var teams = ServiceProvider.Require<TeamsService>();
        if (member == null || member.TeamRole != required) return;
        TeamUi.Spinner(true);
        call(teams, member, (_, error) => Finished(member, error == null, toast));
    }

    /// <summary>
    /// Here the team is the receiver, so REQUESTED counts as received, while in the user's window
    /// INVITED does.
    /// </summary>
    protected override bool IsReceived(TeamMemberItemData row) => row.TeamRole == TeamRole.REQUESTED;

    protected override RectTransform ReceivedCell(RecyclingList list, int dataIndex, TeamMemberItemData row)
    {
        var view = list.Dequeue(ReceivedTemplate);
        var cell = view.GetComponent<TeamRequestReceivedItemView>()!;
        cell.SetData(dataIndex, row, teamData?.TeamName ?? "");
        cell.OnAccept -= HandleAccept;
        cell.OnAccept += HandleAccept;
        cell.OnReject -= HandleReject;
        cell.OnReject += HandleReject;
        return view;
    }

    protected override RectTransform SentCell(RecyclingList list, int dataIndex, TeamMemberItemData row)
    {
        var view = list.Dequeue(SentTemplate);
        var cell = view.GetComponent<TeamRequestSentItemView>()!;
        cell.SetData(dataIndex, row);
        cell.OnWithdraw -= HandleWithdraw;
        cell.OnWithdraw += HandleWithdraw;
        return view;
    }
}
