/*
 * Drives the analytics service against a sink that writes each call down as one text, so a test
 * can compare the complete, ordered list of calls. The constructor puts the sink into the static
 * GoogleAnalytics.Sink and then launches a service host on a private data folder. Launching again
 * on the same folder plays a second start of the app, where markers kept in Preferences must still
 * be found. The sink and Preferences are reached through static members, so tests must clean up
 * after themselves.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The analytics service: once-only events, the per-question names, the user calls, and the preferences logout keeps.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case from
    /// finding the once-only markers of another.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "tz-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingSink _sink = new();
    /// <summary>
    /// Not readonly, because a test that relaunches replaces both fields; Dispose then closes the
    /// latest host.
    /// </summary>
    private ServiceHost _services;
    private AnalyticsService _analytics;

    public sealed class RecordingSink : IAnalyticsSink
    {
        public List<string> Calls { get; } = new();

        public void SetCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);

        public void SetUserId(string? userId) => Calls.Add("user " + userId);

        /// <summary>
        /// A null value is written as "(none)", so clearing a property can be told from setting it
        /// to an empty text.
        /// </summary>
        public void SetUserProperty(string name, string? value) => Calls.Add("property " + name + "=" + (value ?? "(none)"));

        public void LogEvent(string name) => Calls.Add(name);

        public void LogEvent(string name, string parameterName, string parameterValue) => Calls.Add(name + " " + parameterName + "=" + parameterValue);

        public void ResetData() => Calls.Add("reset");
    }

    public AnalyticsServiceTests()
    {
        // Set before Launch, so a call made while the service is being registered would be
        // recorded too.
        GoogleAnalytics.Sink = _sink;
        (_services, _analytics) = Launch();
    }

    public void Dispose()
    {
        // The host goes first, while its data folder still exists; the folder is deleted last.
        _services.Dispose();
        GoogleAnalytics.Sink = null;
        Directory.Delete(_dataDirectory, true);
    }

    // One launch of the app on this installation: a fresh engine over the same data folder.
    private (ServiceHost, AnalyticsService) Launch()
    {
        var services = new ServiceHost(new HostOptions { DataDirectory = _dataDirectory });
        return (services, services.Register<AnalyticsService>());
    }

    [Fact]
    public void OnceOnlyEventsAreSentOncePerInstallationWhoeverIsSignedIn()
    {
        // HOME_SCREEN is logged for both users but appears once in the expected list, while INVITE
        // appears twice because it is not a once-only event. Release accounts for the "reset"
        // between them.
        _analytics.LogEvent(AnalyticsEvent.APP_LAUNCH);
        _analytics.Initialize("u1");
        _analytics.LogEvent(AnalyticsEvent.HOME_SCREEN);
        _analytics.LogEvent(AnalyticsEvent.INVITE);
        _analytics.Release();
        _analytics.Initialize("u2");
        _analytics.LogEvent(AnalyticsEvent.HOME_SCREEN);
        _analytics.LogEvent(AnalyticsEvent.INVITE);
        // The markers are saved before the first host goes. If the second launch did not find
        // app_launch, the last LogEvent would add an eighth call to the seven expected.
        Preferences.Save();
        _services.Dispose();
        (_services, _analytics) = Launch();
        _analytics.LogEvent(AnalyticsEvent.APP_LAUNCH);

        Assert.Equal(["app_launch", "user u1", "home_screen", "invite", "reset", "user u2", "invite"], _sink.Calls);
        Assert.Equal(1, Preferences.GetInt("app_launch"));
    }

    [Fact]
    public void CollectionIsSwitchedOnBeforeTheFirstFrame()
    {
        // This event comes first in the list, which shows that collection is switched on during
        // the first Step and not while the service is registered.
        _analytics.LogEvent("before");
        _services.Host.Step();

        Assert.Equal(["before", "collection True"], _sink.Calls);
    }

    [Theory]
    [InlineData(true, 3, 42, "question_3 participant=42")]
    [InlineData(true, 11, 7, "question_11 participant=7")]
    [InlineData(false, 4, -1, "spectators_4 participant=-1")]
    public void PerQuestionEventsCarryTheNumberInTheNameAndTheCountAsText(bool participant, int question, int participants, string expected)
    {
        if (participant) _analytics.LogQuestionEvent(question, participants);
        else _analytics.LogSpectatorEvent(question, participants);

        Assert.Equal([expected], _sink.Calls);
    }

    [Fact]
    public void NamedEventsAndUserPropertiesPassThroughUnchanged()
    {
        // The expected texts are literals, not the constants, so a changed constant value fails
        // here instead of silently renaming what is sent.
        _analytics.LogEvent(AnalyticsService.EVENT_ENROLL_QUIZ_INDI, AnalyticsService.PARAMETER_ENTOLL_TYPE, "Indvidial");
        _analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, "show-1");
        _analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, null);

        Assert.Equal(["enroll_quiz_indvidual enroll_type=Indvidial", "property quizId=show-1", "property quizId=(none)"], _sink.Calls);
    }

    [Fact]
    public void LogoutKeepsTheOnceOnlyAndSubscriptionMarkersAndDeletesTheRest()
    {
        _analytics.LogEvent(AnalyticsEvent.APP_LAUNCH);
        _analytics.LogEvent(AnalyticsEvent.FIRST_QUIZ_JOIN);
        Preferences.SetInt(NotificationService.GlobalSubscriptionKey("u1"), 1);
        Preferences.SetFloat("MusicVolume", 0.5f);
        Preferences.SetString("loginTypeName", "email");
        // Stored as 1 like a once-only marker, but under the name of a repeatable event, so it
        // must be deleted with the volume and the login type.
        Preferences.SetInt("invite", 1);

        KeptPreferences.DeleteAllExceptKept();

        // Sorted ordinally, so the test does not depend on the order in which the store lists its
        // keys.
        Assert.Equal(["app_launch", "first_quiz_join", "gobal-channel-subscriptionu1"], Preferences.Store.Keys.Order(StringComparer.Ordinal));
        // The surviving marker still suppresses the event, so the sink stays at its two earlier
        // calls.
        _analytics.LogEvent(AnalyticsEvent.APP_LAUNCH);
        Assert.Equal(["app_launch", "first_quiz_join"], _sink.Calls);
    }
}
