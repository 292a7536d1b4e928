/*
 * Checks the move of "userStats" documents into the standings table when a database is opened. The
 * test creates a database, turns it back to schema version 6 with four documents in it, closes it
 * and opens the same file again. It then reads boards, rows and ranks through the same calls the
 * back end offers. The four users cover a tie, an old week, a missing score and a score that is
 * text.
 */
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>An older data folder's "userStats" documents move into the standings table with the same ranks.</summary>
public sealed class StandingsMigrationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-standings-" + Guid.NewGuid().ToString("N"));

    public StandingsMigrationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void StatsDocumentsBecomeRowsAndAreDeleted()
    {
        string file = Path.Combine(_folder, "backend.db");
        var now = DateTimeOffset.UtcNow;
        string week = UserStats.WeekOf(now), lastWeek = UserStats.WeekOf(now.AddDays(-7));
        using (var fresh = BackendDatabase.Open(file))
        {
            // Back to the schema before the standings table, with the documents an older back end wrote.
            fresh.Write((connection, transaction) =>
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                // Replace is case-sensitive here, so it fills in the upper-case marks and leaves
                // the JSON key "week" alone. Setting user_version to 6 makes the next open take
                // the file for an older one.
                command.CommandText = """
                    DROP INDEX documents_user_id; DROP TABLE standings;
                    INSERT INTO documents(path, collection, data, update_seconds, update_nanos) VALUES
                    ('userStats/b', 'userStats', '{"gamesPlayed":2,"allTime":{"score":500},"weekly":{"score":500,"week":"WEEK"}}', 0, 0),
                    ('userStats/a', 'userStats', '{"gamesPlayed":1,"allTime":{"score":500},"weekly":{"score":90,"week":"LAST"}}', 0, 0),
                    ('userStats/c', 'userStats', '{"gamesPlayed":7}', 0, 0),
                    ('userStats/d', 'userStats', '{"allTime":{"score":"lots"}}', 0, 0);
                    PRAGMA user_version=6;
                    """.Replace("WEEK", week, StringComparison.Ordinal).Replace("LAST", lastWeek, StringComparison.Ordinal);
                command.ExecuteNonQuery();
            });
        }
        // Drops the pooled connections, so that the next open starts from the file and not from a
        // connection of the first one.
        SqliteConnection.ClearAllPools();

        using var database = BackendDatabase.Open(file);
        var documents = new DocumentStore(database, TimeProvider.System);

        Assert.Empty(documents.Query(new QueryRequest("userStats", [])));
        // a and b tie on 500 and the lower id comes first. c has no score and d's is not a number,
        // so neither is listed.
        Assert.Equal(["a", "b"], Leaderboards.AllTime(documents).Select(e => e.UserId));
        // a's weekly 90 belongs to last week, so only b is on this week's board.
        Assert.Equal(["b"], Leaderboards.Weekly(documents, now).Select(e => e.UserId));
        var a = UserStats.Of(documents, "a");
        Assert.Equal((500L, 1L, 0L), (a.AllTime, a.GamesPlayed, a.WeeklyScoreAt(now)));
        // Ranks count the players ahead: only a is before b, which gives 1.
        Assert.Equal(1L, Leaderboards.AllTimeRankOf(documents, "b", UserStats.Of(documents, "b")));
        // A document without scores still becomes a row, so the count of games played survives the
        // move.
        Assert.Equal((0L, 7L), (UserStats.Of(documents, "c").AllTime, UserStats.Of(documents, "c").GamesPlayed));
        Assert.Equal(-1L, Leaderboards.AllTimeRankOf(documents, "d", UserStats.Of(documents, "d")));
    }
}
