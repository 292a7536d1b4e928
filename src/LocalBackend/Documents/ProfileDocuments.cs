using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// The profile document "userProfiles/{user id}" as the functions read and write it: power-up counts, the team
/// table (team id to role name) and the quiz pass. Only the back end writes profiles; each user reads their own.
/// </summary>
public static class ProfileDocuments
{
    public const string Collection = UserProfileDocument.Collection;
    public const string PowerUps = UserProfileDocument.PowerUps;
    public const string Teams = UserProfileDocument.Teams;
    public const string Nick = UserProfileDocument.Nick;
    public const string DisplayNick = UserProfileDocument.DisplayNick;
    public const string Avatar = UserProfileDocument.Avatar;
    public const string QuizPassExpiry = UserProfileDocument.QuizPassExpiry;

    /// <summary>The roles of a member of a team (not a pending request or invitation).</summary>
    public static readonly string[] MemberRoles = ["OWNER", "ADMIN", "MEMBER"];

    public static string PathOf(string userId) => UserProfileDocument.PathOf(userId);

    /// <summary>Whether the profile's team table names <paramref name="teamId"/> with a member's role.</summary>
    public static bool IsTeamMember(Dictionary<string, object?>? profile, string teamId) =>
        profile?.GetValueOrDefault(Teams) is Dictionary<string, object?> teams
        && teams.GetValueOrDefault(teamId) is string role
        && Array.IndexOf(MemberRoles, role) >= 0;

    /// <summary>The count of one power-up in the profile; 0 when missing or not a whole number.</summary>
    public static long PowerUpCount(Dictionary<string, object?>? profile, string powerUp) =>
        profile?.GetValueOrDefault(PowerUps) is Dictionary<string, object?> counts && counts.GetValueOrDefault(powerUp) is long count
            ? count
            : 0;

    /// <summary>The profile's "powerUps" with <paramref name="delta"/> added to one entry (never below 0), as a new map.</summary>
    public static Dictionary<string, object?> WithPowerUps(Dictionary<string, object?>? profile, string powerUp, long delta)
    {
        var counts = profile?.GetValueOrDefault(PowerUps) is Dictionary<string, object?> current
            ? new Dictionary<string, object?>(current)
            : new Dictionary<string, object?>();
        long now = counts.GetValueOrDefault(powerUp) is long n ? n : 0;
        counts[powerUp] = Math.Max(0, now + delta);
        return counts;
    }

    /// <summary>Whether the profile holds a quiz pass that has not expired at <paramref name="now"/>.</summary>
    public static bool HasQuizPass(Dictionary<string, object?>? profile, Timestamp now) =>
        profile?.GetValueOrDefault(QuizPassExpiry) is Timestamp expiry && expiry.CompareTo(now) > 0;
}
