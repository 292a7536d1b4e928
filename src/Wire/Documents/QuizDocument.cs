namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// The shows, "quizes/{quiz id}" (spelled so: stored paths carry it), with the active show at "quizes/active": its id and
/// its state map, whose "type" is a <see cref="QuizState"/> name. Every signed-in user reads them.
/// </summary>
public static class QuizDocument
{
    public const string Collection = "quizes";
    public const string Active = "active";
    public const string ActivePath = Collection + "/" + Active;

    /// <summary>The back end's per-user records of a show, "quizes/{quiz id}/players/{user id}".</summary>
    public const string Players = "players";

    public const string QuizId = "quizId";
    public const string State = "state";
    public const string TotalUsers = "totalUsers";
    public const string Participants = "participants";

    // Keys of the state map.
    public const string Type = "type";
    public const string StartsAt = "startsAt";
    public const string LiveHost = "liveHost";
    public const string LiveStreamEnabled = "liveStreamEnabled";
    public const string MediaUrl = "mediaUrl";
    public const string QuestionIdx = "questionIdx";
    public const string QuestionId = "questionId";
    public const string AnswerIdx = "answerIdx";
    public const string Title = "title";
    public const string Options = "options";
    public const string Duration = "duration";
    public const string Stats = "stats";
    public const string TakeTwo = "takeTwo";
    public const string CanJoinAfter = "canJoinAfter";
    public const string LotteryLimits = "lotteryLimits";
    public const string LotteryRegular = "regular";
    public const string LotteryPower = "power";
    public const string Min = "min";
    public const string Max = "max";
    public const string LotteryNumbers = "lotteryNumbers";
    public const string Results = "results";
    public const string Rewards = "rewards";
    public const string RewardDaily = "daily";

    /// <summary>The top power tier's prize key, won with reward index <see cref="JackpotRewardIdx"/>.</summary>
    public const string Jackpot = "jackpot";

    /// <summary>The other power tiers' prize keys begin so, followed by the tier's number (see <see cref="PrizeKey"/>).</summary>
    public const string PowerTier = "powerTier";
    public const string Share = "share";
    public const string Total = "total";
    public const string Winners = "winners";
    public const string Avatar = "avatar";
    public const string DisplayNick = "displayNick";
    public const string Amount = "amount";

    /// <summary>The power question's key naming the prize tier it is played for, 0 to <see cref="JackpotRewardIdx"/>.</summary>
    public const string RewardIdx = "rewardIdx";

    public const int JackpotRewardIdx = 6;

    public static string PathOf(string quizId) => DocumentPath.Join(Collection, quizId);

    /// <summary>
    /// The key in "rewards" of the prize won with reward index <paramref name="rewardIdx"/>: "jackpot" for
    /// <see cref="JackpotRewardIdx"/>, else "powerTier" + (6 - rewardIdx), so reward index 5 is "powerTier1".
    /// </summary>
    public static string PrizeKey(int rewardIdx) =>
        rewardIdx == JackpotRewardIdx ? Jackpot : PowerTier + (JackpotRewardIdx - rewardIdx).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
