using System.Collections;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A player who joined the coming show for a team and is then no longer in it (the team deleted, the player removed
/// or leaving) plays that show as an individual while it has not begun: the show's record loses the team id and the
/// status answer names none. Once the show runs, the record keeps the team it was played for.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamGoneBeforeTheShowTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly string _quiz = "show-" + Guid.NewGuid().ToString("N")[..8];
    private readonly string _owner = "tg-owner-" + Guid.NewGuid().ToString("N")[..8];

    public TeamGoneBeforeTheShowTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        _host.MergeProfile(new Dictionary<string, object?> { ["quizPassExpiry"] = FunctionsHost.InAnHour, ["displayNick"] = "Player" });
        _host.Documents.Set("userProfiles/" + _owner, new Dictionary<string, object?> { ["displayNick"] = "Owner" });
    }

    public void Dispose() => _host.Dispose();

    private static Dictionary<string, object?> Data(string teamId, string? target = null, string? role = null)
    {
        var data = new Dictionary<string, object?> { ["teamId"] = teamId };
        if (target is not null) data["targetUserId"] = target;
        if (role is not null) data["role"] = role;
        return data;
    }

    // The signed-in player joins the owner's new team and then the scheduled show for it; answers the team id.
    private string JoinTheShowForATeam()
    {
        string team = (string)((IDictionary)_host.CallAs(_owner, "teamCreate", "Gone " + Guid.NewGuid().ToString("N")[..10])!)["teamId"]!;
        _host.CallAs(_owner, "teamAddParticipant", Data(team, _host.UserId));
        _host.CallAs(_host.UserId, "teamChangeRole", Data(team, role: "MEMBER"));
        _host.SetShow(_quiz, "SCHEDULED", new() { ["canJoinAfter"] = Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddMinutes(-1)) });
        Assert.Equal((true, null), _host.Call<bool>(callback => _host.Functions.SubscribeQuiz(team, callback)));
        return team;
    }

    private void Lose(string team, string how)
    {
        switch (how)
        {
            case "deleted": Assert.Equal(true, _host.CallAs(_owner, "teamRemove", team)); break;
            case "removed": _host.CallAs(_owner, "teamRemoveParticipant", Data(team, _host.UserId)); break;
            default: _host.CallAs(_host.UserId, "teamRemoveParticipant", Data(team)); break;
        }
    }

    private Dictionary<string, object?> Record => _host.Documents.Get("quizes/" + _quiz + "/players/" + _host.UserId).Data!;

    [Theory]
    [InlineData("deleted", "SCHEDULED")]
    [InlineData("removed", "SCHEDULED")]
    [InlineData("left", "SCHEDULED")]
    [InlineData("deleted", "INTRO")]
    public void ATeamGoneBeforeItsShowLeavesThePlayerJoinedAsAnIndividual(string how, string state)
    {
        string team = JoinTheShowForATeam();
        Assert.Equal(team, Record["teamId"]);
        if (state != "SCHEDULED") _host.SetShow(_quiz, state);

        Lose(team, how);

        Assert.False(Record.ContainsKey("teamId"), "the record still names the team");
        Assert.Equal("PARTICIPANT", Record["status"]);
        var (status, error) = _host.Settle(_host.Functions.GetPlayerQuizStatus());
        Assert.Null(error);
        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["status"] = "PARTICIPANT" }, status);
    }

    [Fact]
    public void ATeamGoneWhileItsShowRunsStaysInTheRecordItWasPlayedFor()
    {
        string team = JoinTheShowForATeam();
        _host.SetShow(_quiz, "ANSWER_SELECT", new() { ["questionIdx"] = 0L });

        Lose(team, "deleted");

        Assert.Equal(team, Record["teamId"]);
    }
}
