using System.Collections;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Teams;

/// <summary>One person in relation to a team: member lists, join requests, invitations and user-search rows.</summary>
public class TeamMemberItemData
{
    public string AvatarURL = "";
    public int MemberNo;
    public string UserName = "";
    public string UserID = "";
    public string TeamID = "";
    public TeamRole TeamRole;

    /// <summary>From a member map: "displayNick", "userId", "avatar" and "role", all required.</summary>
    public static TeamMemberItemData Create(IDictionary map) => new()
    {
        UserName = TeamMaps.Text(TeamMaps.Required(map, TeamCalls.DisplayNickKey)),
        UserID = TeamMaps.Text(TeamMaps.Required(map, TeamCalls.UserIdKey)),
        AvatarURL = TeamMaps.Text(TeamMaps.Required(map, TeamCalls.AvatarKey)),
        TeamRole = TeamMaps.Role(TeamMaps.Required(map, TeamCalls.RoleKey)),
    };
}
