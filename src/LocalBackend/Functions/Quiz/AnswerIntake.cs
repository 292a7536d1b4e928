using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// Where the answers of the show on air are stored: one capped queue, one writer that takes what is waiting (up to
/// <see cref="MaxBatch"/>), checks each against the runner's answer window as it stands under the writer, writes the
/// batch in one transaction and only after its commit completes each caller. A failed commit fails every call of
/// its batch, so no answer is acknowledged that is not durable. A submission is kept once per (show, user, question),
/// the first; a selection replaces the player's earlier one for the question, in arrival order. The runner folds
/// both into the players' records with its next state commit (<see cref="Fold"/>).
/// </summary>
public sealed class AnswerIntake : IDisposable
{
    public const int Capacity = 65_536;
    public const int MaxBatch = 4_096;

    private readonly BackendDatabase _database;
    private readonly ShowBoard _shows;
    private readonly TimeProvider _clock;
    private readonly Channel<PendingAnswer> _queue = System.Threading.Channels.Channel.CreateBounded<PendingAnswer>(
        new BoundedChannelOptions(Capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Lock _startLock = new();
    private Task? _writer;
    private int _inFlight;
    private long _batches;
    private long _answers;
    private long _waitTicks;
    private long _writeTicks;
    private long _commitTicks;
    private BatchCommands? _commands;

    internal AnswerIntake(BackendDatabase database, ShowBoard shows, TimeProvider clock)
    {
        _database = database;
        _shows = shows;
        _clock = clock;
    }

    /// <summary>Runs under the writer after a batch is written and before its commit; what it throws fails the batch.</summary>
    internal Action<int>? BeforeCommit { get; set; }

    /// <summary>The answers waiting for the writer.</summary>
    internal int Waiting => _queue.Reader.Count;

    /// <summary>The answers taken and not yet completed (queued or in the batch being written).</summary>
    internal int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>What the writer did so far (read at any time; each figure is current on its own).</summary>
    public AnswerIntakeStatistics Statistics => new(
        Interlocked.Read(ref _batches), Interlocked.Read(ref _answers),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _waitTicks)),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _writeTicks)),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _commitTicks)));

    /// <summary>Queues an answer; the task completes once it is durable, or fails with its refusal.</summary>
    internal Task Take(PendingAnswer answer)
    {
        EnsureWriter();
        Interlocked.Increment(ref _inFlight);
        // A full queue refuses rather than waits: the caller retries, as after any unavailable back end.
        if (!_queue.Writer.TryWrite(answer))
        {
            Interlocked.Decrement(ref _inFlight);
            throw new CallableException(BackendErrorCode.ResourceExhausted, "Too many answers are waiting; try again.");
        }
        return answer.Task;
    }

    private void EnsureWriter()
    {
        if (_writer is not null) return;
        lock (_startLock) _writer ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingAnswer>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            TakeWaiting(batch);
            WriteBatch(batch);
            batch.Clear();
        }
    }

    // What is waiting goes into one batch at once, never waiting for more: answers that arrive while it commits make
    // the next batch, so the batches grow with the load by themselves. (Holding an idle writer back for stragglers
    // only adds its wait to every call of the batch.)
    private void TakeWaiting(List<PendingAnswer> batch)
    {
        var reader = _queue.Reader;
        while (batch.Count < MaxBatch && reader.TryRead(out var waiting)) batch.Add(waiting);
    }

    private void WriteBatch(List<PendingAnswer> batch)
    {
        var outcomes = new Exception?[batch.Count];
        long queued = System.Diagnostics.Stopwatch.GetTimestamp();
        long started = 0, written = 0;
        try
        {
            _database.Write((connection, transaction) =>
            {
                started = System.Diagnostics.Stopwatch.GetTimestamp();
                Array.Clear(outcomes);
                Store(connection, transaction, batch, outcomes);
                BeforeCommit?.Invoke(batch.Count);
                written = System.Diagnostics.Stopwatch.GetTimestamp();
                return true;
            });
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed; the callers may send their answers again.
            var failure = new CallableException(BackendErrorCode.Unavailable, "The answer was not stored: " + e.Message);
            foreach (var answer in batch) answer.TrySetException(failure);
            Interlocked.Add(ref _inFlight, -batch.Count);
            return;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            if (outcomes[i] is { } refusal) batch[i].TrySetException(refusal);
            else batch[i].TrySetResult();
        }
        Interlocked.Add(ref _inFlight, -batch.Count);
        Count(batch.Count, queued, started, written);
    }

    private void Count(int answers, long queued, long started, long written)
    {
        long committed = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _answers, answers);
        Interlocked.Add(ref _waitTicks, started - queued);
        Interlocked.Add(ref _writeTicks, written - started);
        Interlocked.Add(ref _commitTicks, committed - written);
    }

    private void Store(SqliteConnection connection, SqliteTransaction transaction, List<PendingAnswer> batch, Exception?[] outcomes)
    {
        var now = Timestamp.FromDateTimeOffset(_clock.GetUtcNow());
        var commands = _commands is { } kept && kept.Connection == connection ? kept : (_commands = new BatchCommands(connection, transaction));
        commands.Join(transaction);
        var (submit, select, selected, submitted) = (commands.Submit, commands.Select, commands.Selected, commands.Submitted);
        for (int i = 0; i < batch.Count; i++)
        {
            var answer = batch[i];
            string key = ShowPlayers.QuestionKey(answer.QuestionIdx);
            try
            {
                var window = _shows.PlanFor(answer.QuizId)?.Window;
                if (window is null) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
                // A player put out since the call was checked is out; one who joined since is in the new window.
                if (!window.PlayersIn.Contains(answer.UserId) && !(answer.CheckedByRecord && ReferenceEquals(window, answer.CheckedAgainst)))
                    throw new CallableException(BackendErrorCode.Cancelled, ServerCodes.InvalidSubmissionPrevious);
                if (answer.IsSubmission)
                {
                    try
                    {
                        CheckSubmission(window, answer.QuestionIdx, answer.QuestionId, answer.AnswerIdx,
                            () => Exists(selected, answer.QuizId, answer.UserId, key));
                    }
                    catch (CallableException) when (Exists(submitted, answer.QuizId, answer.UserId, key))
                    {
                        throw Repeat();
                    }
                    Bind(submit, answer.QuizId, answer.UserId, key);
                    submit.Parameters[3].Value = answer.AnswerIdx;
                    submit.Parameters[4].Value = answer.QuestionId;
                    submit.Parameters[5].Value = now.Seconds;
                    submit.Parameters[6].Value = now.Nanos;
                    if (submit.ExecuteNonQuery() == 0) throw Repeat();
                }
                else
                {
                    CheckSelection(window, answer.QuestionIdx, answer.QuestionId, answer.AnswerIdx);
                    Bind(select, answer.QuizId, answer.UserId, key);
                    select.Parameters[3].Value = answer.AnswerIdx;
                    select.ExecuteNonQuery();
                }
            }
            catch (CallableException refusal)
            {
                outcomes[i] = refusal;
            }
        }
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

    /// <summary>Whether the intake holds a submission of the user to the question (a read beside the writer).</summary>
    internal bool HasSubmission(string quizId, string userId, int questionIdx) => _database.Read(connection =>
    {
        using var command = Command(connection, null,
            "SELECT 1 FROM show_answers WHERE quiz = $quiz AND uid = $uid AND question = $question;", "$quiz", "$uid", "$question");
        return Exists(command, quizId, userId, ShowPlayers.QuestionKey(questionIdx));
    });

    /// <summary>The selection per user of the show's question as the intake holds it (folded or not).</summary>
    internal Dictionary<string, int> Selections(string quizId, int questionIdx) => _database.Read(connection =>
    {
        using var command = Command(connection, null,
            "SELECT uid, answer_idx FROM show_selections WHERE quiz = $quiz AND question = $question;", "$quiz", "$question");
        command.Parameters[0].Value = quizId;
        command.Parameters[1].Value = ShowPlayers.QuestionKey(questionIdx);
        var selections = new Dictionary<string, int>(StringComparer.Ordinal);
        using var reader = command.ExecuteReader();
        while (reader.Read()) selections[reader.GetString(0)] = reader.GetInt32(1);
        return selections;
    });

    /// <summary>
    /// Inside a state commit of the runner: writes the answers taken since the last fold into the records of the
    /// players that gave them (a selection replaces the record's one; a submission is added unless the record holds
    /// one for the question), updates <paramref name="players"/> to match and marks them folded. <paramref name="pruneOthers"/> drops what
    /// the intake holds of every other show.
    /// </summary>
    internal static void Fold(DocumentTransaction transaction, string quizId, Dictionary<string, Dictionary<string, object?>> players, bool pruneOthers)
    {
        if (pruneOthers)
        {
            foreach (var table in new[] { "show_answers", "show_selections" })
            {
                using var prune = transaction.CreateCommand();
                prune.CommandText = "DELETE FROM " + table + " WHERE quiz <> $quiz;";
                prune.Parameters.AddWithValue("$quiz", quizId);
                prune.ExecuteNonQuery();
            }
        }
        // What each player's record takes, gathered first so that every record is read and written once.
        var order = new List<string>();
        var selected = new Dictionary<string, List<(string Question, long AnswerIdx)>>(StringComparer.Ordinal);
        var submitted = new Dictionary<string, List<(string Question, Dictionary<string, object?> Submission)>>(StringComparer.Ordinal);
        using (var command = transaction.CreateCommand())
        {
            command.CommandText = "SELECT uid, question, answer_idx FROM show_selections WHERE quiz = $quiz AND folded = 0;";
            command.Parameters.AddWithValue("$quiz", quizId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string userId = reader.GetString(0);
                if (!players.ContainsKey(userId)) continue;
                if (!selected.TryGetValue(userId, out var list))
                {
                    selected[userId] = list = new();
                    if (!submitted.ContainsKey(userId)) order.Add(userId);
                }
                list.Add((reader.GetString(1), reader.GetInt64(2)));
            }
        }
        using (var command = transaction.CreateCommand())
        {
            command.CommandText = "SELECT uid, question, answer_idx, question_id, submitted_seconds, submitted_nanos FROM show_answers WHERE quiz = $quiz AND folded = 0;";
            command.Parameters.AddWithValue("$quiz", quizId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                string userId = reader.GetString(0);
                if (!players.ContainsKey(userId)) continue;
                if (!submitted.TryGetValue(userId, out var list))
                {
                    submitted[userId] = list = new();
                    if (!selected.ContainsKey(userId)) order.Add(userId);
                }
                list.Add((reader.GetString(1), new Dictionary<string, object?>
                {
                    ["answerIdx"] = reader.GetInt64(2),
                    ["questionId"] = reader.GetInt64(3),
                    ["submittedAt"] = new Timestamp(reader.GetInt64(4), reader.GetInt32(5)),
                }));
            }
        }
        foreach (var table in new[] { "show_answers", "show_selections" })
        {
            using var mark = transaction.CreateCommand();
            mark.CommandText = "UPDATE " + table + " SET folded = 1 WHERE quiz = $quiz AND folded = 0;";
            mark.Parameters.AddWithValue("$quiz", quizId);
            mark.ExecuteNonQuery();
        }
        foreach (var userId in order)
        {
            ShowRoster.Update(transaction, quizId, players, userId, player =>
            {
                bool changed = false;
                if (selected.TryGetValue(userId, out var selections))
                {
                    var map = ShowPlayers.MapField(player, ShowPlayers.Selections);
                    foreach (var (question, answerIdx) in selections) map[question] = answerIdx;
                    player[ShowPlayers.Selections] = map;
                    changed = true;
                }
                if (submitted.TryGetValue(userId, out var submissions))
                {
                    var map = ShowPlayers.MapField(player, ShowPlayers.Submissions);
                    foreach (var (question, submission) in submissions)
                    {
                        // The first submission to a question is the one kept.
                        if (map.ContainsKey(question)) continue;
                        map[question] = submission;
                        changed = true;
                    }
                    player[ShowPlayers.Submissions] = map;
                }
                return changed;
            });
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }

    private static void Bind(SqliteCommand command, string quizId, string userId, string key)
    {
        command.Parameters[0].Value = quizId;
        command.Parameters[1].Value = userId;
        command.Parameters[2].Value = key;
    }

    private static bool Exists(SqliteCommand command, string quizId, string userId, string key)
    {
        Bind(command, quizId, userId, key);
        return command.ExecuteScalar() is not null;
    }

    public void Dispose() => _queue.Writer.TryComplete();

    // The writer's statements, prepared once on the database's writing connection and reused by every batch.
    private sealed class BatchCommands(SqliteConnection connection, SqliteTransaction transaction)
    {
        public SqliteConnection Connection { get; } = connection;

        public SqliteCommand Submit { get; } = Command(connection, transaction,
            "INSERT INTO show_answers(quiz, uid, question, answer_idx, question_id, submitted_seconds, submitted_nanos) "
            + "VALUES ($quiz, $uid, $question, $answer, $questionId, $seconds, $nanos) ON CONFLICT DO NOTHING;",
            "$quiz", "$uid", "$question", "$answer", "$questionId", "$seconds", "$nanos");

        public SqliteCommand Select { get; } = Command(connection, transaction,
            "INSERT INTO show_selections(quiz, uid, question, answer_idx) VALUES ($quiz, $uid, $question, $answer) "
            + "ON CONFLICT(quiz, uid, question) DO UPDATE SET answer_idx = excluded.answer_idx, folded = 0;",
            "$quiz", "$uid", "$question", "$answer");

        public SqliteCommand Selected { get; } = Command(connection, transaction,
            "SELECT 1 FROM show_selections WHERE quiz = $quiz AND uid = $uid AND question = $question;", "$quiz", "$uid", "$question");

        public SqliteCommand Submitted { get; } = Command(connection, transaction,
            "SELECT 1 FROM show_answers WHERE quiz = $quiz AND uid = $uid AND question = $question;", "$quiz", "$uid", "$question");

        public void Join(SqliteTransaction transaction)
        {
            Submit.Transaction = transaction;
            Select.Transaction = transaction;
            Selected.Transaction = transaction;
            Submitted.Transaction = transaction;
        }
    }
}
