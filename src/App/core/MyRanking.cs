namespace TenvoraZuvo.App.Core;

/// <summary>The player's standings: all time, this week, and the number of shows played.</summary>
public sealed class MyRanking
{
    public MyRank AllTime { get; set; } = new();

    public MyRank Weekly { get; set; } = new();

    public int TotalGames { get; set; }
}
