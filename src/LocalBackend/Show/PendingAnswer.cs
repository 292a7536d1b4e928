
namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// One answer on its way through the <see cref="AnswerIntake"/>, with the window it was checked against; completes when
/// its batch is committed (or with the refusal the writer found).
/// </summary>
internal sealed class PendingAnswer(
    string quizId, string userId, bool isSubmission, int questionIdx, int questionId, int answerIdx,
    AnswerWindow checkedAgainst, bool checkedByRecord)
    : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
{
    public string QuizId { get; } = quizId;

    public string UserId { get; } = userId;

    public bool IsSubmission { get; } = isSubmission;

    public int QuestionIdx { get; } = questionIdx;

    public int QuestionId { get; } = questionId;

    public int AnswerIdx { get; } = answerIdx;

    public AnswerWindow CheckedAgainst { get; } = checkedAgainst;

    /// <summary>Whether the caller's participation was read from their record (they were not in the window yet).</summary>
    public bool CheckedByRecord { get; } = checkedByRecord;
}
