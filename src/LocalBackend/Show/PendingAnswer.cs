
namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// One answer on its way through the <see cref="AnswerIntake"/>, with the window it was checked against; completes when
/// its batch is committed, with the call's reply (or with the refusal the writer found), so the call's task is its own.
/// </summary>
internal sealed class PendingAnswer(
    string quizId, string userId, bool isSubmission, int questionIdx, int questionId, int answerIdx,
    AnswerWindow checkedAgainst, bool checkedByRecord)
    : TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously)
{
    /// <summary>What an answer's call returns once the answer is durable (one object for every call).</summary>
    public static readonly object Acknowledged = true;

    public string QuizId { get; } = quizId;

    public string UserId { get; } = userId;

    public bool IsSubmission { get; } = isSubmission;

    public int QuestionIdx { get; } = questionIdx;

    public int QuestionId { get; } = questionId;

    public int AnswerIdx { get; } = answerIdx;

    public AnswerWindow CheckedAgainst { get; } = checkedAgainst;

    /// <summary>Whether the caller's participation was read from their record (they were not in the window yet).</summary>
    public bool CheckedByRecord { get; } = checkedByRecord;

    /// <summary>The memory the writer checked the answer in (none when it was refused before).</summary>
    public AnswerMemory? Memory { get; set; }

    /// <summary>The player's slot in <see cref="Memory"/>.</summary>
    public int Slot { get; set; }

    /// <summary>What the writer refused the answer with, if it did; the answer completes with it after the commit.</summary>
    public Exception? Refusal { get; set; }
}
