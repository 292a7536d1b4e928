using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// The standings: the caller's own ({"weekly": {"score", "rank"}, "allTime": {"score", "rank"}, "gamesPlayed"}, rank -1
/// when not ranked) and the two leaderboards ({"weekly": [...], "allTime": [...]}, each entry {"userId", "score",
/// "avatar", "displayNick"}, best first, at most 100).
/// </summary>
public static class StandingsFunctions
{
    public static void Register(CallableRegistry registry)
    {
        registry.Register(StandingsCalls.MyStandings, GetMyStandings);
        registry.Register(StandingsCalls.PlayerStandings, GetPlayerStandings);
    }

    private static object? GetMyStandings(CallableContext context)
    {
        FunctionInput.NoData(context);
        var now = context.Runtime.Clock.GetUtcNow();
        var stats = context.Documents.Get(UserStats.PathOf(context.UserId)).Data;
        return new StandingsCalls.MyStandingsReply(
            Standing(UserStats.WeeklyScoreOf(stats, now), Leaderboards.Weekly(context.Documents, now), context.UserId),
            Standing(UserStats.AllTimeScoreOf(stats), Leaderboards.AllTime(context.Documents), context.UserId),
            UserStats.GamesPlayedOf(stats)).ToWire();
    }

    private static StandingsCalls.Standing Standing(long score, List<Leaderboards.Entry> board, string userId) =>
        new(score, Leaderboards.RankOf(board, userId));

    private static object? GetPlayerStandings(CallableContext context)
    {
        FunctionInput.NoData(context);
        var now = context.Runtime.Clock.GetUtcNow();
        return new StandingsCalls.PlayerStandingsReply(
            Rows(context.Documents, Leaderboards.Weekly(context.Documents, now)),
            Rows(context.Documents, Leaderboards.AllTime(context.Documents))).ToWire();
    }

    // Public fields only.
    private static List<StandingsCalls.BoardRow> Rows(DocumentStore documents, List<Leaderboards.Entry> board) =>
        board.Take(Leaderboards.BoardSize).Select(entry =>
        {
            var profile = documents.Get(ProfileDocuments.PathOf(entry.UserId)).Data;
            return new StandingsCalls.BoardRow(
                entry.UserId,
                entry.Score,
                profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
                profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "");
        }).ToList();
}
