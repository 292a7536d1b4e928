/*
 * Exercises the leaderboard service by replacing the two back-end functions it calls, asking for a
 * refresh and stepping the app until nothing is loading. Each outcome is read from three places:
 * the value with its loading flag and error text, the list of listener calls, and the recorded
 * error screens. An answer the service cannot read must leave the earlier value in place and
 * notify no listener. One test calls the readers directly, without a request.
 */
using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>The leaderboard service against the local back end, whose two standings functions the tests replace.</summary>
[Collection(BackendCollection.Name)]
public sealed class LeaderboardServiceTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly LeaderboardService _service;
    private readonly RecordingErrorScreens _errors = new();
    /// <summary>
    /// One entry for each listener call, in order, so a test can tell a silent change from an
    /// announced one.
    /// </summary>
    private readonly List<string> _heard = new();
    private int _myCalls;
    private int _boardCalls;

    public LeaderboardServiceTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        // The error service gets its recording screens before the leaderboard service is
        // registered, so errors from the first request on can be checked.
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = _errors;
        ServiceProvider.Register<LeaderboardService>();
        AppComposition.RegisterSeams();
        _service = ServiceProvider.Get<LeaderboardService>()!;
        // Adding a listener does not itself report a value: the tests expect exactly one entry
        // after one successful load.
        _service.MyRankingData.AddListener(_ => _heard.Add("mine"));
        _service.PlayersRankingData.AddListener(_ => _heard.Add("boards"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the answer anew for each call. A second use replaces the function but goes on with
    /// the same count, and Interlocked keeps that count right on whichever thread the call is
    /// answered.
    /// </summary>
    private void AnswerMine(Func<object?> answer) => _host.Replace(StandingsCalls.MyStandings, _ => { Interlocked.Increment(ref _myCalls); return answer(); });

    private void AnswerBoards(Func<object?> answer) => _host.Replace(StandingsCalls.PlayerStandings, _ => { Interlocked.Increment(ref _boardCalls); return answer(); });

    /// <summary>
    /// Without a nick the key is left out altogether, which is not the same as a null value: a
    /// missing key makes the answer malformed, a null reads as an empty text.
    /// </summary>
    private static Dictionary<string, object?> Entry(string userId, long score, bool withNick = true)
    {
        var entry = new Dictionary<string, object?> { ["userId"] = userId, ["score"] = score, ["avatar"] = "http://myUrl/01" };
        if (withNick) entry["displayNick"] = userId + " nick";
        return entry;
    }

    /// <summary>
    /// Waits for both values even if a test refreshed only one, since a value nobody asked for is
    /// not loading. A failed load ends the wait too.
    /// </summary>
    private void Settle() => _host.App.StepUntil(() => !_service.MyRankingData.IsLoading() && !_service.PlayersRankingData.IsLoading(), "both answers");

    [Fact]
    public void OwnStandingsAreReadWithTheirDefaultsAndAMalformedAnswerKeepsThePreviousValue()
    {
        // The weekly part is empty and gamesPlayed is missing, so the defaults show: rank -1,
        // score 0 and 0 games, next to the given 4 and 120.
        AnswerMine(() => new Dictionary<string, object?> { ["weekly"] = new Dictionary<string, object?>(), ["allTime"] = new Dictionary<string, object?> { ["score"] = 120L, ["rank"] = 4L } });
        _service.UpdateMyStandingsData();
        Settle();
        var first = _service.MyRankingData.Get();
        Assert.Equal((-1, 0, 4, 120, 0), (first.Weekly.Rank, first.Weekly.Score, first.AllTime.Rank, first.AllTime.Score, first.TotalGames));

        // The allTime key is missing, so the whole answer is refused, including the weekly rank of
        // 1 that could have been read.
        AnswerMine(() => new Dictionary<string, object?> { ["weekly"] = new Dictionary<string, object?> { ["rank"] = 1L } });
        _service.UpdateMyStandingsData();
        Settle();

        // Compares the reference: the earlier object itself stays, beside the new error text, and
        // the listener list does not grow.
        Assert.Same(first, _service.MyRankingData.Get());
        Assert.StartsWith("Incorrect Format ex ", _service.MyRankingData.GetError(), StringComparison.Ordinal);
        Assert.Equal(["mine"], _heard);
    }

    [Fact]
    public void ABoardEntryWithoutANickReplacesNothing()
    {
        AnswerBoards(() => new Dictionary<string, object?> { ["weekly"] = new List<object?> { Entry("a", 30), Entry("b", 20) }, ["allTime"] = new List<object?> { Entry("a", 50) } });
        _service.UpdatePlayerStandingsData();
        Settle();
        var first = _service.PlayersRankingData.Get();
        Assert.Equal(["a", "b"], first.Weekly.Select(p => p.UserId));
        Assert.Equal(("a nick", "http://myUrl/01", 50), (first.AllTime[0].Nick, first.AllTime[0].AvatarURL, first.AllTime[0].Score));

        // One entry without a nick spoils the whole answer; the all-time list, although readable,
        // does not replace the earlier one either.
        AnswerBoards(() => new Dictionary<string, object?> { ["weekly"] = new List<object?> { Entry("c", 9, withNick: false) }, ["allTime"] = new List<object?>() });
        _service.UpdatePlayerStandingsData();
        Settle();

        Assert.Same(first, _service.PlayersRankingData.Get());
        Assert.StartsWith("Invalid Format ", _service.PlayersRankingData.GetError(), StringComparison.Ordinal);
        Assert.Equal(["boards"], _heard);
    }

    [Fact]
    public void AServerErrorGoesToTheErrorHandlerAndBecomesTheErrorText()
    {
        // The exception's message is expected twice, as the value's error text and as a toast; no
        // value arrives, so no listener is called.
        _host.Replace(StandingsCalls.MyStandings, _ => throw new CallableException(BackendErrorCode.NotFound, "No standings here."));
        _service.UpdateMyStandingsData();
        Settle();

        Assert.Equal("No standings here.", _service.MyRankingData.GetError());
        Assert.Contains("toast No standings here.", _errors.Shown);
        Assert.Empty(_heard);
    }

    [Fact]
    public void TwoRefreshesInARowSendOneRequestAndTheNextRefreshAnother()
    {
        // Null parts are accepted as long as their keys are present, so this counts as a good
        // answer.
        AnswerMine(() => new Dictionary<string, object?> { ["weekly"] = null, ["allTime"] = null, ["gamesPlayed"] = 3L });

        // No frame is stepped between these two calls, so the second finds the first still loading
        // and sends nothing. The third comes after the answer, which makes two requests for three
        // refreshes.
        _service.UpdateMyStandingsData();
        _service.UpdateMyStandingsData();
        Settle();
        _service.UpdateMyStandingsData();
        Settle();

        Assert.Equal(2, _myCalls);
        Assert.Equal(3, _service.MyRankingData.Get().TotalGames);
    }

    [Fact]
    public void ReleaseEmptiesSilentlyAndAnAnswerFromBeforeItChangesNothing()
    {
        // Holds back the own standings, so that Release happens while their request is still open.
        var late = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _host.Replace(StandingsCalls.MyStandings, _ => new ValueTask<object?>(late.Task));
        AnswerBoards(() => new Dictionary<string, object?> { ["weekly"] = new List<object?>(), ["allTime"] = new List<object?>() });
        _service.Initialize(_host.UserId);
        _host.App.StepUntil(() => !_service.PlayersRankingData.IsLoading(), "the boards");
        // Drops what the loading boards reported, so the later check for an empty list covers only
        // Release and what follows it.
        _heard.Clear();

        _service.Release();
        Assert.Null(_service.MyRankingData.Get());
        Assert.Null(_service.PlayersRankingData.Get());
        // Release ends the loading state although the answer is still outstanding; otherwise the
        // next refresh would be taken for a repeat and send nothing.
        Assert.False(_service.MyRankingData.IsLoading());

        // The next sign-in asks again; the answer to the earlier user's request then arrives first.
        var current = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only new requests get this function; the open one still waits for late, so the test can
        // choose which is answered first.
        _host.Replace(StandingsCalls.MyStandings, _ => new ValueTask<object?>(current.Task));
        _service.UpdateMyStandingsData();
        late.SetResult(new Dictionary<string, object?> { ["weekly"] = null, ["allTime"] = new Dictionary<string, object?> { ["score"] = 999L, ["rank"] = 0L } });
        // There is no condition to wait for, since nothing may change; thirty frames give the old
        // answer time to arrive and be dropped.
        for (int i = 0; i < 30; i++) _host.App.Host.Step();
        Assert.Null(_service.MyRankingData.Get());
        Assert.True(_service.MyRankingData.IsLoading());
        Assert.Empty(_heard);

        current.SetResult(new Dictionary<string, object?> { ["weekly"] = null, ["allTime"] = new Dictionary<string, object?> { ["score"] = 7L, ["rank"] = 2L } });
        Settle();
        // The score of 7, not 999, shows that the request made after Release supplied the value.
        Assert.Equal(7, _service.MyRankingData.Get().AllTime.Score);
    }

    [Fact]
    public void TheReadersTakeNullValuesAsEmpty()
    {
        // The reader takes any dictionary, so a Hashtable serves here; a null score becomes 0 and
        // null texts become empty.
        var entry = LeaderboardService.ReadPlayerRank(new Hashtable { ["userId"] = "u", ["score"] = null, ["avatar"] = null, ["displayNick"] = null });
        Assert.Equal(("u", 0, "", ""), (entry.UserId, entry.Score, entry.AvatarURL, entry.Nick));
        // A null allTime is allowed, so it is the missing weekly key that makes the reader throw.
        Assert.Throws<FormatException>(() => LeaderboardService.ReadMyRanking(new Hashtable { ["allTime"] = null }));
    }
}
