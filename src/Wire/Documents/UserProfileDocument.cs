namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// The profile "userProfiles/{user id}": written by the back end only, read by its own user. Power-up counts are keyed by
/// <see cref="PowerUpNames"/>; the team table maps a team id to a role name.
/// </summary>
public static class UserProfileDocument
{
    public const string Collection = "userProfiles";

    public const string Nick = "nick";
    public const string DisplayNick = "displayNick";
    public const string Avatar = "avatar";
    public const string PowerUps = "powerUps";
    public const string Teams = "teams";
    public const string QuizPassExpiry = "quizPassExpiry";
    public const string FcmToken = "fcmToken";
    public const string DefaultTeam = "defaultTeam";
    public const string DeviceId = "deviceId";
    public const string TeamCount = "teamCount";
    public const string TeamInvites = "teamInvites";

    public static string PathOf(string userId) => DocumentPath.Join(Collection, userId);
}
