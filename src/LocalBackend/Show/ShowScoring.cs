using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The server's verdict on a question. The answer that counts is the last option selected while the question was
/// open; only when no selection reached the server does the first submitted option count (submissions without a
/// selection are taken only while the question is open, before RESULT_PREVIEW).
/// </summary>
public static class ShowScoring
{
    public static int? CountedAnswer(Dictionary<string, object?> player, int questionIdx) => QuizPlayerDocument.CountedAnswer(player, questionIdx);

    public static bool UsedOn(Dictionary<string, object?> player, int questionIdx, string powerUp) => QuizPlayerDocument.UsedOn(player, questionIdx, powerUp);

    /// <summary>Whether the player stays in after the question: right, or a pass or lifeline used on it.</summary>
    public static bool Survives(Dictionary<string, object?> player, int questionIdx, int rightAnswer) =>
        QuizPlayerDocument.Survives(player, questionIdx, rightAnswer);

    /// <summary>The prize key of reward index <paramref name="rewardIdx"/>, by the rule both sides share.</summary>
    public static string PrizeKey(int rewardIdx) => QuizDocument.PrizeKey(rewardIdx);
}
