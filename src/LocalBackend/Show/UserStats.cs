using System.Globalization;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Documents;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The back end's own record of a user's results, one row of the table "standings" (clients cannot read it): shows
/// played and the show prizes won, all time and in the week of the last prize. Written only here, inside the caller's
/// <see cref="DocumentTransaction"/>, so a show's reward documents and its scores commit together. A weekly score
/// counts only in the week it names, so the weekly board starts empty every week.
/// </summary>
public static class UserStats
{
    /// <summary>The table's name, as its change count goes (<see cref="DocumentStore.ChangeCount"/>).</summary>
    public const string Table = "standings";

    /// <summary>The user's row: all-time score, week of the weekly score, weekly score, shows played.</summary>
    public readonly record struct Row(long AllTime, string Week, long Weekly, long GamesPlayed)
    {
        public static Row Empty => new(0, "", 0, 0);

        /// <summary>The weekly score, 0 unless it was won in the week of <paramref name="now"/>.</summary>
        public long WeeklyScoreAt(DateTimeOffset now) => Week == WeekOf(now) ? Weekly : 0;
    }

    /// <summary>The ISO week of a time in UTC, e.g. "2025-W07".</summary>
    public static string WeekOf(DateTimeOffset time) =>
        ISOWeek.GetYear(time.UtcDateTime).ToString(CultureInfo.InvariantCulture) + "-W"
        + ISOWeek.GetWeekOfYear(time.UtcDateTime).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Counts one more show played.</summary>
    public static void CountGamePlayed(DocumentTransaction transaction, string userId)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = "INSERT INTO standings(uid, games) VALUES($uid, 1) ON CONFLICT(uid) DO UPDATE SET games = games + 1;";
        command.Parameters.AddWithValue("$uid", userId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Adds a show prize to the all-time score and to the score of the week of <paramref name="wonAt"/>; a weekly score
    /// of an earlier week is replaced. Nothing for an amount of 0 or less.
    /// </summary>
    public static void AddWinnings(DocumentTransaction transaction, string userId, long won, DateTimeOffset wonAt)
    {
        if (won <= 0) return;
        using var command = transaction.CreateCommand();
        command.CommandText = """
            INSERT INTO standings(uid, all_time, week, weekly) VALUES($uid, $won, $week, $won)
            ON CONFLICT(uid) DO UPDATE SET
                all_time = all_time + excluded.all_time,
                weekly = CASE WHEN week = excluded.week THEN weekly + excluded.weekly ELSE excluded.weekly END,
                week = excluded.week;
            """;
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$won", won);
        command.Parameters.AddWithValue("$week", WeekOf(wonAt));
        command.ExecuteNonQuery();
        transaction.MarkTableChanged(Table);
    }

    /// <summary>Replaces the user's whole row (the development fill and tests of standings).</summary>
    internal static void Put(DocumentTransaction transaction, string userId, Row row)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = """
            INSERT INTO standings(uid, all_time, week, weekly, games) VALUES($uid, $allTime, $week, $weekly, $games)
            ON CONFLICT(uid) DO UPDATE SET all_time = excluded.all_time, week = excluded.week, weekly = excluded.weekly, games = excluded.games;
            """;
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$allTime", row.AllTime);
        command.Parameters.AddWithValue("$week", row.Week);
        command.Parameters.AddWithValue("$weekly", row.Weekly);
        command.Parameters.AddWithValue("$games", row.GamesPlayed);
        command.ExecuteNonQuery();
        transaction.MarkTableChanged(Table);
    }

    /// <summary>Removes the user's row (tests of standings clean up with it).</summary>
    internal static void Remove(DocumentTransaction transaction, string userId)
    {
        using var command = transaction.CreateCommand();
        command.CommandText = "DELETE FROM standings WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        command.ExecuteNonQuery();
        transaction.MarkTableChanged(Table);
    }

    /// <summary>The user's row as this transaction sees it.</summary>
    public static Row Of(DocumentTransaction transaction, string userId)
    {
        using var command = transaction.CreateCommand();
        return Read(command, userId);
    }

    /// <summary>The user's row as last committed.</summary>
    public static Row Of(DocumentStore documents, string userId) => documents.ReadTables(connection =>
    {
        using var command = connection.CreateCommand();
        return Read(command, userId);
    });

    private static Row Read(SqliteCommand command, string userId)
    {
        command.CommandText = "SELECT all_time, week, weekly, games FROM standings WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Row(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)) : Row.Empty;
    }
}
