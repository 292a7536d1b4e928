using System.Collections;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// A show's prizes ("rewards": "daily" and one prize per power tier, each {"share", "total"}) read by name; a tier is
/// found by its reward index through the key rule both sides share (<see cref="QuizDocument.PrizeKey"/>). A missing
/// map, prize or field reads as 0; a value that does not convert reads as 0, logged as "TryGetValue ex " + the reason.
/// </summary>
public readonly struct ShowPrizes(IDictionary? rewards)
{
    /// <summary>What each remaining player wins at the end of the regular round.</summary>
    public int DailyShare => Field(QuizDocument.RewardDaily, QuizDocument.Share);

    /// <summary>The top tier's pool.</summary>
    public int JackpotTotal => Field(QuizDocument.Jackpot, QuizDocument.Total);

    /// <summary>Whether the tier of <paramref name="rewardIdx"/> has a prize at all.</summary>
    public bool HasTier(int rewardIdx) => rewards is not null && rewards.Contains(QuizDocument.PrizeKey(rewardIdx));

    /// <summary>A winner's share of the tier of <paramref name="rewardIdx"/>.</summary>
    public int TierShare(int rewardIdx) => Field(QuizDocument.PrizeKey(rewardIdx), QuizDocument.Share);

    /// <summary>The pool of the tier of <paramref name="rewardIdx"/>.</summary>
    public int TierTotal(int rewardIdx) => Field(QuizDocument.PrizeKey(rewardIdx), QuizDocument.Total);

    private int Field(string prize, string field) =>
        Common.Utils.TryGetValue(rewards is not null && rewards.Contains(prize) ? rewards[prize] as IDictionary : null, field, 0);
}
