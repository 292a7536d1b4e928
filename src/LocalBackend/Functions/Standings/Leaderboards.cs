using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// Rankings from the users' results (<see cref="UserStats"/>): highest score first, ties by user id; only users who
/// won something are ranked. Ranks count from 0, as the app reads them.
/// </summary>
public static class Leaderboards
{
    /// <summary>Entries per board.</summary>
    public const int BoardSize = 100;

    public readonly record struct Entry(string UserId, long Score);

    public static List<Entry> AllTime(DocumentStore documents) =>
        Rank(documents, stats => UserStats.AllTimeScoreOf(stats));

    public static List<Entry> Weekly(DocumentStore documents, DateTimeOffset now) =>
        Rank(documents, stats => UserStats.WeeklyScoreOf(stats, now));

    /// <summary>The all-time rank of a score: how many users won more.</summary>
    public static int AllTimeRankOf(DocumentStore documents, long score) => AllTime(documents).Count(e => e.Score > score);

    /// <summary>The position of a user on a full board, or -1 when not on it.</summary>
    public static int RankOf(List<Entry> board, string userId) => board.FindIndex(e => e.UserId == userId);

    private static List<Entry> Rank(DocumentStore documents, Func<Dictionary<string, object?>, long> score) =>
        documents.Query(new QueryRequest(UserStats.Collection, []))
            .Select(record => new Entry(DocumentPath.IdOf(record.Path), record.Data is null ? 0 : score(record.Data)))
            .Where(entry => entry.Score > 0)
            .OrderByDescending(entry => entry.Score)
            .ThenBy(entry => entry.UserId, StringComparer.Ordinal)
            .ToList();
}
