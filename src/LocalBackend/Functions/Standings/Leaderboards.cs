using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// Rankings from the table "standings" (<see cref="UserStats"/>): highest score first, ties by user id (ordinal);
/// only scores above 0 are ranked. A rank is the 0-based position in that order, -1 when not ranked; boards, ranks
/// and scores are read over the table's two indexes, ranks over the players per score band (4,096 points wide) that
/// the table's triggers keep. Scores are answered at most <see cref="int.MaxValue"/>, since the app reads them into
/// 32 bits.
/// </summary>
public static class Leaderboards
{
    /// <summary>Entries per board: the app pins the player's own row from place 51 on.</summary>
    public const int BoardSize = 50;

    public readonly record struct Entry(string UserId, long Score, string Avatar, string DisplayNick);

    /// <summary>A score as answered: capped to 32 bits.</summary>
    public static long Capped(long score) => Math.Min(score, int.MaxValue);

    /// <summary>The first <see cref="BoardSize"/> of all time, each with the profile's public fields.</summary>
    public static List<Entry> AllTime(DocumentStore documents) =>
        Board(documents, "SELECT s.uid, s.all_time, {0} FROM standings s {1} WHERE s.all_time > 0 ORDER BY s.all_time DESC, s.uid LIMIT $limit;", null);

    /// <summary>The first <see cref="BoardSize"/> of the week of <paramref name="now"/>.</summary>
    public static List<Entry> Weekly(DocumentStore documents, DateTimeOffset now) =>
        Board(documents, "SELECT s.uid, s.weekly, {0} FROM standings s {1} WHERE s.week = $week AND s.weekly > 0 ORDER BY s.weekly DESC, s.uid LIMIT $limit;", UserStats.WeekOf(now));

    /// <summary>The all-time rank of a user with <paramref name="row"/>, or -1.</summary>
    public static long AllTimeRankOf(DocumentStore documents, string userId, UserStats.Row row) =>
        row.AllTime <= 0 ? -1 : documents.ReadTables(connection => Rank(connection, AllTimeRank, row.AllTime, userId, "A", null));

    /// <summary>The weekly rank of a user with <paramref name="row"/> in the week of <paramref name="now"/>, or -1.</summary>
    public static long WeeklyRankOf(DocumentStore documents, string userId, UserStats.Row row, DateTimeOffset now)
    {
        long score = row.WeeklyScoreAt(now);
        if (score <= 0) return -1;
        string week = UserStats.WeekOf(now);
        return documents.ReadTables(connection => Rank(connection, WeeklyRank, score, userId, "W" + week, week));
    }

    // The players of the higher score bands (kept by the table's triggers), then those of the caller's own band with a
    // higher score, then the ties before the caller: the caller's position in the board's order.
    private const string AllTimeRank = """
        SELECT (SELECT coalesce(sum(players), 0) FROM standings_bands WHERE board = $board AND band > $score >> 12)
            + (SELECT count(*) FROM standings WHERE all_time > $score AND all_time <= ($score | 4095))
            + (SELECT count(*) FROM standings WHERE all_time = $score AND uid < $uid);
        """;

    private const string WeeklyRank = """
        SELECT (SELECT coalesce(sum(players), 0) FROM standings_bands WHERE board = $board AND band > $score >> 12)
            + (SELECT count(*) FROM standings WHERE week = $week AND weekly > $score AND weekly <= ($score | 4095))
            + (SELECT count(*) FROM standings WHERE week = $week AND weekly = $score AND uid < $uid);
        """;

    private static long Rank(SqliteConnection connection, string sql, long score, string userId, string board, string? week)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$score", score);
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$board", board);
        if (week is not null) command.Parameters.AddWithValue("$week", week);
        return (long)command.ExecuteScalar()!;
    }

    private static List<Entry> Board(DocumentStore documents, string template, string? week) => documents.ReadTables(connection =>
    {
        // Only the profile's two public fields are read, as texts ("" otherwise), in the same query as the board.
        string fields = """
            CASE WHEN json_type(d.data, '$.avatar') = 'text' THEN json_extract(d.data, '$.avatar') ELSE '' END,
            CASE WHEN json_type(d.data, '$.displayNick') = 'text' THEN json_extract(d.data, '$.displayNick') ELSE '' END
            """;
        string join = "LEFT JOIN documents d ON d.path = $profiles || '/' || s.uid";
        using var command = connection.CreateCommand();
        command.CommandText = string.Format(System.Globalization.CultureInfo.InvariantCulture, template, fields, join);
        command.Parameters.AddWithValue("$limit", BoardSize);
        command.Parameters.AddWithValue("$profiles", ProfileDocuments.Collection);
        if (week is not null) command.Parameters.AddWithValue("$week", week);
        var board = new List<Entry>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) board.Add(new Entry(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3)));
        return board;
    });
}
