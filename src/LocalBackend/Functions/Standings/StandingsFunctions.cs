using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// The standings: the caller's own ({"weekly": {"score", "rank"}, "allTime": {"score", "rank"}, "gamesPlayed"}, rank -1
/// when not ranked) and the two leaderboards ({"weekly": [...], "allTime": [...]}, each entry {"userId", "score",
/// "avatar", "displayNick"}, best first, at most 100).
/// </summary>
public static class StandingsFunctions
{
    public const string MyStandings = "leaderboardMyStandings";
    public const string PlayerStandings = "leaderboardPlayerStandings";

    public static void Register(CallableRegistry registry)
    {
        registry.Register(MyStandings, GetMyStandings);
        registry.Register(PlayerStandings, GetPlayerStandings);
    }

    private static object? GetMyStandings(CallableContext context)
    {
        FunctionInput.NoData(context);
        var now = context.Runtime.Clock.GetUtcNow();
        var stats = context.Documents.Get(UserStats.PathOf(context.UserId)).Data;
        return new Dictionary<string, object?>
        {
            [UserStats.Weekly] = Standing(UserStats.WeeklyScoreOf(stats, now), Leaderboards.Weekly(context.Documents, now), context.UserId),
            [UserStats.AllTime] = Standing(UserStats.AllTimeScoreOf(stats), Leaderboards.AllTime(context.Documents), context.UserId),
            [UserStats.GamesPlayed] = UserStats.GamesPlayedOf(stats),
        };
    }

    private static Dictionary<string, object?> Standing(long score, List<Leaderboards.Entry> board, string userId) => new()
    {
        [UserStats.Score] = score,
        ["rank"] = (long)Leaderboards.RankOf(board, userId),
    };

    private static object? GetPlayerStandings(CallableContext context)
    {
        FunctionInput.NoData(context);
        var now = context.Runtime.Clock.GetUtcNow();
        return new Dictionary<string, object?>
        {
            [UserStats.Weekly] = Rows(context.Documents, Leaderboards.Weekly(context.Documents, now)),
            [UserStats.AllTime] = Rows(context.Documents, Leaderboards.AllTime(context.Documents)),
        };
    }

    // Public fields only.
    private static List<object?> Rows(DocumentStore documents, List<Leaderboards.Entry> board) =>
        board.Take(Leaderboards.BoardSize).Select(entry =>
        {
            var profile = documents.Get(ProfileDocuments.PathOf(entry.UserId)).Data;
            return (object?)new Dictionary<string, object?>
            {
                ["userId"] = entry.UserId,
                [UserStats.Score] = entry.Score,
                [ProfileDocuments.Avatar] = profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
                [ProfileDocuments.DisplayNick] = profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "",
            };
        }).ToList();
}
