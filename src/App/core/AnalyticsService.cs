using System.Globalization;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// Usage analytics: names every event the app sends, keeps the once-only events to one per installation (a preference
/// under the event's name, shared by every user of the device and kept through logout), and ties the analytics user to
/// the signed-in user. Main thread only.
/// </summary>
public class AnalyticsService : Component
{
    public static readonly string QUIZ_USER_PROPERTY = "quizId";
    public static readonly string EVENT_ENROLL_QUIZ_INDI = "enroll_quiz_indvidual";
    public static readonly string EVENT_ENROLL_QUIZ_TEAM = "enroll_quiz_team";
    public static readonly string EVENT_LIFE_USE = "life_use";
    public static readonly string EVENT_5050_USE = "taketwo_use";
    public static readonly string EVENT_SKIP_USE = "skip_use";
    public static readonly string EVENT_PEEK_USE = "peek_use";
    public static readonly string PARAMETER_ENTOLL_TYPE = "enroll_type";
    public static readonly string PARAMETER_PARTICIPANTS = "participant";
    public static readonly string PARAMETER_LIFELINE_TYPE = "lifeline_type";
    public static readonly string EVENT_TENVORA_SIGNUP = "tenvora_signup";
    public static readonly string EVENT_DAILY_PRIZE_WINNERS = "daily_prize_winners";
    public static readonly string EVENT_JACKPOT_PRIZE_WINNERS = "jackpot_prize_winners_{0}";
    public static readonly string EVENT_SPECTATORS = "spectators_{0}";
    public static readonly string EVENT_QUESTIONS = "question_{0}";

    // Collection starts just before the first frame; events logged earlier (the launch event) go with the platform's default.
    protected override void Start() => GoogleAnalytics.Sink?.SetCollectionEnabled(true);

    /// <summary>Ties later events to the signed-in user.</summary>
    public void Initialize(string userId) => GoogleAnalytics.Sink?.SetUserId(userId);

    /// <summary>Forgets the analytics user and its data (logout and restart); the once-only markers stay.</summary>
    public virtual void Release() => GoogleAnalytics.Sink?.ResetData();

    /// <summary>Logs a descriptor's event; a once-only event only while its marker is not set, and the marker is set first.</summary>
    public void LogEvent(AnalyticsEvent e)
    {
        if (e == null) return;
        if (e.Persist)
        {
            if (Preferences.GetInt(e.Value, 0) != 0) return;
            // Written by the store's next save.
            Preferences.SetInt(e.Value, 1);
        }
        GoogleAnalytics.LogEvent(e.Value);
    }

    public void LogEvent(string eventName) => GoogleAnalytics.LogEvent(eventName);

    public void LogEvent(string eventName, string parametreName, string parametreValue) =>
        GoogleAnalytics.LogEvent(eventName, parametreName, parametreValue);

    /// <summary>"question_{n}" with "participant" = <paramref name="participants"/>.</summary>
    public void LogQuestionEvent(int questionIdx, int participants) => LogNumbered(EVENT_QUESTIONS, questionIdx, participants);

    /// <summary>"spectators_{n}" with "participant" = <paramref name="participants"/>.</summary>
    public void LogSpectatorEvent(int questionIdx, int participants) => LogNumbered(EVENT_SPECTATORS, questionIdx, participants);

    /// <summary>Sets a user property; a null value clears it.</summary>
    public void SetUserProperty(string name, string? value) => GoogleAnalytics.Sink?.SetUserProperty(name, value);

    private void LogNumbered(string format, int questionIdx, int participants) =>
        LogEvent(string.Format(CultureInfo.InvariantCulture, format, questionIdx), PARAMETER_PARTICIPANTS,
            participants.ToString(CultureInfo.InvariantCulture));
}
