/*
 * Checks the ranks that Leaderboards returns against a plain SQL count over the standings table.
 * Each round applies one random write per user in a single transaction, then compares the all-time
 * and weekly rank of all the users. The table is carried over from round to round, so later rounds
 * also update and remove rows that earlier ones left. The database lives in a temporary folder of
 * its own, which Dispose deletes.
 */
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>Ranks counted over the score bands agree with the plain position in the board after any mix of writes.</summary>
public sealed class StandingsBandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-bands-" + Guid.NewGuid().ToString("N"));
    private readonly BackendDatabase _database;
    private readonly DocumentStore _documents;

    public StandingsBandTests()
    {
        Directory.CreateDirectory(_folder);
        _database = BackendDatabase.Open(Path.Combine(_folder, "backend.db"));
        _documents = new DocumentStore(_database, TimeProvider.System);
    }

    public void Dispose()
    {
        _database.Dispose();
        // Pooled connections can keep the database file open, which would make deleting the folder
        // fail on some systems.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    // The position by definition: the players before the user in the board's order.
    private long Position(string sql, long score, string userId, string week) => _documents.ReadTables(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$score", score);
        command.Parameters.AddWithValue("$uid", userId);
        // The all-time statement names no $week. The provider demands a value for each parameter a
        // statement names and ignores the extra one.
        command.Parameters.AddWithValue("$week", week);
        // SQLite returns count(*) as a 64-bit integer, so unboxing straight to long is right and a
        // cast to int would throw.
        return (long)command.ExecuteScalar()!;
    });

    [Fact]
    public void RanksMatchTheBoardPositionAfterInsertsUpdatesAndRemovals()
    {
        // The fixed seed repeats the same writes on each run; only the dates and week names follow
        // the clock.
        var random = new Random(11);
        var now = DateTimeOffset.UtcNow;
        string week = UserStats.WeekOf(now), lastWeek = UserStats.WeekOf(now.AddDays(-7));
        // Scores crowd a few bands (many ties and neighbours) and reach past 32 bits.
        long[] pool = [1, 4095, 4096, 4097, 8191, 12_000, 12_000, 500_000, 3_000_000_000, 5_000_000_000_000];
        // Two digits make the text order of the ids equal their number order, and ties are broken
        // by id.
        var users = Enumerable.Range(0, 60).Select(i => "u" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int round = 0; round < 6; round++)
        {
            _documents.RunTransaction(t =>
            {
                foreach (var user in users)
                {
                    switch (random.Next(5))
                    {
                        case 0:
                            UserStats.Remove(t, user);
                            break;
                        case 1:
                            UserStats.AddWinnings(t, user, random.Next(1, 9000), random.Next(2) == 0 ? now : now.AddDays(-7));
                            break;
                        case 2:
                            UserStats.CountGamePlayed(t, user);
                            break;
                        // Covers the draws 3 and 4, so two writes in five set a whole row. The
                        // weekly score comes from the first five pool entries, 1 to 8191.
                        default:
                            UserStats.Put(t, user, new UserStats.Row(pool[random.Next(pool.Length)], random.Next(2) == 0 ? week : lastWeek, pool[random.Next(5)], 1));
                            break;
                    }
                }
                return true;
            });
            foreach (var user in users)
            {
                var row = UserStats.Of(_documents, user);
                // The rank is the number of players ahead, so the leader has 0, and -1 means no
                // score. If u03 and u07 share the top score, u03 gets 0 and u07 gets 1.
                long allTime = row.AllTime <= 0 ? -1 : Position("SELECT count(*) FROM standings WHERE all_time > $score OR (all_time = $score AND uid < $uid);", row.AllTime, user, week);
                // A weekly score kept from an earlier week counts as 0 now, so such a player is
                // expected at -1.
                long weeklyScore = row.WeeklyScoreAt(now);
                long weekly = weeklyScore <= 0 ? -1 : Position("SELECT count(*) FROM standings WHERE week = $week AND (weekly > $score OR (weekly = $score AND uid < $uid));", weeklyScore, user, week);
                Assert.Equal((user, allTime, weekly), (user, Leaderboards.AllTimeRankOf(_documents, user, row), Leaderboards.WeeklyRankOf(_documents, user, row, now)));
            }
        }
    }
}
