using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>The wallet credit of a redeemed reward (stored under "amound", "date", "transactionId").</summary>
public sealed class RewardItemWalletData
{
    public int Amount { get; set; }

    public Timestamp Date { get; set; }

    public string TransactionId { get; set; } = "";
}
