using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// The documents a fresh installation starts with: the feature configuration and a scheduled show, so the app
/// has something to follow. Written once; later starts only point the back end's own media links at the current port.
/// </summary>
public static class SeedData
{
    public const string FeaturePath = FeatureConfigDocument.Path;
    public const string ActiveQuizPath = QuizDocument.ActivePath;
    public const string SeedQuizId = "local-show-1";
    public const string HowToPlayMediaPath = MediaRoutes.Prefix + "/" + MediaLibrary.HowToPlayName;

    // Installations seeded before the media route existed carry this link; the player could not tell its format.
    private const string EarlierHowToPlayMediaPath = "/media/how-to-play";

    private const string SeededMetaKey = "seeded";

    public static void Apply(BackendDatabase database, DocumentStore documents, Uri baseUrl, TimeProvider clock)
    {
        bool seeded = database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE key = $key;";
            command.Parameters.AddWithValue("$key", SeededMetaKey);
            return command.ExecuteScalar() is not null;
        });
        if (!seeded) Seed(database, documents, baseUrl, clock);
        else RepointMediaUrl(documents, baseUrl);
    }

    private static void Seed(BackendDatabase database, DocumentStore documents, Uri baseUrl, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        documents.RunTransaction(transaction =>
        {
            transaction.Set(FeaturePath, FeatureConfig(baseUrl));
            transaction.Set(ActiveQuizPath, new Dictionary<string, object?>
            {
                [QuizDocument.QuizId] = SeedQuizId,
                [QuizDocument.State] = new Dictionary<string, object?>
                {
                    [QuizDocument.Type] = nameof(QuizState.SCHEDULED),
                    [QuizDocument.StartsAt] = Timestamp.FromDateTimeOffset(now.AddHours(1)),
                    [QuizDocument.CanJoinAfter] = Timestamp.FromDateTimeOffset(now),
                    [QuizDocument.LiveHost] = false,
                    [QuizDocument.TotalUsers] = 0L,
                    [QuizDocument.Participants] = 0L,
                },
            });
            return true;
        });
        database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR REPLACE INTO meta(key, value) VALUES($key, $value);";
            command.Parameters.AddWithValue("$key", SeededMetaKey);
            command.Parameters.AddWithValue("$value", now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        });
    }

    public static Dictionary<string, object?> FeatureConfig(Uri baseUrl) => new()
    {
        [FeatureConfigDocument.Chat] = true,
        [FeatureConfigDocument.Team] = true,
        [FeatureConfigDocument.MinVersion] = 1.7,
        [FeatureConfigDocument.Redeem] = new Dictionary<string, object?> { [FeatureConfigDocument.Enabled] = true, [FeatureConfigDocument.Status] = "" },
        [FeatureConfigDocument.ReferralRewards] = new Dictionary<string, object?>
        {
            [FeatureConfigDocument.ReferralPowerUpCount] = 1L,
            [FeatureConfigDocument.ReferralPowerUpType] = PowerUpNames.Lifeline,
        },
        [FeatureConfigDocument.HowToPlayMediaUrl] = MediaUrl(baseUrl),
        [FeatureConfigDocument.InfoBanner] = "The next show is coming soon. Stay tuned!",
        [FeatureConfigDocument.InfoPopup] = "No show is live right now. We will let you know when the next one starts.",
    };

    private static string MediaUrl(Uri baseUrl) => new Uri(baseUrl, HowToPlayMediaPath).ToString();

    // The port can change between starts (0 picks a free one); a stored link to our own media would go stale.
    private static void RepointMediaUrl(DocumentStore documents, Uri baseUrl)
    {
        documents.RunTransaction(transaction =>
        {
            var feature = transaction.Get(FeaturePath);
            if (feature?.GetValueOrDefault(FeatureConfigDocument.HowToPlayMediaUrl) is not string current
                || !Uri.TryCreate(current, UriKind.Absolute, out var link)
                || !link.IsLoopback
                || link.AbsolutePath is not (HowToPlayMediaPath or EarlierHowToPlayMediaPath))
                return false;
            string wanted = MediaUrl(baseUrl);
            if (current == wanted) return false;
            transaction.Merge(FeaturePath, new Dictionary<string, object?> { [FeatureConfigDocument.HowToPlayMediaUrl] = wanted });
            return true;
        });
    }
}
