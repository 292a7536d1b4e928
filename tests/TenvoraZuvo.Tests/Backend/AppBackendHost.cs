using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// The app's side of the back end in a headless frame loop: the locator with the dispatcher, the default platform
/// clients signed in to the shared local back end. The creating thread is the main thread; keep tests synchronous.
/// </summary>
public sealed class AppBackendHost : IDisposable
{
    private readonly List<string> _pushed = new();

    public AppBackendHost(LocalBackendServer server, string dataDirectory, string userId)
    {
        Host = new HeadlessHost();
        Platform = BackendApp.Create(new BackendClientOptions
        {
            BaseUrl = server.BaseUrl,
            DataDirectory = dataDirectory,
            ReconnectInitialDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        });
        Platform.Auth.SignInWithCustomTokenAsync(server.Tokens.CreateCustomToken(userId)).GetAwaiter().GetResult();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        Logger.logMessageReceived += OnPushed;
    }

    /// <summary>
    /// Registers what a show needs of the app, in start-up order, with a silent audio service; <paramref name="config"/>
    /// is the feature configuration the configuration service starts from (none when null). Returns the quiz service.
    /// </summary>
    public static App.Quiz.QuizService RegisterShowServices(Dictionary<string, object?>? config = null)
    {
        ServiceProvider.Register<TimeService>();
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        // The host screen takes the video's texture from the media service, which the app always registers.
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<ConfigService>();
        if (config != null) ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(config);
        ServiceProvider.Register<App.Accounts.UserService>();
        ServiceProvider.Register<App.Quiz.Standings.LeaderboardService>();
        ServiceProvider.Register<App.Quiz.Rewards.RewardsService>();
        ServiceProvider.Register<App.Teams.TeamsService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<App.Quiz.QuizService>();
        AppComposition.RegisterSeams();
        return ServiceProvider.Get<App.Quiz.QuizService>()!;
    }

    public HeadlessHost Host { get; }

    public BackendApp Platform { get; }

    /// <summary>Lines pushed to the log forwarder.</summary>
    public IReadOnlyList<string> Pushed
    {
        get { lock (_pushed) return _pushed.ToArray(); }
    }

    private void OnPushed(string line, LogType type)
    {
        lock (_pushed) _pushed.Add(line);
    }

    /// <summary>How long <see cref="StepUntil(Func{bool}, string, double)"/> waits for its condition: a ceiling for a busy machine.</summary>
    public static readonly TimeSpan StepCeiling = TimeSpan.FromSeconds(120);

    /// <summary>Runs frames (with a little real time between them, for answers on the wire) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, double frameSeconds = HeadlessHost.DefaultFrameSeconds) =>
        StepUntil(condition, what, () => null, frameSeconds);

    /// <summary>
    /// As <see cref="StepUntil(Func{bool}, string, double)"/>, failing at once, with its text, when <paramref name="failure"/>
    /// says the condition can no longer come (checked before each frame, after the condition).
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, Func<string?> failure, double frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        var deadline = DateTime.UtcNow + StepCeiling;
        while (!condition())
        {
            if (failure() is { } seen) throw new Xunit.Sdk.XunitException(seen);
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + ". The last lines pushed: " + string.Join(" | ", Pushed.TakeLast(20)));
            Host.Step(1, frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets real time pass without drawing a frame (the app paused or not drawing).</summary>
    public static void WaitWithoutFrames(TimeSpan duration) => Thread.Sleep(duration);

    /// <summary>Steps frames until the client is at the state of <paramref name="snapshot"/> of <paramref name="show"/> (its <c>ClientAt</c>).</summary>
    public void StepToClientAt(Show.ShowHarness show, App.Quiz.QuizService quiz, Dictionary<string, object?> snapshot) =>
        StepUntil(() => show.ClientAt(quiz, snapshot), Show.ShowHarness.StateKey(snapshot));

    public bool EngineLogged(string line) => Host.Log.Contains(line);

    public void Dispose()
    {
        Logger.logMessageReceived -= OnPushed;
        Host.Dispose();
        Platform.Dispose();
        FirebaseInitializer.ResetForTests();
    }
}
