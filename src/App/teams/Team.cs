using System.Collections;

namespace TenvoraZuvo.App.Teams;

/// <summary>One team as the user sees it. Shared by reference: the table's objects are the ones screens hold and write.</summary>
public class Team
{
    public string TeamID = "";
    public string TeamName = "";
    public int MembersCount;
    public int Requests;
    public TeamRole Role;

    /// <summary>From a team map: "teamId", "displayName" and "members" required; "requests" (0) and "role" (NONE) optional.</summary>
    public static Team Create(IDictionary map) => new()
    {
        TeamID = TeamMaps.Text(TeamMaps.Required(map, "teamId")),
        TeamName = TeamMaps.Text(TeamMaps.Required(map, "displayName")),
        MembersCount = TeamMaps.WholeNumber(TeamMaps.Required(map, "members")),
        Requests = map.Contains("requests") ? TeamMaps.WholeNumber(map["requests"]) : 0,
        Role = map.Contains("role") ? TeamMaps.Role(map["role"]) : TeamRole.NONE,
    };
}
