using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// The signed-in user's team table and every team operation of the back end. The table follows the profile's "teams"
/// map: each snapshot carrying it removes the teams it no longer lists and asks teamsGetInfo for the details of the
/// rest. No operation touches the table itself (except a rename): the server rewrites the profile and the table
/// follows. While the player is a participant in a show's question phase the "teams" map is held back, the latest
/// one kept, and applied when that phase ends. Main thread only.
/// </summary>
public class TeamsService : Component, ITeamNameSource
{
    public const string UpdateTeamsLine = "@@@ UpdateTeams ";
    public const string GetTeamsLine = "@@@ GetTeams   ";
    public const string TeamNotFoundText = "Team not found!";
    public const string UserNotFoundText = "User not found!";
    public const string AlreadyParticipantText = "Already a participant!";
    public const string NameTakenText = "Team name already taken.";

    private readonly Subscription _listening = new();
    private Dictionary<string, object?>? _heldBack;
    private bool _hasHeldBack;

    /// <summary>The team table by team id; written only by this service (and by screens through the shared objects).</summary>
    public Dictionary<string, Team> Teams { get; } = new(StringComparer.Ordinal);

    /// <summary>Pending invitations, from the profile's "teamInvites"; 0 at start, kept by <see cref="Release"/>.</summary>
    public int TeamInvitesCount { get; private set; }

    /// <summary>The default team id from the profile; "" at start and after <see cref="Release"/>.</summary>
    public string DefaultTeamId { get; private set; } = "";

    /// <summary>The show's state and the player's role, for the freeze; the composition hands the quiz service over.</summary>
    public IQuizStateSource? QuizStates { get; set; }

    /// <summary>Follows every table update and default-team change, whoever dispatched it.</summary>
    public ASignal NamesChanged => Signals.Get<TeamNamesChangedSignal>();

    protected override void OnEnable()
    {
        // The table's and the default team's own signals are what every change dispatches; core hears them as one.
        _listening.On(Signals.Get<TeamsUpdateSignal>(), NamesChanged.Dispatch);
        _listening.On(Signals.Get<DefaultTeamUpdateSignal>(), _ => NamesChanged.Dispatch());
        _listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChanged);
        _listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), OnPlayerStateChanged);
        // Last, so that a missing document service fails the hook with its name after the show's signals are heard.
        _listening.OnProfileUpdate(ServiceProvider.Require<FirestoreService>(), HandleProfileUpdate);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>Nothing to do: the table fills from the profile.</summary>
    public void Initialize()
    {
    }

    /// <summary>Forgets the table, the default team and any held-back map, without signals; the invitation count stays.</summary>
    public virtual void Release()
    {
        DefaultTeamId = "";
        Teams.Clear();
        _heldBack = null;
        _hasHeldBack = false;
        Logger.Log("TeamsService released");
    }

    /// <summary>A new list of the teams whose role belongs to <paramref name="mask"/>, stable-sorted by name (current culture).</summary>
    public List<Team> GetTeams(TeamRole mask)
    {
        var comparer = new TeamComparer();
        return Teams.Values.Where(team => TeamMaps.IsIn(team.Role, mask)).OrderBy(team => team, comparer).ToList();
    }

    /// <summary>The team's name; "" for an empty id or a team not in the table.</summary>
    public virtual string GetTeamName(string? teamId) =>
        !string.IsNullOrEmpty(teamId) && Teams.TryGetValue(teamId, out var team) ? team.TeamName : "";

    // ---- the profile ------------------------------------------------------------------------------------------------

    /// <summary>One profile snapshot: the invitation count (with "teamCount"), the team table, the default team.</summary>
    public void HandleProfileUpdate(Dictionary<string, object?>? profile)
    {
        if (profile == null) return;
        if (profile.ContainsKey(Constants.Data.KEY_TEAMS_COUNT) && profile.TryGetValue(Constants.Data.KEY_TEAM_INVITES, out var invites))
            TeamInvitesCount = TeamMaps.WholeNumber(invites);
        if (profile.TryGetValue(Constants.Data.KEY_TEAMS, out var teams) && teams != null)
            UpdateTeams(teams as Dictionary<string, object?>);
        if (profile.TryGetValue(Constants.Data.KEY_DEFAULT_TEAM, out var defaultTeam))
            UpdateDefaultTeam(defaultTeam as string ?? "");
    }

    /// <summary>Whether the table is frozen: the player is a participant and the show is between question preview and rewards.</summary>
    public bool IsFrozen =>
        QuizStates is { } quiz && quiz.PlayerState == PlayerState.PARTICIPANT
        && quiz.CurrentState is >= QuizState.QUESTION_PREVIEW and <= QuizState.DISTRIBUTE_REWARDS;

    /// <summary>Brings the table up to the snapshot's map (team id → role name); a missing map removes every team.</summary>
    public void UpdateTeams(Dictionary<string, object?>? snapshot)
    {
        if (IsFrozen)
        {
            // Held back, not dropped: a removal during a show must still reach the table once the show allows it.
            _heldBack = snapshot;
            _hasHeldBack = true;
            return;
        }
        _heldBack = null;
        _hasHeldBack = false;
        try
        {
            if (snapshot == null || snapshot.Count == 0)
            {
                foreach (var id in Teams.Keys.ToList()) RemoveLocal(id);
                Signals.Get<TeamsUpdateSignal>().Dispatch();
                return;
            }
            foreach (var id in Teams.Keys.ToList())
                if (!snapshot.ContainsKey(id)) RemoveLocal(id);
            var functions = ServiceProvider.Require<CloudFunctionsService>();
            functions.GetTeamsInfo(null, (list, _) =>
            {
                if (list != null)
                {
                    foreach (var item in list)
                    {
                        var team = Team.Create(AsMap(item));
                        if (snapshot.TryGetValue(team.TeamID, out var role)) team.Role = TeamMaps.Role(role);
                        AddLocal(team);
                    }
                }
                Signals.Get<TeamsUpdateSignal>().Dispatch();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.Log(UpdateTeamsLine + e.Message, e);
        }
    }

    /// <summary>The default team id from the profile, and <see cref="DefaultTeamUpdateSignal"/> with it.</summary>
    public void UpdateDefaultTeam(string teamId)
    {
        DefaultTeamId = teamId;
        Signals.Get<DefaultTeamUpdateSignal>().Dispatch(DefaultTeamId);
    }

    private void OnQuizStateChanged(QuizState state) => ApplyHeldBack();

    private void OnPlayerStateChanged(PlayerState state) => ApplyHeldBack();

    private void ApplyHeldBack()
    {
        if (!_hasHeldBack || IsFrozen) return;
        UpdateTeams(_heldBack);
    }

    /// <summary>Refreshes the details of the user's teams; known teams keep their local role. Nothing is removed.</summary>
    public void FetchTeams()
    {
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        functions.GetTeamsInfo(null, (list, _) =>
        {
            if (list != null)
            {
                foreach (var item in list)
                {
                    var team = Team.Create(AsMap(item));
                    if (Teams.TryGetValue(team.TeamID, out var known)) team.Role = known.Role;
                    AddLocal(team);
                }
            }
            Signals.Get<TeamsUpdateSignal>().Dispatch();
        });
    }

    // A known id is replaced silently; a new one is inserted, then announced.
    private void AddLocal(Team team)
    {
        bool known = Teams.ContainsKey(team.TeamID);
        Teams[team.TeamID] = team;
        if (!known) Signals.Get<TeamAddedSignal>().Dispatch(team.TeamID);
    }

    // Announced while the team is still in the table, so listeners can read its name.
    private void RemoveLocal(string teamId)
    {
        if (!Teams.ContainsKey(teamId)) return;
        Signals.Get<TeamRemovedSignal>().Dispatch(teamId);
        Teams.Remove(teamId);
    }

    private static IDictionary AsMap(object? item) =>
        item as IDictionary ?? throw new FormatException("A team reply entry is not a map.");

    // ---- operations -------------------------------------------------------------------------------------------------

    private static CloudFunctionsService Functions() => ServiceProvider.Require<CloudFunctionsService>();

    private static void Toast(string text) => Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, text);

    private static void HandleTeamError(FunctionsException? error) => ServiceProvider.Require<ClientErrorService>().HandleTeamFunctionsException(error);

    /// <summary>teamSearch: one row per reply map, the role from the table; any failure gives no list and no toast.</summary>
    public void SearchTeam(string teamName, Action<List<TeamItemData>?> callback)
    {
        var functions = Functions();
        functions.SearchTeam(teamName, (list, error) =>
        {
            List<TeamItemData>? rows = null;
            if (error == null && list != null)
            {
                try
                {
                    rows = new List<TeamItemData>(list.Count);
                    foreach (var item in list)
                    {
                        var row = TeamItemData.Create(AsMap(item));
                        row.TeamRole = Teams.TryGetValue(row.TeamID, out var team) ? team.Role : TeamRole.NONE;
                        rows.Add(row);
                    }
                }
                catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidCastException or OverflowException)
                {
                    Logger.Log("SearchTeam: " + e.Message);
                    rows = null;
                }
            }
            callback(rows);
        });
    }

    /// <summary>teamCreate: the new team (the table follows the profile); code 6 reaches the callback as its own error.</summary>
    public void CreateTeam(string teamName, Action<Team?, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.CreateTeam(teamName, (map, error) =>
        {
            if (error == null && map != null)
            {
                callback(Team.Create(map), null);
                return;
            }
            if (error?.ErrorCode == BackendErrorCode.AlreadyExists)
            {
                callback(null, new FunctionsException(BackendErrorCode.AlreadyExists, NameTakenText));
                return;
            }
            HandleTeamError(error);
            callback(null, null);
        });
    }

    /// <summary>teamRemove: the reply, or false after the team handler.</summary>
    public void RemoveTeam(string teamId, Action<bool> callback)
    {
        var functions = Functions();
        functions.RemoveTeam(teamId, (removed, error) =>
        {
            if (error == null)
            {
                callback(removed);
                return;
            }
            HandleTeamError(error);
            callback(false);
        });
    }

    /// <summary>teamGetParticipants: rows numbered from 1 in reply order; any failure gives no list.</summary>
    public void GetTeamParticipants(string teamId, TeamFilter filter, Action<List<TeamMemberItemData>?> callback)
    {
        var functions = Functions();
        functions.GetTeamParticipants(teamId, TeamFilterRoles.Of(filter), (list, error) =>
        {
            if (error != null)
            {
                HandleTeamError(error);
                callback(null);
                return;
            }
            List<TeamMemberItemData>? rows = null;
            if (list != null)
            {
                try
                {
                    rows = new List<TeamMemberItemData>(list.Count);
                    foreach (var item in list)
                    {
                        var row = TeamMemberItemData.Create(AsMap(item));
                        row.MemberNo = rows.Count + 1;
                        rows.Add(row);
                    }
                }
                catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidCastException or OverflowException)
                {
                    Logger.Log("GetTeamParticipants: " + e.Message);
                    rows = null;
                }
            }
            callback(rows);
        });
    }

    // The relation calls: the reply or error always reaches the callback, after the toast of a known code or the team handler.
    private static Action<IDictionary?, FunctionsException?> Relation(Action<IDictionary?, FunctionsException?> callback, string? notFound, string? exists) =>
        (reply, error) =>
        {
            if (error != null)
            {
                if (error.ErrorCode == BackendErrorCode.NotFound && notFound != null) Toast(notFound);
                else if (error.ErrorCode == BackendErrorCode.AlreadyExists && exists != null) Toast(exists);
                else HandleTeamError(error);
            }
            callback(reply, error);
        };

    private static void Add(string teamId, string? target, Action<IDictionary?, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.AddTeamParticipant(teamId, target, (reply, error) => callback(reply as IDictionary, error));
    }

    private static void RemoveRelation(string teamId, string? target, Action<IDictionary?, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.RemoveParticipant(teamId, target, callback);
    }

    private static void ChangeRole(string teamId, string role, string? target, Action<IDictionary?, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.ChangeTeamRole(teamId, role, target, callback);
    }

    /// <summary>Asks to join the team.</summary>
    public void JoinTeam(string teamId, Action<IDictionary?, FunctionsException?> callback) => Add(teamId, null, Relation(callback, TeamNotFoundText, null));

    /// <summary>Invites a player to the team.</summary>
    public void InviteUser(string teamId, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        Add(teamId, targetUserId, Relation(callback, UserNotFoundText, AlreadyParticipantText));

    public void LeaveTeam(string teamId, Action<IDictionary?, FunctionsException?> callback) => RemoveRelation(teamId, null, Relation(callback, TeamNotFoundText, null));

    public void CancelJoinRequest(string teamId, Action<IDictionary?, FunctionsException?> callback) => RemoveRelation(teamId, null, Relation(callback, TeamNotFoundText, null));

    public void RejectInvite(string teamId, Action<IDictionary?, FunctionsException?> callback) => RemoveRelation(teamId, null, Relation(callback, TeamNotFoundText, null));

    public void KickMember(string teamId, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        RemoveRelation(teamId, targetUserId, Relation(callback, TeamNotFoundText, null));

    public void CancelInvite(string teamId, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        RemoveRelation(teamId, targetUserId, Relation(callback, TeamNotFoundText, null));

    public void RejectRequest(string teamId, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        RemoveRelation(teamId, targetUserId, Relation(callback, TeamNotFoundText, null));

    public void AcceptInvite(string teamId, Action<IDictionary?, FunctionsException?> callback) =>
        ChangeRole(teamId, nameof(TeamRole.MEMBER), null, Relation(callback, TeamNotFoundText, null));

    public void PromoteMember(string teamId, string role, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        ChangeRole(teamId, role, targetUserId, Relation(callback, UserNotFoundText, null));

    public void AcceptRequest(string teamId, string targetUserId, Action<IDictionary?, FunctionsException?> callback) =>
        PromoteMember(teamId, nameof(TeamRole.MEMBER), targetUserId, callback);

    /// <summary>teamChangeName: on true the table's team takes the name and <see cref="TeamsUpdateSignal"/> follows; errors are the caller's to show.</summary>
    public void ChangeTeamName(string teamId, string newName, Action<bool, FunctionsException?> callback)
    {
        var functions = Functions();
        functions.ChangeTeamName(teamId, newName, (renamed, error) =>
        {
            if (error != null)
            {
                callback(false, error);
                return;
            }
            if (renamed && Teams.TryGetValue(teamId, out var team))
            {
                team.TeamName = newName;
                Signals.Get<TeamsUpdateSignal>().Dispatch();
            }
            callback(renamed, null);
        });
    }

    /// <summary>userUpdate "defaultTeam": the reply's boolean (the value itself arrives with the profile); false after an error.</summary>
    public void SetDefaultTeam(string teamId, Action<bool> callback)
    {
        var functions = Functions();
        functions.UpdateDefaultTeam(teamId, (done, error) =>
        {
            if (error != null)
            {
                HandleTeamError(error);
                callback(false);
                return;
            }
            callback(done);
        });
    }

    // ---- the uncalled operations ------------------------------------------------------------------------------------

    /// <summary>The name of the joined team <paramref name="teamId"/>; an empty id first calls back with no value.</summary>
    public void GetDefaultTeamName(string teamId, Action<string?> callback)
    {
        if (string.IsNullOrEmpty(teamId)) callback(null);
        GetTeams(TeamFilter.JOINED, rows =>
        {
            var row = rows?.FirstOrDefault(r => r.TeamID == teamId);
            if (row != null) callback(row.TeamName);
        });
    }

    /// <summary>teamsGetInfo with the filter's roles: rows sorted by name and numbered from 1.</summary>
    public void GetTeams(TeamFilter filter, Action<List<TeamItemData>?> callback)
    {
        var functions = Functions();
        functions.GetTeamsInfo(TeamFilterRoles.Of(filter), (list, error) =>
        {
            if (error != null) HandleTeamError(error);
            if (list == null)
            {
                callback(null);
                return;
            }
            var rows = new List<TeamItemData>(list.Count);
            foreach (var item in list)
            {
                var team = Team.Create(AsMap(item));
                rows.Add(new TeamItemData
                {
                    TeamID = team.TeamID,
                    TeamName = team.TeamName,
                    ParticipantCount = team.MembersCount,
                    TeamRole = Teams.TryGetValue(team.TeamID, out var known) ? known.Role : TeamRole.NONE,
                });
            }
            var sorted = rows.OrderBy(r => r.TeamName, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToList();
            for (int i = 0; i < sorted.Count; i++) sorted[i].TeamNo = i + 1;
            callback(sorted);
        });
    }
}
