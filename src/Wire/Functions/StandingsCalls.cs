namespace TenvoraZuvo.Wire.Functions;

/// <summary>The standings functions; both take no data. Ranks count from 0, -1 when not ranked.</summary>
public static class StandingsCalls
{
    public const string MyStandings = "leaderboardMyStandings";
    public const string PlayerStandings = "leaderboardPlayerStandings";

    public const string WeeklyKey = "weekly";
    public const string AllTimeKey = "allTime";
    public const string GamesPlayedKey = "gamesPlayed";
    public const string ScoreKey = "score";
    public const string RankKey = "rank";
    public const string UserIdKey = "userId";
    public const string AvatarKey = "avatar";
    public const string DisplayNickKey = "displayNick";

    /// <summary>One board's standing of the caller: {"score", "rank"}.</summary>
    public sealed record Standing(long Score, long Rank)
    {
        public Dictionary<string, object?> ToWire() => new() { [ScoreKey] = Score, [RankKey] = Rank };
    }

    /// <summary>leaderboardMyStandings answers {"weekly": standing, "allTime": standing, "gamesPlayed"}.</summary>
    public sealed record MyStandingsReply(Standing Weekly, Standing AllTime, long GamesPlayed)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [WeeklyKey] = Weekly.ToWire(),
            [AllTimeKey] = AllTime.ToWire(),
            [GamesPlayedKey] = GamesPlayed,
        };
    }

    /// <summary>One leaderboard entry: public fields only.</summary>
    public sealed record BoardRow(string UserId, long Score, string Avatar, string DisplayNick)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [UserIdKey] = UserId,
            [ScoreKey] = Score,
            [AvatarKey] = Avatar,
            [DisplayNickKey] = DisplayNick,
        };
    }

    /// <summary>leaderboardPlayerStandings answers {"weekly": [...], "allTime": [...]}, each best first.</summary>
    public sealed record PlayerStandingsReply(IReadOnlyList<BoardRow> Weekly, IReadOnlyList<BoardRow> AllTime)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [WeeklyKey] = Weekly.Select(row => (object?)row.ToWire()).ToList(),
            [AllTimeKey] = AllTime.Select(row => (object?)row.ToWire()).ToList(),
        };
    }
}
