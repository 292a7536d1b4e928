/*
 * Puts BackendDatabase.Write under many parallel callers, using a real SQLite file in a temporary
 * folder and a small probe table. A body passed to Write does its work on the connection and
 * transaction it is given, and its return value or exception goes back to its own caller. An
 * optional second delegate runs after the commit. Execute and Count are the helpers for writing
 * inside a body and for reading back through the database's Read.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// writers that arrive together share one commit: every caller gets its own result or its own failure, a body that
/// throws leaves no trace while the others of its group are kept, and a write is visible before its caller returns.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-group-" + Guid.NewGuid().ToString("N"));
    private readonly BackendDatabase _database;

    public GroupCommitTests()
    {
        Directory.CreateDirectory(_dir);
        _database = BackendDatabase.Open(Path.Combine(_dir, "backend.db"));
        _database.Write((connection, transaction) => Execute(connection, transaction, "CREATE TABLE probe (id INTEGER PRIMARY KEY, note TEXT NOT NULL);"));
    }

    public void Dispose()
    {
        // The database is closed before its folder is deleted, since an open file can block the
        // deletion. A folder that still cannot be removed must not fail the test.
        _database.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] values)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not carry the transaction open on its
        // connection.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The condition becomes part of the SQL text, and the default 1=1 counts the whole table.
    /// COUNT(*) comes back as a long, hence the cast.
    /// </summary>
    private long Count(string where = "1=1") => _database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM probe WHERE " + where;
        return (long)command.ExecuteScalar()!;
    });

    [Fact]
    public void ConcurrentWritersKeepTheirOwnResultsAndAFailingBodyLeavesNoTrace()
    {
        const int writers = 2000;
        var outcomes = new ConcurrentDictionary<int, string>();
        var visibleAtAck = new ConcurrentBag<int>();
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            try
            {
                int id = _database.Write((connection, transaction) =>
                {
                    // The id is the primary key, so a body that was run twice and kept both times
                    // would fail on its second insert.
                    Execute(connection, transaction, "INSERT INTO probe (id, note) VALUES ($id, 'row');", ("$id", i));
                    // Every seventh body fails after its insert: the insert must not survive.
                    if (i % 7 == 0) throw new InvalidOperationException("refused " + i);
                    return i;
                });
                outcomes[i] = "ok " + id;
                // Acknowledged means committed: a fresh reader sees the row before the caller goes on.
                if (Count("id = " + i) == 1) visibleAtAck.Add(i);
            }
            catch (InvalidOperationException e)
            {
                // The message carries the number, which shows that a caller got its own failure
                // and not that of another writer in its group.
                outcomes[i] = e.Message;
            }
        });

        var expected = Enumerable.Range(0, writers).ToDictionary(i => i, i => i % 7 == 0 ? "refused " + i : "ok " + i);
        // Both sides are sorted by key because a concurrent dictionary has no fixed order.
        Assert.Equal(expected.OrderBy(p => p.Key), outcomes.OrderBy(p => p.Key));
        // The failing numbers are 0, 7, up to 1995. Integer division gives (2000 + 6) / 7 = 286 of
        // them, which leaves 1714 rows.
        Assert.Equal(writers - (writers + 6) / 7, Count());
        Assert.Equal(0, Count("id % 7 = 0"));
        Assert.Equal(writers - (writers + 6) / 7, visibleAtAck.Count);
    }

    [Fact]
    public void AfterCommitActionsRunInCommitOrderAndMayWriteThemselves()
    {
        var order = new ConcurrentQueue<int>();
        var committed = new ConcurrentQueue<int>();
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            _database.Write(
                (connection, transaction) =>
                {
                    Execute(connection, transaction, "INSERT INTO probe (id, note) VALUES ($id, 'row');", ("$id", i));
                    // Noted inside the body, so this queue holds the order in which the bodies
                    // ran, to be compared with the order of the after-commit actions.
                    committed.Enqueue(i);
                    return i;
                },
                id =>
                {
                    order.Enqueue(id);
                    // A write from an after-commit action runs at once on its own.
                    if (id % 50 == 0)
                        _database.Write((connection, transaction) =>
                            Execute(connection, transaction, "INSERT INTO probe (id, note) VALUES ($id, 'echo');", ("$id", 10000 + id)));
                }));

        // There is no wait between the parallel loop and this check, so an action has to be
        // finished by the time its Write returns.
        Assert.Equal(committed.ToArray(), order.ToArray());
        // The ids 0, 50, up to 350 write an echo, eight in all. Their rows start at 10000 and so
        // cannot collide with the ids 0 to 399.
        Assert.Equal(400 + 8, Count());
        Assert.Equal(8, Count("note = 'echo'"));
    }
}
