using System.Threading.Tasks.Sources;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// One answer on its way through the <see cref="AnswerIntake"/>, with the window it was checked against; completes when
/// its batch is committed, with the call's reply (or with the refusal the writer found). The call awaits it as a value
/// task of its own; once the call has read its outcome and the thread that completed it has let go of it, the answer
/// goes back to the intake's pool for another call, so an answer on its way makes no object the collector would find
/// alive. A value task read after that (or twice) is refused by its version, never given the outcome of the answer that
/// took the object next.
/// </summary>
internal sealed class PendingAnswer : IValueTaskSource<object?>
{
    /// <summary>What an answer's call returns once the answer is durable (one object for every call).</summary>
    public static readonly object Acknowledged = true;

    private readonly AnswerPool _pool;
    private ManualResetValueTaskSourceCore<object?> _outcome = new() { RunContinuationsAsynchronously = true };

    // Who still holds this use of the answer: its call, until it has read the outcome, and the thread completing it,
    // until its completion is done (a call that reads the outcome the moment it is set would otherwise let another call
    // take the object while the completion still looks for a continuation to run). The last to let go returns it.
    private int _holders;

    public PendingAnswer(AnswerPool pool) => _pool = pool;

    public string QuizId { get; private set; } = "";

    public string UserId { get; private set; } = "";

    public bool IsSubmission { get; private set; }

    public int QuestionIdx { get; private set; }

    public int QuestionId { get; private set; }

    public int AnswerIdx { get; private set; }

    public AnswerWindow? CheckedAgainst { get; private set; }

    /// <summary>Whether the caller's participation was read from their record (they were not in the window yet).</summary>
    public bool CheckedByRecord { get; private set; }

    /// <summary>The memory the writer checked the answer in (none when it was refused before).</summary>
    public AnswerMemory? Memory { get; set; }

    /// <summary>The player's slot in <see cref="Memory"/>.</summary>
    public int Slot { get; set; }

    /// <summary>What the writer refused the answer with, if it did; the answer completes with it after the commit.</summary>
    public Exception? Refusal { get; set; }

    /// <summary>The call's task of this answer, valid until the call has read it.</summary>
    public ValueTask<object?> Outcome => new(this, _outcome.Version);

    /// <summary>Sets what the answer is (on a fresh or returned object, before it is queued).</summary>
    public PendingAnswer For(string quizId, string userId, bool isSubmission, int questionIdx, int questionId, int answerIdx,
        AnswerWindow checkedAgainst, bool checkedByRecord)
    {
        QuizId = quizId;
        UserId = userId;
        IsSubmission = isSubmission;
        QuestionIdx = questionIdx;
        QuestionId = questionId;
        AnswerIdx = answerIdx;
        CheckedAgainst = checkedAgainst;
        CheckedByRecord = checkedByRecord;
        _holders = 2;
        return this;
    }

    /// <summary>Completes the call with its refusal, or acknowledged when it has none, and lets go of it (once per use).</summary>
    public void Complete()
    {
        Signal();
        LetGo();
    }

    /// <summary>Sets the call's outcome; the completing thread still holds the answer until <see cref="LetGo"/>.</summary>
    internal void Signal()
    {
        if (Refusal is { } refusal) _outcome.SetException(refusal);
        else _outcome.SetResult(Acknowledged);
    }

    /// <summary>One holder of this use is done with it; the last one gives the answer back to the pool.</summary>
    internal void LetGo()
    {
        if (Interlocked.Decrement(ref _holders) == 0) _pool.Return(this);
    }

    /// <summary>Forgets the answer and starts a new version, so that no value task of this use reads the next one.</summary>
    public void Clear()
    {
        _outcome.Reset();
        QuizId = UserId = "";
        CheckedAgainst = null;
        Memory = null;
        Refusal = null;
        Slot = 0;
    }

    public object? GetResult(short token)
    {
        // A stale token, or a read before the outcome, throws here and gives nothing back to the pool.
        if (token != _outcome.Version || _outcome.GetStatus(token) == ValueTaskSourceStatus.Pending) return _outcome.GetResult(token);
        try
        {
            return _outcome.GetResult(token);
        }
        finally
        {
            LetGo();
        }
    }

    public ValueTaskSourceStatus GetStatus(short token) => _outcome.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _outcome.OnCompleted(continuation, state, token, flags);
}
