using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The preferences that outlive logout: the once-only analytics markers (one per installation, whoever signs in) and the
/// per-user broadcast-subscription markers. Logout deletes every other preference. Deleting everything, as logout once
/// did, sent the once-only events again and subscribed the topics a second time at the next sign-in.
/// </summary>
public static class KeptPreferences
{
    /// <summary>Keys kept as they stand: the names of the once-only analytics events.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        AnalyticsEvent.All.Where(e => e.Persist).Select(e => e.Value).ToArray();

    /// <summary>Keys kept by their start: the broadcast subscription, followed by a user id.</summary>
    public static IReadOnlyList<string> KeyPrefixes { get; } = [NotificationService.KeyGlobalSubscription];

    public static bool IsKept(string key) =>
        Keys.Contains(key, StringComparer.Ordinal) || KeyPrefixes.Any(prefix => key.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Logout's clearing of the preference store: deletes every key that is not kept, then saves.</summary>
    public static void DeleteAllExceptKept()
    {
        foreach (var key in Preferences.Store.Keys.ToArray())
            if (!IsKept(key)) Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
