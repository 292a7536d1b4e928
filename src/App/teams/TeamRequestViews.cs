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
public sealed class UserRequestsView : TeamListWindow<WindowProperties>
{
    public const string ReceivedTemplate = "TeamInviteReceivedItemView";
    public const string SentTemplate = "TeamInviteSentItemView";

    public ButtonsToggleController? btnController;
    public ButtonToggleController? invitesTab, requestsTab;
    public GameObject? sentEmptyState, receivedEmptyState;
    public readonly List<Team> teamsData = new();
    private TeamsService? _teamsService;

    private bool OnInvitesTab => btnController?.selected == invitesTab;

    protected override void AddListeners()
    {
        base.AddListeners();
        _teamsService = ServiceProvider.Require<TeamsService>();
        if (btnController != null) btnController.OnChange += OnTabChanged;
        Listening.On(Signals.Get<TeamsUpdateSignal>(), OnTabChanged);
        if (invitesTab != null) btnController?.OnToggle(invitesTab);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (btnController != null) btnController.OnChange -= OnTabChanged;
    }

    private void OnTabChanged()
    {
        sentEmptyState?.SetActive(false);
        receivedEmptyState?.SetActive(false);
        teamsData.Clear();
        teamsData.AddRange(_teamsService?.GetTeams(OnInvitesTab ? TeamRole.INVITED : TeamRole.REQUESTED)
            .Where(t => t.Role == (OnInvitesTab ? TeamRole.INVITED : TeamRole.REQUESTED)) ?? []);
        if (teamsData.Count > 0)
        {
            scroller?.GameObject.SetActive(true);
            scroller?.Reload(0);
        }
        else
        {
            scroller?.GameObject.SetActive(false);
            (OnInvitesTab ? receivedEmptyState : sentEmptyState)?.SetActive(true);
        }
    }

    private void RefreshList()
    {
        sentEmptyState?.SetActive(false);
        receivedEmptyState?.SetActive(false);
        if (teamsData.Count == 0) (OnInvitesTab ? receivedEmptyState : sentEmptyState)?.SetActive(true);
        scroller?.Reload(0);
    }

    private Team? RowTeam(int row) => row >= 0 && row < teamsData.Count ? teamsData[row] : null;

    private void HandleAccept(int row) => AcceptTeam(RowTeam(row));

    private void HandleReject(int row) => RejectTeam(RowTeam(row));

    private void HandleWithdraw(int row)
    {
        var team = RowTeam(row);
        if (team == null || team.Role != TeamRole.REQUESTED || _teamsService == null) return;
        TeamUi.Spinner(true);
        _teamsService.CancelJoinRequest(team.TeamID, (_, error) => Done(team, error == null, "Request withdrawn successfully"));
    }

    /// <summary>Accepts the invitation of the team shown in a row (or in the team window opened from it).</summary>
    public void AcceptTeam(Team? team)
    {
        if (team == null || team.Role != TeamRole.INVITED || _teamsService == null) return;
        TeamUi.Spinner(true);
        _teamsService.AcceptInvite(team.TeamID, (_, error) => Done(team, error == null, "Request accepted"));
    }

    public void RejectTeam(Team? team)
    {
        if (team == null || team.Role != TeamRole.INVITED || _teamsService == null) return;
        TeamUi.Spinner(true);
        _teamsService.RejectInvite(team.TeamID, (_, error) => Done(team, error == null, "Request rejected"));
    }

    private void Done(Team team, bool ok, string toast)
    {
        TeamUi.HideSpinner();
        if (!ok) return;
        TeamUi.Success(toast);
        teamsData.Remove(team);
        RefreshList();
    }

    protected override int RowCount => teamsData.Count;

    public override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var team = teamsData[dataIndex];
        RectTransform view;
        if (team.Role == TeamRole.INVITED)
        {
            view = list.Dequeue(ReceivedTemplate);
            var cell = view.GetComponent<TeamInviteReceivedItemView>()!;
            cell.SetData(dataIndex, team);
            cell.OnAccept -= HandleAccept;
            cell.OnAccept += HandleAccept;
            cell.OnReject -= HandleReject;
            cell.OnReject += HandleReject;
            cell.AcceptTeam = AcceptTeam;
            cell.RejectTeam = RejectTeam;
        }
        else
        {
            view = list.Dequeue(SentTemplate);
            var cell = view.GetComponent<TeamInviteSentItemView>()!;
            cell.SetData(dataIndex, team.TeamName);
            cell.OnWithdraw -= HandleWithdraw;
            cell.OnWithdraw += HandleWithdraw;
        }
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        return view;
    }
}

/// <summary>
/// "AdminRequestsView": one team's pending relations from the server, for its owner or an admin: join requests
/// received (accept, reject) and invitations sent (withdraw). Each load replaces the rows with its own reply; a reply
/// of a load that a later one superseded is dropped. Main thread only.
/// </summary>
public sealed class AdminRequestsView : TeamListWindow<TeamDataPropertiesAdmin>
{
    public const string ReceivedTemplate = "TeamRequestReceivedItemView";
    public const string SentTemplate = "TeamRequestSentItemView";

    public ButtonsToggleController? btnController;
    public ButtonToggleController? requestsTab, invitesTab;
    public GameObject? receivedEmptyState, sentEmptyState;
    public readonly List<TeamMemberItemData> membersData = new();
    public Team? teamData;
    private int _load;

    private bool OnInvitesTab => btnController?.selected == invitesTab;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        teamData = Properties?.teamData;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        if (btnController != null) btnController.OnChange += OnTabChanged;
        Listening.On(Signals.Get<TeamsUpdateSignal>(), OnTabChanged);
        if (requestsTab != null) btnController?.OnToggle(requestsTab);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (btnController != null) btnController.OnChange -= OnTabChanged;
        _load++;
        TeamUi.HideSpinner();
        membersData.Clear();
        scroller?.Reload(0);
        receivedEmptyState?.SetActive(false);
        sentEmptyState?.SetActive(false);
    }

    private void OnTabChanged()
    {
        receivedEmptyState?.SetActive(false);
        sentEmptyState?.SetActive(false);
        Load();
    }

    private void Load()
    {
        int load = ++_load;
        bool invites = OnInvitesTab;
        membersData.Clear();
        scroller?.GameObject.SetActive(false);
        TeamUi.Spinner(true);
        var teams = ServiceProvider.Require<TeamsService>();
        var team = teamData;
        if (team == null)
        {
            Loaded(load, invites, null);
            return;
        }
        teams.GetTeamParticipants(team.TeamID, invites ? TeamFilter.INVITED : TeamFilter.REQUESTED, rows => Loaded(load, invites, rows));
    }

    private void Loaded(int load, bool invites, List<TeamMemberItemData>? rows)
    {
        // Only the latest load fills the list; it replaces what was there.
        if (load != _load) return;
        TeamUi.HideSpinner();
        membersData.Clear();
        foreach (var row in rows ?? [])
        {
            if (row.TeamRole is not (TeamRole.REQUESTED or TeamRole.INVITED)) continue;
            row.TeamID = teamData?.TeamID ?? "";
            membersData.Add(row);
        }
        if (membersData.Count == 0) (invites ? sentEmptyState : receivedEmptyState)?.SetActive(true);
        scroller?.GameObject.SetActive(true);
        scroller?.Reload(0);
    }

    private void RefreshList()
    {
        receivedEmptyState?.SetActive(false);
        sentEmptyState?.SetActive(false);
        if (membersData.Count == 0) (OnInvitesTab ? sentEmptyState : receivedEmptyState)?.SetActive(true);
        scroller?.Reload(0);
    }

    private TeamMemberItemData? Row(int row) => row >= 0 && row < membersData.Count ? membersData[row] : null;

    private void HandleAccept(int row) => Act(Row(row), TeamRole.REQUESTED, "Join request accepted", (t, m, cb) => t.AcceptRequest(m.TeamID, m.UserID, cb));

    private void HandleReject(int row) => Act(Row(row), TeamRole.REQUESTED, "Join request rejected", (t, m, cb) => t.RejectRequest(m.TeamID, m.UserID, cb));

    private void HandleWithdraw(int row) => Act(Row(row), TeamRole.INVITED, "Invite withdrawn successfully", (t, m, cb) => t.CancelInvite(m.TeamID, m.UserID, cb));

    private void Act(TeamMemberItemData? member, TeamRole required, string toast,
        Action<TeamsService, TeamMemberItemData, Action<System.Collections.IDictionary?, Platform.Backend.FunctionsException?>> call)
    {
        TeamUi.Click();
        var teams = ServiceProvider.Require<TeamsService>();
        if (member == null || member.TeamRole != required) return;
        TeamUi.Spinner(true);
        call(teams, member, (_, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null) return;
            TeamUi.Success(toast);
            membersData.Remove(member);
            RefreshList();
        });
    }

    protected override int RowCount => membersData.Count;

    public override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var member = membersData[dataIndex];
        RectTransform view;
        if (member.TeamRole == TeamRole.REQUESTED)
        {
            view = list.Dequeue(ReceivedTemplate);
            var cell = view.GetComponent<TeamRequestReceivedItemView>()!;
            cell.SetData(dataIndex, member, teamData?.TeamName ?? "");
            cell.OnAccept -= HandleAccept;
            cell.OnAccept += HandleAccept;
            cell.OnReject -= HandleReject;
            cell.OnReject += HandleReject;
        }
        else
        {
            view = list.Dequeue(SentTemplate);
            var cell = view.GetComponent<TeamRequestSentItemView>()!;
            cell.SetData(dataIndex, member);
            cell.OnWithdraw -= HandleWithdraw;
            cell.OnWithdraw += HandleWithdraw;
        }
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        return view;
    }
}
