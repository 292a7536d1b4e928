/*
 * Runs TeamsService against the back end shared through BackendFixture and records what it
 * signals. The constructor registers the service, attaches listeners that write to _events and
 * _toasts, then signs in and stores a profile for a second user. Tests change teams through server
 * calls, replaced callables or hand-delivered profile snapshots, and step the host until the
 * effect shows. The order within _events is part of what is checked, so tests clear it before the
 * action they examine. Dispose detaches the listeners before it takes the service and host down.
 */
using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Tests.Accounts;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Services;

/// <summary>
/// The teams service against the shared back end: the table follows the profile's snapshots from the real listener,
/// the show freezes it and holds changes back, and each operation maps the server's errors to its toasts and callbacks.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TeamsServiceTests : IDisposable
{
    private readonly UserServiceHost _host;
    private readonly TeamsService _teams;
    private readonly List<string> _events = new();
    private readonly List<string> _toasts = new();
    /// <summary>
    /// The delegates are kept in fields because Dispose must pass RemoveListener the same instances
    /// that were added.
    /// </summary>
    private readonly Action _onUpdate;
    private readonly Action<string> _onAdded, _onRemoved;
    private readonly Action<ToastType, string> _onToast;
    /// <summary>
    /// The back end outlives a single test, so a random suffix keeps this user's profile and teams
    /// apart from those of other tests.
    /// </summary>
    private readonly string _other = "ts-other-" + Guid.NewGuid().ToString("N")[..8];

    public TeamsServiceTests(BackendFixture fixture)
    {
        _host = new UserServiceHost(fixture);
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        _teams = ServiceProvider.Get<TeamsService>()!;
        _teams.QuizStates = _host.Quiz;
        // Start outside the question phase, where table changes apply at once. The held-back test
        // switches the state later.
        _host.Quiz.CurrentState = QuizState.UNKNOWN;
        _onUpdate = () => _events.Add("update");
        _onAdded = id => _events.Add("added " + Name(id));
        // The name is looked up while the signal is being handled. Tests that expect "removed A…"
        // therefore also require that the service can still resolve the id when it sends
        // TeamRemovedSignal.
        _onRemoved = id => _events.Add("removed " + _teams.GetTeamName(id));
        _onToast = (_, text) => _toasts.Add("toast " + text);
        // Listeners are attached before SignIn so that signals raised by the first profile
        // snapshot are recorded too.
        Signals.Get<TeamsUpdateSignal>().AddListener(_onUpdate);
        Signals.Get<TeamAddedSignal>().AddListener(_onAdded);
        Signals.Get<TeamRemovedSignal>().AddListener(_onRemoved);
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
        _host.SignIn();
        // The second user never signs in here. It exists as a profile document and acts through
        // CallAs.
        _host.Functions.Documents.Set("userProfiles/" + _other, new Dictionary<string, object?> { ["displayNick"] = "Other" });
    }

    /// <summary>
    /// Signals are reached statically, so a listener left behind would go on recording for later
    /// tests. Detaching first also keeps signals raised during teardown out of the lists.
    /// </summary>
    public void Dispose()
    {
        Signals.Get<TeamsUpdateSignal>().RemoveListener(_onUpdate);
        Signals.Get<TeamAddedSignal>().RemoveListener(_onAdded);
        Signals.Get<TeamRemovedSignal>().RemoveListener(_onRemoved);
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        ServiceProvider.Unregister<TeamsService>();
        _host.Dispose();
    }

    private string Name(string id) => _teams.GetTeamName(id);

    /// <summary>
    /// Creates a team on the server and returns its id from the reply. A null userId means the
    /// signed-in user, otherwise the call runs as the given user. The service is bypassed, so it
    /// learns of the team through the profile snapshot, as it would for a change made elsewhere.
    /// </summary>
    private string CreateAs(string? userId, string name)
    {
        var reply = userId is null ? _host.Functions.CallRaw("teamCreate", name) : _host.Functions.CallAs(userId, "teamCreate", name);
        return (string)((IDictionary)reply!)["teamId"]!;
    }

    /// <summary>
    /// Counts updates since _events was last cleared, so a test that clears first waits for its own
    /// update and not for an earlier one.
    /// </summary>
    private void StepUntilUpdates(int count) => _host.Functions.App.StepUntil(() => _events.Count(e => e == "update") >= count, "team updates");

    /// <summary>
    /// 31 holds the three low bits of 7 and two more, so the text covers a wider set of roles than
    /// the (TeamRole)7 used elsewhere. The order is the one GetTeams returns.
    /// </summary>
    private string Table() => string.Join(",", _teams.GetTeams((TeamRole)31).Select(t => t.TeamName + ":" + t.Role));

    [Fact]
    public void TheTableFollowsTheProfilesTeamsMap()
    {
        string tag = Guid.NewGuid().ToString("N")[..6];
        var ids = new[] { "A", "B", "C" }.Select(n => CreateAs(null, n + tag)).ToList();
        // Waiting for three teams is not enough: an update still on its way would land in _events
        // after the Clear below and spoil the exact comparison.
        _host.Functions.App.StepUntil(() => _teams.Teams.Count == 3 && _events.Count(e => e == "update") >= 3, "three teams");
        Assert.Equal($"A{tag}:OWNER,B{tag}:OWNER,C{tag}:OWNER", Table());
        Assert.Equal(3, _events.Count(e => e.StartsWith("added ", StringComparison.Ordinal)));

        // Two of three dropped at once; the third is fetched again and replaced without a new TeamAddedSignal; the
        // snapshot's role overrides the reply's.
        _events.Clear();
        _host.Deliver(new() { ["teams"] = new Dictionary<string, object?> { [ids[2]] = "MEMBER" } });
        StepUntilUpdates(1);
        // The two removals may come in either order, so they are sorted before comparing. What
        // remains must be a single update, which also rules out an added signal for the refetched
        // team.
        Assert.Equal([$"removed A{tag}", $"removed B{tag}"], _events.Take(2).Order(StringComparer.Ordinal));
        Assert.Equal("update", Assert.Single(_events.Skip(2)));
        Assert.Equal($"C{tag}:MEMBER", Table());

        _events.Clear();
        _host.Deliver(new() { ["teams"] = new Dictionary<string, object?>(), ["nick"] = "x" });
        // No frames are stepped before this check: with an empty map there is nothing to fetch, so
        // the removal and the update happen inside Deliver.
        Assert.Equal([$"removed C{tag}", "update"], _events);
        Assert.Empty(_teams.Teams);

        _events.Clear();
        _host.Deliver(new() { ["displayNick"] = "no teams key" });
        _host.Deliver(new() { ["teams"] = "not a map" });
        // Two deliveries give exactly one update. The table is already empty, so no removal can
        // mix in.
        Assert.Equal(["update"], _events);
    }

    [Fact]
    public void AReplyMapThatCannotBeBuiltStopsWithoutAnUpdate()
    {
        // The second map lacks displayName, which Team.Create refuses. Maps are handled in order,
        // so the first team is already stored and announced when the second one fails.
        _host.Functions.Replace("teamsGetInfo", _ => new List<object?>
        {
            new Dictionary<string, object?> { ["teamId"] = "good1", ["displayName"] = "Good", ["members"] = 1L },
            new Dictionary<string, object?> { ["teamId"] = "bad1", ["members"] = 1L },
        });

        _host.Deliver(new() { ["teams"] = new Dictionary<string, object?> { ["good1"] = "OWNER", ["bad1"] = "OWNER" } });
        _host.Functions.App.StepUntil(() => _teams.Teams.Count == 1, "the good team");
        // The extra steps give a late update time to appear, since the check below is that none
        // comes.
        for (int i = 0; i < 5; i++) _host.Functions.App.Host.Step();

        Assert.Equal(["added Good"], _events);
    }

    [Fact]
    public void ATeamLostDuringTheQuestionPhaseIsHeldBackUntilTheShowMovesOn()
    {
        // The other user owns the team, so the signed-in user can be invited to it and later
        // removed from it by someone else.
        string team = CreateAs(_other, "Held " + Guid.NewGuid().ToString("N")[..6]);
        _host.Functions.CallAs(_other, "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = team, ["targetUserId"] = _host.UserId });
        // Overlapping teamsGetInfo replies apply in arrival order, so each step waits for its own.
        _host.Functions.App.StepUntil(() => _teams.Teams.TryGetValue(team, out var t) && t.Role == TeamRole.INVITED, "the invitation");
        // CallRaw acts as the signed-in user, who turns the invitation into membership by changing
        // its own role.
        _host.Functions.CallRaw("teamChangeRole", new Dictionary<string, object?> { ["teamId"] = team, ["role"] = "MEMBER" });
        _host.Functions.App.StepUntil(() => _teams.Teams.TryGetValue(team, out var t) && t.Role == TeamRole.MEMBER, "the joined team");
        // From here on the show is in its question phase with the user taking part, so table
        // changes must wait. The team had to be joined before this point or it would never have
        // reached the table as MEMBER.
        _host.Quiz.CurrentState = QuizState.ANSWER_SELECT;
        _host.Quiz.PlayerState = PlayerState.PARTICIPANT;
        _events.Clear();

        string second = CreateAs(_other, "Invite " + Guid.NewGuid().ToString("N")[..6]);
        _host.Functions.CallAs(_other, "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = second, ["targetUserId"] = _host.UserId });
        // The invitation count moves even while the table is frozen, which makes it a usable sign
        // that the snapshot with the new team has arrived.
        _host.Functions.App.StepUntil(() => _teams.TeamInvitesCount == 1, "the invitation count");
        _host.Functions.CallAs(_other, "teamRemoveParticipant", new Dictionary<string, object?> { ["teamId"] = team, ["targetUserId"] = _host.UserId });
        // The table must not change here, so it cannot be waited on. The wait is for the snapshot
        // itself, which proves that the removal reached the client before the checks below.
        _host.StepUntilSnapshot(s => s["teams"] is Dictionary<string, object?> t && !t.ContainsKey(team), "the removal");

        Assert.True(_teams.Teams.ContainsKey(team));
        Assert.Empty(_events);

        // The state is set before the signal goes out, so that a listener that reads QuizStates
        // sees OUTRO as well.
        _host.Quiz.CurrentState = QuizState.OUTRO;
        Signals.Get<QuizStateChangedSignal>().Dispatch(QuizState.OUTRO);
        StepUntilUpdates(1);

        // Both held changes are now applied, the loss of the first team and the invitation to the
        // second, and the removal is the first event sent.
        Assert.False(_teams.Teams.ContainsKey(team));
        Assert.Equal(TeamRole.INVITED, _teams.Teams[second].Role);
        Assert.StartsWith("removed Held", _events[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ReleaseEmptiesTheTableQuietlyAndKeepsTheInvitationCount()
    {
        // A null defaultTeam reads as empty text. The later snapshot leaves out teamInvites, and
        // the count stays at 2 instead of falling to 0.
        _host.Deliver(new() { ["teamCount"] = 0L, ["teamInvites"] = 2L, ["defaultTeam"] = null });
        Assert.Equal((2, ""), (_teams.TeamInvitesCount, _teams.DefaultTeamId));
        _host.Functions.Replace("teamsGetInfo", _ => new List<object?>
        {
            new Dictionary<string, object?> { ["teamId"] = "n1", ["displayName"] = "Nobody's", ["members"] = 1L },
            new Dictionary<string, object?> { ["teamId"] = "i1", ["displayName"] = "Invited", ["members"] = 1L, ["role"] = "INVITED" },
            new Dictionary<string, object?> { ["teamId"] = "o1", ["displayName"] = "Owned", ["members"] = 1L, ["role"] = "OWNER" },
        });
        _teams.FetchTeams();
        StepUntilUpdates(1);
        // The first team came without a role, so Team.Create gave it NONE, which belongs to every
        // set. Set 7 therefore returns it along with the owned team and leaves out the invited
        // one.
        Assert.Equal(["Nobody's", "Owned"], _teams.GetTeams((TeamRole)7).Select(t => t.TeamName));
        _host.Deliver(new() { ["teamCount"] = 0L, ["defaultTeam"] = "o1" });
        Assert.Equal((2, "o1"), (_teams.TeamInvitesCount, _teams.DefaultTeamId));
        _events.Clear();

        _teams.Release();

        // Release clears the teams and the default id without a removed or update signal, so
        // listeners are not told. The invitation count keeps its 2.
        Assert.Equal((0, "", 2), (_teams.Teams.Count, _teams.DefaultTeamId, _teams.TeamInvitesCount));
        Assert.Empty(_events);
    }

    private static FunctionsException Error(int code, string message) => new((BackendErrorCode)code, message);

    /// <summary>Operation, code and message → what the player sees and what the callback gets.</summary>
    public static TheoryData<string, int, string, string> Errors => new()
    {
        { "JoinTeam", 5, "x", "toast Team not found!|error 5" },
        { "JoinTeam", 9, "1011", "toast Invalid team role!|error 9" },
        { "JoinTeam", 9, "1012", "toast User teams limit reached!|error 9" },
        { "JoinTeam", 9, "1013", "toast Team members limit reached!|error 9" },
        { "JoinTeam", 9, "other", "|error 9" },
        { "JoinTeam", 7, "Nope", "toast Nope|error 7" },
        { "InviteUser", 5, "x", "toast User not found!|error 5" },
        { "InviteUser", 6, "x", "toast Already a participant!|error 6" },
        { "LeaveTeam", 5, "x", "toast Team not found!|error 5" },
        { "KickMember", 9, "1011", "toast Invalid team role!|error 9" },
        { "AcceptInvite", 5, "x", "toast Team not found!|error 5" },
        { "PromoteMember", 5, "x", "toast User not found!|error 5" },
        { "AcceptRequest", 9, "1013", "toast Team members limit reached!|error 9" },
        { "CreateTeam", 6, "x", "|team null, error Team name already taken." },
        { "CreateTeam", 9, "1012", "toast User teams limit reached!|team null, no error" },
        { "RemoveTeam", 9, "1011", "toast Invalid team role!|False" },
        { "ChangeTeamName", 6, "x", "|False, error 6" },
        { "SetDefaultTeam", 9, "1011", "toast Invalid team role!|False" },
        { "GetTeamParticipants", 5, "x", "toast x|no list" },
        { "SearchTeam", 13, "x", "|no list" },
    };

    /// <summary>
    /// Expected is the toasts joined by commas, a bar, then what the callback recorded. For code 9
    /// the message picks the toast: 1012 names the user's team limit, while an unlisted message
    /// shows nothing and still reaches the callback. CreateTeam splits its failures: a taken name
    /// goes to the callback without a toast, and the team limit gives a toast with neither team nor
    /// error in the callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void EachOperationShowsItsTextForAServerError(string operation, int code, string message, string expected)
    {
        // Every callable named here fails the same way, so one setup serves each row whichever of
        // them its operation uses.
        foreach (var name in new[] { "teamAddParticipant", "teamRemoveParticipant", "teamChangeRole", "teamCreate", "teamRemove", "teamChangeName",
                     "userUpdate", "teamGetParticipants", "teamSearch" })
            _host.Functions.Replace(name, _ => throw new CallableException((BackendErrorCode)code, message));
        string? outcome = null;
        // Shared by the seven operations whose callback takes a reply and an error. With no error
        // it would record "error " without a number, which matches no row.
        Action<IDictionary?, FunctionsException?> relation = (_, e) => outcome = "error " + (int?)e?.ErrorCode;
        switch (operation)
        {
            case "JoinTeam": _teams.JoinTeam("t1", relation); break;
            case "InviteUser": _teams.InviteUser("t1", "u2", relation); break;
            case "LeaveTeam": _teams.LeaveTeam("t1", relation); break;
            case "KickMember": _teams.KickMember("t1", "u2", relation); break;
            case "AcceptInvite": _teams.AcceptInvite("t1", relation); break;
            case "PromoteMember": _teams.PromoteMember("t1", "ADMIN", "u2", relation); break;
            case "AcceptRequest": _teams.AcceptRequest("t1", "u2", relation); break;
            case "CreateTeam": _teams.CreateTeam("Lions", (t, e) => outcome = "team " + (t?.TeamID ?? "null") + ", " + (e is null ? "no error" : "error " + e.Message)); break;
            case "RemoveTeam": _teams.RemoveTeam("t1", r => outcome = r.ToString()); break;
            case "ChangeTeamName": _teams.ChangeTeamName("t1", "Tigers", (r, e) => outcome = r + ", error " + (int?)e?.ErrorCode); break;
            case "SetDefaultTeam": _teams.SetDefaultTeam("t1", r => outcome = r.ToString()); break;
            case "GetTeamParticipants": _teams.GetTeamParticipants("t1", TeamFilter.NONE, rows => outcome = rows is null ? "no list" : "list"); break;
            case "SearchTeam": _teams.SearchTeam("Lions", rows => outcome = rows is null ? "no list" : "list"); break;
        }
        // A callback that never comes ends in the step limit and not in a false pass. The toasts
        // are read right afterwards, so they must be out by the time the callback runs.
        _host.Functions.App.StepUntil(() => outcome is not null, "the callback");

        // Toasts can arrive by two routes, ShowToastSignal and the host's error display. Both are
        // joined, so a row fixes the text and not the route.
        var shown = _toasts.Concat(_host.Errors.Shown.Where(s => s.StartsWith("toast", StringComparison.Ordinal)));
        Assert.Equal(expected, string.Join(",", shown) + "|" + outcome);
    }

    [Fact]
    public void SetDefaultTeamPassesTheRepliesBoolean()
    {
        var outcomes = new List<bool>();
        // The call itself succeeds and returns false, so this separates a refusal in the reply
        // from the thrown errors tested above.
        _host.Functions.Replace("userUpdate", _ => false);
        _teams.SetDefaultTeam("t1", outcomes.Add);
        _host.Functions.App.StepUntil(() => outcomes.Count == 1, "the false reply");
        _host.Functions.Replace("userUpdate", _ => true);
        _teams.SetDefaultTeam("t1", outcomes.Add);
        _host.Functions.App.StepUntil(() => outcomes.Count == 2, "the true reply");
        // Further steps would reveal a callback that is called twice for one request.
        for (int i = 0; i < 3; i++) _host.Functions.App.Host.Step();

        Assert.Equal([false, true], outcomes);
    }
}
