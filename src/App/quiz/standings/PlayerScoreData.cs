namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>One leaderboard entry to draw: a list row, a podium place or the own row.</summary>
public sealed class PlayerScoreData
{
    public string AvatarURL { get; set; } = "";

    /// <summary>The place shown, counted from 1.</summary>
    public int Rank { get; set; }

    public string PlayerName { get; set; } = "";

    public int PlayerScore { get; set; }

    /// <summary>The entry is the signed-in user's, drawn highlighted.</summary>
    public bool IsMyScore { get; set; }
}
