namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>The two leaderboards, each in the server's order: the first entry is place 1.</summary>
public sealed class PlayersRanking
{
    public List<PlayerRank> AllTime { get; set; } = new();

    public List<PlayerRank> Weekly { get; set; } = new();
}
