using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The team functions. The caller comes from the token; every call checks, in this order, its input (code 3), that the
/// team exists (5), the caller's role, the target, the limits ("1012" before "1013"), and then writes everything it
/// changes in one transaction: the team record and the four team keys of each affected profile. A caller without the
/// right gets 9 "1011", whatever buttons a client shows.
/// </summary>
public static class TeamFunctions
{
    public const int MaxTeamNameLength = TeamNames.MaxLength;

    private static readonly string[] _roleNames = TeamCalls.RoleNames;

    public static void Register(CallableRegistry registry)
    {
        registry.Register(TeamCalls.Search, context => Search(context, new TeamCalls.TeamNameRequest(TeamName(context))));
        registry.Register(TeamCalls.Create, context =>
        {
            CheckGivenName(context.Data);
            return Create(context, new TeamCalls.TeamNameRequest(TeamName(context)));
        });
        registry.Register(TeamCalls.Remove, context => Remove(context, new TeamCalls.TeamIdRequest(FunctionInput.BareId(context, "a team id"))));
        registry.Register(TeamCalls.GetInfo, context => GetInfo(context, new TeamCalls.GetInfoRequest(context.Data is null ? null : Roles(context.Data, "The data"))));
        registry.Register(TeamCalls.GetParticipants, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.GetParticipantsRequest.Keys);
            return GetParticipants(context, new TeamCalls.GetParticipantsRequest(
                FunctionInput.Id(data, TeamCalls.TeamIdKey),
                data.TryGetValue(TeamCalls.RolesKey, out var roles) ? Roles(roles, "\"roles\"") : null));
        });
        registry.Register(TeamCalls.AddParticipant, context => AddParticipant(context, TeamAndTarget(context)));
        registry.Register(TeamCalls.RemoveParticipant, context => RemoveParticipant(context, TeamAndTarget(context)));
        registry.Register(TeamCalls.ChangeName, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.ChangeNameRequest.Keys);
            string teamId = FunctionInput.Id(data, TeamCalls.TeamIdKey);
            CheckGivenName(data.GetValueOrDefault(TeamCalls.TeamNameKey));
            return ChangeName(context, new TeamCalls.ChangeNameRequest(
                teamId, RequireName(FunctionInput.Name(data, TeamCalls.TeamNameKey, MaxTeamNameLength))));
        });
        registry.Register(TeamCalls.ChangeRole, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.ChangeRoleRequest.Keys);
            string teamId = FunctionInput.Id(data, TeamCalls.TeamIdKey);
            string? target = FunctionInput.OptionalId(data, TeamCalls.TargetUserIdKey);
            string role = FunctionInput.Text(data, TeamCalls.RoleKey, 1, 16);
            if (Array.IndexOf(_roleNames, role) < 0) throw CallableException.InvalidArgument("\"role\" is not a role name.");
            return ChangeRole(context, new TeamCalls.ChangeRoleRequest(teamId, role, target));
        });
    }

    private static string TeamName(CallableContext context) => RequireName(FunctionInput.BareName(context, "a team name", MaxTeamNameLength));

    // A name being given has its characters checked before its length, so a bell or a line break in it is refused in
    // the characters' words.
    private static void CheckGivenName(object? value)
    {
        if (value is string name && TeamNames.CharactersRefusal(name) is { } refusal) throw CallableException.InvalidArgument(refusal);
    }

    // A name of nothing but blanks and invisible characters is blank.
    private static string RequireName(string name) =>
        TeamNames.IsBlank(name) ? throw CallableException.InvalidArgument(TeamNames.BlankRefusal) : name;

    private static List<string> Roles(object? value, string what) =>
        FunctionInput.TextList(value, what, 1, _roleNames.Length, role => Array.IndexOf(_roleNames, role) >= 0);

    private static TeamCalls.ParticipantRequest TeamAndTarget(CallableContext context)
    {
        var data = FunctionInput.Map(context, TeamCalls.ParticipantRequest.Keys);
        return new TeamCalls.ParticipantRequest(FunctionInput.Id(data, TeamCalls.TeamIdKey), FunctionInput.OptionalId(data, TeamCalls.TargetUserIdKey));
    }

    private static CallableException InvalidRole() => CallableException.FailedPrecondition(ServerCodes.InvalidTeamRole);

    private static CallableException NoTeam() => new(BackendErrorCode.NotFound, "No such team.");

    private static CallableException NoRelation() => new(BackendErrorCode.NotFound, "No such team relation.");

    private static bool IsManager(string role) => role is TeamDocuments.Owner or TeamDocuments.Admin;

    private static Dictionary<string, object?> RequireTeam(DocumentTransaction transaction, string teamId) =>
        transaction.Get(TeamDocuments.PathOf(teamId)) ?? throw NoTeam();

    private static Dictionary<string, object?> TeamMap(string teamId, Dictionary<string, object?> team, string? callerRole) =>
        new TeamCalls.TeamRow(
            teamId,
            team.GetValueOrDefault(TeamDocuments.DisplayName) as string ?? "",
            TeamDocuments.JoinedCount(team),
            callerRole is not null && IsManager(callerRole) ? TeamDocuments.RequestCount(team) : null,
            callerRole).ToWire();

    // The caller's relations come from the profile's table, which every team call keeps equal to the team records;
    // the role answered is the team record's own.
    private static object? GetInfo(CallableContext context, TeamCalls.GetInfoRequest request)
    {
        var profile = context.Documents.Get(ProfileDocuments.PathOf(context.UserId)).Data;
        var rows = new List<object?>();
        if (profile?.GetValueOrDefault(ProfileDocuments.Teams) is not Dictionary<string, object?> teams) return rows;
        foreach (var teamId in teams.Keys.Order(StringComparer.Ordinal))
        {
            if (!FunctionInput.IsId(teamId)) continue;
            var team = context.Documents.Get(TeamDocuments.PathOf(teamId)).Data;
            if (team is null) continue;
            string role = TeamDocuments.RoleOf(team, context.UserId);
            if (role == TeamDocuments.None) continue;
            if (request.Roles is { Count: > 0 } roles && !roles.Contains(role)) continue;
            rows.Add(TeamMap(teamId, team, role));
        }
        return rows;
    }

    // A plain substring test of the name keys, so look-alikes are found too: the text is data, never a pattern.
    private static object? Search(CallableContext context, TeamCalls.TeamNameRequest request)
    {
        string text = NameKey.Of(request.TeamName);
        return context.Documents.Query(new QueryRequest(TeamDocuments.Collection, []))
            .Where(record => record.Data?.GetValueOrDefault(TeamDocuments.DisplayName) is string name && NameKey.Of(name).Contains(text, StringComparison.Ordinal))
            .Select(record => (Id: DocumentPath.IdOf(record.Path), Data: record.Data!))
            .OrderBy(team => (string)team.Data[TeamDocuments.DisplayName]!, StringComparer.OrdinalIgnoreCase)
            .ThenBy(team => team.Id, StringComparer.Ordinal)
            .Take(TeamCalls.MaxSearchResults)
            .Select(team => (object?)TeamMap(team.Id, team.Data, null))
            .ToList();
    }

    private static object? Create(CallableContext context, TeamCalls.TeamNameRequest request)
    {
        string name = request.TeamName.Trim();
        var settings = context.Runtime.Settings;
        return context.Documents.RunTransaction(transaction =>
        {
            string namePath = TeamDocuments.NamePathOf(name);
            if (transaction.Get(namePath) is not null) throw new CallableException(BackendErrorCode.AlreadyExists, "Team name already taken.");
            var profile = transaction.Get(ProfileDocuments.PathOf(context.UserId));
            if (TeamDocuments.JoinedTeamsOf(profile) >= settings.MaxTeamsPerUser) throw CallableException.FailedPrecondition(ServerCodes.UserTeamsLimit);
            string teamId = TeamDocuments.NewId();
            while (transaction.Get(TeamDocuments.PathOf(teamId)) is not null) teamId = TeamDocuments.NewId();
            var team = new Dictionary<string, object?>
            {
                [TeamDocuments.DisplayName] = name,
                [TeamDocuments.OwnerId] = context.UserId,
                [TeamDocuments.CreatedAt] = transaction.CommitTime,
            };
            TeamDocuments.WriteRelation(transaction, teamId, team, context.UserId, TeamDocuments.Owner);
            transaction.Set(namePath, new Dictionary<string, object?> { [TeamDocuments.TeamId] = teamId });
            return TeamMap(teamId, team, TeamDocuments.Owner);
        });
    }

    private static object? Remove(CallableContext context, TeamCalls.TeamIdRequest request) =>
        context.Documents.RunTransaction(transaction =>
        {
            var team = RequireTeam(transaction, request.TeamId);
            if (TeamDocuments.RoleOf(team, context.UserId) != TeamDocuments.Owner) throw InvalidRole();
            foreach (var userId in TeamDocuments.RelationsOf(team).Keys)
                TeamDocuments.WriteProfileRelation(transaction, userId, request.TeamId, null);
            if (team.GetValueOrDefault(TeamDocuments.DisplayName) is string name)
            {
                string namePath = TeamDocuments.NamePathOf(name);
                if (transaction.Get(namePath)?.GetValueOrDefault(TeamDocuments.TeamId) as string == request.TeamId) transaction.Delete(namePath);
            }
            transaction.Delete(TeamDocuments.PathOf(request.TeamId));
            return true;
        });

    // A name is one team's with all its look-alikes; the team's own name in another look keeps its claim.
    private static object? ChangeName(CallableContext context, TeamCalls.ChangeNameRequest request)
    {
        string name = request.TeamName.Trim();
        return context.Documents.RunTransaction(transaction =>
        {
            var team = RequireTeam(transaction, request.TeamId);
            if (!IsManager(TeamDocuments.RoleOf(team, context.UserId))) throw InvalidRole();
            string namePath = TeamDocuments.NamePathOf(name);
            if (transaction.Get(namePath)?.GetValueOrDefault(TeamDocuments.TeamId) is string holder && holder != request.TeamId)
                throw new CallableException(BackendErrorCode.AlreadyExists, "Team name already taken.");
            if (team.GetValueOrDefault(TeamDocuments.DisplayName) is string oldName)
            {
                string oldPath = TeamDocuments.NamePathOf(oldName);
                if (oldPath != namePath && transaction.Get(oldPath)?.GetValueOrDefault(TeamDocuments.TeamId) as string == request.TeamId)
                    transaction.Delete(oldPath);
            }
            transaction.Set(namePath, new Dictionary<string, object?> { [TeamDocuments.TeamId] = request.TeamId });
            transaction.Merge(TeamDocuments.PathOf(request.TeamId), new Dictionary<string, object?> { [TeamDocuments.DisplayName] = name });
            return true;
        });
    }

    private static readonly string[] _participantOrder =
        [TeamDocuments.Owner, TeamDocuments.Admin, TeamDocuments.Member, TeamDocuments.Requested, TeamDocuments.Invited];

    // Joined rows for anyone (the members window opens from search results); pending ones only for owners and admins.
    private static object? GetParticipants(CallableContext context, TeamCalls.GetParticipantsRequest request)
    {
        var team = context.Documents.Get(TeamDocuments.PathOf(request.TeamId)).Data ?? throw NoTeam();
        bool manager = IsManager(TeamDocuments.RoleOf(team, context.UserId));
        return TeamDocuments.RelationsOf(team)
            .Where(pair => Array.IndexOf(_participantOrder, pair.Value.Role) >= 0)
            .Where(pair => manager || TeamDocuments.IsJoined(pair.Value.Role))
            .Where(pair => request.Roles is not { Count: > 0 } roles || roles.Contains(pair.Value.Role))
            .OrderBy(pair => Array.IndexOf(_participantOrder, pair.Value.Role))
            .ThenBy(pair => pair.Value.Since)
            .ThenBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair =>
            {
                var profile = context.Documents.Get(ProfileDocuments.PathOf(pair.Key)).Data;
                return (object?)new TeamCalls.MemberRow(
                    profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "",
                    pair.Key,
                    profile?.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
                    pair.Value.Role).ToWire();
            })
            .ToList();
    }

    private static void RequireUserRoom(DocumentTransaction transaction, BackendSettings settings, string userId)
    {
        if (TeamDocuments.JoinedTeamsOf(transaction.Get(ProfileDocuments.PathOf(userId))) >= settings.MaxTeamsPerUser)
            throw CallableException.FailedPrecondition(ServerCodes.UserTeamsLimit);
    }

    private static void RequireTeamRoom(Dictionary<string, object?> team, BackendSettings settings)
    {
        if (TeamDocuments.JoinedCount(team) >= settings.MaxMembersPerTeam) throw CallableException.FailedPrecondition(ServerCodes.TeamMembersLimit);
    }

    // Pending relations count toward no limit of joined teams, but they grow the profile and the team record: both are
    // capped, and the refusal uses the limit codes the client already explains.
    private static void RequirePendingRoom(DocumentTransaction transaction, BackendSettings settings, Dictionary<string, object?> team, string userId)
    {
        if (TeamDocuments.PendingTeamsOf(transaction.Get(ProfileDocuments.PathOf(userId))) >= settings.MaxPendingTeamsPerUser)
            throw CallableException.FailedPrecondition(ServerCodes.UserTeamsLimit);
        if (TeamDocuments.PendingCount(team) >= settings.MaxPendingPerTeam) throw CallableException.FailedPrecondition(ServerCodes.TeamMembersLimit);
    }

    private static Dictionary<string, object?> Relation(DocumentTransaction transaction, string teamId, Dictionary<string, object?> team, string userId, string? role)
    {
        TeamDocuments.WriteRelation(transaction, teamId, team, userId, role);
        return new TeamCalls.RelationReply(teamId, userId, role ?? TeamDocuments.None).ToWire();
    }

    // Without a target: the caller asks to join. With one: an owner or admin invites the target.
    private static object? AddParticipant(CallableContext context, TeamCalls.ParticipantRequest request)
    {
        var settings = context.Runtime.Settings;
        return context.Documents.RunTransaction(transaction =>
        {
            var team = RequireTeam(transaction, request.TeamId);
            string callerRole = TeamDocuments.RoleOf(team, context.UserId);
            if (request.TargetUserId is not { } target)
            {
                if (callerRole != TeamDocuments.None) throw new CallableException(BackendErrorCode.AlreadyExists, "Already related to the team.");
                RequireUserRoom(transaction, settings, context.UserId);
                RequireTeamRoom(team, settings);
                RequirePendingRoom(transaction, settings, team, context.UserId);
                return Relation(transaction, request.TeamId, team, context.UserId, TeamDocuments.Requested);
            }
            if (!IsManager(callerRole)) throw InvalidRole();
            if (transaction.Get(ProfileDocuments.PathOf(target)) is null) throw new CallableException(BackendErrorCode.NotFound, "No such user.");
            if (target == context.UserId) throw InvalidRole();
            if (TeamDocuments.RoleOf(team, target) != TeamDocuments.None) throw new CallableException(BackendErrorCode.AlreadyExists, "Already a participant.");
            RequireUserRoom(transaction, settings, target);
            RequireTeamRoom(team, settings);
            RequirePendingRoom(transaction, settings, team, target);
            return Relation(transaction, request.TeamId, team, target, TeamDocuments.Invited);
        });
    }

    // Without a target: the caller leaves, withdraws a request or rejects an invitation (the owner deletes instead).
    // With one: an owner or admin removes a member, cancels an invitation or rejects a request; only the owner removes an admin.
    private static object? RemoveParticipant(CallableContext context, TeamCalls.ParticipantRequest request) =>
        context.Documents.RunTransaction(transaction =>
        {
            var team = RequireTeam(transaction, request.TeamId);
            string callerRole = TeamDocuments.RoleOf(team, context.UserId);
            if (request.TargetUserId is not { } target)
            {
                if (callerRole == TeamDocuments.None) throw NoRelation();
                if (callerRole == TeamDocuments.Owner) throw InvalidRole();
                return Relation(transaction, request.TeamId, team, context.UserId, null);
            }
            if (!IsManager(callerRole) || target == context.UserId) throw InvalidRole();
            string targetRole = TeamDocuments.RoleOf(team, target);
            if (targetRole == TeamDocuments.None) throw NoRelation();
            bool allowed = targetRole switch
            {
                TeamDocuments.Member or TeamDocuments.Invited or TeamDocuments.Requested => true,
                TeamDocuments.Admin => callerRole == TeamDocuments.Owner,
                _ => false,
            };
            if (!allowed) throw InvalidRole();
            return Relation(transaction, request.TeamId, team, target, null);
        });

    // Without a target: the caller accepts an invitation. With one: an owner or admin accepts a request or promotes a
    // member; only the owner demotes an admin. No call makes an owner.
    private static object? ChangeRole(CallableContext context, TeamCalls.ChangeRoleRequest request)
    {
        var settings = context.Runtime.Settings;
        return context.Documents.RunTransaction(transaction =>
        {
            var team = RequireTeam(transaction, request.TeamId);
            if (request.Role is not (TeamDocuments.Admin or TeamDocuments.Member)) throw InvalidRole();
            string callerRole = TeamDocuments.RoleOf(team, context.UserId);
            if (request.TargetUserId is not { } target)
            {
                if (request.Role != TeamDocuments.Member) throw InvalidRole();
                if (callerRole == TeamDocuments.None) throw NoRelation();
                if (callerRole != TeamDocuments.Invited) throw InvalidRole();
                RequireUserRoom(transaction, settings, context.UserId);
                RequireTeamRoom(team, settings);
                return Relation(transaction, request.TeamId, team, context.UserId, TeamDocuments.Member);
            }
            if (!IsManager(callerRole) || target == context.UserId) throw InvalidRole();
            string targetRole = TeamDocuments.RoleOf(team, target);
            if (targetRole == TeamDocuments.None) throw NoRelation();
            switch (targetRole, request.Role)
            {
                case (TeamDocuments.Requested, TeamDocuments.Member):
                    RequireUserRoom(transaction, settings, target);
                    RequireTeamRoom(team, settings);
                    break;
                case (TeamDocuments.Member, TeamDocuments.Admin):
                    break;
                case (TeamDocuments.Admin, TeamDocuments.Member) when callerRole == TeamDocuments.Owner:
                    break;
                default:
                    throw InvalidRole();
            }
            return Relation(transaction, request.TeamId, team, target, request.Role);
        });
    }
}
