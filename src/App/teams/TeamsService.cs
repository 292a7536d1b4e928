using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Teams;

/// <summary>The player's teams. For now only their release.</summary>
public class TeamsService : Component
{
    /// <summary>The player's default team ("" for none); the team functions are not available yet, so nobody has one.</summary>
    public virtual string DefaultTeamId { get; set; } = "";

    /// <summary>The name of one of the player's teams; "" until the team table is filled.</summary>
    public virtual string GetTeamName(string teamId) => "";

    /// <summary>Forgets the team table of the signed-in player.</summary>
    public virtual void Release() => Logger.Log("TeamsService released");
}
