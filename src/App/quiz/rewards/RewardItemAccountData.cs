using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>The bank-account credit of an approved reward (stored under "amound" and "date").</summary>
public sealed class RewardItemAccountData
{
    public int Amount { get; set; }

    public Timestamp Date { get; set; }
}
