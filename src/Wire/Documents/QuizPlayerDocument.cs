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
    public const string SubmittedAt = "submittedAt";

    // The player's status in the show.
    public const string Participant = "PARTICIPANT";
    public const string Viewer = "VIEWER";
    public const string ViewerWithConsent = "VIEWER_WITH_CONSENT";

    public static string PathOf(string quizId, string userId) =>
        DocumentPath.Join(DocumentPath.Join(QuizDocument.PathOf(quizId), QuizDocument.Players), userId);

    /// <summary>The per-question key: the question index as text.</summary>
    public static string QuestionKey(int questionIdx) => questionIdx.ToString(CultureInfo.InvariantCulture);

    /// <summary>The option that counts for the question (a selection first, then a submission); null when none does.</summary>
    public static int? CountedAnswer(IDictionary? record, int questionIdx) => QuizPlayerRecord.From(record).CountedAnswer(questionIdx);

    /// <summary>Whether the record lists <paramref name="powerUp"/> as used on the question.</summary>
    public static bool UsedOn(IDictionary? record, int questionIdx, string powerUp) => QuizPlayerRecord.From(record).UsedOn(questionIdx, powerUp);

    /// <summary>Whether the player stays in after the question whose right option is <paramref name="rightAnswer"/>.</summary>
    public static bool Survives(IDictionary? record, int questionIdx, int rightAnswer) => QuizPlayerRecord.From(record).Survives(questionIdx, rightAnswer);
}
