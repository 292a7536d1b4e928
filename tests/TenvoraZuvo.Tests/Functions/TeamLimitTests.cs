using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// The team limits, lowered on a back end of their own: 2 joined teams and 3 pending relations per user, 3 joined
/// members and 4 pending relations per team.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TeamLimitTests : IAsyncLifetime
{
    private readonly BackendFixture _fixture = BackendFixture.WithSettings("""{"maxTeamsPerUser": 2, "maxMembersPerTeam": 3, "maxPendingTeamsPerUser": 3, "maxPendingPerTeam": 4}""");
    private FunctionsHost _host = null!;

    public async Task InitializeAsync()
    {
        await _fixture.InitializeAsync();
        _host = new FunctionsHost(_fixture);
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _fixture.DisposeAsync();
    }

    private string User(string key)
    {
        string id = "lim-" + key;
        if (!_host.Documents.Get("userProfiles/" + id).Exists)
            _host.Documents.Set("userProfiles/" + id, new Dictionary<string, object?> { ["displayNick"] = key });
        return id;
    }

    private object? Call(string key, string function, object? data) => _host.CallAs(User(key), function, data);

    private static Dictionary<string, object?> Data(string teamId, string? target = null, string? role = null)
    {
        var data = new Dictionary<string, object?> { ["teamId"] = teamId };
        if (target is not null) data["targetUserId"] = target;
        if (role is not null) data["role"] = role;
        return data;
    }

    private string Create(string key, string name) => (string)((IDictionary)Call(key, "teamCreate", name)!)["teamId"]!;

    private string Refusal(string key, string function, object? data)
    {
        var error = _host.RefusalOf(User(key), function, data);
        return (int)error.ErrorCode + " " + error.Message;
    }

    private void Join(string team, string key)
    {
        Call(key, "teamAddParticipant", Data(team));
        Call("O", "teamChangeRole", Data(team, User(key), "MEMBER"));
    }

    [Fact]
    public void AUserAtTheTeamLimitAndAFullTeamAreRefusedEverywhere()
    {
        // U owns two teams: at the limit.
        Create("U", "U one");
        Create("U", "U two");
        string team = Create("O", "Limited");
        string other = Create("O", "Other");

        Assert.Equal("9 1012", Refusal("U", "teamCreate", "U three"));
        Assert.Equal("9 1012", Refusal("U", "teamAddParticipant", Data(team)));
        Assert.Equal("9 1012", Refusal("O", "teamAddParticipant", Data(team, User("U"))));
        Call("V", "teamAddParticipant", Data(team));
        Create("V", "V one");
        Create("V", "V two");
        Assert.Equal("9 1012", Refusal("O", "teamChangeRole", Data(team, User("V"), "MEMBER")));
        Call("O", "teamAddParticipant", Data(other, User("W")));
        Create("W", "W one");
        Create("W", "W two");
        Assert.Equal("9 1012", Refusal("W", "teamChangeRole", Data(other, role: "MEMBER")));

        Join(team, "A");
        Call("P", "teamAddParticipant", Data(team));
        Call("O", "teamAddParticipant", Data(team, User("Q")));
        Join(team, "B");
        Assert.Equal("9 1013", Refusal("C", "teamAddParticipant", Data(team)));
        Assert.Equal("9 1013", Refusal("O", "teamAddParticipant", Data(team, User("C"))));
        Assert.Equal("9 1013", Refusal("O", "teamChangeRole", Data(team, User("P"), "MEMBER")));
        Assert.Equal("9 1013", Refusal("Q", "teamChangeRole", Data(team, role: "MEMBER")));
    }

    [Fact]
    public async Task TwoAcceptsRacingForTheLastPlaceGiveOneSuccessAndOneRefusal()
    {
        string team = Create("O", "Race");
        Join(team, "A");
        Call("P", "teamAddParticipant", Data(team));
        Call("Q", "teamAddParticipant", Data(team));
        Call("O", "teamsGetInfo", null);

        var outcomes = await Task.WhenAll(new[] { "P", "Q" }.Select(key => Task.Run(() =>
        {
            try
            {
                _host.CallAs(User("O"), "teamChangeRole", Data(team, User(key), "MEMBER"));
                return "ok";
            }
            catch (FunctionsException e)
            {
                return (int)e.ErrorCode + " " + e.Message;
            }
        })));

        Assert.Equal(["9 1013", "ok"], outcomes.Order(StringComparer.Ordinal));
        Assert.Equal(3L, ((IDictionary)((IList)Call("O", "teamsGetInfo", null)!)[0]!)["members"]);
    }

    [Fact]
    public void PendingRequestsAndInvitationsAreCappedPerUserAndPerTeam()
    {
        var teams = new[] { "1", "2", "3", "4" }.Select(n => Create("O" + n, "P" + n)).ToList();
        Call("U", "teamAddParticipant", Data(teams[0]));
        Call("O2", "teamAddParticipant", Data(teams[1], User("U")));
        Call("U", "teamAddParticipant", Data(teams[2]));

        Assert.Equal("9 1012", Refusal("U", "teamAddParticipant", Data(teams[3])));
        Assert.Equal("9 1012", Refusal("O4", "teamAddParticipant", Data(teams[3], User("U"))));

        foreach (var key in new[] { "A", "B", "D" }) Call(key, "teamAddParticipant", Data(teams[0]));
        Assert.Equal("9 1013", Refusal("C", "teamAddParticipant", Data(teams[0])));
        Call("O1", "teamRemoveParticipant", Data(teams[0], User("A")));
        Assert.Equal("REQUESTED", Call("C", "teamAddParticipant", Data(teams[0])) is IDictionary reply ? reply["role"] : null);
    }
}
