using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Teams;

/// <summary>"TeamJoinView": its one field is left empty by the only caller and read by nobody.</summary>
[Serializable]
public class TeamJoinProperties : WindowProperties
{
    public TeamItemData? teamData;

    public TeamJoinProperties()
    {
    }

    public TeamJoinProperties(TeamItemData? teamData) => this.teamData = teamData;
}

/// <summary>"TeamMembersView": the team shown, the viewer's relation as the opener sees it, and the footer actions.</summary>
[Serializable]
public class TeamMembersProperties : WindowProperties
{
    public TeamMembersProperties(Team teamData, TeamRole teamRole, Action? onRequest = null, Action? onAccept = null, Action? onReject = null)
    {
        TeamData = teamData;
        TeamRole = teamRole;
        OnRequest = onRequest;
        OnAccept = onAccept;
        OnReject = onReject;
    }

    public Team TeamData { get; }

    public TeamRole TeamRole { get; }

    public Action? OnRequest { get; }

    public Action? OnAccept { get; }

    public Action? OnReject { get; }
}

/// <summary>"TeamActionsView": the viewer's role and the three actions run after the panel closed.</summary>
[Serializable]
public class TeamActionsViewProperties : PanelProperties
{
    public TeamActionsViewProperties(TeamRole role, Action? onEditName, Action? onLeave, Action? onDelete)
    {
        Role = role;
        OnEditName = onEditName;
        OnLeave = onLeave;
        OnDelete = onDelete;
    }

    public TeamRole Role { get; }

    public Action? OnEditName { get; }

    public Action? OnLeave { get; }

    public Action? OnDelete { get; }
}

/// <summary>"CreateOrRenameTeamView": an empty team id creates, any other renames that team.</summary>
[Serializable]
public class CreateOrRenameTeamProperties : PopupProperties
{
    public CreateOrRenameTeamProperties(string teamId, string teamName)
    {
        TeamId = teamId;
        TeamName = teamName;
    }

    public CreateOrRenameTeamProperties(string teamId) => TeamId = teamId;

    public string TeamId { get; }

    public string? TeamName { get; }
}

/// <summary>"TeamInviteView": the team and its people as last fetched (every role), for the result rows' statuses.</summary>
[Serializable]
public class TeamInviteProperties : WindowProperties
{
    public List<TeamMemberItemData>? teamData;

    public TeamInviteProperties(string teamId, List<TeamMemberItemData>? teamData)
    {
        TeamId = teamId;
        this.teamData = teamData;
    }

    public string TeamId { get; }
}

/// <summary>"AdminRequestsView": the team whose pending relations are shown.</summary>
[Serializable]
public class TeamDataPropertiesAdmin : WindowProperties
{
    public Team? teamData;

    public TeamDataPropertiesAdmin()
    {
    }

    public TeamDataPropertiesAdmin(Team data) => teamData = data;
}
