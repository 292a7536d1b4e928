/*
 * Runs the team functions of the local back end as a small cast of players, named by short keys
 * such as O, A or M, and checks replies, refusals and the documents left behind. User turns a key
 * into an id unique to the test and makes sure its profile exists, and Call, Create, Profile and
 * InfoOf build on it. StandardTeam brings a team to the point where each kind of relation is
 * present, using the same functions that are under test. A relation shows in two places, the
 * team's member map and the keys of the player's profile, so many checks read the profile after a
 * call to see that both moved together.
 */
using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// The team functions of the local back end: the rights of each role, the profile keys written with every relation,
/// names claimed in any letter case, and a search that takes its text literally.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamFunctionTests : IDisposable
{
    private readonly FunctionsHost _host;
    /// <summary>
    /// Makes the short keys unique to the test: the key "O" stands for an id such as
    /// "tm-1a2b3c4d-O".
    /// </summary>
    private readonly string _prefix = "tm-" + Guid.NewGuid().ToString("N")[..8] + "-";

    public TeamFunctionTests(BackendFixture fixture) => _host = new FunctionsHost(fixture);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Can be called any number of times for a key. The profile is written only when it is missing;
    /// writing it again would wipe the team keys that earlier calls have put there.
    /// </summary>
    private string User(string key)
    {
        string id = _prefix + key;
        if (!_host.Documents.Get("userProfiles/" + id).Exists)
            _host.Documents.Set("userProfiles/" + id, new Dictionary<string, object?> { ["displayNick"] = "Nick " + key });
        return id;
    }

    /// <summary>
    /// Resolving the caller through User first means that a key's first use as a caller also
    /// creates its profile.
    /// </summary>
    private object? Call(string key, string function, object? data) => _host.CallAs(User(key), function, data);

    /// <summary>
    /// The arguments shared by most team calls. A target or role that is not given is left out of
    /// the map instead of being sent as null, and a call without a target concerns the caller's own
    /// relation.
    /// </summary>
    private static Dictionary<string, object?> Data(string teamId, string? target = null, string? role = null)
    {
        var data = new Dictionary<string, object?> { ["teamId"] = teamId };
        if (target is not null) data["targetUserId"] = target;
        if (role is not null) data["role"] = role;
        return data;
    }

    /// <summary>
    /// "teamCreate" takes the bare name as its data, not a map; the new id is read from the reply.
    /// </summary>
    private string Create(string ownerKey, string name) => (string)((IDictionary)Call(ownerKey, "teamCreate", name)!)["teamId"]!;

    /// <summary>
    /// Reads the document anew each time, so a value fetched before a call does not follow what
    /// that call changes.
    /// </summary>
    private Dictionary<string, object?> Profile(string key) => _host.Documents.Get("userProfiles/" + User(key)).Data!;

    /// <summary>
    /// Team id to role, as kept in the profile. The key has to exist, so use this only for players
    /// who have had some relation; after the last one ends the map is empty, not gone.
    /// </summary>
    private Dictionary<string, object?> TeamsOf(string key) => (Dictionary<string, object?>)Profile(key)["teams"]!;

    /// <summary>
    /// The team as this player's own list shows it. Single fails both when the team is missing and
    /// when it is listed twice.
    /// </summary>
    private IDictionary InfoOf(string key, string teamId) =>
        ((IList)Call(key, "teamsGetInfo", null)!).Cast<IDictionary>().Single(t => (string)t["teamId"]! == teamId);

    // O owner, A admin, M member, R requested, I invited; X and Y have no relation; with a second admin, B is one.
    private string StandardTeam(bool secondAdmin = false)
    {
        // The random part matters because team names are claimed across the whole shared back end.
        string team = Create("O", "Team " + Guid.NewGuid().ToString("N")[..10]);
        foreach (var key in secondAdmin ? new[] { "A", "M", "B" } : ["A", "M"])
        {
            // Joining by invitation takes two calls: the owner names the player, then the player
            // accepts by changing their own role to MEMBER.
            Call("O", "teamAddParticipant", Data(team, User(key)));
            Call(key, "teamChangeRole", Data(team, role: "MEMBER"));
        }
        // Promotion comes after joining, as only a joined member can be made ADMIN; the rights
        // table refuses it for a player who has merely asked to join.
        Call("O", "teamChangeRole", Data(team, User("A"), "ADMIN"));
        if (secondAdmin) Call("O", "teamChangeRole", Data(team, User("B"), "ADMIN"));
        // Without a target this is R's own request to join. The next call names a target and is
        // therefore an invitation.
        Call("R", "teamAddParticipant", Data(team));
        Call("O", "teamAddParticipant", Data(team, User("I")));
        // Creates the profiles of X and Y, so a refusal about them concerns the missing relation
        // and not a missing player.
        User("X");
        User("Y");
        return team;
    }

    /// <summary>call, caller, target (null: the caller's own relation), role; then the code (0: success) and message, and the affected user's role after.</summary>
    public static TheoryData<string, string, string?, string?, int, string?, string?> Rights => new()
    {
        { "teamAddParticipant", "X", null, null, 0, null, "REQUESTED" },
        { "teamAddParticipant", "M", null, null, 6, null, null },
        { "teamAddParticipant", "R", null, null, 6, null, null },
        { "teamAddParticipant", "O", "X", null, 0, null, "INVITED" },
        { "teamAddParticipant", "A", "X", null, 0, null, "INVITED" },
        { "teamAddParticipant", "M", "X", null, 9, "1011", null },
        { "teamAddParticipant", "X", "Y", null, 9, "1011", null },
        { "teamAddParticipant", "O", "M", null, 6, null, null },
        { "teamAddParticipant", "O", "O", null, 9, "1011", null },
        { "teamAddParticipant", "O", "nobody", null, 5, null, null },
        { "teamRemoveParticipant", "M", null, null, 0, null, "NONE" },
        { "teamRemoveParticipant", "A", null, null, 0, null, "NONE" },
        { "teamRemoveParticipant", "R", null, null, 0, null, "NONE" },
        { "teamRemoveParticipant", "I", null, null, 0, null, "NONE" },
        { "teamRemoveParticipant", "O", null, null, 9, "1011", null },
        { "teamRemoveParticipant", "X", null, null, 5, null, null },
        { "teamRemoveParticipant", "O", "A", null, 0, null, "NONE" },
        { "teamRemoveParticipant", "A", "M", null, 0, null, "NONE" },
        { "teamRemoveParticipant", "A", "I", null, 0, null, "NONE" },
        { "teamRemoveParticipant", "A", "R", null, 0, null, "NONE" },
        { "teamRemoveParticipant", "A", "O", null, 9, "1011", null },
        { "teamRemoveParticipant", "A", "A", null, 9, "1011", null },
        // An admin may not act on another admin's membership or role; the owner may.
        { "teamRemoveParticipant", "A", "B", null, 9, "1011", null },
        { "teamRemoveParticipant", "O", "B", null, 0, null, "NONE" },
        { "teamRemoveParticipant", "M", "R", null, 9, "1011", null },
        { "teamRemoveParticipant", "X", "M", null, 9, "1011", null },
        { "teamRemoveParticipant", "O", "X", null, 5, null, null },
        { "teamChangeRole", "I", null, "MEMBER", 0, null, "MEMBER" },
        { "teamChangeRole", "I", null, "ADMIN", 9, "1011", null },
        { "teamChangeRole", "R", null, "MEMBER", 9, "1011", null },
        { "teamChangeRole", "M", null, "MEMBER", 9, "1011", null },
        { "teamChangeRole", "X", null, "MEMBER", 5, null, null },
        { "teamChangeRole", "O", "R", "MEMBER", 0, null, "MEMBER" },
        { "teamChangeRole", "A", "R", "MEMBER", 0, null, "MEMBER" },
        { "teamChangeRole", "A", "M", "ADMIN", 0, null, "ADMIN" },
        { "teamChangeRole", "O", "A", "MEMBER", 0, null, "MEMBER" },
        { "teamChangeRole", "A", "O", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "A", "A", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "A", "B", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "A", "B", "ADMIN", 9, "1011", null },
        { "teamChangeRole", "O", "R", "ADMIN", 9, "1011", null },
        { "teamChangeRole", "O", "I", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "O", "M", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "O", "M", "OWNER", 9, "1011", null },
        { "teamChangeRole", "M", "R", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "X", "R", "MEMBER", 9, "1011", null },
        { "teamChangeRole", "O", "X", "MEMBER", 5, null, null },
        { "teamChangeName", "A", null, null, 0, null, null },
        { "teamChangeName", "M", null, null, 9, "1011", null },
        { "teamChangeName", "X", null, null, 9, "1011", null },
        { "teamRemove", "A", null, null, 9, "1011", null },
        { "teamRemove", "O", null, null, 0, null, "NONE" },
    };

    /// <summary>
    /// Each row starts from a fresh standard team and makes one call. A refusal must give the row's
    /// code and leave the team's counts alone; a success must show the new role in the reply and in
    /// the affected player's profile.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rights))]
    public void EachCallIsCheckedAgainstTheCallersAndTheTargetsRoles(string function, string caller, string? target, string? role, int code, string? message, string? roleAfter)
    {
        // B is made an admin just for the rows aimed at B, so in the other rows A is the only one.
        string team = StandardTeam(secondAdmin: target == "B");
        // The member and request counts as the owner sees them, kept to show that a refused call
        // changes neither.
        var before = ((long)InfoOf("O", team)["members"]!, (long)InfoOf("O", team)["requests"]!);
        // The functions take their data in different shapes: deleting a team takes the bare id,
        // renaming takes a map with an unused name, the others take Data. "nobody" is joined to
        // the prefix by hand because User would create the very profile that has to be missing.
        object? data = function switch
        {
            "teamRemove" => team,
            "teamChangeName" => new Dictionary<string, object?> { ["teamId"] = team, ["teamName"] = "Renamed " + Guid.NewGuid().ToString("N")[..8] },
            _ => Data(team, target is null ? null : target == "nobody" ? _prefix + "nobody" : User(target), role),
        };

        if (code != 0)
        {
            var error = _host.RefusalOf(User(caller), function, data);
            Assert.Equal(code, (int)error.ErrorCode);
            // A null message in the row means that only the code is checked.
            if (message is not null) Assert.Equal(message, error.Message);
            Assert.Equal(before, ((long)InfoOf("O", team)["members"]!, (long)InfoOf("O", team)["requests"]!));
            return;
        }
        var reply = Call(caller, function, data);
        Assert.NotNull(reply);
        // A rename succeeds without changing anyone's role, so there is nothing further to
        // compare.
        if (roleAfter is null) return;
        string affected = target ?? caller;
        // Deleting a team has to clear it from the profile of everyone with a relation to it,
        // including the pending R and I, not just of the caller.
        if (function == "teamRemove")
        {
            foreach (var key in new[] { "O", "A", "M", "R", "I" }) Assert.False(TeamsOf(key).ContainsKey(team));
            return;
        }
        Assert.Equal(roleAfter, (string)((IDictionary)reply!)["role"]!);
        var profile = Profile(affected);
        var teams = (Dictionary<string, object?>)profile["teams"]!;
        // "NONE" appears only in the reply. In the profile the team's key is removed, and the
        // lookup then gives null.
        Assert.Equal(roleAfter == "NONE" ? null : roleAfter, teams.GetValueOrDefault(team));
        // Recounts both totals from the role map, so they cannot drift from it. A request counts
        // in neither: after X asks to join, the map holds one REQUESTED entry while both totals
        // are 0.
        Assert.Equal(teams.Values.Count(r => (string)r! == "INVITED"), (long)profile["teamInvites"]!);
        Assert.Equal(teams.Values.Count(r => (string)r! is "OWNER" or "ADMIN" or "MEMBER"), (long)profile["teamCount"]!);
    }

    /// <summary>
    /// Follows one team from creation to deletion and checks the counters after the steps that move
    /// them. B comes in by invitation, C by request; B is removed by the owner, C leaves alone.
    /// </summary>
    [Fact]
    public void ATeamLivesThroughInvitationRequestPromotionRemovalAndDeletion()
    {
        string team = Create("O", "Flow " + Guid.NewGuid().ToString("N")[..10]);
        // These tuples read as role, number of joined teams and number of open invitations.
        Assert.Equal(("OWNER", 1L, 0L), ((string)TeamsOf("O")[team]!, (long)Profile("O")["teamCount"]!, (long)Profile("O")["teamInvites"]!));

        Call("O", "teamAddParticipant", Data(team, User("B")));
        Assert.Equal(("INVITED", 0L, 1L), ((string)TeamsOf("B")[team]!, (long)Profile("B")["teamCount"]!, (long)Profile("B")["teamInvites"]!));
        Call("B", "teamChangeRole", Data(team, role: "MEMBER"));
        Assert.Equal(("MEMBER", 1L, 0L), ((string)TeamsOf("B")[team]!, (long)Profile("B")["teamCount"]!, (long)Profile("B")["teamInvites"]!));
        Call("O", "teamChangeRole", Data(team, User("B"), "ADMIN"));
        Assert.Equal("ADMIN", TeamsOf("B")[team]);
        // An admin gets the request count even when it is 0; after the demotion below, the key
        // itself is missing from the member's view.
        Assert.Equal(0L, (long)InfoOf("B", team)["requests"]!);
        Call("O", "teamChangeRole", Data(team, User("B"), "MEMBER"));
        Assert.False(InfoOf("B", team).Contains("requests"));
        Call("O", "teamRemoveParticipant", Data(team, User("B")));
        Assert.Empty(TeamsOf("B"));

        Call("C", "teamAddParticipant", Data(team));
        // B has been removed, so the owner is the only member again, and C's request is counted
        // apart from the members.
        Assert.Equal((1L, 1L), ((long)InfoOf("O", team)["members"]!, (long)InfoOf("O", team)["requests"]!));
        Call("O", "teamChangeRole", Data(team, User("C"), "MEMBER"));
        Assert.Equal((2L, 0L), ((long)InfoOf("O", team)["members"]!, (long)InfoOf("O", team)["requests"]!));
        var rows = ((IList)Call("O", "teamGetParticipants", Data(team))!).Cast<IDictionary>().ToList();
        // The nicks come from the profiles, and the avatar is an empty text because these profiles
        // have none.
        Assert.Equal([(User("O"), "OWNER", "Nick O", ""), (User("C"), "MEMBER", "Nick C", "")],
            rows.Select(r => ((string)r["userId"]!, (string)r["role"]!, (string)r["displayNick"]!, (string)r["avatar"]!)));
        Call("C", "teamRemoveParticipant", Data(team));
        Assert.Empty(TeamsOf("C"));

        // A removed player can ask to join again; the earlier removal does not bar B.
        Call("B", "teamAddParticipant", Data(team));
        Call("O", "teamChangeRole", Data(team, User("B"), "MEMBER"));
        // Makes sure that B's default is this team before the deletion, so the empty default
        // afterwards is the deletion's doing.
        Call("B", "userUpdate", new Dictionary<string, object?> { ["defaultTeam"] = team });
        Assert.Equal(team, Profile("B")["defaultTeam"]);
        Assert.Equal(true, Call("O", "teamRemove", team));

        Assert.Equal(("", 0L), ((string)Profile("B")["defaultTeam"]!, (long)Profile("B")["teamCount"]!));
        Assert.Empty(TeamsOf("B"));
        Assert.Empty(TeamsOf("O"));
        // With the team gone, even a former member gets NotFound and not an empty list.
        Assert.Equal(BackendErrorCode.NotFound, _host.RefusalOf(User("B"), "teamGetParticipants", Data(team)).ErrorCode);
    }

    /// <summary>
    /// Requests and invitations are shown to those who can act on them. A plain member and a player
    /// with no relation see the same joined rows.
    /// </summary>
    [Fact]
    public void PendingRowsGoOnlyToOwnersAndAdminsInRoleOrder()
    {
        string team = StandardTeam();

        // The roles of the listed participants, in the order the function returns them. Without a
        // filter the "roles" key is left out.
        string[] RolesSeenBy(string key, object? roles = null)
        {
            var data = Data(team);
            if (roles is not null) data["roles"] = roles;
            return ((IList)Call(key, "teamGetParticipants", data)!).Cast<IDictionary>().Select(r => (string)r["role"]!).ToArray();
        }

        Assert.Equal(["OWNER", "ADMIN", "MEMBER", "REQUESTED", "INVITED"], RolesSeenBy("A"));
        Assert.Equal(["OWNER", "ADMIN", "MEMBER"], RolesSeenBy("M"));
        Assert.Equal(["OWNER", "ADMIN", "MEMBER"], RolesSeenBy("X"));
        Assert.Equal(["REQUESTED"], RolesSeenBy("O", new List<object?> { "REQUESTED" }));
        // Asking for a role one may not see gives an empty list, not a refusal.
        Assert.Empty(RolesSeenBy("M", new List<object?> { "INVITED" }));
    }

    /// <summary>
    /// The name is claimed, held through a change of letter case, released by a real rename and
    /// then taken by another player. The order matters, since each step relies on who holds the
    /// name after the one before.
    /// </summary>
    [Fact]
    public void ANameBelongsToOneTeamInAnyLetterCase()
    {
        string name = "Lions " + Guid.NewGuid().ToString("N")[..8];
        string team = Create("O", name);

        var taken = _host.RefusalOf(User("X"), "teamCreate", name.ToUpperInvariant());
        // Differs from the present name in letter case alone. The name it meets is the team's own,
        // so the rename must pass.
        Call("O", "teamChangeName", new Dictionary<string, object?> { ["teamId"] = team, ["teamName"] = name.ToLowerInvariant() });
        // Spaces around the name do not make it a different one, and the change to lower case has
        // not released it.
        var stillTaken = _host.RefusalOf(User("X"), "teamCreate", "  " + name + " ");
        Call("O", "teamChangeName", new Dictionary<string, object?> { ["teamId"] = team, ["teamName"] = name + "x" });
        var freed = Call("X", "teamCreate", name);

        Assert.Equal(BackendErrorCode.AlreadyExists, taken.ErrorCode);
        Assert.Equal(BackendErrorCode.AlreadyExists, stillTaken.ErrorCode);
        Assert.Equal(name, ((IDictionary)freed!)["displayName"]);
        Assert.Equal(name + "x", InfoOf("O", team)["displayName"]);
        // The rename is checked like a creation: the name ending in "X" meets the other team's
        // name ending in "x".
        var renameTaken = _host.RefusalOf(User("X"), "teamChangeName",
            new Dictionary<string, object?> { ["teamId"] = (string)((IDictionary)freed)["teamId"]!, ["teamName"] = name.ToUpperInvariant() + "X" });
        Assert.Equal(BackendErrorCode.AlreadyExists, renameTaken.ErrorCode);
    }

    /// <summary>
    /// The tag limits what a search can find to this test's teams, since the back end holds those
    /// of other tests as well.
    /// </summary>
    [Fact]
    public void SearchMatchesASubstringInAnyCaseTakesTheTextLiterallyAndCapsItsResults()
    {
        string tag = Guid.NewGuid().ToString("N")[..6];
        // 22 teams, two more than a search returns, spread over the owners S0, S1 and S2 with at
        // most nine each.
        for (int i = 0; i < 22; i++) Create("S" + (i / 9), "Zq" + tag + " n" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
        // The name ends in signs that are wildcards in SQL LIKE patterns or in regular
        // expressions.
        string percent = Create("S9", "P" + tag + "%_.*");
        // The decoy. Read as wildcards, both "%_" and ".b" after the tag would match its "ab";
        // read literally, neither does.
        Create("S9", "P" + tag + "ab");

        string[] Found(string text) =>
            ((IList)Call("X", "teamSearch", text)!).Cast<IDictionary>().Select(t => (string)t["displayName"]!).ToArray();

        var many = Found("ZQ" + tag.ToUpperInvariant());
        Assert.Equal(20, many.Length);
        // The results come sorted by name without regard to letter case.
        Assert.Equal(many.Order(StringComparer.OrdinalIgnoreCase), many);
        Assert.Equal(["P" + tag + "%_.*"], Found(tag + "%_"));
        Assert.Equal(["P" + tag + "%_.*"], Found(tag + "%_.*"));
        Assert.Empty(Found(tag + ".b"));
        // X has no relation to the team found, so its row carries no role key at all.
        Assert.False(((IDictionary)((IList)Call("X", "teamSearch", "P" + tag + "%")!)[0]!).Contains("role"));
        Assert.NotEmpty(percent);
    }

    /// <summary>
    /// The pattern is anchored at both ends, so the id has to be exactly twenty characters long,
    /// without hyphens or other signs.
    /// </summary>
    [Fact]
    public void TeamIdsAreTwentyLettersAndDigits()
    {
        string team = Create("O", "Ids " + Guid.NewGuid().ToString("N")[..8]);

        Assert.Matches("^[A-Za-z0-9]{20}$", team);
    }

    [Fact]
    public void PlayingForATeamNeedsAJoinedRelation()
    {
        string team = StandardTeam();

        var requested = _host.RefusalOf(User("R"), "userUpdate", new Dictionary<string, object?> { ["defaultTeam"] = team });
        var invited = _host.RefusalOf(User("I"), "userUpdate", new Dictionary<string, object?> { ["defaultTeam"] = team });
        var member = Call("M", "userUpdate", new Dictionary<string, object?> { ["defaultTeam"] = team });

        Assert.Equal(BackendErrorCode.PermissionDenied, requested.ErrorCode);
        Assert.Equal(BackendErrorCode.PermissionDenied, invited.ErrorCode);
        Assert.Equal(true, member);
        Call("M", "teamRemoveParticipant", Data(team));
        // M has no other joined team to fall back on, so leaving empties the default.
        Assert.Equal("", Profile("M")["defaultTeam"]);
    }

    /// <summary>
    /// The order matters: P joins the owners' teams in this order, so O's team becomes the default
    /// that is later lost.
    /// </summary>
    private static readonly string[] _owners = ["O", "A", "B", "C"];

    private string DefaultOf(string key) => (string)Profile(key)["defaultTeam"]!;

    // Puts the player's "since" in a team's member map at a chosen day, so the oldest relation is known.
    private void JoinedOn(string key, string teamId, int day)
    {
        // Changes the stored team directly, since the calls under test take no joining time. The
        // player must already be in the member map. Day 3, for example, gives 1,700,000,000 + 3 ×
        // 86,400 = 1,700,259,200 seconds.
        var team = _host.Documents.Get("teams/" + teamId).Data!;
        var members = (Dictionary<string, object?>)team["members"]!;
        ((Dictionary<string, object?>)members[User(key)]!)["since"] = new Timestamp(1_700_000_000 + day * 86_400L, 0);
        // Set writes the whole document, which is why the complete team is read first and sent
        // back with one value changed.
        _host.Documents.Set("teams/" + teamId, team);
    }

    /// <summary>
    /// The default is filled in when a player without one creates or joins a team. Being invited or
    /// asking to join leaves it an empty text until the invitation is accepted or the request
    /// approved.
    /// </summary>
    [Fact]
    public void TheFirstTeamCreatedOrJoinedBecomesTheDefaultAndPendingOnesDoNot()
    {
        string first = Create("O", "First " + Guid.NewGuid().ToString("N")[..8]);
        Assert.Equal(first, DefaultOf("O"));
        Create("O", "Second " + Guid.NewGuid().ToString("N")[..8]);
        // A second team of one's own does not take the place of the first.
        Assert.Equal(first, DefaultOf("O"));

        Call("O", "teamAddParticipant", Data(first, User("I")));
        Call("R", "teamAddParticipant", Data(first));
        Assert.Equal(("", ""), (DefaultOf("I"), DefaultOf("R")));
        Call("I", "teamChangeRole", Data(first, role: "MEMBER"));
        Call("O", "teamChangeRole", Data(first, User("R"), "MEMBER"));
        Assert.Equal((first, first), (DefaultOf("I"), DefaultOf("R")));

        // A player who has a default keeps it when joining another team.
        string other = Create("X", "Other " + Guid.NewGuid().ToString("N")[..8]);
        Call("X", "teamAddParticipant", Data(other, User("I")));
        Call("I", "teamChangeRole", Data(other, role: "MEMBER"));
        Assert.Equal(first, DefaultOf("I"));
    }

    /// <summary>how the player P loses the default team: a call by (caller, target), or the owner deleting it.</summary>
    public static TheoryData<string, string, string?> LosingTheDefault => new()
    {
        { "teamRemoveParticipant", "P", null },
        { "teamRemoveParticipant", "O", "P" },
        { "teamRemove", "O", null },
    };

    /// <summary>
    /// P joins four teams, loses the default in one of three ways, and must get the same successor
    /// each time. After that P leaves the remaining teams one by one, until only an invitation is
    /// left.
    /// </summary>
    [Theory]
    [MemberData(nameof(LosingTheDefault))]
    public void ALostDefaultMovesToTheJoinedTeamHeldLongestOrToNothing(string function, string caller, string? target)
    {
        var owned = _owners.Select(owner => (Owner: owner, Team: Create(owner, "Team " + owner + Guid.NewGuid().ToString("N")[..8]))).ToList();
        foreach (var (owner, team) in owned)
        {
            Call(owner, "teamAddParticipant", Data(team, User("P")));
            Call("P", "teamChangeRole", Data(team, role: "MEMBER"));
        }
        string lost = owned[0].Team;
        // The teams of A, B and C, in the order P joined them.
        string[] others = [.. owned.Skip(1).Select(pair => pair.Team)];
        // Only an invitation, older than any membership: it is no team to play for.
        string invited = Create("D", "Invited " + Guid.NewGuid().ToString("N")[..8]);
        Call("D", "teamAddParticipant", Data(invited, User("P")));
        Assert.Equal(lost, DefaultOf("P"));
        // The days disagree with the order of joining, so only a choice by "since" finds the right
        // successor: others[1] on day 1, then others[2] on day 2, then others[0] on day 3. The
        // invitation is put on day 0 and would win if pending relations counted.
        JoinedOn("P", others[0], 3);
        JoinedOn("P", others[1], 1);
        JoinedOn("P", others[2], 2);
        JoinedOn("P", invited, 0);

        // Deleting takes the bare id, while removing takes a map, with a target when the owner
        // does it.
        if (function == "teamRemove") Call(caller, function, lost);
        else Call(caller, function, Data(lost, target is null ? null : User(target)));
        Assert.Equal(others[1], DefaultOf("P"));

        // Leaving a team that is not the default leaves the default alone; leaving the last one leaves nothing.
        Call("P", "teamRemoveParticipant", Data(others[0]));
        Assert.Equal(others[1], DefaultOf("P"));
        Call("P", "teamRemoveParticipant", Data(others[1]));
        Assert.Equal(others[2], DefaultOf("P"));
        Call("P", "teamRemoveParticipant", Data(others[2]));
        // The invitation from D still stands, but it is not a joined team, so no default is left.
        Assert.Equal("", DefaultOf("P"));
    }

    /// <summary>
    /// Membership is checked on entering a show too, not only when a default team is chosen.
    /// </summary>
    [Fact]
    public void OnlyAJoinedMemberPlaysAShowForTheTeam()
    {
        string team = StandardTeam();
        string quiz = "show-" + Guid.NewGuid().ToString("N")[..8];
        _host.SetShow(quiz, "INTRO");
        foreach (var key in new[] { "M", "R", "I" })
            _host.Documents.Merge("userProfiles/" + User(key), new Dictionary<string, object?> { ["quizPassExpiry"] = FunctionsHost.InAnHour });

        object Join(string key) => _host.CallAs(User(key), "quizSubscribe",
            new Dictionary<string, object?> { ["teamId"] = team, ["version"] = 1L, ["deviceId"] = "device-" + key })!;

        Assert.Equal(true, Join("M"));
        Assert.Throws<FunctionsException>(() => Join("R"));
        Assert.Throws<FunctionsException>(() => Join("I"));
        // The player's entry in the show records the team played for; a refused player, as checked
        // below, must have no entry at all.
        Assert.Equal(team, _host.Documents.Get("quizes/" + quiz + "/players/" + User("M")).Data!["teamId"]);
        Assert.False(_host.Documents.Get("quizes/" + quiz + "/players/" + User("R")).Exists);
    }
}
