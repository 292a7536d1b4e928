using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.SignIn;

/// <summary>
/// The profile a player starts with, written at the first sign-in of a user id when none exists. No field is
/// ever null: the client reads "fcmToken" and "quizPassExpiry" without a null check.
/// </summary>
public static class NewPlayerProfile
{
    public const string FcmToken = UserProfileDocument.FcmToken;
    public const string TeamInvites = UserProfileDocument.TeamInvites;
    public const string TeamCount = UserProfileDocument.TeamCount;
    public const string DefaultTeam = UserProfileDocument.DefaultTeam;

    /// <summary>Creates "userProfiles/{uid}" unless it exists; an existing profile is left as it is.</summary>
    public static void CreateIfMissing(BackendRuntime runtime, string userId)
    {
        string path = ProfileDocuments.PathOf(userId);
        runtime.Documents.RunTransaction(transaction =>
        {
            if (transaction.Get(path) is not null) return false;
            transaction.Set(path, Fields(runtime.Settings.NewPlayerPowerUps));
            return true;
        });
    }

    public static Dictionary<string, object?> Fields(int powerUpCount)
    {
        var powerUps = new Dictionary<string, object?>();
        foreach (var name in PowerUpNames.All) powerUps[name] = (long)powerUpCount;
        return new Dictionary<string, object?>
        {
            [ProfileDocuments.Nick] = "",
            [ProfileDocuments.DisplayNick] = "",
            [ProfileDocuments.Avatar] = "",
            [ProfileDocuments.PowerUps] = powerUps,
            [ProfileDocuments.QuizPassExpiry] = Timestamp.Epoch,
            [FcmToken] = "",
            [ProfileDocuments.Teams] = new Dictionary<string, object?>(),
            [TeamInvites] = 0L,
            [TeamCount] = 0L,
            [DefaultTeam] = "",
        };
    }
}
