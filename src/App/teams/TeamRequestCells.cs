using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>The buttons and events every request cell shares: each event carries the cell's row number.</summary>
public abstract class TeamRequestCell : Component
{
    public Label? messageText;
    public UIButton? AcceptButton { get; internal set; }
    public UIButton? RejectButton { get; internal set; }
    public UIButton? WithdrawButton { get; internal set; }
    public UIButton? cellButton;
    public int row;

    public event Action<int>? OnAccept;
    public event Action<int>? OnReject;
    public event Action<int>? OnWithdraw;

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(AcceptButton?.onClick, Accept);
        _listening.On(RejectButton?.onClick, Reject);
        _listening.On(WithdrawButton?.onClick, Withdraw);
        _listening.On(cellButton?.onClick, Tap);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>How many handlers each event has (accept, reject, withdraw).</summary>
    public (int Accept, int Reject, int Withdraw) HandlerCounts =>
        (OnAccept?.GetInvocationList().Length ?? 0, OnReject?.GetInvocationList().Length ?? 0, OnWithdraw?.GetInvocationList().Length ?? 0);

    protected void Accept(string _ = "") => OnAccept?.Invoke(row);

    protected void Reject(string _ = "") => OnReject?.Invoke(row);

    protected void Withdraw(string _ = "") => OnWithdraw?.Invoke(row);

    protected virtual void Tap(string _)
    {
    }
}

/// <summary>An invitation the player received: accept or reject; a tap opens the team's window with the same two actions.</summary>
public sealed class TeamInviteReceivedItemView : TeamRequestCell
{
    public Team? data;

    public void SetData(int index, Team team)
    {
        row = index;
        data = team;
        if (messageText != null) messageText.Text = "You have been invited to join " + team.TeamName;
    }

    /// <summary>Set by the window (each set replaces the last): the accept and reject of the team window opened from this row.</summary>
    public Action<Team>? AcceptTeam { get; set; }

    public Action<Team>? RejectTeam { get; set; }

    protected override void Tap(string _)
    {
        if (data is not { } team) return;
        // The footer acts on this team even if the cell shows another row by then.
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAM_MEMBERS,
            new TeamMembersProperties(team, TeamRole.INVITED, null, () => AcceptTeam?.Invoke(team), () => RejectTeam?.Invoke(team)));
    }
}

/// <summary>A join request the player sent: withdraw.</summary>
public sealed class TeamInviteSentItemView : TeamRequestCell
{
    public string teamName = "";

    public void SetData(int index, string name)
    {
        row = index;
        teamName = name;
        if (messageText != null) messageText.Text = "You sent request to join " + name;
    }
}

/// <summary>A join request the team received: accept or reject; a tap opens the player's profile with the same two actions.</summary>
public sealed class TeamRequestReceivedItemView : TeamRequestCell
{
    public AvatarView? avatarView;
    public TeamMemberItemData? data;

    public void SetData(int index, TeamMemberItemData member, string teamName)
    {
        row = index;
        data = member;
        avatarView?.Reset();
        avatarView?.SetAvatar(member.AvatarURL);
        if (messageText != null) messageText.Text = member.UserName + " requested to join your team " + teamName;
    }

    protected override void Tap(string _)
    {
        if (data is not { } member) return;
        // The popup's buttons act on this member only while the cell still shows it.
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_USER_PROFILE, new UserProfileViewProperties(member.UserID, member.UserName, member.AvatarURL,
            "Accept", () => { if (ReferenceEquals(data, member)) Accept(); }, "Reject", () => { if (ReferenceEquals(data, member)) Reject(); }));
    }
}

/// <summary>An invitation the team sent: withdraw; a tap opens the player's profile with only "Withdraw".</summary>
public sealed class TeamRequestSentItemView : TeamRequestCell
{
    public AvatarView? avatarView;
    public TeamMemberItemData? data;

    public void SetData(int index, TeamMemberItemData member)
    {
        row = index;
        data = member;
        avatarView?.Reset();
        avatarView?.SetAvatar(member.AvatarURL);
        if (messageText != null) messageText.Text = "You invited " + member.UserName + " to join your team";
    }

    protected override void Tap(string _)
    {
        if (data is not { } member) return;
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_USER_PROFILE, new UserProfileViewProperties(member.UserID, member.UserName, member.AvatarURL,
            "", null, "Withdraw", () => { if (ReferenceEquals(data, member)) Withdraw(); }));
    }
}
