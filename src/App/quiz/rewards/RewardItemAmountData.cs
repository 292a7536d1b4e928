namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>A prize: the daily part and the power-round part.</summary>
public sealed class RewardItemAmountData
{
    public int Daily { get; set; }

    public int Power { get; set; }

    public int Total => Daily + Power;
}
