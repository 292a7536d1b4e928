using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The standings. For now only their start at sign-in and their release.</summary>
public class LeaderboardService : Component
{
    /// <summary>Called at sign-in with the player's id.</summary>
    public virtual void Initialize(string userId) => Logger.Log("LeaderboardService initialized");

    /// <summary>Forgets the player's and the players' standings.</summary>
    public virtual void Release() => Logger.Log("LeaderboardService released");
}
