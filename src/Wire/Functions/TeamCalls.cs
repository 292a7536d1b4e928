namespace TenvoraZuvo.Wire.Functions;

/// <summary>The team functions. Roles are sent and received as the names in <see cref="RoleNames"/>.</summary>
public static class TeamCalls
{
    public const string Search = "teamSearch";
    public const string Create = "teamCreate";
    public const string Remove = "teamRemove";
    public const string GetInfo = "teamsGetInfo";
    public const string GetParticipants = "teamGetParticipants";
    public const string AddParticipant = "teamAddParticipant";
    public const string RemoveParticipant = "teamRemoveParticipant";
    public const string ChangeName = "teamChangeName";
    public const string ChangeRole = "teamChangeRole";

    public const string TeamIdKey = "teamId";
    public const string TargetUserIdKey = "targetUserId";
    public const string RolesKey = "roles";
    public const string RoleKey = "role";
    public const string TeamNameKey = "teamName";

    public const string DisplayNameKey = "displayName";
    public const string MembersKey = "members";
    public const string RequestsKey = "requests";
    public const string UserIdKey = "userId";
    public const string DisplayNickKey = "displayNick";
    public const string AvatarKey = "avatar";

    public const int MaxTeamNameLength = 32;

    /// <summary>At most this many teams answer a teamSearch.</summary>
    public const int MaxSearchResults = 20;

    public static readonly string[] RoleNames = ["NONE", "OWNER", "ADMIN", "MEMBER", "REQUESTED", "INVITED"];

    /// <summary>teamSearch and teamCreate: the bare team name.</summary>
    public sealed record TeamNameRequest(string TeamName)
    {
        public string ToWire() => TeamName;
    }

    /// <summary>teamRemove: the bare team id.</summary>
    public sealed record TeamIdRequest(string TeamId)
    {
        public string ToWire() => TeamId;
    }

    /// <summary>teamsGetInfo: the bare array of role names, or no data at all when there are none.</summary>
    public sealed record GetInfoRequest(IReadOnlyList<string>? Roles)
    {
        public IReadOnlyList<string>? ToWire() => Roles is { Count: > 0 } ? Roles : null;
    }

    /// <summary>teamGetParticipants: {"teamId", "roles" only when there are some}.</summary>
    public sealed record GetParticipantsRequest(string TeamId, IReadOnlyList<string>? Roles)
    {
        public static readonly string[] Keys = [TeamIdKey, RolesKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [TeamIdKey] = TeamId };
            if (Roles is { Count: > 0 }) wire[RolesKey] = Roles;
            return wire;
        }
    }

    /// <summary>
    /// teamAddParticipant and teamRemoveParticipant: {"teamId", "targetUserId" only when not empty}; without a target the
    /// call is about the caller.
    /// </summary>
    public sealed record ParticipantRequest(string TeamId, string? TargetUserId)
    {
        public static readonly string[] Keys = [TeamIdKey, TargetUserIdKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [TeamIdKey] = TeamId };
            if (!string.IsNullOrEmpty(TargetUserId)) wire[TargetUserIdKey] = TargetUserId;
            return wire;
        }
    }

    /// <summary>teamChangeName: {"teamId", "teamName"}.</summary>
    public sealed record ChangeNameRequest(string TeamId, string TeamName)
    {
        public static readonly string[] Keys = [TeamIdKey, TeamNameKey];

        public Dictionary<string, object?> ToWire() => new() { [TeamIdKey] = TeamId, [TeamNameKey] = TeamName };
    }

    /// <summary>teamChangeRole: {"teamId", "role", "targetUserId" only when not empty}.</summary>
    public sealed record ChangeRoleRequest(string TeamId, string Role, string? TargetUserId)
    {
        public static readonly string[] Keys = [TeamIdKey, RoleKey, TargetUserIdKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [TeamIdKey] = TeamId, [RoleKey] = Role };
            if (!string.IsNullOrEmpty(TargetUserId)) wire[TargetUserIdKey] = TargetUserId;
            return wire;
        }
    }

    /// <summary>
    /// A team map (teamsGetInfo, teamSearch, teamCreate): "members" counts the joined relations; "requests" goes only to
    /// owners and admins, "role" (the caller's) is left out of search results.
    /// </summary>
    public sealed record TeamRow(string TeamId, string DisplayName, long Members, long? Requests, string? Role)
    {
        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [TeamIdKey] = TeamId, [DisplayNameKey] = DisplayName, [MembersKey] = Members };
            if (Requests is { } requests) wire[RequestsKey] = requests;
            if (Role is not null) wire[RoleKey] = Role;
            return wire;
        }
    }

    /// <summary>A member map of teamGetParticipants: always all four keys, "" for a missing nick or avatar.</summary>
    public sealed record MemberRow(string DisplayNick, string UserId, string Avatar, string Role)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [DisplayNickKey] = DisplayNick,
            [UserIdKey] = UserId,
            [AvatarKey] = Avatar,
            [RoleKey] = Role,
        };
    }

    /// <summary>
    /// The answer of teamAddParticipant, teamRemoveParticipant and teamChangeRole: the affected user and their new role
    /// ("NONE" when the relation went).
    /// </summary>
    public sealed record RelationReply(string TeamId, string UserId, string Role)
    {
        public Dictionary<string, object?> ToWire() => new() { [TeamIdKey] = TeamId, [UserIdKey] = UserId, [RoleKey] = Role };
    }
}
