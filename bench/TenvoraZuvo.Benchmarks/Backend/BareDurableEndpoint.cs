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
/// the body, inserts it into a SQLite table (WAL, synchronous=FULL) keyed by show, user and question, and answers only
/// after its commit. The group commit is the simplest one: a single writer takes whatever is queued, writes it in one
/// transaction with one prepared statement, commits and completes each caller; no gathering, no checks, no token.
/// What it costs beyond the bare endpoint is the disk's flush and the wait for it.
/// </summary>
public sealed class BareDurableEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqliteConnection _database;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private long _commits;
    private long _answers;
    private long _commitTicks;

    public sealed record AnswerData(
        [property: JsonPropertyName("quizId")] string QuizId,
        [property: JsonPropertyName("userId")] string UserId,
        [property: JsonPropertyName("questionIdx")] int QuestionIdx,
        [property: JsonPropertyName("answerIdx")] int AnswerIdx);

    public sealed record Envelope([property: JsonPropertyName("data")] AnswerData Data);

    private sealed class Pending(AnswerData answer) : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public AnswerData Answer { get; } = answer;
    }

    private BareDurableEndpoint(WebApplication app, SqliteConnection database)
    {
        _app = app;
        _database = database;
        _writer = Task.Run(WriteAsync);
    }

    public Uri Url { get; private set; } = null!;

    /// <summary>Commits so far, the answers they held and the time the commits took (the flush).</summary>
    public (long Commits, long Answers, TimeSpan CommitTime) Written =>
        (Interlocked.Read(ref _commits), Interlocked.Read(ref _answers), System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _commitTicks)));

    public static async Task<BareDurableEndpoint> StartAsync(string databasePath)
    {
        var database = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        database.Open();
        using (var setup = database.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; "
                + "CREATE TABLE answers(quiz TEXT NOT NULL, uid TEXT NOT NULL, question TEXT NOT NULL, answer_idx INTEGER NOT NULL, "
                + "PRIMARY KEY (quiz, uid, question));";
            setup.ExecuteNonQuery();
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var endpoint = new BareDurableEndpoint(app, database);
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
        using var insert = _database.CreateCommand();
        insert.CommandText = "INSERT INTO answers(quiz, uid, question, answer_idx) VALUES ($quiz, $uid, $question, $answer) ON CONFLICT DO NOTHING;";
        foreach (var name in new[] { "$quiz", "$uid", "$question", "$answer" }) insert.Parameters.Add(new SqliteParameter(name, null));
        insert.Prepare();
        var batch = new List<Pending>();
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                using (var transaction = _database.BeginTransaction())
                {
                    insert.Transaction = transaction;
                    foreach (var pending in batch)
                    {
                        insert.Parameters[0].Value = pending.Answer.QuizId;
                        insert.Parameters[1].Value = pending.Answer.UserId;
                        insert.Parameters[2].Value = pending.Answer.QuestionIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        insert.Parameters[3].Value = pending.Answer.AnswerIdx;
                        insert.ExecuteNonQuery();
                    }
                    long written = System.Diagnostics.Stopwatch.GetTimestamp();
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
