using System.Collections;
using System.Globalization;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// Reading the team functions' reply maps: text by a general conversion (null is ""), integers from a long or a
/// double (null is 0), roles by exact name. A missing required key or an unknown role name throws, which stops the
/// caller's processing of that reply.
/// </summary>
public static class TeamMaps
{
    public static bool Has(IDictionary map, string key) => map.Contains(key);

    public static object? Required(IDictionary map, string key) =>
        map.Contains(key) ? map[key] : throw new KeyNotFoundException("The team reply has no \"" + key + "\".");

    public static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public static int WholeNumber(object? value) => value switch
    {
        null => 0,
        long l => (int)l,
        int i => i,
        double d => (int)d,
        _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
    };

    /// <summary>The role whose exact upper-case name is <paramref name="value"/>.</summary>
    public static TeamRole Role(object? value) => Text(value) switch
    {
        "NONE" => TeamRole.NONE,
        "OWNER" => TeamRole.OWNER,
        "ADMIN" => TeamRole.ADMIN,
        "MEMBER" => TeamRole.MEMBER,
        "REQUESTED" => TeamRole.REQUESTED,
        "INVITED" => TeamRole.INVITED,
        var other => throw new FormatException("\"" + other + "\" is no team role."),
    };

    /// <summary>Whether <paramref name="role"/> belongs to <paramref name="set"/>; <see cref="TeamRole.NONE"/> belongs to every set.</summary>
    public static bool IsIn(TeamRole role, TeamRole set) => (set & role) == role;
}
