using System.Collections;
using System.Globalization;

namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// A player's record of one show, "quizes/{quiz id}/players/{user id}": written by the back end alone, read by that
/// player. The verdict on a regular question is read from it the same way on both sides: the answer that counts is the
/// last selection the server took, else the first submission it took; a pass or a lifeline on the question keeps
/// the player in whatever the answer.
/// </summary>
public static class QuizPlayerDocument
{
    public const string Status = "status";
    public const string EliminatedAt = "eliminatedAt";
    public const string Selections = "selections";
    public const string Submissions = "submissions";
    public const string PowerUpsUsed = "powerUpsUsed";
    public const string AnswerIdx = "answerIdx";

    public static string PathOf(string quizId, string userId) =>
        DocumentPath.Join(DocumentPath.Join(QuizDocument.PathOf(quizId), QuizDocument.Players), userId);

    /// <summary>The per-question key: the question index as text.</summary>
    public static string QuestionKey(int questionIdx) => questionIdx.ToString(CultureInfo.InvariantCulture);

    /// <summary>The option that counts for the question (a selection first, then a submission); null when none does.</summary>
    public static int? CountedAnswer(IDictionary? record, int questionIdx)
    {
        string key = QuestionKey(questionIdx);
        if (Whole(Member(Member(record, Selections), key)) is long selected && selected >= 0) return (int)selected;
        if (Whole(Member(Member(Member(record, Submissions), key), AnswerIdx)) is long submitted && submitted >= 0) return (int)submitted;
        return null;
    }

    /// <summary>Whether the record lists <paramref name="powerUp"/> as used on the question.</summary>
    public static bool UsedOn(IDictionary? record, int questionIdx, string powerUp) =>
        Member(Member(record, PowerUpsUsed), QuestionKey(questionIdx)) is IEnumerable used and not string
        && used.Cast<object?>().Any(name => name as string == powerUp);

    /// <summary>Whether the player stays in after the question whose right option is <paramref name="rightAnswer"/>.</summary>
    public static bool Survives(IDictionary? record, int questionIdx, int rightAnswer) =>
        UsedOn(record, questionIdx, PowerUpNames.Pass) || UsedOn(record, questionIdx, PowerUpNames.Lifeline)
        || CountedAnswer(record, questionIdx) == rightAnswer;

    private static object? Member(object? map, string key) => map is IDictionary d && d.Contains(key) ? d[key] : null;

    private static long? Whole(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when d == Math.Floor(d) && d is >= long.MinValue and <= long.MaxValue => (long)d,
        _ => null,
    };
}
