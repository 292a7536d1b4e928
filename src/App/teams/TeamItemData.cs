using System.Collections;

namespace TenvoraZuvo.App.Teams;

/// <summary>One row of a team search result.</summary>
public class TeamItemData
{
    public int TeamNo;
    public string TeamName = "";
    public string TeamID = "";
    public int ParticipantCount;
    public TeamRole TeamRole;

    /// <summary>From a team map: "teamId", "displayName" and "members", all required; the role stays NONE.</summary>
    public static TeamItemData Create(IDictionary map) => new()
    {
        TeamID = TeamMaps.Text(TeamMaps.Required(map, "teamId")),
        TeamName = TeamMaps.Text(TeamMaps.Required(map, "displayName")),
        ParticipantCount = TeamMaps.WholeNumber(TeamMaps.Required(map, "members")),
    };
}
