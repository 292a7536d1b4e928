using TenvoraZuvo.Platform.Backend;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Forwards events to the platform's analytics, one call each, with no parameter or one text parameter. Used by
/// <see cref="AnalyticsService"/> and directly by the sign-up code.
/// </summary>
public static class GoogleAnalytics
{
    private static IAnalyticsSink? _sink;

    /// <summary>The analytics the events go to; the platform's default client unless a test sets another. Null: events are dropped.</summary>
    public static IAnalyticsSink? Sink
    {
        get => Volatile.Read(ref _sink) ?? AnalyticsClient.DefaultInstance;
        set => Volatile.Write(ref _sink, value);
    }

    public static void LogEvent(string eventName) => Sink?.LogEvent(eventName);

    public static void LogEvent(string eventName, string parametreName, string parametreValue) =>
        Sink?.LogEvent(eventName, parametreName, parametreValue);
}
