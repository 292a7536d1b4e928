namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>One leaderboard entry: the player, the score and the public profile fields shown beside it.</summary>
public sealed class PlayerRank
{
    public string UserId { get; set; } = "";

    public int Score { get; set; }

    public string AvatarURL { get; set; } = "";

    public string Nick { get; set; } = "";
}
