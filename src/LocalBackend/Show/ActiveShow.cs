using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// What the functions read of the active-quiz document "quizes/active": the show's id and its typed state. The show's
/// course (which state comes when) is written by the show's own runner; the functions only check against it.
/// </summary>
public sealed class ActiveShow
{
    public const string Path = QuizDocument.ActivePath;

    private ActiveShow(string quizId, QuizStateRecord record)
    {
        QuizId = quizId;
        Record = record;
    }

    /// <summary>The show's id; empty when there is no show.</summary>
    public string QuizId { get; }

    /// <summary>The state map as the runner wrote it.</summary>
    public QuizStateRecord Record { get; }

    public QuizState State => Record.State;

    /// <summary>There is a show that has not ended.</summary>
    public bool IsActive => QuizId.Length > 0 && State is not QuizState.ENDED and not QuizState.UNKNOWN;

    /// <summary>The show is on air (INTRO to OUTRO).</summary>
    public bool IsRunning => QuizId.Length > 0 && State is >= QuizState.INTRO and <= QuizState.OUTRO;

    public bool Is(string quizId) => IsActive && QuizId == quizId;

    public int? QuestionIdx => Record.QuestionIdx;

    public Timestamp? CanJoinAfter => Record.CanJoinAfter;

    public static ActiveShow Read(DocumentTransaction transaction) => From(transaction.Get(Path));

    public static ActiveShow Read(DocumentStore documents) => From(documents.Get(Path).Data);

    public static ActiveShow From(Dictionary<string, object?>? document) =>
        new(document?.GetValueOrDefault(QuizDocument.QuizId) as string ?? "", QuizStateRecord.From(document?.GetValueOrDefault(QuizDocument.State)));
}
