namespace TenvoraZuvo.App.Core;

/// <summary>One period of the player's own standing: the 0-based rank (-1 when not ranked) and the amount won.</summary>
public sealed class MyRank
{
    public int Rank { get; set; } = -1;

    public int Score { get; set; }
}
