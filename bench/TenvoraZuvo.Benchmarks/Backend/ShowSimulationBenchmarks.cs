using System.Collections.Frozen;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// One question of a show for 100,000 players (<see cref="ShowSimulationMillionBenchmarks"/>: 1,000,000), simulated inside the back end. "Answers": every player submits for the
/// open question at once, as the runner's simulated players call (the function itself, through the answer intake,
/// not over HTTP), with <see cref="InFlight"/> calls waiting at a time; an invocation ends when the last answer is
/// committed. Its own check: every answer acknowledged, every one read back, and all committed within the question's
/// 10-second window (the "of window" column). Its baseline: the bare storage work, the same rows appended to a bare
/// SQLite file (WAL, synchronous=FULL) in the back end's own table shape and statement size, in batches of the
/// intake's size, one commit each; beside it the same rows into a keyed table, one row a statement. "State": the question's
/// result after those answers (with their counts) committed by the runner's snapshot path and fanned out to 10,000
/// listening clients, each its own user, until the last has it; its baseline the bare Kestrel broadcaster sending the
/// same frame to as many clients (as in <see cref="ShowStateFanOutBenchmarks"/>). After each round of answers it prints
/// what the managed heap keeps for them and the process's peak working set.
/// </summary>
[Config(typeof(SimulationConfig))]
public class ShowSimulationBenchmarks
{
    public const int DefaultPlayers = 100_000;
    public const int Listeners = 10_000;

    /// <summary>Answers waiting at a time: the intake's queue holds at most <see cref="AnswerIntake.MaxWaitingBytes"/> bytes.</summary>
    public const int InFlight = 8_192;

    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private const string Answers = "Answers";
    private const string State = "State";
    private const string ActivePath = "quizes/active";
    private const int QuestionIdx = 3;
    private const int QuestionId = 1042;
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(120);
    private static readonly string[] _bareColumns = ["$quiz", "$uid", "$question", "$answer", "$questionId", "$seconds", "$nanos"];

    private string _root = null!;
    private LocalBackendServer? _server;
    private BareBroadcaster? _bare;
    private SqliteConnection? _bareDatabase;
    private Process? _clients;
    private IServiceProvider _services = null!;
    private FrozenSet<string> _playersIn = FrozenSet<string>.Empty;
    private string[] _userIds = [];
    private string _quizId = "";
    private int _round;
    private int _acknowledged;
    private TimeSpan _committedWithin;
    private long _expected;
    private byte[] _bareFrame = [];
    private Dictionary<string, object?> _stats = new();
    private long _heapBefore;

    public ShowSimulationBenchmarks()
        : this(DefaultPlayers)
    {
    }

    protected ShowSimulationBenchmarks(int players) => Players = players;

    /// <summary>The joined players, each of whom answers once per round.</summary>
    public int Players { get; }

    /// <summary>Whether a round of answers committed past the question's window fails the run (the benchmark's own check).</summary>
    protected bool WindowIsChecked { get; init; } = true;

    /// <summary>What the intake's writer did in the last round of answers through it.</summary>
    public AnswerIntakeStatistics LastIntake { get; private set; }

    /// <summary>The bytes the round's first call allocated on its caller's thread: its request (data and context), and the call until it is queued.</summary>
    public (long Request, long Call) LastCallBytes { get; private set; }

    /// <summary>The time the last round of bare inserts spent in its commits.</summary>
    public TimeSpan LastBareCommit { get; private set; }

    public sealed class SimulationConfig : ManualConfig
    {
        public SimulationConfig()
        {
            AddJob(BackendBenchmarkConfig.SingleOperations("Question", warmups: 2, iterations: 10));
            AddColumn(StatisticColumn.Median, StatisticColumn.Max, BaselineRatioColumn.RatioMean, new WindowShareColumn(Answers, Window));
            AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        }
    }

    [GlobalSetup(Targets = [nameof(BareGroupCommit), nameof(BareKeyedGroupCommit)])]
    public void SetupBareStorage()
    {
        _root = NewRoot("sim-bare");
        _userIds = Enumerable.Range(0, Players).Select(UserId).ToArray();
        _bareDatabase = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_root, "bare.db"), Pooling = false }.ToString());
        _bareDatabase.Open();
        Execute(_bareDatabase, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        // The back end's own shape: appended in arrival order, the row id the only key.
        Execute(_bareDatabase, "CREATE TABLE answers (seq INTEGER PRIMARY KEY, quiz TEXT NOT NULL, question INTEGER NOT NULL, question_id INTEGER NOT NULL, "
            + "submitted_at INTEGER NOT NULL, uid TEXT NOT NULL, submitted INTEGER NOT NULL, answer_idx INTEGER NOT NULL);");
        // A store keyed by show, user and question, one row a statement: what a plain durable endpoint would keep.
        Execute(_bareDatabase, "CREATE TABLE keyed_answers (quiz TEXT NOT NULL, uid TEXT NOT NULL, question TEXT NOT NULL, answer_idx INTEGER NOT NULL, "
            + "question_id INTEGER NOT NULL, submitted_seconds INTEGER NOT NULL, submitted_nanos INTEGER NOT NULL, "
            + "PRIMARY KEY (quiz, uid, question)) WITHOUT ROWID;");
    }

    [GlobalSetup(Target = nameof(AnswersThroughTheIntake))]
    public void SetupAnswers()
    {
        StartBackend();
        _heapBefore = GC.GetTotalMemory(forceFullCollection: true);
    }

    [GlobalSetup(Target = nameof(BareBroadcaster))]
    public void SetupBareBroadcaster()
    {
        _root = NewRoot("sim-barefanout");
        _bare = Backend.BareBroadcaster.StartAsync().GetAwaiter().GetResult();
        _clients = FanOutClients.Start(new Uri("ws://127.0.0.1:" + _bare.Port + WireRoutes.Channel), Listeners, ActivePath, null);
        FanOutClients.Expect(_clients, "ready", _patience);
        _stats = Stats([25_000L, 25_000L, 25_000L, 25_000L]);
    }

    [GlobalSetup(Target = nameof(StateAfterTheWindow))]
    public void SetupState()
    {
        StartBackend();
        // The state follows one whole window of answers; its counts are theirs.
        OpenQuestion();
        SubmitAllAsync().GetAwaiter().GetResult();
        ReadBack();
        _stats = Stats(CountAnswers());
        Commit(0);
        _clients = FanOutClients.StartOwnUsers(_server!, _root, Listeners, ActivePath, "bench-sim-listener-");
        // Every client has its current snapshot before the first measured change.
        FanOutClients.Expect(_clients, "ready", _patience);
    }

    private void StartBackend()
    {
        _root = NewRoot("sim");
        _server = LocalBackendServer.StartAsync(BenchBackend.Options(_root) with
        {
            ShowsEnabled = false,
        }).GetAwaiter().GetResult();
        _services = new ServiceCollection().BuildServiceProvider();
        _userIds = Enumerable.Range(0, Players).Select(UserId).ToArray();
        // Every player joined and still in: the runner's window lists them, so no call reads a record.
        _playersIn = _userIds.ToFrozenSet(StringComparer.Ordinal);
    }

    private static string NewRoot(string name)
    {
        string root = BenchBackend.NewRoot(name);
        Directory.CreateDirectory(root);
        return root;
    }

    private static string UserId(int i) => "bench-sim-" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture);

    private static string QuizIdOf(int round) => "bench-sim-show-" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A fresh question open for answers, every player in, so no answer is a repeat.
    [IterationSetup(Targets = [nameof(AnswersThroughTheIntake), nameof(BareGroupCommit), nameof(BareKeyedGroupCommit)])]
    public void OpenQuestion()
    {
        _quizId = QuizIdOf(++_round);
        _acknowledged = 0;
        _committedWithin = TimeSpan.Zero;
        if (_server is null) return;
        var question = new PlannedQuestion(QuestionId, "Which planet is known as the Red Planet?", ["Venus", "Mars", "Jupiter", "Mercury"], 1, [0, 1]);
        var plan = new ShowPlan(_quizId, Enumerable.Repeat(question, ShowPlan.RegularQuestions).ToList(), [], _server.Runtime.Settings.Show)
        {
            State = QuizState.ANSWER_SELECT,
            QuestionIdx = QuestionIdx,
        };
        plan.Window = new AnswerWindow(QuizState.ANSWER_SELECT, QuestionIdx, QuestionId, question.Options.Count, _playersIn);
        _server.Runtime.Shows.Publish(plan);
    }

    // Every answer acknowledged and stored, all within the window; then the question's rows go, so each round
    // writes into a table of the same size.
    [IterationCleanup(Target = nameof(AnswersThroughTheIntake))]
    public void CheckAnswers()
    {
        ReadBack();
        // What the back end keeps for the round's answers once every caller is answered (the intake's memory of who
        // answered what), and the most the process held.
        long kept = GC.GetTotalMemory(forceFullCollection: true) - _heapBefore;
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// {Players} answers: the managed heap keeps {kept / 1048576.0:F1} MiB more than before the first round (the players' ids and the window are older); the process peaked at a working set of {self.PeakWorkingSet64 / 1048576.0:F0} MiB (benchmark and back end)"));
        AnswerFileReader.DeleteShow(_server!.Runtime.Answers.FilePath, _quizId);
        _server.Runtime.Shows.Publish(null);
    }

    private void ReadBack()
    {
        long stored = CountAnswers().Sum();
        if (_acknowledged != Players || stored != Players)
            throw new InvalidOperationException(_acknowledged + " of " + Players + " answers were acknowledged and " + stored + " are stored.");
        if (WindowIsChecked && _committedWithin >= Window)
            throw new InvalidOperationException("The last of " + Players + " answers was committed after " + _committedWithin.TotalSeconds.ToString("N2", System.Globalization.CultureInfo.InvariantCulture)
                + " s, past the question's " + Window.TotalSeconds + "-second window.");
        Console.WriteLine("// " + Players + " answers committed in " + _committedWithin.TotalSeconds.ToString("N2", System.Globalization.CultureInfo.InvariantCulture)
            + " s of the " + Window.TotalSeconds + "-second window");
    }

    private long[] CountAnswers() => AnswerFileReader.SubmittedPerOption(_server!.Runtime.Answers.FilePath, _quizId, QuestionIdx, 4);

    [IterationCleanup(Targets = [nameof(BareGroupCommit), nameof(BareKeyedGroupCommit)])]
    public void CheckBareRows()
    {
        // One of the two tables is written in a run; the other stays empty.
        if (CountBareRows() != Players) throw new InvalidOperationException("The bare store lost rows.");
        Execute(_bareDatabase!, "DELETE FROM answers; DELETE FROM keyed_answers;");
    }

    private long CountBareRows()
    {
        using var command = _bareDatabase!.CreateCommand();
        command.CommandText = "SELECT (SELECT count(*) FROM answers WHERE quiz = $quiz) + (SELECT count(*) FROM keyed_answers WHERE quiz = $quiz);";
        command.Parameters.AddWithValue("$quiz", _quizId);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The rows the intake writes, as it writes them: appended to a row-id table, <see cref="BareRowsPerInsert"/> rows a
    /// statement (the show, question, question id, time and kind bound once per statement), a batch of the intake's
    /// size a commit, the rest of a batch one row a statement.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory(Answers)]
    public void BareGroupCommit()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1_000_000;
        using var rows = _bareDatabase!.CreateCommand();
        var rowsSql = new System.Text.StringBuilder("INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES ");
        for (int row = 0; row < BareRowsPerInsert; row++)
            rowsSql.Append(row == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"($quiz, $question, $questionId, $at, $u{row}, $submitted, $a{row})");
        rows.CommandText = rowsSql.Append(';').ToString();
        using var single = _bareDatabase.CreateCommand();
        single.CommandText = "INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES ($quiz, $question, $questionId, $at, $u0, $submitted, $a0);";
        var rowParameters = BindShared(rows, now);
        var singleParameters = BindShared(single, now);
        long committing = 0;
        for (int start = 0; start < Players; start += AnswerIntake.MaxBatch)
        {
            int end = Math.Min(Players, start + AnswerIntake.MaxBatch);
            using var transaction = _bareDatabase.BeginTransaction();
            rows.Transaction = transaction;
            single.Transaction = transaction;
            int i = start;
            for (; i + BareRowsPerInsert <= end; i += BareRowsPerInsert)
            {
                for (int row = 0; row < BareRowsPerInsert; row++)
                {
                    rowParameters[2 * row].Value = _userIds[i + row];
                    rowParameters[2 * row + 1].Value = (i + row) % 4;
                }
                rows.ExecuteNonQuery();
            }
            for (; i < end; i++)
            {
                singleParameters[0].Value = _userIds[i];
                singleParameters[1].Value = i % 4;
                single.ExecuteNonQuery();
            }
            long before = Stopwatch.GetTimestamp();
            transaction.Commit();
            committing += Stopwatch.GetTimestamp() - before;
        }
        LastBareCommit = Stopwatch.GetElapsedTime(0, committing);
    }

    private const int BareRowsPerInsert = 32;

    // The statement's shared parameters bound once; returns each row's user id and option parameters, in turn.
    private SqliteParameter[] BindShared(SqliteCommand insert, long at)
    {
        insert.Parameters.AddWithValue("$quiz", _quizId);
        insert.Parameters.AddWithValue("$question", QuestionIdx);
        insert.Parameters.AddWithValue("$questionId", QuestionId);
        insert.Parameters.AddWithValue("$at", at);
        insert.Parameters.AddWithValue("$submitted", 1);
        int perRow = insert.CommandText.Contains("$u1", StringComparison.Ordinal) ? BareRowsPerInsert : 1;
        var rowParameters = new SqliteParameter[2 * perRow];
        for (int row = 0; row < perRow; row++)
        {
            rowParameters[2 * row] = insert.Parameters.Add(new SqliteParameter("$u" + row.ToString(System.Globalization.CultureInfo.InvariantCulture), ""));
            rowParameters[2 * row + 1] = insert.Parameters.Add(new SqliteParameter("$a" + row.ToString(System.Globalization.CultureInfo.InvariantCulture), 0));
        }
        insert.Prepare();
        return rowParameters;
    }

    /// <summary>The same rows into a table keyed by show, user and question (<c>WITHOUT ROWID</c>), one row a statement.</summary>
    [Benchmark, BenchmarkCategory(Answers)]
    public void BareKeyedGroupCommit()
    {
        var now = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow);
        string question = QuestionIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int start = 0; start < Players; start += AnswerIntake.MaxBatch)
        {
            using var transaction = _bareDatabase!.BeginTransaction();
            using var insert = _bareDatabase.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO keyed_answers VALUES ($quiz, $uid, $question, $answer, $questionId, $seconds, $nanos) ON CONFLICT DO NOTHING;";
            var parameters = _bareColumns.Select(name => insert.Parameters.Add(new SqliteParameter(name, null))).ToArray();
            insert.Prepare();
            parameters[0].Value = _quizId;
            parameters[2].Value = question;
            parameters[4].Value = QuestionId;
            parameters[5].Value = now.Seconds;
            parameters[6].Value = now.Nanos;
            for (int i = start; i < Math.Min(Players, start + AnswerIntake.MaxBatch); i++)
            {
                parameters[1].Value = _userIds[i];
                parameters[3].Value = i % 4;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    [Benchmark, BenchmarkCategory(Answers)]
    public Task AnswersThroughTheIntake() => SubmitAllAsync();

    // InFlight callers take the players in turn until every one has answered once.
    private async Task SubmitAllAsync()
    {
        if (!_server!.Functions.TryGet(QuizCalls.SubmitAnswer, out var handler))
            throw new InvalidOperationException("The back end has no " + QuizCalls.SubmitAnswer + ".");
        var intakeBefore = _server.Runtime.Answers.Statistics;
        var pausedBefore = GC.GetTotalPauseDuration();
        int collectionsBefore = GC.CollectionCount(0);
        var clock = Stopwatch.StartNew();
        int next = -1;
        var callers = new Task[InFlight];
        // Each caller sends its calls with one request map of its own, its values set for each call: the call reads
        // the map before it returns its task, and the request's decoding belongs to the HTTP layer, which this
        // simulation leaves out; so the round's garbage is the back end's, not its simulated callers' (the first call
        // prints both).
        object[] options = [0L, 1L, 2L, 3L];
        object questionId = (long)QuestionId, questionIdx = (long)QuestionIdx, notPower = false;
        for (int c = 0; c < callers.Length; c++)
            callers[c] = Task.Run(async () =>
            {
                var data = new Dictionary<string, object?>(5)
                {
                    [QuizCalls.QuizIdKey] = _quizId,
                    [QuizCalls.AnswerIdxKey] = options[0],
                    [QuizCalls.QuestionIdKey] = questionId,
                    [QuizCalls.QuestionIdxKey] = questionIdx,
                    [QuizCalls.IsPowerKey] = notPower,
                };
                for (int i = Interlocked.Increment(ref next); i < Players; i = Interlocked.Increment(ref next))
                {
                    long allocated = i == 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
                    data[QuizCalls.AnswerIdxKey] = options[i % 4];
                    var context = new CallableContext(QuizCalls.SubmitAnswer, _userIds[i], data, _server.Runtime, _services, CancellationToken.None);
                    long called = i == 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
                    var call = handler(context);
                    if (i == 0) LastCallBytes = (called - allocated, GC.GetAllocatedBytesForCurrentThread() - called);
                    await call;
                    Interlocked.Increment(ref _acknowledged);
                }
            });
        await Task.WhenAll(callers);
        _committedWithin = clock.Elapsed;
        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        int collections = GC.CollectionCount(0) - collectionsBefore;
        // Where the round's time went in the intake's writer, and how long the collector stopped the process.
        var intake = _server.Runtime.Answers.Statistics.Since(intakeBefore);
        LastIntake = intake;
        if (intake.Batches > 0)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// Intake at {Players} answers: {intake.Batches} batches ({intake.AnswersPerBatch:F0} a batch), writing {intake.WriteTime.TotalSeconds:F2} s ({intake.WriteTime.TotalMicroseconds / intake.Answers:F1} us an answer), committing (flush) {intake.CommitTime.TotalSeconds:F2} s ({intake.CommitPerBatch.TotalMilliseconds:F1} ms a batch), the writer busy {(intake.WriteTime + intake.CommitTime) / _committedWithin:P0} of the round; {collections} collections paused the process {paused.TotalSeconds:F2} s"));
    }

    [IterationSetup(Targets = [nameof(StateAfterTheWindow), nameof(BareBroadcaster)])]
    public void Arm()
    {
        long n = Players + ++_expected;
        _bareFrame = ChannelFrameCodec.WriteSnapshot(1, ActivePath, TypedJson.SerializeToUtf8Bytes(
            new Dictionary<string, object?> { ["quizId"] = _quizId, ["state"] = ResultState(n) }));
        string armed = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _clients!.StandardInput.WriteLine("arm " + armed);
        _clients.StandardInput.Flush();
        FanOutClients.Expect(_clients, "armed " + armed, _patience);
    }

    [Benchmark(Baseline = true), BenchmarkCategory(State)]
    public void BareBroadcaster()
    {
        var sending = _bare!.BroadcastAsync(_bareFrame);
        FanOutClients.Expect(_clients!, "done " + (Players + _expected).ToString(System.Globalization.CultureInfo.InvariantCulture), _patience);
        sending.GetAwaiter().GetResult();
    }

    [Benchmark, BenchmarkCategory(State)]
    public void StateAfterTheWindow()
    {
        long n = Players + _expected;
        Commit(n);
        FanOutClients.Expect(_clients!, "done " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), _patience);
    }

    // The question's result as the runner writes it: one transaction, the active show and its mirror.
    private void Commit(long totalUsers) => _server!.Documents.RunTransaction(transaction =>
    {
        ShowDocuments.WriteSnapshot(transaction, _quizId, TenvoraZuvo.Wire.Documents.QuizStateRecord.From(ResultState(totalUsers)));
        return true;
    });

    private Dictionary<string, object?> ResultState(long totalUsers) => new()
    {
        ["type"] = "QUESTION_RESULT",
        ["liveHost"] = false,
        ["liveStreamEnabled"] = false,
        ["totalUsers"] = totalUsers,
        ["mediaUrl"] = "http://127.0.0.1/media/question.testcard",
        ["questionIdx"] = (long)QuestionIdx,
        ["questionId"] = (long)QuestionId,
        ["title"] = "Which planet is known as the Red Planet?",
        ["options"] = new List<object?> { "Venus", "Mars", "Jupiter", "Mercury" },
        ["stats"] = _stats,
        ["duration"] = 8L,
    };

    private static Dictionary<string, object?> Stats(long[] counts) =>
        Enumerable.Range(0, counts.Length).ToDictionary(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture), i => (object?)counts[i]);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_clients is not null)
        {
            try
            {
                _clients.StandardInput.Close();
                if (!_clients.WaitForExit(TimeSpan.FromSeconds(30))) _clients.Kill(entireProcessTree: true);
            }
            finally
            {
                _clients.Dispose();
            }
        }
        _server?.StopAsync().GetAwaiter().GetResult();
        _bare?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bareDatabase?.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}
