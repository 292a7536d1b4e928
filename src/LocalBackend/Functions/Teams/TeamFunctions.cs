using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Teams;

/// <summary>
/// The team functions. Their input is checked as for the real ones, but the team rules themselves (roles, limits,
/// invitations and join requests) are not in this back end yet: every valid call is answered with code 12
/// "not available yet".
/// </summary>
public static class TeamFunctions
{
    public const string NotAvailableMessage = "not available yet";
    public const int MaxTeamNameLength = TeamCalls.MaxTeamNameLength;

    private static readonly string[] _roleNames = TeamCalls.RoleNames;

    public static void Register(CallableRegistry registry)
    {
        registry.Register(TeamCalls.Search, context => NotYet(new TeamCalls.TeamNameRequest(TeamName(context))));
        registry.Register(TeamCalls.Create, context => NotYet(new TeamCalls.TeamNameRequest(TeamName(context))));
        registry.Register(TeamCalls.Remove, context => NotYet(new TeamCalls.TeamIdRequest(FunctionInput.BareId(context, "a team id"))));
        registry.Register(TeamCalls.GetInfo, context => NotYet(new TeamCalls.GetInfoRequest(context.Data is null ? null : Roles(context.Data, "The data"))));
        registry.Register(TeamCalls.GetParticipants, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.GetParticipantsRequest.Keys);
            return NotYet(new TeamCalls.GetParticipantsRequest(
                FunctionInput.Id(data, TeamCalls.TeamIdKey),
                data.TryGetValue(TeamCalls.RolesKey, out var roles) ? Roles(roles, "\"roles\"") : null));
        });
        registry.Register(TeamCalls.AddParticipant, context => NotYet(TeamAndTarget(context)));
        registry.Register(TeamCalls.RemoveParticipant, context => NotYet(TeamAndTarget(context)));
        registry.Register(TeamCalls.ChangeName, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.ChangeNameRequest.Keys);
            return NotYet(new TeamCalls.ChangeNameRequest(
                FunctionInput.Id(data, TeamCalls.TeamIdKey),
                RequireName(FunctionInput.Text(data, TeamCalls.TeamNameKey, 1, MaxTeamNameLength))));
        });
        registry.Register(TeamCalls.ChangeRole, context =>
        {
            var data = FunctionInput.Map(context, TeamCalls.ChangeRoleRequest.Keys);
            string teamId = FunctionInput.Id(data, TeamCalls.TeamIdKey);
            string? target = FunctionInput.OptionalId(data, TeamCalls.TargetUserIdKey);
            string role = FunctionInput.Text(data, TeamCalls.RoleKey, 1, 16);
            if (Array.IndexOf(_roleNames, role) < 0) throw CallableException.InvalidArgument("\"role\" is not a role name.");
            return NotYet(new TeamCalls.ChangeRoleRequest(teamId, role, target));
        });
    }

    private static string TeamName(CallableContext context) => RequireName(FunctionInput.BareText(context, "a team name", 1, MaxTeamNameLength));

    private static string RequireName(string name) =>
        name.Trim().Length == 0 ? throw CallableException.InvalidArgument("The team name must not be blank.") : name;

    private static List<string> Roles(object? value, string what) =>
        FunctionInput.TextList(value, what, 1, _roleNames.Length, role => Array.IndexOf(_roleNames, role) >= 0);

    private static TeamCalls.ParticipantRequest TeamAndTarget(CallableContext context)
    {
        var data = FunctionInput.Map(context, TeamCalls.ParticipantRequest.Keys);
        return new TeamCalls.ParticipantRequest(FunctionInput.Id(data, TeamCalls.TeamIdKey), FunctionInput.OptionalId(data, TeamCalls.TargetUserIdKey));
    }

    // The input was valid; the rules that would act on it are not here yet.
    private static object? NotYet(object? _) => throw new CallableException(BackendErrorCode.Unimplemented, NotAvailableMessage);
}
