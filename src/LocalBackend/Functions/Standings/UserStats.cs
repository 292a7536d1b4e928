using System.Globalization;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// The back end's own record of a user's results, "userStats/{user id}" (clients cannot read it): shows played and the
/// amounts won, all time and in the current week. The standings, the public user map and the referral rule read it.
/// <code>{"gamesPlayed": n, "allTime": {"score": n}, "weekly": {"score": n, "week": "2025-W07"}}</code>
/// A weekly score counts only in the week it names, so the weekly board starts empty every week.
/// </summary>
public static class UserStats
{
    public const string Collection = "userStats";
    public const string GamesPlayed = "gamesPlayed";
    public const string AllTime = "allTime";
    public const string Weekly = "weekly";
    public const string Score = "score";
    public const string Week = "week";

    public static string PathOf(string userId) => DocumentPath.Join(Collection, userId);

    public static long GamesPlayedOf(Dictionary<string, object?>? stats) => stats?.GetValueOrDefault(GamesPlayed) is long n ? n : 0;

    public static long AllTimeScoreOf(Dictionary<string, object?>? stats) =>
        stats?.GetValueOrDefault(AllTime) is Dictionary<string, object?> allTime && allTime.GetValueOrDefault(Score) is long n ? n : 0;

    /// <summary>The weekly score, 0 unless it was won in the week of <paramref name="now"/>.</summary>
    public static long WeeklyScoreOf(Dictionary<string, object?>? stats, DateTimeOffset now) =>
        stats?.GetValueOrDefault(Weekly) is Dictionary<string, object?> weekly
        && weekly.GetValueOrDefault(Week) as string == WeekOf(now)
        && weekly.GetValueOrDefault(Score) is long n
            ? n
            : 0;

    /// <summary>The ISO week of a time, e.g. "2025-W07".</summary>
    public static string WeekOf(DateTimeOffset time) =>
        ISOWeek.GetYear(time.UtcDateTime).ToString(CultureInfo.InvariantCulture) + "-W"
        + ISOWeek.GetWeekOfYear(time.UtcDateTime).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Counts one more show played.</summary>
    public static void CountGamePlayed(DocumentTransaction transaction, string userId)
    {
        var stats = transaction.Get(PathOf(userId));
        transaction.Merge(PathOf(userId), new Dictionary<string, object?> { [GamesPlayed] = GamesPlayedOf(stats) + 1 });
    }
}
