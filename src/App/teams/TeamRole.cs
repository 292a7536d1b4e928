namespace TenvoraZuvo.App.Teams;

/// <summary>
/// The user's relation to a team, as bit flags: a role belongs to a set when <c>(set &amp; role) == role</c>, so
/// <see cref="NONE"/> belongs to every set. On the wire a role is its exact upper-case name.
/// </summary>
[Flags]
public enum TeamRole
{
    NONE = 0,
    OWNER = 1,
    ADMIN = 2,
    MEMBER = 4,
    REQUESTED = 8,
    INVITED = 16,
}
