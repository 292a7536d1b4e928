namespace TenvoraZuvo.App.Core;

/// <summary>
/// An analytics event by name; <see cref="Persist"/> events are sent once per installation (see
/// <see cref="AnalyticsService.LogEvent(AnalyticsEvent)"/>). Each property returns a new descriptor.
/// </summary>
public class AnalyticsEvent
{
    public AnalyticsEvent(string value, bool persist)
    {
        Value = value;
        Persist = persist;
    }

    /// <summary>The event's name; for a once-only event also its marker's preference key.</summary>
    public string Value { get; }

    public bool Persist { get; }

    public static AnalyticsEvent HOME_SCREEN => new("home_screen", true);
    public static AnalyticsEvent FIRST_QUIZ_JOIN => new("first_quiz_join", true);
    public static AnalyticsEvent INVITE => new("invite", false);
    public static AnalyticsEvent CONTACT_PERMISSION_ASKED => new("contact_permission_asked", true);
    public static AnalyticsEvent CONTACT_PERMISSION_ALLOWED => new("contact_permission_allowed", true);
    public static AnalyticsEvent CONTACT_PERMISSION_DENIED => new("contact_permission_denied", true);
    public static AnalyticsEvent SIGNUP => new("sign_up", true);
    public static AnalyticsEvent LOGIN => new("login", true);
    public static AnalyticsEvent APP_LAUNCH => new("app_launch", true);

    /// <summary>Every descriptor above, in that order.</summary>
    public static IReadOnlyList<AnalyticsEvent> All =>
    [
        HOME_SCREEN, FIRST_QUIZ_JOIN, INVITE, CONTACT_PERMISSION_ASKED, CONTACT_PERMISSION_ALLOWED,
        CONTACT_PERMISSION_DENIED, SIGNUP, LOGIN, APP_LAUNCH,
    ];
}
