namespace TenvoraZuvo.App.Teams;

/// <summary>Which roles a server query asks for; <see cref="TeamFilterRoles.Of"/> gives the role names sent.</summary>
public enum TeamFilter
{
    NONE = 0,
    JOINED = 1,
    PENDING = 2,
    INVITED = 3,
    REQUESTED = 4,
}
