using System.Text.Json.Serialization;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// The durable yardstick of the answer benchmarks: a bare ASP.NET Core minimal-API endpoint that binds the answer from
/// the body, stores it in SQLite (WAL, synchronous=FULL) and answers only after its commit. The group commit is the
/// simplest one: a single writer takes whatever is queued, writes it in one transaction, commits and completes each
/// caller; no gathering, no checks, no token. Its own minimal writer, in one of two table shapes
/// (<see cref="DurableShape"/>): by default the back end's own (an eight-column row-id table appended in arrival order,
/// <see cref="RowsPerInsert"/> rows a statement and the rest of a batch one a statement, as the answer intake batches),
/// or a table keyed by show, user and question, one row a statement (heavier storage than the back end's). What it
/// costs beyond the bare endpoint is the disk's flush and the wait for it.
/// </summary>
public sealed class BareDurableEndpoint : IAsyncDisposable
{
    /// <summary>The rows one statement of the appended shape inserts, as the back end's answer writer does.</summary>
    public const int RowsPerInsert = 32;

    private readonly DurableShape _shape;
    private readonly WebApplication _app;
    private readonly SqliteConnection _database;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private long _commits;
    private long _answers;
    private long _writeTicks;
    private long _commitTicks;

    public sealed record AnswerData(
        [property: JsonPropertyName("quizId")] string QuizId,
        [property: JsonPropertyName("userId")] string UserId,
        [property: JsonPropertyName("questionIdx")] int QuestionIdx,
        [property: JsonPropertyName("answerIdx")] int AnswerIdx)
    {
        /// <summary>The question's id, when the body gives it (the back end's rows keep it).</summary>
        [JsonPropertyName("questionId")]
        public int QuestionId { get; init; }
    }

    public sealed record Envelope([property: JsonPropertyName("data")] AnswerData Data);

    private sealed class Pending(AnswerData answer) : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public AnswerData Answer { get; } = answer;
    }

    private BareDurableEndpoint(WebApplication app, SqliteConnection database, DurableShape shape)
    {
        _app = app;
        _database = database;
        _shape = shape;
        _writer = Task.Run(WriteAsync);
    }

    public Uri Url { get; private set; } = null!;

    /// <summary>Commits so far, the answers they held, the time their rows took to write and the time the commits took (the flush).</summary>
    public DurableWrites Written => new(
        Interlocked.Read(ref _commits), Interlocked.Read(ref _answers),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _writeTicks)),
        System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _commitTicks)));

    public static async Task<BareDurableEndpoint> StartAsync(string databasePath, DurableShape shape = DurableShape.Appended)
    {
        var database = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        database.Open();
        using (var setup = database.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " + (shape == DurableShape.Keyed
                ? "CREATE TABLE answers(quiz TEXT NOT NULL, uid TEXT NOT NULL, question TEXT NOT NULL, answer_idx INTEGER NOT NULL, "
                    + "PRIMARY KEY (quiz, uid, question));"
                : "CREATE TABLE answers (seq INTEGER PRIMARY KEY, quiz TEXT NOT NULL, question INTEGER NOT NULL, question_id INTEGER NOT NULL, "
                    + "submitted_at INTEGER NOT NULL, uid TEXT NOT NULL, submitted INTEGER NOT NULL, answer_idx INTEGER NOT NULL);");
            setup.ExecuteNonQuery();
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var endpoint = new BareDurableEndpoint(app, database, shape);
        app.MapPost("/durable", async (Envelope envelope) =>
        {
            var pending = new Pending(envelope.Data);
            await endpoint._queue.Writer.WriteAsync(pending);
            await pending.Task;
            return Results.Text("{\"result\":true}", "application/json");
        });
        await app.StartAsync();
        endpoint.Url = new Uri(app.Urls.First() + "/durable");
        return endpoint;
    }

    private async Task WriteAsync()
    {
        using var keyed = _database.CreateCommand();
        keyed.CommandText = "INSERT INTO answers(quiz, uid, question, answer_idx) VALUES ($quiz, $uid, $question, $answer) ON CONFLICT DO NOTHING;";
        using var rows = _database.CreateCommand();
        rows.CommandText = AppendSql(RowsPerInsert);
        using var single = _database.CreateCommand();
        single.CommandText = AppendSql(1);
        var batch = new List<Pending>();
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                long begun = System.Diagnostics.Stopwatch.GetTimestamp();
                using (var transaction = _database.BeginTransaction())
                {
                    if (_shape == DurableShape.Keyed) InsertKeyed(keyed, transaction, batch);
                    else InsertAppended(rows, single, transaction, batch);
                    long written = System.Diagnostics.Stopwatch.GetTimestamp();
                    Interlocked.Add(ref _writeTicks, written - begun);
                    transaction.Commit();
                    Interlocked.Add(ref _commitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - written);
                }
                Interlocked.Increment(ref _commits);
                Interlocked.Add(ref _answers, batch.Count);
                foreach (var pending in batch) pending.TrySetResult();
            }
            catch (SqliteException e)
            {
                foreach (var pending in batch) pending.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private static void InsertKeyed(SqliteCommand insert, SqliteTransaction transaction, List<Pending> batch)
    {
        if (insert.Parameters.Count == 0)
        {
            foreach (var name in new[] { "$quiz", "$uid", "$question", "$answer" }) insert.Parameters.Add(new SqliteParameter(name, null));
            insert.Prepare();
        }
        insert.Transaction = transaction;
        foreach (var pending in batch)
        {
            insert.Parameters[0].Value = pending.Answer.QuizId;
            insert.Parameters[1].Value = pending.Answer.UserId;
            insert.Parameters[2].Value = pending.Answer.QuestionIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);
            insert.Parameters[3].Value = pending.Answer.AnswerIdx;
            insert.ExecuteNonQuery();
        }
    }

    // The batch's rows as the back end appends them: the show, question, question id, time and kind bound once a
    // statement (a burst's answers share them), each row's user and option; whole statements of RowsPerInsert rows,
    // the rest one row a statement.
    private static void InsertAppended(SqliteCommand rows, SqliteCommand single, SqliteTransaction transaction, List<Pending> batch)
    {
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1_000_000;
        rows.Transaction = transaction;
        single.Transaction = transaction;
        int i = 0;
        for (; i + RowsPerInsert <= batch.Count; i += RowsPerInsert)
        {
            Bind(rows, batch, i, RowsPerInsert, at);
            rows.ExecuteNonQuery();
        }
        for (; i < batch.Count; i++)
        {
            Bind(single, batch, i, 1, at);
            single.ExecuteNonQuery();
        }
    }

    private static void Bind(SqliteCommand insert, List<Pending> batch, int first, int count, long at)
    {
        if (insert.Parameters.Count == 0)
        {
            foreach (var name in new[] { "$quiz", "$question", "$questionId", "$at", "$submitted" }) insert.Parameters.Add(new SqliteParameter(name, null));
            for (int row = 0; row < count; row++)
            {
                insert.Parameters.Add(new SqliteParameter("$u" + row.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
                insert.Parameters.Add(new SqliteParameter("$a" + row.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
            }
            insert.Prepare();
        }
        var answer = batch[first].Answer;
        insert.Parameters[0].Value = answer.QuizId;
        insert.Parameters[1].Value = answer.QuestionIdx;
        insert.Parameters[2].Value = answer.QuestionId;
        insert.Parameters[3].Value = at;
        insert.Parameters[4].Value = 1;
        for (int row = 0; row < count; row++)
        {
            insert.Parameters[5 + 2 * row].Value = batch[first + row].Answer.UserId;
            insert.Parameters[6 + 2 * row].Value = batch[first + row].Answer.AnswerIdx;
        }
    }

    private static string AppendSql(int rows)
    {
        var sql = new System.Text.StringBuilder("INSERT INTO answers(quiz, question, question_id, submitted_at, uid, submitted, answer_idx) VALUES ");
        for (int row = 0; row < rows; row++)
            sql.Append(row == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"($quiz, $question, $questionId, $at, $u{row}, $submitted, $a{row})");
        return sql.Append(';').ToString();
    }

    /// <summary>The answers stored for <paramref name="quizId"/>.</summary>
    public long Count(string quizId)
    {
        using var count = _database.CreateCommand();
        count.CommandText = "SELECT count(*) FROM answers WHERE quiz = $quiz;";
        count.Parameters.AddWithValue("$quiz", quizId);
        // Only between bursts, when the writer is idle.
        return (long)count.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _queue.Writer.TryComplete();
        await _writer;
        _database.Dispose();
    }
}

/// <summary>What the durable yardstick's writer did: its commits, their answers, the rows' writing and the commits' flushes.</summary>
public readonly record struct DurableWrites(long Commits, long Answers, TimeSpan WriteTime, TimeSpan CommitTime)
{
    /// <summary>The figures since <paramref name="earlier"/>.</summary>
    public DurableWrites Since(DurableWrites earlier) =>
        new(Commits - earlier.Commits, Answers - earlier.Answers, WriteTime - earlier.WriteTime, CommitTime - earlier.CommitTime);
}

/// <summary>The table the durable yardstick writes.</summary>
public enum DurableShape
{
    /// <summary>The back end's own: appended to an eight-column row-id table, several rows a statement.</summary>
    Appended,

    /// <summary>Keyed by show, user and question (four columns), one row a statement.</summary>
    Keyed,
}
