namespace TenvoraZuvo.Wire.Functions;

/// <summary>
/// The development routes of rewards and standings (only with development routes on, with the development key):
/// create a reward, approve a claimed one, fill the standings with made-up players.
/// </summary>
public static class RewardDevCalls
{
    public const string CreateReward = "/rewards";
    public const string ApproveReward = "/rewards/{rewardId}/approve";
    public const string FillStandings = "/standings/fill";

    public const int MaxFillPlayers = 100_000;

    public const string UserId = "userId";
    public const string Daily = "daily";
    public const string Power = "power";
    public const string QuizId = "quizId";
    public const string RewardId = "rewardId";
    public const string Players = "players";

    /// <summary>{"userId", "daily", "power", "quizId"?}: an unclaimed reward; with a show id its total counts in the standings.</summary>
    public sealed record CreateRewardRequest(string UserId, int Daily, int Power, string? QuizId);

    /// <summary>{"rewardId"}.</summary>
    public sealed record CreateRewardReply(string RewardId)
    {
        public Dictionary<string, object?> ToWire() => new() { [RewardDevCalls.RewardId] = RewardId };
    }

    /// <summary>{"players": 1 to <see cref="MaxFillPlayers"/>}; the reply names the players made.</summary>
    public sealed record FillStandingsRequest(int Players)
    {
        public Dictionary<string, object?> ToWire() => new() { [RewardDevCalls.Players] = Players };
    }
}
