/*
 * Checks that the standings reply is kept while nothing changes and renewed after a score or
 * profile write. Board goes through the real function call, while the Assert.Same check asks the
 * server's runtime for the reply directly. The back end is shared with other tests, so each player
 * made here is noted and removed again in Dispose.
 */
using System.Collections;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Standings;

/// <summary>The kept boards: answered again while nothing changed, read again after a score or a profile write.</summary>
[Collection(BackendCollection.Name)]
public sealed class StandingsBoardCacheTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly BackendFixture _fixture;
    // A prefix that sorts before every other user id of the shared back end, and scores above every other test's.
    private readonly string _prefix = "000" + Guid.NewGuid().ToString("N")[..6];
    private readonly List<string> _players = new();

    public StandingsBoardCacheTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new FunctionsHost(fixture);
    }

    public void Dispose()
    {
        // The clean-up uses the host's document store, so the host is disposed last.
        _host.Documents.RunTransaction(t =>
        {
            foreach (var userId in _players) UserStats.Remove(t, userId);
            return true;
        });
        foreach (var userId in _players) _host.Documents.Delete("userProfiles/" + userId);
        _host.Dispose();
    }

    private string Player(string name)
    {
        // The id is noted before anything is written for it, so Dispose also cleans up after a
        // test that fails halfway.
        string userId = _prefix + name;
        _players.Add(userId);
        return userId;
    }

    private List<IDictionary> Board(string key) =>
        ((IList)((IDictionary)_host.CallRaw(StandingsCalls.PlayerStandings, null)!)[key]!).Cast<IDictionary>().ToList();

    [Fact]
    public void ANewRewardAndANewNickShowInTheNextBoardCall()
    {
        string leader = Player("a"), newcomer = Player("b");
        _host.Documents.RunTransaction(t =>
        {
            UserStats.AddWinnings(t, leader, 4_000_000_000_000, DateTimeOffset.UtcNow);
            return true;
        });
        Assert.Equal(leader, Board("allTime")[0]["userId"]);
        var now = _fixture.Server.Runtime.Clock.GetUtcNow();
        // Two replies with no write between them must be one and the same object, which shows that
        // the board was not read again.
        Assert.Same(_fixture.Server.Runtime.Standings.Reply(now), _fixture.Server.Runtime.Standings.Reply(now));

        // A reward won in a show: the score write commits with it.
        _host.Documents.RunTransaction(t =>
        {
            UserStats.AddWinnings(t, newcomer, 5_000_000_000_000, DateTimeOffset.UtcNow);
            return true;
        });
        var allTime = Board("allTime");
        Assert.Equal([newcomer, leader], allTime.Take(2).Select(row => row["userId"]));
        // Both rewards are dated now, so the larger one, 5 against 4 trillion, leads the weekly
        // board too.
        Assert.Equal(newcomer, Board("weekly")[0]["userId"]);

        _host.Documents.Set("userProfiles/" + newcomer, new Dictionary<string, object?> { ["displayNick"] = "Newcomer", ["avatar"] = "http://myUrl/02" });
        // No score changed since the last call, so the new nick can only appear if the profile
        // write alone renews the board.
        Assert.Equal("Newcomer", Board("allTime")[0]["displayNick"]);
    }
}
