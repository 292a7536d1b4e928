using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The starter quiz pass, standing in for the shop: at a user's first custom-token sign-in the profile gets a
/// "quizPassExpiry" `quizPassDays` ahead, once per user (remembered in "quizPassGrants/{user id}", which clients
/// cannot read). A lapsed pass stays lapsed, and a profile that already had a pass is left alone.
/// </summary>
public static class QuizPassGrants
{
    public const string Collection = "quizPassGrants";

    /// <summary>Grants the first pass in its own transaction; true when it was granted now.</summary>
    public static bool GrantFirstPass(DocumentStore documents, string userId, DateTimeOffset now, int days) =>
        documents.RunTransaction(transaction => GrantFirstPass(transaction, userId, now, days));

    /// <summary>The same step inside a caller's transaction (for the profile's own first-sign-in step).</summary>
    public static bool GrantFirstPass(DocumentTransaction transaction, string userId, DateTimeOffset now, int days)
    {
        string grantPath = DocumentPath.Join(Collection, userId);
        if (transaction.Get(grantPath) is not null) return false;
        transaction.Set(grantPath, new Dictionary<string, object?> { ["grantedAt"] = ServerTimestamp.Value });
        string profilePath = ProfileDocuments.PathOf(userId);
        // A new player's profile holds the epoch, which is no pass at all; any later time is a pass the player had.
        if (transaction.Get(profilePath)?.GetValueOrDefault(ProfileDocuments.QuizPassExpiry) is Timestamp had && had.CompareTo(Timestamp.Epoch) > 0)
            return false;
        transaction.Merge(profilePath, new Dictionary<string, object?> { [ProfileDocuments.QuizPassExpiry] = Timestamp.FromDateTimeOffset(now.AddDays(days)) });
        return true;
    }
}
