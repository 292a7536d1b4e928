using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Teams;

/// <summary>The player's teams. For now only their release.</summary>
public class TeamsService : Component
{
    /// <summary>Forgets the team table of the signed-in player.</summary>
    public virtual void Release() => Logger.Log("TeamsService released");
}
