using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Quiz.Standings;

/// <summary>
/// The player's own standings and the two leaderboards (this week, all time) as observable values, fetched from
/// leaderboardMyStandings and leaderboardPlayerStandings. Each value's loading flag is its request's in-flight marker,
/// so one request per value runs at a time. Every request carries the sign-in generation it was sent in; an answer of
/// an older generation (sent before the last <see cref="Release"/>) changes nothing. Main thread only.
/// </summary>
public class LeaderboardService : Component, IOwnStandingsSource
{
    private readonly MutableLiveData<MyRanking> _myRanking = new();
    private readonly MutableLiveData<PlayersRanking> _playersRanking = new();
    private int _generation;

    public LiveData<MyRanking> MyRankingData => _myRanking;

    public LiveData<PlayersRanking> PlayersRankingData => _playersRanking;

    /// <summary>Called at sign-in: fetches the own standings, then the leaderboards. The user id is not used.</summary>
    public virtual void Initialize(string userId)
    {
        UpdateMyStandingsData();
        UpdatePlayerStandingsData();
    }

    /// <summary>Both refreshes; the leaderboard screen calls it each time it opens.</summary>
    public void UpdateLeaderboards()
    {
        UpdateMyStandingsData();
        UpdatePlayerStandingsData();
    }

    public void UpdateMyStandingsData()
    {
        if (_myRanking.IsLoading()) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        int generation = _generation;
        _myRanking.SetError("", false);
        _myRanking.SetLoading(true, true);
        functions.GetMyStandings((result, error) =>
        {
            if (generation != _generation) return;
            _myRanking.SetLoading(false, true);
            if (error != null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                _myRanking.SetError(error.Message, true);
                return;
            }
            if (result == null) return;
            try
            {
                _myRanking.Set(ReadMyRanking(result), true);
            }
            catch (FormatException e)
            {
                _myRanking.SetError("Incorrect Format ex " + e.Message, true);
            }
        });
    }

    public void UpdatePlayerStandingsData()
    {
        if (_playersRanking.IsLoading()) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        int generation = _generation;
        _playersRanking.SetError("", false);
        _playersRanking.SetLoading(true, true);
        functions.GetPlayerStandings((result, error) =>
        {
            if (generation != _generation) return;
            _playersRanking.SetLoading(false, true);
            if (error != null)
            {
                ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                _playersRanking.SetError(error.Message, true);
                return;
            }
            if (result == null) return;
            try
            {
                _playersRanking.Set(new PlayersRanking { Weekly = ReadBoard(result, "weekly"), AllTime = ReadBoard(result, "allTime") }, true);
            }
            catch (FormatException e)
            {
                _playersRanking.SetError("Invalid Format " + e.Message, true);
            }
        });
    }

    /// <summary>Empties both values without notifying and drops the answers still on their way.</summary>
    public virtual void Release()
    {
        _generation++;
        _myRanking.Set(null!, false);
        _playersRanking.Set(null!, false);
    }

    /// <summary>The own standings of an answer; "weekly" and "allTime" must be present, a value that is no map counts as empty.</summary>
    public static MyRanking ReadMyRanking(IDictionary result)
    {
        if (!result.Contains("weekly")) throw new FormatException("The answer has no \"weekly\".");
        if (!result.Contains("allTime")) throw new FormatException("The answer has no \"allTime\".");
        return new MyRanking
        {
            Weekly = ReadMyRank(result["weekly"] as IDictionary),
            AllTime = ReadMyRank(result["allTime"] as IDictionary),
            TotalGames = Common.Utils.TryGetValue(result, "gamesPlayed", 0),
        };
    }

    private static MyRank ReadMyRank(IDictionary? period) => new()
    {
        Rank = Common.Utils.TryGetValue(period, "rank", -1),
        Score = Common.Utils.TryGetValue(period, "score", 0),
    };

    private static List<PlayerRank> ReadBoard(IDictionary result, string key)
    {
        if (!result.Contains(key)) throw new FormatException("The answer has no \"" + key + "\".");
        if (result[key] is not IList entries) throw new FormatException("\"" + key + "\" is not a list.");
        var board = new List<PlayerRank>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry is not IDictionary map) throw new FormatException("An entry of \"" + key + "\" is not a map.");
            board.Add(ReadPlayerRank(map));
        }
        return board;
    }

    /// <summary>One leaderboard entry; each of its four keys must be present (a null value reads as "" or 0).</summary>
    public static PlayerRank ReadPlayerRank(IDictionary entry)
    {
        foreach (var key in new[] { StandingsCalls.UserIdKey, StandingsCalls.ScoreKey, StandingsCalls.AvatarKey, StandingsCalls.DisplayNickKey })
            if (!entry.Contains(key)) throw new FormatException("An entry has no \"" + key + "\".");
        return new PlayerRank
        {
            UserId = Text(entry[StandingsCalls.UserIdKey]),
            Score = Common.Utils.TryGetValue(entry, StandingsCalls.ScoreKey, 0),
            AvatarURL = Text(entry[StandingsCalls.AvatarKey]),
            Nick = Text(entry[StandingsCalls.DisplayNickKey]),
        };
    }

    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
