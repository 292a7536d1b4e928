using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A data folder whose profiles hold joined teams under an empty "defaultTeam" (as a back end that never filled it
/// left them), lack the key, or name a team they have not joined has them set at the next start to the joined team
/// held longest (the team id breaking a tie), or "" when none is joined; nothing else changes.
/// </summary>
public sealed class DefaultTeamMendTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private const string Young = "TeamYoung00000000001";
    private const string Old = "TeamOld0000000000001";
    private const string Pending = "TeamPending000000001";
    private static readonly string[] _users = ["ann", "bob", "cal", "dan", "eve"];

    private static Timestamp Day(int day) => new(1_700_000_000 + day * 86_400L, 0);

    private static Dictionary<string, object?> Member(string role, int day) => new() { ["role"] = role, ["since"] = Day(day) };

    private static Dictionary<string, object?> Profile(string defaultTeam, Dictionary<string, object?>? teams)
    {
        var profile = new Dictionary<string, object?> { ["nick"] = "n", ["defaultTeam"] = defaultTeam };
        if (teams is not null) profile["teams"] = teams;
        return profile;
    }

    [Fact]
    public async Task AStartGivesAJoinedPlayerWithoutADefaultTheTeamHeldLongest()
    {
        // As a back end that never filled the default left them.
        var documents = fixture.Server.Documents;
        documents.Set("teams/" + Young, new Dictionary<string, object?>
        {
            ["displayName"] = "Young",
            ["members"] = new Dictionary<string, object?> { ["ann"] = Member("MEMBER", 5), ["cal"] = Member("OWNER", 1) },
        });
        documents.Set("teams/" + Old, new Dictionary<string, object?>
        {
            ["displayName"] = "Old",
            ["members"] = new Dictionary<string, object?> { ["ann"] = Member("OWNER", 2), ["bob"] = Member("REQUESTED", 0) },
        });
        documents.Set("teams/" + Pending, new Dictionary<string, object?>
        {
            ["displayName"] = "Pending",
            ["members"] = new Dictionary<string, object?> { ["ann"] = Member("INVITED", 0) },
        });
        documents.Set("userProfiles/ann", Profile("", new() { [Young] = "MEMBER", [Old] = "OWNER", [Pending] = "INVITED" }));
        documents.Set("userProfiles/bob", Profile("", new() { [Old] = "REQUESTED" }));
        documents.Set("userProfiles/cal", Profile(Old, new() { [Young] = "OWNER" }));
        documents.Set("userProfiles/dan", Profile("", new() { ["TeamGone000000000001"] = "MEMBER" }));
        documents.Set("userProfiles/eve", Profile("", null));

        await BackendRestart.OnItsPortAsync(fixture.Server);

        string DefaultOf(string user) => (string)fixture.Server.Documents.Get("userProfiles/" + user).Data!["defaultTeam"]!;
        // "cal" named a team it is not in: it plays for the one it joined.
        Assert.Equal([Old, "", Young, "", ""], _users.Select(DefaultOf));
        Assert.Equal("n", fixture.Server.Documents.Get("userProfiles/ann").Data!["nick"]);
    }

    private const string TieA = "TeamTieA000000000001";
    private const string TieB = "TeamTieB000000000001";
    private static readonly string[] _mendedUsers = ["fay", "gus", "hal", "ivy", "jo"];

    [Fact]
    public async Task AStartFillsAMissingDefaultAndMovesOneNamingATeamNotJoined()
    {
        var documents = fixture.Server.Documents;
        documents.Set("teams/" + TieB, new Dictionary<string, object?>
        {
            ["displayName"] = "Tie B",
            ["members"] = new Dictionary<string, object?> { ["fay"] = Member("MEMBER", 3), ["ivy"] = Member("MEMBER", 9), ["jo"] = Member("MEMBER", 3) },
        });
        documents.Set("teams/" + TieA, new Dictionary<string, object?>
        {
            ["displayName"] = "Tie A",
            ["members"] = new Dictionary<string, object?> { ["fay"] = Member("OWNER", 4), ["ivy"] = Member("INVITED", 1), ["jo"] = Member("OWNER", 3) },
        });
        var noKey = new Dictionary<string, object?> { ["nick"] = "n" };
        documents.Set("userProfiles/fay", new Dictionary<string, object?>(noKey) { ["teams"] = new Dictionary<string, object?> { [TieA] = "OWNER", [TieB] = "MEMBER" } });
        documents.Set("userProfiles/gus", noKey);
        documents.Set("userProfiles/hal", Profile(TieA, new()));
        documents.Set("userProfiles/ivy", Profile(TieA, new() { [TieA] = "INVITED", [TieB] = "MEMBER" }));
        documents.Set("userProfiles/jo", new Dictionary<string, object?>(noKey) { ["teams"] = new Dictionary<string, object?> { [TieB] = "MEMBER", [TieA] = "OWNER" } });

        await BackendRestart.OnItsPortAsync(fixture.Server);

        string DefaultOf(string user) => (string)fixture.Server.Documents.Get("userProfiles/" + user).Data!["defaultTeam"]!;
        // "jo" joined both on the same second: the lower team id wins.
        Assert.Equal([TieB, "", "", TieB, TieA], _mendedUsers.Select(DefaultOf));
        Assert.Equal("n", fixture.Server.Documents.Get("userProfiles/gus").Data!["nick"]);
    }

    // Whatever order the profile's table holds the teams in, two joined on the same second go to the lower team id.
    [Theory]
    [InlineData(TieB, TieA)]
    [InlineData(TieA, TieB)]
    public void TwoTeamsJoinedAtTheSameTimeGoToTheLowerTeamId(string first, string second)
    {
        var documents = fixture.Server.Documents;
        foreach (var team in new[] { TieA, TieB })
            documents.Set("teams/" + team, new Dictionary<string, object?>
            {
                ["displayName"] = team,
                ["members"] = new Dictionary<string, object?> { ["kim"] = Member("MEMBER", 7) },
            });
        var teams = new Dictionary<string, object?>(StringComparer.Ordinal) { [first] = "MEMBER", [second] = "MEMBER" };
        Assert.Equal(TieA, documents.RunTransaction(transaction => DefaultTeams.Oldest(transaction, "kim", teams)));
    }

    // As a back end that kept a deleted or left team in the coming show's records left them: the start takes out every
    // team the player is not in, and keeps one they are.
    [Fact]
    public async Task AStartLeavesPlayersOfTheComingShowWhoseTeamIsGoneJoinedAsIndividuals()
    {
        var documents = fixture.Server.Documents;
        string quiz = "show-" + Guid.NewGuid().ToString("N")[..8];
        documents.Set("quizes/active", new Dictionary<string, object?> { ["quizId"] = quiz, ["state"] = new Dictionary<string, object?> { ["type"] = "SCHEDULED" } });
        documents.Set("userProfiles/lea", Profile(TieA, new() { [TieA] = "MEMBER" }));
        documents.Set("userProfiles/max", Profile("", new()));
        Dictionary<string, object?> Joined(string user, string? team)
        {
            var record = new Dictionary<string, object?> { ["userId"] = user, ["status"] = "PARTICIPANT", ["deviceId"] = "d" };
            if (team is not null) record["teamId"] = team;
            return record;
        }
        documents.Set("quizes/" + quiz + "/players/lea", Joined("lea", TieA));
        documents.Set("quizes/" + quiz + "/players/max", Joined("max", "TeamDeleted000000001"));
        documents.Set("quizes/" + quiz + "/players/ned", Joined("ned", null));

        await BackendRestart.OnItsPortAsync(fixture.Server);

        Dictionary<string, object?> Record(string user) => fixture.Server.Documents.Get("quizes/" + quiz + "/players/" + user).Data!;
        Assert.Equal(TieA, Record("lea")["teamId"]);
        Assert.False(Record("max").ContainsKey("teamId"));
        Assert.Equal(("PARTICIPANT", "d"), ((string)Record("max")["status"]!, (string)Record("max")["deviceId"]!));
        Assert.False(Record("ned").ContainsKey("teamId"));
    }
}
