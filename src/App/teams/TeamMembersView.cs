/*
 * Runs the window of one team, its member rows and the sheet of team actions. OnPropertiesSet
 * picks the team and footers, and has to come before AddListeners, whose UpdateView call shows the
 * stored values and starts a fetch with that team and service. OnMembers then fills the lists, the
 * count and the badge, writing the counts back into the Team object. A tapped row reports its
 * index to HandleMemberCellTap, whose profile popup leads to ChangeRole or Remove. TeamActionsView
 * closes itself, then calls back into the window to rename, leave or delete.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "TeamMembersView": one team's name, member count and members, fetched on every activation and table update. The
/// footers follow the opener's role; the invite and requests buttons and member management follow the table's role.
/// Each member fetch is tied to its team and its generation, so a reply that arrives after the window was closed or
/// reopened for another team is dropped. Main thread only.
/// </summary>
public sealed class TeamMembersView : TeamListWindow<TeamMembersProperties>
{
    public const string CellTemplate = "TeamMemberItemView";

    public Label? teamName, shareTeamName, participantCount, pendingRequestCount;
    public UIButton? inviteMembersButton, requestsInvitesButton, shareButton, copyButton, actionsButton, requestButton,
        acceptInviteButton, rejectInviteButton;
    public GameObject? shareContainer, requestContainer, invitedContainer;
    /// <summary>
    /// Holds every row of the last accepted reply, whatever its role; the requests badge is counted
    /// from it and the invite window gets a copy.
    /// </summary>
    public readonly List<TeamMemberItemData> allMembers = new();
    /// <summary>
    /// The subset of allMembers that passes IsJoined, in reply order. The list's data indices point
    /// into it, so any change to it needs a Reload.
    /// </summary>
    public readonly List<TeamMemberItemData> joinedMembersData = new();
    /// <summary>
    /// Starts as an empty team, so the handlers can read it without a null check even before
    /// properties arrive.
    /// </summary>
    public Team teamData = new();
    private TeamsService? _teamService;
    private UserService? _userService;
    private bool _memberFetchInProgress;
    /// <summary>
    /// Raised when a fetch starts and again when the listeners go, so a reply counts only while its
    /// number is still current. For example, a fetch starts as 1, closing makes it 2 and reopening
    /// starts 3; a late reply carrying 1 is dropped.
    /// </summary>
    private int _fetchGeneration;

    /// <summary>Whether a member fetch is running for the shown team.</summary>
    public bool MemberFetchInProgress => _memberFetchInProgress;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        _teamService = ServiceProvider.Require<TeamsService>();
        // Without properties the previous team and footers stay as they were.
        if (Properties == null) return;
        teamData = Properties.TeamData;
        Logger.Log("Properties.TeamRole " + Properties.TeamRole);
        Logger.Log("Properties.TeamData.TeamRole " + teamData.Role);
        var role = Properties.TeamRole;
        actionsButton?.GameObject.SetActive(TeamUi.IsJoined(role));
        shareContainer?.SetActive(TeamUi.IsJoined(role));
        // The footers test exact roles here, so an opener role of REQUESTED gets neither the
        // request footer nor the invitation footer.
        requestContainer?.SetActive(role == TeamRole.NONE);
        invitedContainer?.SetActive(role == TeamRole.INVITED);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(inviteMembersButton?.onClick, OnInvite);
        Listening.On(requestsInvitesButton?.onClick, OnRequests);
        Listening.On(shareButton?.onClick, OnShare);
        Listening.On(copyButton?.onClick, OnCopy);
        Listening.On(actionsButton?.onClick, OnActions);
        Listening.On(requestButton?.onClick, OnRequestFooter);
        Listening.On(acceptInviteButton?.onClick, OnAcceptFooter);
        Listening.On(rejectInviteButton?.onClick, OnRejectFooter);
        Listening.On(Signals.Get<TeamRemovedSignal>(), HandleTeamRemoved);
        Listening.On(Signals.Get<TeamsUpdateSignal>(), UpdateView);
        // Runs last, once the update signal is bound, and gives each activation its own fetch.
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // A fetch still running belongs to this opening, whose reply is dropped: its spinner goes with it, and the next
        // opening fetches afresh.
        if (_memberFetchInProgress) TeamUi.HideSpinner();
        _memberFetchInProgress = false;
        _fetchGeneration++;
    }

    protected override void GoBack()
    {
        // Hides a spinner that a fetch or a team call may have left up, before the window closes.
        TeamUi.HideSpinner();
        base.GoBack();
    }

    private void OnInvite(string _)
    {
        TeamUi.Click();
        // The list is copied because UpdateMembersView clears allMembers in place, which would
        // otherwise empty the invite window's list during a refresh. People with a pending request
        // or invitation are included, so the search can show their relation instead of an invite
        // button.
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAM_INVITE, new TeamInviteProperties(teamData.TeamID, allMembers.ToList()));
    }

    private void OnRequests(string _)
    {
        TeamUi.Click();
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_ADMIN_REQUESTS, new TeamDataPropertiesAdmin(teamData));
    }

    private void OnShare(string _)
    {
        TeamUi.Click();
        Common.Utils.ShareTeam(teamData.TeamName);
    }

    private void OnCopy(string _)
    {
        TeamUi.Click();
        TeamUi.Info(Constants.Data.TOAST_CLIPBOARD_COPY);
        Input.ClipboardText = teamData.TeamName;
    }

    private void OnActions(string _)
    {
        TeamUi.Click();
        // Passes the team's own role, not the opener's, and the three callbacks that the panel
        // runs after closing itself.
        UIFrame.Instance.ShowPanel(Constants.View.VIEW_TEAM_ACTIONS, new TeamActionsViewProperties(teamData.Role, EditName, Leave, Delete));
    }

    private void OnRequestFooter(string _) => CloseThen(Properties?.OnRequest);

    private void OnAcceptFooter(string _) => CloseThen(Properties?.OnAccept);

    private void OnRejectFooter(string _) => CloseThen(Properties?.OnReject);

    /// <summary>
    /// Closes the window before running the opener's callback, so whatever the callback shows does
    /// not appear under this window. The callers read the callback from Properties before the
    /// close; a null one just closes.
    /// </summary>
    private void CloseThen(Action? action)
    {
        TeamUi.Click();
        UI_Close();
        action?.Invoke();
    }

    private void EditName()
    {
        TeamUi.Click();
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_CREATE_RENAME_TEAM, new CreateOrRenameTeamProperties(teamData.TeamID, teamData.TeamName));
    }

    private void Leave() => Confirm("Are you sure you want to leave the team?", "Leave", () =>
    {
        // The id is fixed when the user confirms, because teamData may point to another team by
        // the time the reply comes.
        var id = teamData.TeamID;
        TeamUi.Spinner(true);
        if (_teamService == null)
        {
            TeamUi.HideSpinner();
            return;
        }
        _teamService.LeaveTeam(id, (_, error) =>
        {
            TeamUi.HideSpinner();
            // Leaves only if this team is still on screen; otherwise a late reply would close a
            // window that now shows another team. On an error the window stays open.
            if (error == null && IsShowing(id)) GoBack();
        });
    });

    private void Delete() => Confirm("Are you sure you want to delete the team?", "Delete", () =>
    {
        var id = teamData.TeamID;
        TeamUi.Spinner(true);
        if (_teamService == null)
        {
            TeamUi.HideSpinner();
            return;
        }
        _teamService.RemoveTeam(id, removed =>
        {
            TeamUi.HideSpinner();
            if (!removed) return;
            TeamUi.Success(Constants.Data.TOAST_TEAM_DELETED);
            // The toast above appears wherever the user is by now, but the window closes only if
            // it still shows the deleted team.
            if (IsShowing(id)) GoBack();
        });
    });

    private static void Confirm(string message, string confirm, Action onConfirm) =>
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_TWO_BUTTON_ALERT,
            new TwoButtonAlertViewProperties("Confirm", message, confirm, onConfirm, "Cancel", null));

    /// <summary>
    /// Compares ids rather than Team objects, so a replaced Team object with the same id still
    /// counts as the shown team.
    /// </summary>
    private bool IsShowing(string teamId) => IsVisible && GameObject.ActiveInHierarchy && teamData.TeamID == teamId;

    private void HandleTeamRemoved(string teamId)
    {
        // The signal carries the id of whichever team was removed, so other teams' removals are
        // ignored.
        if (teamId == teamData.TeamID) GoBack();
    }

    /// <summary>The texts and buttons from the team, then the members from the server.</summary>
    public void UpdateView()
    {
        if (teamName != null) teamName.Text = teamData.TeamName;
        if (shareTeamName != null) shareTeamName.Text = teamData.TeamName;
        // Shows the count stored in the team until OnMembers replaces it with the number of joined
        // rows.
        if (participantCount != null) participantCount.Text = TeamItemView.MemberLine(teamData.MembersCount);
        bool manages = TeamUi.Manages(teamData.Role);
        inviteMembersButton?.GameObject.SetActive(manages);
        requestsInvitesButton?.GameObject.SetActive(manages);
        UpdateMembersView();
    }

    private void UpdateMembersView()
    {
        // One fetch at a time: an update signal that arrives meanwhile refreshes the texts and
        // buttons but starts no second request.
        if (_memberFetchInProgress) return;
        _memberFetchInProgress = true;
        // The number and the team are captured together, so that the callback can prove it answers
        // this very request.
        int generation = ++_fetchGeneration;
        var team = teamData;
        allMembers.Clear();
        joinedMembersData.Clear();
        // The list stays hidden while its data is empty; only a successful reply shows it again.
        scroller?.GameObject.SetActive(false);
        TeamUi.Spinner(true);
        if (_teamService == null)
        {
            // Goes through the normal reply path with null rows, which clears the running flag and
            // hides the spinner; returning directly would block every later fetch of this opening.
            OnMembers(generation, team, null);
            return;
        }
        _teamService.GetTeamParticipants(team.TeamID, TeamFilter.NONE, rows => OnMembers(generation, team, rows));
    }

    private void OnMembers(int generation, Team team, List<TeamMemberItemData>? rows)
    {
        // A reply of an earlier opening, or of another team, is not this window's.
        if (generation != _fetchGeneration || !ReferenceEquals(team, teamData)) return;
        // Cleared before the null check, so a failed fetch can be retried by the next update.
        _memberFetchInProgress = false;
        TeamUi.HideSpinner();
        // After a failed fetch the list stays hidden and the team keeps its former counts.
        if (rows == null) return;
        allMembers.AddRange(rows);
        foreach (var row in rows)
        {
            if (!TeamUi.IsJoined(row.TeamRole)) continue;
            // TeamMemberItemData.Create leaves TeamID empty, and ChangeRole and Remove send it to
            // the service, so it is filled in here.
            row.TeamID = team.TeamID;
            joinedMembersData.Add(row);
        }
        scroller?.GameObject.SetActive(true);
        scroller?.Reload(0);
        // The counts come from the rows, not from the server's own total. With six rows, of which
        // three pass IsJoined and two are REQUESTED, the line reads "3 members" and the badge 2.
        team.MembersCount = joinedMembersData.Count;
        if (participantCount != null) participantCount.Text = TeamItemView.MemberLine(team.MembersCount);
        team.Requests = allMembers.Count(r => r.TeamRole == TeamRole.REQUESTED);
        if (pendingRequestCount != null)
        {
            pendingRequestCount.Text = team.Requests.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The label's parent is switched, so the whole badge disappears at zero and not just
            // its number.
            pendingRequestCount.RectTransform.ParentRect?.GameObject.SetActive(team.Requests > 0);
        }
    }

    /// <summary>The profile popup's buttons for a member's row, by the viewer's table role and the member's role; "" for none.</summary>
    public static (string First, string Second) ProfileButtons(TeamRole viewer, TeamRole member) => viewer switch
    {
        TeamRole.REQUESTED => ("", ""),
        TeamRole.OWNER when member == TeamRole.ADMIN => ("Make Member", "Remove"),
        TeamRole.OWNER or TeamRole.ADMIN when member == TeamRole.MEMBER => ("Make Admin", "Remove"),
        _ => ("Close", ""),
    };

    /// <summary>A member row's tap: nothing on one's own row, else the profile popup with the buttons the roles allow.</summary>
    public void HandleMemberCellTap(int index)
    {
        // A tap can carry an index bound before the list was cleared or shortened, so it is
        // checked against the current rows.
        if (index < 0 || index >= joinedMembersData.Count) return;
        var row = joinedMembersData[index];
        if (row.UserID == _userService?.UserId) return;
        var (first, second) = ProfileButtons(teamData.Role, row.TeamRole);
        // Callbacks are chosen by the button text, so these strings must match those in
        // ProfileButtons exactly. An owner tapping an admin gets "Make Member" and "Remove", both
        // with callbacks; an admin tapping another admin gets "Close" with none.
        Action? firstAction = first is "Make Admin" or "Make Member" ? () => ChangeRole(row) : null;
        Action? secondAction = second == "Remove" ? () => Remove(row) : null;
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_USER_PROFILE,
            new UserProfileViewProperties(row.UserID, row.UserName, row.AvatarURL, first, firstAction, second, secondAction));
    }

    private void ChangeRole(TeamMemberItemData row)
    {
        TeamUi.Spinner(true);
        // Flips between the two roles: MEMBER becomes ADMIN, anything else becomes MEMBER.
        // ProfileButtons offers the change only on rows of those two roles.
        var role = row.TeamRole == TeamRole.MEMBER ? TeamRole.ADMIN : TeamRole.MEMBER;
        if (_teamService == null)
        {
            TeamUi.HideSpinner();
            return;
        }
        // The role travels as its enum name, "ADMIN" or "MEMBER", the same spelling that
        // TeamMaps.Role reads.
        _teamService.PromoteMember(row.TeamID, role.ToString(), row.UserID, (_, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null) return;
            row.TeamRole = role;
            // The row is found by reference, so if a refetch has replaced the rows meanwhile, the
            // list is not reloaded for an outdated one.
            if (joinedMembersData.Contains(row)) scroller?.Reload(0);
        });
    }

    private void Remove(TeamMemberItemData row)
    {
        TeamUi.Spinner(true);
        if (_teamService == null)
        {
            TeamUi.HideSpinner();
            return;
        }
        _teamService.KickMember(row.TeamID, row.UserID, (_, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null) return;
            // Remove reports whether this very object was still listed, and the list is reloaded
            // only then.
            if (joinedMembersData.Remove(row)) scroller?.Reload(0);
        });
    }

    protected override int RowCount => joinedMembersData.Count;

    public override RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GameObject.Name = TeamUi.CellName(dataIndex);
        var cell = view.GetComponent<TeamMemberItemView>()!;
        var row = joinedMembersData[dataIndex];
        cell.SetData(dataIndex, row);
        // Has to follow SetData, which resets the avatar.
        cell.SetAvatar(row);
        // Assigned rather than added, so a reused cell still raises one callback per tap.
        cell.OnCellTap = HandleMemberCellTap;
        return view;
    }
}

/// <summary>One member row: avatar, nick and role; a tap raises <see cref="OnCellTap"/> with the row's index.</summary>
public sealed class TeamMemberItemView : Component
{
    public AvatarView? avatarView;
    public Label? memberName, role;
    public UIButton? button;
    public int index;
    public TeamMemberItemData? data;

    public Action<int>? OnCellTap { get; set; }

    /// <summary>Raised by the cell's own member actions, which nothing binds.</summary>
    public Action<TeamMemberItemData>? OnMembersUpdate { get; set; }

    public void SetData(int rowIndex, TeamMemberItemData row)
    {
        // A recycled cell may still show the previous person's picture, so it is cleared before
        // the new row is bound.
        avatarView?.Reset();
        data = row;
        // OnTap reports this index, so it must be renewed at each binding.
        index = rowIndex;
        if (memberName != null) memberName.Text = row.UserName;
        if (role != null) role.Text = Common.Utils.ToTitleCase(row.TeamRole.ToString());
    }

    public void SetAvatar(TeamMemberItemData row) => avatarView?.SetAvatar(row.AvatarURL);

    public void ResetView() => avatarView?.Reset();

    protected override void OnEnable() => button?.onClick?.AddListener(OnTap);

    protected override void OnDisable() => button?.onClick?.RemoveListener(OnTap);

    private void OnTap(string _)
    {
        TeamUi.Click();
        OnCellTap?.Invoke(index);
    }
}

/// <summary>"TeamActionsView": rename, leave and delete as the role allows; each closes the panel first.</summary>
public sealed class TeamActionsView : SheetPanelController<TeamActionsViewProperties>
{
    public UIButton? editNameButton, leaveButton, deleteButton, backButton;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        // Missing properties count as NONE, which hides both the leave and the delete button.
        var role = Properties?.Role ?? TeamRole.NONE;
        // An owner cannot leave, only delete; members and admins can leave but not delete.
        leaveButton?.GameObject.SetActive(role is TeamRole.MEMBER or TeamRole.ADMIN);
        editNameButton?.GameObject.SetActive(TeamUi.Manages(role));
        deleteButton?.GameObject.SetActive(role == TeamRole.OWNER);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(editNameButton?.onClick, OnEdit);
        Listening.On(leaveButton?.onClick, OnLeave);
        Listening.On(deleteButton?.onClick, OnDelete);
        Listening.On(backButton?.onClick, OnBack);
    }

    protected override void OnBackPressed() => UI_Close();

    private void OnBack(string _) => UI_Close();

    private void OnEdit(string _) => Run(Properties?.OnEditName);

    private void OnLeave(string _) => Run(Properties?.OnLeave);

    private void OnDelete(string _) => Run(Properties?.OnDelete);

    /// <summary>
    /// The panel closes first, so the popup that the action opens is not shown while the panel is
    /// still in front. A null action only closes the panel.
    /// </summary>
    private void Run(Action? action)
    {
        TeamUi.Click();
        UI_Close();
        action?.Invoke();
    }
}
