using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Standings;

/// <summary>
/// The standings: the caller's own ({"weekly": {"score", "rank"}, "allTime": {"score", "rank"}, "gamesPlayed"}, rank -1
/// when not ranked) and the two leaderboards ({"weekly": [...], "allTime": [...]}, each entry {"userId", "score",
/// "avatar", "displayNick"}, best first, at most <see cref="Leaderboards.BoardSize"/>). Public fields only.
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
        var row = UserStats.Of(context.Documents, context.UserId);
        return new StandingsCalls.MyStandingsReply(
            new StandingsCalls.Standing(Leaderboards.Capped(row.WeeklyScoreAt(now)), Leaderboards.WeeklyRankOf(context.Documents, context.UserId, row, now)),
            new StandingsCalls.Standing(Leaderboards.Capped(row.AllTime), Leaderboards.AllTimeRankOf(context.Documents, context.UserId, row)),
            Leaderboards.Capped(row.GamesPlayed)).ToWire();
    }

    private static object? GetPlayerStandings(CallableContext context)
    {
        FunctionInput.NoData(context);
        return context.Runtime.Standings.Reply(context.Runtime.Clock.GetUtcNow());
    }
}
