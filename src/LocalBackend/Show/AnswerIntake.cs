using System.Buffers;
using System.Runtime.InteropServices;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Where the answers of the show on air are stored: one queue capped in bytes and one writer thread of its own, which takes
/// what is waiting (up to <see cref="MaxBatch"/>), checks each against the runner's answer window, appends the batch
/// to the answers' own file (<see cref="AnswerDatabase"/>) in one transaction and only after its commit completes
/// each caller. A failed commit fails every call of its batch, so no answer is acknowledged that is not durable. A
/// submission is kept once per (show, user, question), the first; a selection replaces the player's earlier one for
/// the question, in arrival order. Which player submitted or selected what is also kept in memory for the show on air
/// (<see cref="AnswerMemory"/>, a slot of a few dozen bytes per player in flat arrays, so a burst makes no object per
/// player that the collector would move), so neither check reads the file and the writer's work per answer is its
/// slot, its check and its row. The runner folds the answers into the players' records
/// with its next state commit (<see cref="Fold"/>), holding the writer between two batches while it folds and sets
/// the next window: every answer is checked against one window, and each one checked against a window is folded by
/// the state commit that replaces it.
/// </summary>
public sealed class AnswerIntake : IDisposable
{
    /// <summary>
    /// Most bytes the answers waiting for the writer may take (<see cref="BytesOf"/>): a million answers at once with
    /// the app's 28-character user ids and show ids of up to 64 characters fit, so a show of a million players is
    /// never refused. Past it a call is refused as an internal error, which the client tries again for the answers
    /// it waits for.
    /// </summary>
    public const long MaxWaitingBytes = 512L << 20;

    public const int MaxBatch = 4_096;

    // What one waiting answer is counted as besides its two ids' characters: the answer with its header and fields
    // (its slot, refusal and outcome among them), and its place in the queue.
    private const int BytesPerAnswer = 216;

    // How long an empty queue is watched before the writer sleeps (a few tens of microseconds).
    private const int SpinsBeforeSleep = 40;

    // The longest a batch short of MaxBatch is kept open for answers on their way (200 µs, a fraction of one commit's flush).
    private static readonly long _gatherTicks = System.Diagnostics.Stopwatch.Frequency / 5_000;

    // The callers one pool work item answers after a commit.
    private const int AnswersPerAcknowledgement = 64;

    // The mark of the rows folded, in the back end's database: "{file id}:{last row folded}".
    private const string FoldedMarkKey = "answers_folded";

    private readonly string _folder;
    private readonly ShowBoard _shows;
    private readonly TimeProvider _clock;

    // The lock order. A thread that holds a lock of this list takes only locks below it, never one above:
    //   _writerLock   the writer's batch, or a state commit's hold (HoldWriter) while it folds
    //   _openLock     the answers' file and the writer thread, made once (Database, EnsureWriter, Dispose)
    //   _queueLock    the queue; the writer's Monitor.Wait on it is taken with no other lock held
    // _memoryLock is taken under _writerLock or alone, and nothing is taken under it; _holdersLock is taken alone,
    // and released before HoldWriter enters _writerLock and after its Dispose leaves it. _noHolder is waited on by the
    // writer with no lock held, so a state commit that waits to fold goes first without a lock between them.
    // The queue: callers add under its lock; the writer sleeps on it while it is empty.
    private readonly object _queueLock = new();
    private readonly Queue<PendingAnswer> _queue = new();
    private long _waitingByteCap = MaxWaitingBytes;
    private long _waitingBytes;
    private bool _closed;
    private bool _writerSleeping;

    // Held by the writer for each batch (check, append, commit, memory) and by a state commit that folds.
    private readonly object _writerLock = new();
    private readonly object _holdersLock = new();
    private readonly ManualResetEventSlim _noHolder = new(true);
    private int _holders;

    // The answers the calls have read their outcomes from, for the next calls.
    private readonly AnswerPool _pool = new();

    private readonly Lock _openLock = new();
    private AnswerDatabase? _database;
    private Thread? _writer;
    private int _inFlight;
    private long _batches;
    private long _answers;
    private long _waitTicks;
    private long _writeTicks;
    private long _commitTicks;
    private long _handOffTicks;
    private long _idleTicks;
    private long _sleeps;
    private long _gathers;
    private long _gatheringTicks;
    private long _gatheredAnswers;
    private long _gathersToTheEnd;
    private long _takeTicks;
    private long _fullBatches;
    private long _writerAllocated;

    // What the show on air's players submitted and selected. Only the writer replaces it (for a new show on air) or
    // commits into it, under this lock; the callers read the reference to find their slots.
    private readonly Lock _memoryLock = new();
    private AnswerMemory _memory = new("", 0);

    // What a submission's check asks of the player's selection, answered from the memory before it asks.
    private static readonly Func<bool> _selected = () => true;
    private static readonly Func<bool> _notSelected = () => false;

    internal AnswerIntake(BackendDatabase database, ShowBoard shows, TimeProvider clock)
    {
        _folder = Path.GetDirectoryName(Path.GetFullPath(database.FilePath))!;
        _shows = shows;
        _clock = clock;
    }

    /// <summary>The bytes the waiting answers may take, <see cref="MaxWaitingBytes"/> unless set (for tests: a small queue).</summary>
    internal long WaitingByteCap
    {
        get
        {
            lock (_queueLock) return _waitingByteCap;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_queueLock) _waitingByteCap = value;
        }
    }

    /// <summary>What a waiting answer counts against <see cref="MaxWaitingBytes"/>.</summary>
    internal static long BytesOf(PendingAnswer answer) => BytesPerAnswer + 2L * (answer.QuizId.Length + answer.UserId.Length);

    /// <summary>The answers' own file (opened at the first answer or fold).</summary>
    public string FilePath => Path.Combine(_folder, AnswerDatabase.FileName);

    /// <summary>Runs under the writer after a batch is written and before its commit; what it throws fails the batch.</summary>
    internal Action<int>? BeforeCommit { get; set; }

    /// <summary>The answers waiting for the writer.</summary>
    internal int Waiting
    {
        get
        {
            lock (_queueLock) return _queue.Count;
        }
    }

    /// <summary>The bytes the waiting answers count (<see cref="BytesOf"/>).</summary>
    internal long WaitingBytes
    {
        get
        {
            lock (_queueLock) return _waitingBytes;
        }
    }

    /// <summary>The answers taken and not yet being completed (queued, in the batch being written or waiting for a pool thread to answer its caller).</summary>
    internal int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>What the writer did so far (read at any time; each figure is current on its own).</summary>
    public AnswerIntakeStatistics Statistics => new(
        Interlocked.Read(ref _batches), Interlocked.Read(ref _answers),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _waitTicks)),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _writeTicks)),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _commitTicks)))
    {
        HandOffTime = System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _handOffTicks)),
        IdleTime = System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _idleTicks)),
        Sleeps = Interlocked.Read(ref _sleeps),
        Gathers = Interlocked.Read(ref _gathers),
        GatherTime = System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _gatheringTicks)),
        GatheredAnswers = Interlocked.Read(ref _gatheredAnswers),
        GathersToTheEnd = Interlocked.Read(ref _gathersToTheEnd),
        TakeTime = System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _takeTicks)),
        FullBatches = Interlocked.Read(ref _fullBatches),
        WriterAllocatedBytes = Interlocked.Read(ref _writerAllocated),
    };

    /// <summary>
    /// Queues an answer; the call's task completes with <see cref="PendingAnswer.Acknowledged"/> once it is durable, or
    /// fails with its refusal. The task is read once (awaited once), as a call's is.
    /// </summary>
    internal ValueTask<object?> Take(string quizId, string userId, bool isSubmission, int questionIdx, int questionId, int answerIdx,
        AnswerWindow checkedAgainst, bool checkedByRecord)
    {
        EnsureWriter();
        var answer = _pool.Rent().For(quizId, userId, isSubmission, questionIdx, questionId, answerIdx, checkedAgainst, checkedByRecord);
        long bytes = BytesOf(answer);
        // Read before the writer can have it: the call's task is this use's.
        var outcome = answer.Outcome;
        Interlocked.Increment(ref _inFlight);
        bool wake;
        lock (_queueLock)
        {
            if (_closed)
            {
                Interlocked.Decrement(ref _inFlight);
                _pool.Return(answer);
                throw new CallableException(BackendErrorCode.Unavailable, "The back end is stopping; try again.");
            }
            // A full queue refuses rather than waits, with the code the client tries again after for the answers it
            // waits for (the last question's and the power question's); the others it sends without waiting are lost.
            if (_waitingBytes + bytes > _waitingByteCap)
            {
                Interlocked.Decrement(ref _inFlight);
                _pool.Return(answer);
                throw new CallableException(BackendErrorCode.Internal, "Too many answers are waiting; try again.");
            }
            _waitingBytes += bytes;
            _queue.Enqueue(answer);
            wake = _writerSleeping;
            if (wake) _writerSleeping = false;
        }
        if (wake)
        {
            lock (_queueLock) Monitor.Pulse(_queueLock);
        }
        return outcome;
    }

    /// <summary>Opens the answers' file now (creating it when missing) rather than at the first answer or fold.</summary>
    internal void Open() => Database();

    private AnswerDatabase Database()
    {
        if (Volatile.Read(ref _database) is { } open) return open;
        lock (_openLock)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            return _database ??= AnswerDatabase.Open(_folder);
        }
    }

    private void EnsureWriter()
    {
        if (Volatile.Read(ref _writer) is not null) return;
        lock (_openLock)
        {
            if (_writer is not null || _closed) return;
            // A thread of its own: it blocks on every commit's flush, which must not take a pool thread from the calls.
            var writer = new Thread(Run) { IsBackground = true, Name = "Answer intake writer" };
            writer.Start();
            Volatile.Write(ref _writer, writer);
        }
    }

    private void Run()
    {
        var batch = new List<PendingAnswer>(MaxBatch);
        while (TakeWaiting(batch))
        {
            WriteBatch(batch);
            batch.Clear();
        }
    }

    // The callers of a committed (or failed) batch are answered from pool threads, a share of the batch each, so the
    // writer goes on to the next batch at once and the callers come back with their next answers side by side rather
    // than one after another behind a single thread.
    // Each share is a pooled array, given back empty once its callers are answered.
    private void Acknowledge(List<PendingAnswer> batch)
    {
        var answers = CollectionsMarshal.AsSpan(batch);
        for (int start = 0; start < answers.Length; start += AnswersPerAcknowledgement)
        {
            int count = Math.Min(AnswersPerAcknowledgement, answers.Length - start);
            var share = ArrayPool<PendingAnswer>.Shared.Rent(count);
            answers.Slice(start, count).CopyTo(share);
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Intake.Complete(state.Answers, state.Count), (Intake: this, Answers: share, Count: count), preferLocal: false);
        }
    }

    private void Complete(PendingAnswer[] share, int count)
    {
        // Counted out before any completes, so a caller that comes back with its next answer finds its last one no
        // longer on its way (a lone answer after it is then committed at once, not gathered for).
        Interlocked.Add(ref _inFlight, -count);
        // An answer's caller may read it as soon as it completes: the share lets go of each before it completes it, and
        // the answer goes back to the pool only once both its caller and its completion are done with it.
        for (int i = 0; i < count; i++)
        {
            var answer = share[i];
            share[i] = null!;
            answer.Complete();
        }
        ArrayPool<PendingAnswer>.Shared.Return(share);
    }

    // What is waiting goes into one batch at once, kept open a moment longer only while more are on their way
    // (Gather): answers that arrive while it commits make the next batch, so the batches grow with the load by
    // themselves. False once closed and drained.
    // An empty queue is watched for a moment (spinning, then yielding the core) before the writer sleeps: under a
    // steady stream the next answers come within microseconds, and waking a sleeping thread costs more than that.
    private bool TakeWaiting(List<PendingAnswer> batch)
    {
        var spinner = new SpinWait();
        // Timed from the moment the queue is found empty while answers are on their way (being answered or coming
        // back) until answers come or the writer sleeps: the writer's time watching for its callers. A sleep is only
        // counted, as it may last until the next burst.
        long emptySince = 0;
        long begun = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            lock (_queueLock)
            {
                if (_queue.Count > 0)
                {
                    if (emptySince != 0) Interlocked.Add(ref _idleTicks, System.Diagnostics.Stopwatch.GetTimestamp() - emptySince);
                    Drain(batch);
                    break;
                }
                if (_closed) return false;
                if (emptySince == 0 && Volatile.Read(ref _inFlight) > 0) emptySince = System.Diagnostics.Stopwatch.GetTimestamp();
                if (spinner.Count >= SpinsBeforeSleep)
                {
                    long asleep = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (emptySince != 0)
                    {
                        Interlocked.Add(ref _idleTicks, asleep - emptySince);
                        Interlocked.Increment(ref _sleeps);
                        emptySince = 0;
                    }
                    _writerSleeping = true;
                    Monitor.Wait(_queueLock);
                    begun += System.Diagnostics.Stopwatch.GetTimestamp() - asleep;
                    spinner.Reset();
                    continue;
                }
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        Gather(batch);
        Interlocked.Add(ref _takeTicks, System.Diagnostics.Stopwatch.GetTimestamp() - begun);
        return true;
    }

    // Under _queueLock: what is waiting, up to a full batch.
    private void Drain(List<PendingAnswer> batch)
    {
        while (batch.Count < MaxBatch && _queue.TryDequeue(out var waiting))
        {
            _waitingBytes -= BytesOf(waiting);
            batch.Add(waiting);
        }
    }

    // A batch short of MaxBatch while more answers are on their way (taken by their calls and not yet queued, or being
    // answered, whose callers come back with their next) is kept open for a bounded moment, so a burst is committed
    // in fewer, fuller batches: each commit is a flush to disk. With none on their way it is committed at once, so a
    // lone answer is never held; the moment ends early once the batch is full, nothing more is on its way or the
    // intake closes.
    private void Gather(List<PendingAnswer> batch)
    {
        if (batch.Count >= MaxBatch || Volatile.Read(ref _inFlight) <= batch.Count) return;
        Interlocked.Increment(ref _gathers);
        int taken = batch.Count;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long until = started + _gatherTicks;
        var spinner = new SpinWait();
        bool toTheEnd = true;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
            lock (_queueLock)
            {
                Drain(batch);
                if (_closed || batch.Count >= MaxBatch)
                {
                    toTheEnd = false;
                    break;
                }
            }
            if (Volatile.Read(ref _inFlight) <= batch.Count)
            {
                toTheEnd = false;
                break;
            }
        }
        if (toTheEnd) Interlocked.Increment(ref _gathersToTheEnd);
        Interlocked.Add(ref _gatheredAnswers, batch.Count - taken);
        Interlocked.Add(ref _gatheringTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    private void WriteBatch(List<PendingAnswer> batch)
    {
        long queued = System.Diagnostics.Stopwatch.GetTimestamp();
        long started = 0, written = 0, committed = 0;
        // A state commit that waits to fold goes first.
        _noHolder.Wait();
        lock (_writerLock)
        {
            AnswerDatabase? database = null;
            try
            {
                started = System.Diagnostics.Stopwatch.GetTimestamp();
                database = Database();
                database.Begin();
                Store(database, batch);
                BeforeCommit?.Invoke(batch.Count);
                written = System.Diagnostics.Stopwatch.GetTimestamp();
                database.Commit();
                committed = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            catch (Exception e)
            {
                database?.Rollback();
                // Nothing of the batch was committed; the callers may send their answers again.
                var failure = new CallableException(BackendErrorCode.Unavailable, "The answer was not stored: " + e.Message);
                foreach (var answer in batch)
                {
                    if (answer.Memory is { } memory) memory.Pending(answer.Slot) = memory.Committed(answer.Slot);
                    answer.Refusal = failure;
                }
                Acknowledge(batch);
                return;
            }
            CommitMemory(batch);
        }
        Acknowledge(batch);
        Count(batch.Count, queued, started, written, committed);
    }

    private void Count(int answers, long queued, long started, long written, long committed)
    {
        long handedOff = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _answers, answers);
        Interlocked.Add(ref _waitTicks, started - queued);
        Interlocked.Add(ref _writeTicks, written - started);
        Interlocked.Add(ref _commitTicks, committed - written);
        Interlocked.Add(ref _handOffTicks, handedOff - committed);
        if (answers >= MaxBatch) Interlocked.Increment(ref _fullBatches);
        // Only the writer counts here, so its own thread's figure is the writer's.
        Volatile.Write(ref _writerAllocated, GC.GetAllocatedBytesForCurrentThread());
    }

    // Under the writer: the show on air cannot change its window before this batch is committed, so one look at the
    // board serves the batch; an answer for any other show is refused as for a show not on air.
    // The check of the participants needs no lookup for an answer checked against this very window by its caller (who
    // found the player in it, or read their record).
    private void Store(AnswerDatabase database, List<PendingAnswer> batch)
    {
        var now = Timestamp.FromDateTimeOffset(_clock.GetUtcNow());
        long at = now.Seconds * 1_000_000_000L + now.Nanos;
        var plan = _shows.Running;
        var window = plan?.Window;
        var memory = plan is null ? null : KeepMemoryOf(plan);
        for (int i = 0; i < batch.Count; i++)
        {
            var answer = batch[i];
            try
            {
                if (window is null || plan!.QuizId != answer.QuizId) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
                // A player put out since the call was checked is out; one who joined since is in the new window.
                if (!ReferenceEquals(window, answer.CheckedAgainst) && !window.PlayersIn.Contains(answer.UserId))
                    throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionPrevious);
                int slot = memory!.SlotOf(answer.UserId, _memoryLock);
                answer.Memory = memory;
                answer.Slot = slot;
                ref var pending = ref memory.Pending(slot);
                var player = pending;
                if (answer.IsSubmission)
                {
                    try
                    {
                        CheckSubmission(window, answer.QuestionIdx, answer.QuestionId, answer.AnswerIdx,
                            player.SelectionOf(answer.QuestionIdx) is not null ? _selected : _notSelected);
                    }
                    catch (CallableException) when (player.HasSubmitted(answer.QuestionIdx))
                    {
                        throw Repeat();
                    }
                    if (player.HasSubmitted(answer.QuestionIdx)) throw Repeat();
                    database.Append(answer.QuizId, answer.QuestionIdx, answer.QuestionId, at, answer.UserId, true, answer.AnswerIdx);
                    pending = player.WithSubmission(answer.QuestionIdx);
                }
                else
                {
                    CheckSelection(window, answer.QuestionIdx, answer.QuestionId, answer.AnswerIdx);
                    database.Append(answer.QuizId, answer.QuestionIdx, answer.QuestionId, at, answer.UserId, false, answer.AnswerIdx);
                    pending = player.WithSelection(answer.QuestionIdx, answer.AnswerIdx);
                }
            }
            catch (CallableException refusal)
            {
                answer.Refusal = refusal;
            }
        }
    }

    // The memory follows the show on air: a new show starts with none, sized for the players its window lists.
    private AnswerMemory KeepMemoryOf(ShowPlan plan)
    {
        var memory = _memory;
        if (string.Equals(memory.QuizId, plan.QuizId, StringComparison.Ordinal)) return memory;
        memory = new AnswerMemory(plan.QuizId, plan.Window?.PlayersIn.Count ?? 0);
        lock (_memoryLock) Volatile.Write(ref _memory, memory);
        return memory;
    }

    // Under the writer, once the batch is on disk: what it took becomes what the memory holds committed (every answer
    // taken holds its slot of the memory in use).
    private void CommitMemory(List<PendingAnswer> batch)
    {
        lock (_memoryLock)
            foreach (var answer in batch)
                if (answer.Refusal is null && answer.Memory is { } memory) memory.Committed(answer.Slot) = memory.Pending(answer.Slot);
    }

    /// <summary>A selection is taken only while the question is open for selection, for the question open, an option of it.</summary>
    internal static void CheckSelection(AnswerWindow window, int questionIdx, int questionId, int answerIdx)
    {
        if (window.State != QuizState.ANSWER_SELECT) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
        if (!window.IsCurrent(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
        if (answerIdx >= window.OptionCount) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
    }

    /// <summary>
    /// A submission is taken from ANSWER_SELECT through QUESTION_RESULT, for the question open. Once the question has
    /// closed (RESULT_PREVIEW on, when the right option is about to go out or is out) only beside a selection made
    /// while it was open, which is what counts: a late submission never decides a verdict. <paramref name="hasSelection"/>
    /// answers whether the player selected an option of the question; null leaves that check (and the option's) to the writer.
    /// </summary>
    internal static void CheckSubmission(AnswerWindow window, int questionIdx, int questionId, int answerIdx, Func<bool>? hasSelection)
    {
        if (window.State is not QuizState.ANSWER_SELECT and not QuizState.ANSWER_SUBMIT and not QuizState.RESULT_PREVIEW and not QuizState.QUESTION_RESULT)
            throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
        if (!window.IsCurrent(questionIdx, questionId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuestion);
        if (window.State is QuizState.RESULT_PREVIEW or QuizState.QUESTION_RESULT)
        {
            if (hasSelection is null) return;
            if (!hasSelection()) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
        }
        if (answerIdx >= window.OptionCount) throw CallableException.FailedPrecondition(ServerCodes.InvalidAnswer);
    }

    /// <summary>The refusal of a second submission to one question, which the client counts as answered.</summary>
    internal static CallableException Repeat() => new(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionCurrent);

    /// <summary>Whether the intake holds a submission of the user to the question (committed; read beside the writer).</summary>
    internal bool HasSubmission(string quizId, string userId, int questionIdx)
    {
        lock (_memoryLock) return _memory.QuizId == quizId && _memory.CommittedOf(userId).HasSubmitted(questionIdx);
    }

    /// <summary>The selection per user of the show's question as the intake holds it (folded or not).</summary>
    internal Dictionary<string, int> Selections(string quizId, int questionIdx)
    {
        var selections = new Dictionary<string, int>(StringComparer.Ordinal);
        lock (_memoryLock)
        {
            if (_memory.QuizId != quizId) return selections;
            for (int slot = 0; slot < _memory.Count; slot++)
                if (_memory.Committed(slot).SelectionOf(questionIdx) is int option) selections[_memory.UserOf(slot)] = option;
        }
        return selections;
    }

    /// <summary>
    /// Holds the writer between two batches until disposed: a state commit holds it while it folds the answers and
    /// publishes the next window, so no batch is checked against a window being replaced. Dispose on the same thread.
    /// </summary>
    internal WriterHold HoldWriter()
    {
        lock (_holdersLock)
            if (++_holders == 1) _noHolder.Reset();
        Monitor.Enter(_writerLock);
        return new WriterHold(this);
    }

    /// <summary>The writer held by a state commit.</summary>
    internal readonly struct WriterHold(AnswerIntake intake) : IDisposable
    {
        public void Dispose()
        {
            Monitor.Exit(intake._writerLock);
            lock (intake._holdersLock)
                if (--intake._holders == 0) intake._noHolder.Set();
        }
    }

    /// <summary>
    /// Inside a state commit of the runner, with the writer held (<see cref="HoldWriter"/>): writes the answers taken
    /// since the last fold into the records of the players that gave them (a selection replaces the record's one; a
    /// submission is added unless the record holds one for the question), updates <paramref name="players"/> to match
    /// and moves the mark of the rows folded, in the same transaction. <paramref name="pruneOthers"/> drops what the
    /// intake holds of every other show and has folded. A fold whose transaction does not commit leaves the mark, so
    /// the next fold takes the same rows again; folding a row twice changes nothing.
    /// </summary>
    internal void Fold(DocumentTransaction transaction, string quizId, Dictionary<string, Dictionary<string, object?>> players, bool pruneOthers)
    {
        RequireWriterHeld();
        var database = Database();
        long folded = FoldedMark(transaction, database);
        if (pruneOthers) PruneOthers(transaction, database, quizId, folded);
        // What each player's record takes, gathered first so that every record is read and written once.
        var gathered = new Gathered(players);
        GatherKept(transaction, quizId, gathered);
        long last = GatherLogged(database, folded, quiz => quiz == quizId ? gathered : null);
        if (last != folded) WriteMark(transaction, database.FileId, last);
        WriteGathered(transaction, quizId, gathered);
    }

    /// <summary>
    /// At a start, before any show is on air, inside one transaction with the writer held (<see cref="HoldWriter"/>):
    /// folds every answer the file holds past the mark, and every one the database's own show tables hold unfolded,
    /// into the records of its own show's players, whatever show it belongs to and whether or not that show is on
    /// air again, and moves the mark past them. The next show's first fold moves the mark past the rows of every
    /// other show and its start drops them, so a show cut off by a crash or a stop (ended by this start or by an
    /// older one that did not fold it) keeps its acknowledged answers only if they are folded here. Answers the shows
    /// whose answers it folded, in the order their first answer came.
    /// </summary>
    internal IReadOnlyList<string> FoldLeftovers(DocumentTransaction transaction)
    {
        RequireWriterHeld();
        // A data folder without the answers' file has no answer in it to fold; the file is made when one comes.
        var database = _database is not null || File.Exists(FilePath) ? Database() : null;
        var shows = new Dictionary<string, Gathered>(StringComparer.Ordinal);
        var order = new List<string>();
        Gathered ShowOf(string quizId)
        {
            if (shows.TryGetValue(quizId, out var gathered)) return gathered;
            shows[quizId] = gathered = new Gathered(ShowRoster.ReadPlayers(transaction, quizId));
            order.Add(quizId);
            return gathered;
        }
        // The database's own rows are older than any of the file's, so they are gathered first.
        foreach (var quizId in KeptShows(transaction)) GatherKept(transaction, quizId, ShowOf(quizId));
        if (database is not null)
        {
            long folded = FoldedMark(transaction, database);
            long last = GatherLogged(database, folded, ShowOf);
            if (last != folded) WriteMark(transaction, database.FileId, last);
        }
        foreach (var quizId in order) WriteGathered(transaction, quizId, shows[quizId]);
        return order;
    }

    private void RequireWriterHeld()
    {
        if (!Monitor.IsEntered(_writerLock)) throw new InvalidOperationException("The answers are folded with the writer held.");
    }

    // The last row of the file folded.
    private static long FoldedMark(DocumentTransaction transaction, AnswerDatabase database)
    {
        long folded = ReadMark(transaction, database.FileId);
        // A file emptied by an older prune numbered its rows from 1 again: every row it holds now came after the mark.
        return database.LastSeq() < folded ? 0 : folded;
    }

    // Writes what was gathered into the players' records (each read and written once) and into the players' map.
    private static void WriteGathered(DocumentTransaction transaction, string quizId, Gathered gathered)
    {
        foreach (var userId in gathered.Order)
        {
            ShowRoster.Update(transaction, quizId, gathered.Players, userId, player =>
            {
                bool selected = FoldSelections(player, gathered, userId);
                bool submitted = FoldSubmissions(player, gathered, userId);
                return selected || submitted;
            });
        }
    }

    private static void PruneOthers(DocumentTransaction transaction, AnswerDatabase database, string quizId, long folded)
    {
        // Only rows the committed mark covers: those are in their players' records already.
        database.DeleteOthers(quizId, folded);
        foreach (var table in new[] { "show_answers", "show_selections" })
        {
            using var prune = transaction.CreateCommand();
            prune.CommandText = "DELETE FROM " + table + " WHERE quiz <> $quiz;";
            prune.Parameters.AddWithValue("$quiz", quizId);
            prune.ExecuteNonQuery();
        }
    }

    // The rows of the file after the mark, each into what its show gathers (none: a show not folded now); returns
    // the last row read, of any show.
    private static long GatherLogged(AnswerDatabase database, long folded, Func<string, Gathered?> showOf)
    {
        long last = folded;
        foreach (var row in database.ReadAfter(folded))
        {
            last = row.Seq;
            if (showOf(row.QuizId) is not { } gathered) continue;
            string question = ShowPlayers.QuestionKey(row.QuestionIdx);
            if (!row.Submitted) gathered.Select(row.UserId, question, row.AnswerIdx);
            else gathered.Submit(row.UserId, question, new Dictionary<string, object?>
            {
                [QuizPlayerDocument.AnswerIdx] = (long)row.AnswerIdx,
                [QuizDocument.QuestionId] = (long)row.QuestionId,
                [QuizPlayerDocument.SubmittedAt] = new Timestamp(Math.DivRem(row.SubmittedAtNanos, 1_000_000_000L, out long nanos), (int)nanos),
            });
        }
        return last;
    }

    // A selection replaces the record's one for its question; true when the player gave any.
    private static bool FoldSelections(Dictionary<string, object?> player, Gathered gathered, string userId)
    {
        if (!gathered.Selected.TryGetValue(userId, out var selections)) return false;
        var map = ShowPlayers.MapField(player, ShowPlayers.Selections);
        foreach (var (question, answerIdx) in selections) map[question] = answerIdx;
        player[ShowPlayers.Selections] = map;
        return true;
    }

    // A submission is added unless the record holds one for its question; true when one was added.
    private static bool FoldSubmissions(Dictionary<string, object?> player, Gathered gathered, string userId)
    {
        if (!gathered.Submitted.TryGetValue(userId, out var submissions)) return false;
        bool changed = false;
        var map = ShowPlayers.MapField(player, ShowPlayers.Submissions);
        foreach (var (question, submission) in submissions)
        {
            // The first submission to a question is the one kept.
            if (map.ContainsKey(question)) continue;
            map[question] = submission;
            changed = true;
        }
        player[ShowPlayers.Submissions] = map;
        return changed;
    }

    // The answers a back end keeps in its own database's show tables (one whose answers had no file of their own yet
    // may have left some of a show cut off): they are older than any row of the file and are folded first.
    private static void GatherKept(DocumentTransaction transaction, string quizId, Gathered gathered)
    {
        using (var command = transaction.CreateCommand())
        {
            command.CommandText = "SELECT uid, question, answer_idx FROM show_selections WHERE quiz = $quiz AND folded = 0;";
            command.Parameters.AddWithValue("$quiz", quizId);
            using var reader = command.ExecuteReader();
            while (reader.Read()) gathered.Select(reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
        }
        using (var command = transaction.CreateCommand())
        {
            command.CommandText = "SELECT uid, question, answer_idx, question_id, submitted_seconds, submitted_nanos FROM show_answers WHERE quiz = $quiz AND folded = 0;";
            command.Parameters.AddWithValue("$quiz", quizId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                gathered.Submit(reader.GetString(0), reader.GetString(1), new Dictionary<string, object?>
                {
                    [QuizPlayerDocument.AnswerIdx] = reader.GetInt64(2),
                    [QuizDocument.QuestionId] = reader.GetInt64(3),
                    [QuizPlayerDocument.SubmittedAt] = new Timestamp(reader.GetInt64(4), reader.GetInt32(5)),
                });
        }
        foreach (var table in new[] { "show_answers", "show_selections" })
        {
            using var mark = transaction.CreateCommand();
            mark.CommandText = "UPDATE " + table + " SET folded = 1 WHERE quiz = $quiz AND folded = 0;";
            mark.Parameters.AddWithValue("$quiz", quizId);
            mark.ExecuteNonQuery();
        }
    }

    // The shows whose answers the database's own show tables hold unfolded.
    private static List<string> KeptShows(DocumentTransaction transaction)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = "SELECT quiz FROM show_selections WHERE folded = 0 UNION SELECT quiz FROM show_answers WHERE folded = 0;";
        using var reader = command.ExecuteReader();
        var shows = new List<string>();
        while (reader.Read()) shows.Add(reader.GetString(0));
        return shows;
    }

    // The last row of the file folded; a mark of another file (or none) folds the whole file.
    private static long ReadMark(DocumentTransaction transaction, string fileId)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = $key;";
        command.Parameters.AddWithValue("$key", FoldedMarkKey);
        if (command.ExecuteScalar() is not string mark) return 0;
        int colon = mark.LastIndexOf(':');
        return colon > 0 && mark.AsSpan(0, colon).SequenceEqual(fileId)
            && long.TryParse(mark.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long seq)
            ? seq
            : 0;
    }

    private static void WriteMark(DocumentTransaction transaction, string fileId, long seq)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = "INSERT INTO meta(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        command.Parameters.AddWithValue("$key", FoldedMarkKey);
        command.Parameters.AddWithValue("$value", fileId + ":" + seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>Lets the writer commit what is queued, then closes the answers' file.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_openLock)
        {
            lock (_queueLock)
            {
                if (_closed) return;
                _closed = true;
                Monitor.PulseAll(_queueLock);
            }
            writer = _writer;
        }
        bool stopped = writer is null || writer.Join(TimeSpan.FromSeconds(30));
        lock (_writerLock)
        {
            if (stopped) _database?.Dispose();
            _database = null;
        }
    }

    // What a fold writes into each player's record, in the order the answers came.
    private sealed class Gathered(Dictionary<string, Dictionary<string, object?>> players)
    {
        /// <summary>The show's players by user id; a fold replaces the records it writes.</summary>
        public Dictionary<string, Dictionary<string, object?>> Players => players;

        public List<string> Order { get; } = new();

        public Dictionary<string, List<(string Question, long AnswerIdx)>> Selected { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<(string Question, Dictionary<string, object?> Submission)>> Submitted { get; } = new(StringComparer.Ordinal);

        public void Select(string userId, string question, long answerIdx)
        {
            if (!players.ContainsKey(userId)) return;
            if (!Selected.TryGetValue(userId, out var list))
            {
                Selected[userId] = list = new();
                if (!Submitted.ContainsKey(userId)) Order.Add(userId);
            }
            list.Add((question, answerIdx));
        }

        public void Submit(string userId, string question, Dictionary<string, object?> submission)
        {
            if (!players.ContainsKey(userId)) return;
            if (!Submitted.TryGetValue(userId, out var list))
            {
                Submitted[userId] = list = new();
                if (!Selected.ContainsKey(userId)) Order.Add(userId);
            }
            list.Add((question, submission));
        }
    }
}
