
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

    /// <summary>The memory <see cref="Slot"/> belongs to: set by the caller when the intake remembers the answer's show.</summary>
    public AnswerMemory? Memory { get; set; }

    /// <summary>The player's slot in <see cref="Memory"/>; the writer finds it itself when the caller could not.</summary>
    public AnswerMemory.Slot? Slot { get; set; }

    /// <summary>What the writer refused the answer with, if it did; the answer completes with it after the commit.</summary>
    public Exception? Refusal { get; set; }
}
