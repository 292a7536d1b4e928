using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The team functions. Their input is checked as for the real ones, but the team rules themselves (roles, limits,
/// invitations and join requests) are not in this back end yet: every valid call is answered with code 12
/// "not available yet".
/// </summary>
public static class TeamFunctions
{
    public const string NotAvailableMessage = "not available yet";
    public const int MaxTeamNameLength = 32;

    /// <summary>The role names, as calls send them.</summary>
    public static readonly string[] RoleNames = ["NONE", "OWNER", "ADMIN", "MEMBER", "REQUESTED", "INVITED"];

    public static void Register(CallableRegistry registry)
    {
        registry.Register("teamSearch", context => NotYet(TeamName(context)));
        registry.Register("teamCreate", context => NotYet(TeamName(context)));
        registry.Register("teamRemove", context => NotYet(FunctionInput.BareId(context, "a team id")));
        registry.Register("teamsGetInfo", context => NotYet(context.Data is null ? null : Roles(context.Data, "The data")));
        registry.Register("teamGetParticipants", context =>
        {
            var data = FunctionInput.Map(context, "teamId", "roles");
            FunctionInput.Id(data, "teamId");
            if (data.TryGetValue("roles", out var roles)) Roles(roles, "\"roles\"");
            return NotYet(data);
        });
        registry.Register("teamAddParticipant", context => NotYet(TeamAndTarget(context)));
        registry.Register("teamRemoveParticipant", context => NotYet(TeamAndTarget(context)));
        registry.Register("teamChangeName", context =>
        {
            var data = FunctionInput.Map(context, "teamId", "teamName");
            FunctionInput.Id(data, "teamId");
            RequireName(FunctionInput.Text(data, "teamName", 1, MaxTeamNameLength));
            return NotYet(data);
        });
        registry.Register("teamChangeRole", context =>
        {
            var data = FunctionInput.Map(context, "teamId", "role", "targetUserId");
            FunctionInput.Id(data, "teamId");
            FunctionInput.OptionalId(data, "targetUserId");
            if (Array.IndexOf(RoleNames, FunctionInput.Text(data, "role", 1, 16)) < 0) throw CallableException.InvalidArgument("\"role\" is not a role name.");
            return NotYet(data);
        });
    }

    private static string TeamName(CallableContext context) => RequireName(FunctionInput.BareText(context, "a team name", 1, MaxTeamNameLength));

    private static string RequireName(string name) =>
        name.Trim().Length == 0 ? throw CallableException.InvalidArgument("The team name must not be blank.") : name;

    private static List<string> Roles(object? value, string what) =>
        FunctionInput.TextList(value, what, 1, RoleNames.Length, role => Array.IndexOf(RoleNames, role) >= 0);

    private static Dictionary<string, object?> TeamAndTarget(CallableContext context)
    {
        var data = FunctionInput.Map(context, "teamId", "targetUserId");
        FunctionInput.Id(data, "teamId");
        FunctionInput.OptionalId(data, "targetUserId");
        return data;
    }

    // The input was valid; the rules that would act on it are not here yet.
    private static object? NotYet(object? _) => throw new CallableException(BackendErrorCode.Unimplemented, NotAvailableMessage);
}
