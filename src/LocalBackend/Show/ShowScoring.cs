using TenvoraZuvo.LocalBackend.Functions.Quiz;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The server's verdict on a question. The answer that counts is the last option selected while the question was
/// open; only when no selection reached the server does the first submitted option count (submissions are taken
/// only before QUESTION_RESULT, unless a selection exists).
/// </summary>
public static class ShowScoring
{
    public static int? CountedAnswer(Dictionary<string, object?> player, int questionIdx)
    {
        string key = ShowPlayers.QuestionKey(questionIdx);
        if (ShowPlayers.MapField(player, ShowPlayers.Selections).GetValueOrDefault(key) is long selected && selected >= 0) return (int)selected;
        if (ShowPlayers.MapField(player, ShowPlayers.Submissions).GetValueOrDefault(key) is Dictionary<string, object?> submitted
            && submitted.GetValueOrDefault("answerIdx") is long answer && answer >= 0)
            return (int)answer;
        return null;
    }

    public static bool UsedOn(Dictionary<string, object?> player, int questionIdx, string powerUp) =>
        ShowPlayers.MapField(player, ShowPlayers.PowerUpsUsed).GetValueOrDefault(ShowPlayers.QuestionKey(questionIdx)) is List<object?> used
        && used.Contains(powerUp);

    /// <summary>Whether the player stays in after the question: right, or a pass or lifeline used on it.</summary>
    public static bool Survives(Dictionary<string, object?> player, int questionIdx, int rightAnswer) =>
        UsedOn(player, questionIdx, ShowPlayers.Pass) || UsedOn(player, questionIdx, ShowPlayers.Lifeline)
        || CountedAnswer(player, questionIdx) == rightAnswer;

    /// <summary>The prize key of reward index <paramref name="rewardIdx"/>: "jackpot" for 6, else "powerTier" + (6 − r).</summary>
    public static string PrizeKey(int rewardIdx) =>
        rewardIdx == 6 ? "jackpot" : "powerTier" + (6 - rewardIdx).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
