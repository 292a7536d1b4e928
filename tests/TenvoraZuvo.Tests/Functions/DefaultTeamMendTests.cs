using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// A data folder whose profiles hold joined teams under an empty "defaultTeam" (as a back end that never filled it
/// left them) has them filled at the next start with the joined team held longest; nothing else changes.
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

        await fixture.Server.RestartAsync();

        string DefaultOf(string user) => (string)fixture.Server.Documents.Get("userProfiles/" + user).Data!["defaultTeam"]!;
        Assert.Equal([Old, "", Old, "", ""], _users.Select(DefaultOf));
        Assert.Equal("n", fixture.Server.Documents.Get("userProfiles/ann").Data!["nick"]);
    }
}
