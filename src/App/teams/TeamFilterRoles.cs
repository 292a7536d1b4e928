namespace TenvoraZuvo.App.Teams;

/// <summary>The role names each <see cref="TeamFilter"/> sends as "roles", in order; null sends no "roles" at all.</summary>
public static class TeamFilterRoles
{
    public static string[]? Of(TeamFilter filter) => filter switch
    {
        TeamFilter.JOINED => ["OWNER", "ADMIN", "MEMBER"],
        TeamFilter.PENDING => ["INVITED", "REQUESTED"],
        TeamFilter.INVITED => ["INVITED"],
        TeamFilter.REQUESTED => ["REQUESTED"],
        _ => null,
    };
}
