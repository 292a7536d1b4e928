namespace TenvoraZuvo.App.Core;

/// <summary>
/// What the profile screens read of the standings: the player's own ranking as an observable value. They find it in
/// the locator under this interface; while nothing is registered there, no ranking shows.
/// </summary>
public interface IOwnStandingsSource
{
    LiveData<MyRanking> MyRankingData { get; }

    /// <summary>Asks for the own ranking again; the value changes when the answer comes.</summary>
    void UpdateMyStandingsData();
}
