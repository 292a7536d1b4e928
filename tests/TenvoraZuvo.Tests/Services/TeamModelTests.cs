/*
 * Checks how Team.Create and TeamMemberItemData.Create turn loosely typed reply dictionaries into
 * records, and how role sets and filters are read. Each test builds its input in memory, calls a
 * static method and compares the result, so there is no back end, no shared state and no order
 * between tests. The theory tables hold the conversion and refusal cases, while the two facts
 * cover member rows and role names.
 */
using TenvoraZuvo.App.Teams;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The team records built from reply maps, the role sets and the filters' role names.</summary>
public sealed class TeamModelTests
{
    /// <summary>
    /// Expected text is id, name, member count, requests and role joined by bars. A missing or null
    /// requests gives 0, a missing role gives NONE, 4.0 becomes 4 and the number 42 becomes the
    /// text 42. string.Join writes null as nothing, so the nulls row accepts either a null or an
    /// empty name.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> TeamMaps => new()
    {
        { "no requests and no role", new() { ["teamId"] = "t1", ["displayName"] = "Lions", ["members"] = 3L }, "t1|Lions|3|0|NONE" },
        { "members as a double", new() { ["teamId"] = "t1", ["displayName"] = "Lions", ["members"] = 4.0, ["requests"] = 2L, ["role"] = "ADMIN" }, "t1|Lions|4|2|ADMIN" },
        { "nulls", new() { ["teamId"] = "t1", ["displayName"] = null, ["members"] = null, ["requests"] = null }, "t1||0|0|NONE" },
        { "a number as the name", new() { ["teamId"] = "t1", ["displayName"] = 42L, ["members"] = 1L, ["role"] = "INVITED" }, "t1|42|1|0|INVITED" },
    };

    [Theory]
    [MemberData(nameof(TeamMaps))]
    public void ATeamMapConvertsItsValues(string why, Dictionary<string, object?> map, string expected)
    {
        var team = Team.Create(map);

        Assert.True(expected == string.Join("|", team.TeamID, team.TeamName, team.MembersCount, team.Requests, team.Role), why);
    }

    /// <summary>
    /// The first three maps each lack one of teamId, displayName and members. A key that is present
    /// but null is accepted in TeamMaps above, so presence is what counts. The last two show that
    /// role names are case-sensitive and that a number written as text is no role.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>> BadTeamMaps => new()
    {
        new() { ["displayName"] = "Lions", ["members"] = 3L },
        new() { ["teamId"] = "t1", ["members"] = 3L },
        new() { ["teamId"] = "t1", ["displayName"] = "Lions" },
        new() { ["teamId"] = "t1", ["displayName"] = "Lions", ["members"] = 3L, ["role"] = "admin" },
        new() { ["teamId"] = "t1", ["displayName"] = "Lions", ["members"] = 3L, ["role"] = "4" },
    };

    [Theory]
    [MemberData(nameof(BadTeamMaps))]
    public void AMissingRequiredKeyOrAnUnknownRoleNameIsRefused(Dictionary<string, object?> map) =>
        Assert.ThrowsAny<Exception>(() => Team.Create(map));

    [Fact]
    public void AMemberMapNeedsAllFourKeys()
    {
        var row = TeamMemberItemData.Create(new Dictionary<string, object?> { ["displayNick"] = "Ann", ["userId"] = "u1", ["avatar"] = "", ["role"] = "REQUESTED" });

        Assert.Equal(("Ann", "u1", "", TeamRole.REQUESTED, 0), (row.UserName, row.UserID, row.AvatarURL, row.TeamRole, row.MemberNo));
        // The missing key here is avatar. The row above passes with an empty avatar, so empty text
        // is fine but an absent key is not.
        Assert.ThrowsAny<Exception>(() => TeamMemberItemData.Create(new Dictionary<string, object?> { ["displayNick"] = "Ann", ["userId"] = "u1", ["role"] = "MEMBER" }));
    }

    [Fact]
    public void FiltersSendTheirRoleNamesInOrderAndNoneBelongsToEverySet()
    {
        Assert.Equal(["INVITED", "REQUESTED"], TeamFilterRoles.Of(TeamFilter.PENDING)!);
        Assert.Equal(["OWNER", "ADMIN", "MEMBER"], TeamFilterRoles.Of(TeamFilter.JOINED)!);
        Assert.Null(TeamFilterRoles.Of(TeamFilter.NONE));
        // A value without a role list gives null, as NONE does, instead of throwing.
        Assert.Null(TeamFilterRoles.Of((TeamFilter)9));
        // The longer name is needed because this class has its own TeamMaps property, which would
        // hide the type. The second argument is a set of roles: 7 admits ADMIN and not INVITED.
        Assert.True(App.Teams.TeamMaps.IsIn(TeamRole.NONE, (TeamRole)7));
        Assert.True(App.Teams.TeamMaps.IsIn(TeamRole.ADMIN, (TeamRole)7));
        Assert.False(App.Teams.TeamMaps.IsIn(TeamRole.INVITED, (TeamRole)7));
    }
}
