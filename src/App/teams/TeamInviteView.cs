using System.Collections;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// "TeamInviteView": a user search by nick that runs when the edit ends (a blank entry leaves the window); each row
/// shows the person's relation to the team from the people list passed in, or an invite button. Main thread only.
/// </summary>
public sealed class TeamInviteView : TeamSearchList<TeamInviteProperties, TeamMemberItemData>
{
    public const string CellTemplate = "TeamInviteItemView";

    public readonly List<TeamMemberItemData> usersData = new();
    public List<TeamMemberItemData>? currentMembers;

    protected override List<TeamMemberItemData> Rows => usersData;

    protected override bool SpinnerBlocks => false;

    protected override string RowTemplate => CellTemplate;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        currentMembers = Properties?.teamData;
        if (searchCountText != null) searchCountText.Text = "";
    }

    protected override void GoBack()
    {
        base.GoBack();
        TeamUi.HideSpinner();
    }

    /// <summary>The end-of-edit search: blank closes the window; otherwise the results replace the list.</summary>
    public void SearchUser(string input) => Search(input);

    protected override void Ask(string text, int search)
    {
        var users = ServiceProvider.Require<UserService>();
        users.SearchUser(text, (list, _) => ShowResults(search, list?.Count ?? 0, list == null ? [] : ResultRows(list)));
    }

    private IEnumerable<TeamMemberItemData> ResultRows(IList list)
    {
        var teamId = Properties?.TeamId ?? "";
        foreach (var item in list)
        {
            if (item is not IDictionary map) continue;
            var userId = Text(map, Constants.Data.KEY_USERID);
            var known = currentMembers?.FirstOrDefault(m => m.UserID == userId);
            yield return new TeamMemberItemData
            {
                UserName = Text(map, Constants.Data.KEY_DISPLAY_NICK),
                AvatarURL = Text(map, Constants.Data.KEY_AVATAR),
                UserID = userId,
                TeamID = teamId,
                TeamRole = known?.TeamRole ?? TeamRole.NONE,
            };
        }
    }

    private static string Text(IDictionary map, string key) => map.Contains(key) ? map[key] as string ?? "" : "";

    protected override void Bind(RectTransform cell, TeamMemberItemData row) => cell.GetComponent<TeamInviteItemView>()!.SetData(row);
}

/// <summary>One user search result: avatar, nick and either the invite button (no relation) or the relation's status.</summary>
public sealed class TeamInviteItemView : Component
{
    public AvatarView? avatarView;
    public Label? userName, statusText;
    public UIButton? inviteButton, cellButton;
    public TeamMemberItemData? data;

    /// <summary>The status of a relation: "Owner", "Admin", "Member", "Pending" (a join request) or "Invited"; null for none.</summary>
    public static string? StatusOf(TeamRole role) => role switch
    {
        TeamRole.OWNER => "Owner",
        TeamRole.ADMIN => "Admin",
        TeamRole.MEMBER => "Member",
        TeamRole.REQUESTED => "Pending",
        TeamRole.INVITED => "Invited",
        _ => null,
    };

    public void SetData(TeamMemberItemData row)
    {
        avatarView?.Reset();
        data = row;
        avatarView?.SetAvatar(row.AvatarURL);
        if (userName != null) userName.Text = row.UserName;
        bool none = row.TeamRole == TeamRole.NONE;
        inviteButton?.GameObject.SetActive(none);
        statusText?.GameObject.SetActive(!none);
        if (statusText != null && StatusOf(row.TeamRole) is { } status) statusText.Text = status;
    }

    public void SetAvatar(TeamMemberItemData row) => avatarView?.SetAvatar(row.AvatarURL);

    public void ResetView() => avatarView?.Reset();

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(cellButton?.onClick, OnRowTap);
        _listening.On(inviteButton?.onClick, OnInviteClicked);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    private void OnInviteClicked(string _)
    {
        if (data != null) Invite(data);
    }

    /// <summary>The invitation: on success the row shows "Invited", without a toast.</summary>
    public void Invite(TeamMemberItemData row)
    {
        TeamUi.Click();
        TeamUi.Spinner(true);
        var teams = ServiceProvider.Require<TeamsService>();
        teams.InviteUser(row.TeamID, row.UserID, (_, error) =>
        {
            TeamUi.HideSpinner();
            if (error != null) return;
            row.TeamRole = TeamRole.INVITED;
            if (ReferenceEquals(data, row)) SetData(row);
        });
    }

    private void OnRowTap(string _)
    {
        if (data is not { } row) return;
        if (row.UserID == ServiceProvider.Require<UserService>().UserId) return;
        bool none = row.TeamRole == TeamRole.NONE;
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_USER_PROFILE, new UserProfileViewProperties(row.UserID, row.UserName, row.AvatarURL,
            none ? "Invite" : "Close", none ? () => Invite(row) : null, "", null));
    }
}
