using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// Who may read what. A user reads only their own profile, their own record of each show and the rewards whose
/// "userId" is theirs; every signed-in user reads the feature configuration and the shows. Clients write nothing directly: every change
/// goes through a callable function.
/// </summary>
public static class DocumentAccessRules
{
    public const string ProfileCollection = UserProfileDocument.Collection;
    public const string ConfigCollection = FeatureConfigDocument.Collection;
    public const string FeatureDocument = FeatureConfigDocument.Document;
    public const string QuizCollection = QuizDocument.Collection;
    public const string RewardsCollection = RewardDocument.Collection;
    public const string RewardOwnerField = RewardDocument.Owner;

    /// <summary>Whether <paramref name="userId"/> may read the document at <paramref name="path"/> holding <paramref name="data"/>.</summary>
    public static bool CanRead(string userId, string path, Dictionary<string, object?>? data) => ReadersOf(path, data).Includes(userId);

    /// <summary>Who may read the document at <paramref name="path"/> holding <paramref name="data"/>.</summary>
    public static DocumentReaders ReadersOf(string path, Dictionary<string, object?>? data)
    {
        var segments = path.Split('/');
        // A player reads their own record of a show ("quizes/{quiz id}/players/{user id}"): what the server took
        // of their answers, so the verdict they see is the server's.
        if (segments.Length == 4)
            return segments[0] == QuizCollection && segments[2] == QuizDocument.Players && segments[3].Length > 0
                ? DocumentReaders.Only(segments[3])
                : DocumentReaders.Nobody;
        if (segments.Length != 2 || segments[0].Length == 0 || segments[1].Length == 0) return DocumentReaders.Nobody;
        string collection = segments[0];
        string id = segments[1];
        return collection switch
        {
            ProfileCollection => DocumentReaders.Only(id),
            ConfigCollection => id == FeatureDocument ? DocumentReaders.All : DocumentReaders.Nobody,
            QuizCollection => DocumentReaders.All,
            // A missing reward has no owner, so nobody may read it.
            RewardsCollection => data is not null && data.TryGetValue(RewardOwnerField, out var owner) && owner is string ownerId
                ? DocumentReaders.Only(ownerId)
                : DocumentReaders.Nobody,
            _ => DocumentReaders.Nobody,
        };
    }

    /// <summary>
    /// Whether the query may run at all: the shows for everyone, the rewards only when constrained to the caller's
    /// own "userId". Each result is also checked with <see cref="CanRead"/>.
    /// </summary>
    public static bool CanQuery(string userId, QueryRequest query) => query.Collection switch
    {
        QuizCollection => true,
        RewardsCollection => query.Filters.Any(filter =>
            filter.Field == RewardOwnerField && filter.Op == QueryOperators.EqualTo && filter.Value is string owner && owner == userId),
        _ => false,
    };
}
