using System.Collections;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Tests.Services;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// The user service as the app runs it, signed in to the shared local back end as a fresh user: the callable client,
/// the error service (recorded screens), analytics (recorded), <see cref="FirestoreService"/> with the user service
/// registered after it and a second profile subscriber behind it, and a screen frame whose confirmation popup records
/// its requests. Every signal the service dispatches lands in <see cref="Events"/>, in order.
/// </summary>
public sealed class UserServiceHost : IDisposable
{
    private readonly List<Action> _unsubscribe = new();

    /// <param name="screens">Further screen templates for the frame (the screens under test).</param>
    public UserServiceHost(BackendFixture fixture, params UITemplate[] screens)
    {
        Functions = new FunctionsHost(fixture);
        // The first sign-in gave the user a new player's profile; these tests write the profile themselves.
        Functions.Documents.Delete("userProfiles/" + Functions.UserId);
        RecordingLifelinePopup.Opened.Clear();
        ServiceHost.RegisterAudio();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = Errors;
        GoogleAnalytics.Sink = Analytics;
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<FirestoreService>();
        Firestore = ServiceProvider.Get<FirestoreService>()!;
        ServiceProvider.Register<UserService>();
        User = ServiceProvider.Get<UserService>()!;
        User.QuizQuestions = Quiz;
        ServiceProvider.RegisterWithoutAddComponent<IQuizStateSource>(Quiz);
        Firestore.OnProfileUpdate += OnSnapshot;

        var settings = new UISettings();
        settings.ScreensToRegister.Add(RecordingLifelinePopup.Template());
        settings.ScreensToRegister.AddRange(screens);
        settings.CreateUIInstance(true);
        Functions.App.Host.Step();

        Listen<UpdateProfileSignal>(s => { Action h = () => Events.Add("profile"); s.AddListener(h); return () => s.RemoveListener(h); });
        Listen<PowerUpUpdateSignal>(s => { Action<PowerUp> h = p => Events.Add("powerUp " + p); s.AddListener(h); return () => s.RemoveListener(h); });
        Listen<QuizLifeLineConsumedSignal>(s => { Action<int, bool> h = (i, c) => Events.Add("life " + i + " " + c); s.AddListener(h); return () => s.RemoveListener(h); });
        Listen<QuizPassConsumedSignal>(s => { Action<int, bool> h = (i, c) => Events.Add("pass " + i + " " + c); s.AddListener(h); return () => s.RemoveListener(h); });
        Listen<QuizTakeTwoConsumedSignal>(s => { Action<int, bool> h = (i, c) => Events.Add("takeTwo " + i + " " + c); s.AddListener(h); return () => s.RemoveListener(h); });
        Listen<QuizSneakPeekConsumedSignal>(s => { Action<IDictionary> h = m => Events.Add("peek " + Describe(m)); s.AddListener(h); return () => s.RemoveListener(h); });
        Action<Dictionary<PowerUp, int>> set = _ => Events.Add("powerUps set");
        User.PowerUps.AddListener(set);
    }

    public FunctionsHost Functions { get; }

    public FirestoreService Firestore { get; }

    public UserService User { get; }

    public string UserId => Functions.UserId;

    public RecordingErrorScreens Errors { get; } = new();

    public AnalyticsServiceTests.RecordingSink Analytics { get; } = new();

    public FakeQuiz Quiz { get; } = new();

    /// <summary>Signals, inventory notifications and snapshots seen by the subscriber behind the user service, in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Snapshots the subscriber behind the user service received.</summary>
    public List<Dictionary<string, object?>> Snapshots { get; } = new();

    /// <summary>
    /// Starts the listeners and the user service for the signed-in user, as the sign-in flow does. With
    /// <paramref name="awaitDeviceReport"/>, frames run until the device-model report reached the profile and its snapshot
    /// arrived, and the events and snapshots seen so far are forgotten, so tests start from a quiet profile.
    /// </summary>
    public void SignIn(bool awaitDeviceReport = true)
    {
        Firestore.Initialize(UserId);
        User.Initiaze(UserId);
        if (!awaitDeviceReport) return;
        StepUntilSnapshot(s => s.ContainsKey("deviceId"), "the device model in the profile");
        Events.Clear();
        Snapshots.Clear();
    }

    /// <summary>Writes the user's whole profile document on the server and runs frames until a snapshot with every written key arrived.</summary>
    public void Deliver(Dictionary<string, object?> profile)
    {
        int seen = Snapshots.Count;
        Functions.Documents.Set("userProfiles/" + UserId, profile);
        Functions.App.StepUntil(() => Snapshots.Skip(seen).Any(s => profile.Keys.All(s.ContainsKey)), "the profile snapshot");
    }

    /// <summary>Runs frames until the subscriber behind the user service saw a snapshot for which the condition holds.</summary>
    public void StepUntilSnapshot(Func<Dictionary<string, object?>, bool> condition, string what) =>
        Functions.App.StepUntil(() => Snapshots.Any(condition), what);

    public bool Logged(string part) => Functions.App.Host.Log.Messages().Any(m => m.Contains(part, StringComparison.Ordinal));

    public string Counts() => string.Join(" ", Enum.GetValues<PowerUp>().Select(p => User.GetPowerUpCount(p)));

    public static string Describe(IDictionary map)
    {
        var entries = new List<string>();
        foreach (DictionaryEntry entry in map) entries.Add(entry.Key + ":" + entry.Value);
        return string.Join(",", entries.Order(StringComparer.Ordinal));
    }

    private void OnSnapshot(Dictionary<string, object?> profile)
    {
        Snapshots.Add(profile);
        Events.Add("snapshot");
    }

    private void Listen<T>(Func<T, Action> subscribe) where T : class, ISignal, new() => _unsubscribe.Add(subscribe(Signals.Get<T>()));

    public void Dispose()
    {
        foreach (var unsubscribe in _unsubscribe) unsubscribe();
        Firestore.Release();
        ServiceProvider.Unregister<IQuizStateSource>();
        GoogleAnalytics.Sink = null;
        Functions.Dispose();
    }

    /// <summary>The quiz service's reads as a test sets them: the state, the player's role and the current question.</summary>
    public sealed class FakeQuiz : IQuizStateSource, IQuizQuestionSource
    {
        public QuizState CurrentState { get; set; } = QuizState.UNKNOWN;

        public PlayerState PlayerState { get; set; } = PlayerState.PARTICIPANT;

        public string ActiveQuizId { get; set; } = "";

        public int CurrentQuestionId { get; set; } = -1;

        public int CurrentQuestionIdx { get; set; } = -1;

        /// <summary>The made-up counts it answers: option 0 gets 7, option 1 gets 3.</summary>
        public IDictionary GetFabricatedSneakPeek(int questionId, int questionIdx) =>
            new Dictionary<string, object?> { ["0"] = 7L, ["1"] = 3L };

        /// <summary>The 50/50 answers kept, by question index.</summary>
        public Dictionary<int, IReadOnlyList<int>> TakeTwo { get; } = new();

        public void RecordTakeTwo(int questionIdx, IReadOnlyList<int> options) => TakeTwo[questionIdx] = options;
    }
}
