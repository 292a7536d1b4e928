namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>Which rewards a query asks for: open ones ("NONE", "PENDING_APPROVAL") or paid ones ("REDEEMED").</summary>
public enum RewardsFilter
{
    Winnings = 0,
    Redeemed = 1,
}
