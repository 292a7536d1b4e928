using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Quiz;

/// <summary>The player's winnings. For now only their start at sign-in and their release.</summary>
public class RewardsService : Component
{
    /// <summary>Called at sign-in: counts the unredeemed winnings.</summary>
    public virtual void Initialize() => Logger.Log("RewardsService initialized");

    /// <summary>No winnings, no redeem in progress, no item waiting.</summary>
    public virtual void Release() => Logger.Log("RewardsService released");
}
