using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Quiz;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// The app's frame with the show's templates on the headless host, a quiz service whose real recorded-show executor
/// opens the screens, and an audio service without clips. Tests feed snapshots, press buttons and read the widgets.
/// </summary>
public sealed class QuestionScreenRig : IDisposable
{
    public const string QuizId = QuizTestRig.QuizId;

    public QuestionScreenRig()
    {
        Host = new HeadlessHost();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = Clock;
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        // Only the tick has a clip, so its loops can be counted; every other sound is a "not found" line.
        audio.audioClips = PlaceholderTones.Generate([App.Core.Audio.COUNTDOWN_TIMER.Value]);
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        // The host circle and the ads take the video's texture from the media service, which the app always registers;
        // the executors play through their own stand-in, so this one plays nothing.
        ServiceProvider.Register<MediaService>();
        // The in-show panel reads whether chat is on from the configuration, which the app always registers; this one
        // stays unconfigured (never enabled, so it hears no configuration): chat is off, as before the first fetch.
        var config = new GameObject("Config");
        config.SetActive(false);
        ServiceProvider.RegisterWithoutAddComponent(config.AddComponent<ConfigService>());
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        Quiz = ServiceProvider.Get<QuizService>()!;
        Quiz.ExecutorFactory = (quiz, live) => live
            ? new LiveQuizExecutor(quiz, new FrameShowScreens(), new NoVideo(), new NoShowStreamChannel())
            : new QuizExecutor(quiz, new FrameShowScreens(), new NoVideo());
        Quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(QuizScreenTemplates.All(strip => ChatFiller?.Invoke(strip)));
        Frame = settings.CreateUIInstance(true);
        Host.Step();
        Signals.Get<ShowToastSignal>().AddListener(OnToast);
    }

    public HeadlessHost Host { get; }

    /// <summary>What fills the show's chat strip when it first shows; none leaves it empty.</summary>
    public Action<GameObject>? ChatFiller { get; set; }

    /// <summary>The device clock of the countdowns; <see cref="Tick"/> moves it with the frames.</summary>
    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 18, 18, 0, 0, TimeSpan.Zero));

    /// <summary>Moves the device clock and the frame clock together in steps of a tenth of a second.</summary>
    public void Tick(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= 0.1)
        {
            var step = Math.Min(0.1, left);
            Clock.Advance(TimeSpan.FromSeconds(step));
            Host.Step(1, step);
        }
    }

    public UIFrame Frame { get; }

    public QuizService Quiz { get; }

    public List<string> Toasts { get; } = new();

    private void OnToast(ToastType type, string text) => Toasts.Add(type + " " + text);

    public QuestionView View => (QuestionView)Frame.WindowLayer!.CurrentWindow!;

    public bool QuestionShown => Frame.CurrentWindowId() == Constants.View.VIEW_QUESTION;

    public OptionView Option(int index) => View.options[index];

    public string Badge => View.statusView!.Text;

    /// <summary>
    /// A question state of question <paramref name="idx"/> with four options and any other keys; QUESTION_RESULT also
    /// carries the results naming <paramref name="answer"/>, as the server sends them only then.
    /// </summary>
    public void Feed(string type, int idx, int answer, params (string Key, object? Value)[] keys)
    {
        var all = new List<(string, object?)>
        {
            ("questionIdx", (long)idx), ("questionId", 100L + idx), ("title", "Capital of <b>Peru</b>?"),
            ("options", new List<object?> { "Lima", "Cusco", "Quito", "La Paz" }), ("duration", 10L),
        };
        if (type == "QUESTION_RESULT") all.Add(("results", QuizTestRig.Results(answer, (answer + 1) % 4, idx)));
        all.AddRange(keys);
        Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizId, QuizTestRig.State(type, all.ToArray())));
        Host.Step();
    }

    public AudioService Audio => ServiceProvider.Get<AudioService>()!;

    public void Join() => Quiz.UpdatePlayerState(PlayerState.PARTICIPANT);

    public void Press(int option)
    {
        UiTestKit.Layout();
        UiTestKit.Click(Host, Option(option).GameObject);
        Host.Step();
    }

    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(OnToast);
        ServiceProvider.Dispose();
        Host.Dispose();
    }

    private sealed class NoVideo : IShowVideo
    {
        public void PlayQuizStateVideo()
        {
        }

        public void StopVideo()
        {
        }
    }
}
