/*
 * Fills whichever widgets are wired from one PlayerScoreData and skips those left null; SetData
 * runs ResetView first, so a view can be refilled with another entry.
 */
using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>Draws one leaderboard entry: avatar, place, nick (always plain text), score and the own-entry highlight.</summary>
public sealed class PlayerScoreView : Component
{
    public AvatarView? avatar;
    public Label? playerRank;
    public Label? playerName;
    public Label? playerScore;
    public GameObject? highlight;

    public void SetData(PlayerScoreData data)
    {
        ResetView();
        if (playerRank != null) playerRank.Text = data.Rank.ToString(CultureInfo.InvariantCulture);
        if (playerName != null) playerName.Text = data.PlayerName;
        // N0 groups the digits by the current culture and drops decimals: 12500 reads "12,500"
        // under en-US. The place above is formatted culture-neutral instead.
        if (playerScore != null) playerScore.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", data.PlayerScore);
        highlight?.SetActive(data.IsMyScore);
        avatar?.SetAvatar(data.AvatarURL);
    }

    public void ResetView()
    {
        avatar?.Reset();
        highlight?.SetActive(false);
        if (playerRank != null) playerRank.Text = "";
    }
}
