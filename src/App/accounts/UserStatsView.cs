using System.Globalization;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The three statistics of a player: games, winnings (grouped in the display culture) and all-time rank (counted from 1; "--" when unranked). Main thread only.</summary>
public sealed class UserStatsView : Component
{
    // The stats' placeholder; the profile's empty nick shows the same dash, a text of its own.
    public const string Empty = "--";

    public Label? totalGamesText;
    public Label? totalWinningsText;
    public Label? allTimeRankText;

    /// <summary>Games as "{0}", winnings as "{0:N0}" in the current culture, and the server's 0-based rank as rank + 1 ("--" when negative).</summary>
    public void ShowStats(int totalGames, int winnings, int allTimeRank)
    {
        if (totalGamesText != null) totalGamesText.Text = totalGames.ToString(CultureInfo.CurrentCulture);
        if (totalWinningsText != null) totalWinningsText.Text = winnings.ToString("N0", CultureInfo.CurrentCulture);
        if (allTimeRankText != null) allTimeRankText.Text = RankText(allTimeRank);
    }

    public void ResetView()
    {
        if (totalGamesText != null) totalGamesText.Text = Empty;
        if (totalWinningsText != null) totalWinningsText.Text = Empty;
        if (allTimeRankText != null) allTimeRankText.Text = Empty;
    }

    public static string RankText(int rank) => rank < 0 ? Empty : ((long)rank + 1).ToString(CultureInfo.CurrentCulture);
}
