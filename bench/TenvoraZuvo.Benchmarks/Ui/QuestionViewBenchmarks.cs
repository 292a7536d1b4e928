using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// The headless frame with "QuestionView" open: during answer selection (ring, tick loop, options) and during the share
/// bars' tweens of the question result. Aim: no allocation per frame once warmed up, under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class QuestionViewBenchmarks
{
    private const string QuizId = "show-20261218-benchmark01";
    private HeadlessHost _host = null!;
    private QuizService _quiz = null!;

    [Params("ANSWER_SELECT", "QUESTION_RESULT")]
    public string State { get; set; } = "ANSWER_SELECT";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        ServiceProvider.Register<QuizService>();
        _quiz = ServiceProvider.Get<QuizService>()!;
        _quiz.ExecutorFactory = (quiz, _) => new QuizExecutor(quiz, new FrameShowScreens(), new NoVideo());
        _quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(QuizScreenTemplates.All());
        settings.CreateUIInstance(true);
        _host.Step();
        _quiz.UpdatePlayerState(PlayerState.PARTICIPANT);
        // A long answer time keeps the ring running; the result's bars tween for two seconds from three seconds in.
        Feed("ANSWER_SELECT", 600);
        if (State == "QUESTION_RESULT")
        {
            Feed("QUESTION_RESULT", 600, new Dictionary<string, object?> { ["0"] = 120L, ["1"] = 40L, ["2"] = 30L, ["3"] = 10L });
            _host.StepSeconds(3.1);
        }
        _host.Step(30);
    }

    private void Feed(string type, long duration, Dictionary<string, object?>? stats = null)
    {
        var state = new Dictionary<string, object?>
        {
            ["type"] = type, ["questionIdx"] = 0L, ["questionId"] = 100L, ["title"] = "Which planet is largest?", ["duration"] = duration,
            ["options"] = new List<object?> { "Jupiter", "Mars", "Venus", "Mercury" },
        };
        // As the server sends them: the right option only at the question's result.
        if (type == "QUESTION_RESULT") state["results"] = ResultsCipher.Encrypt(ResultsCipher.QuestionPlaintext(0, 0, 1), QuizId, 0);
        if (stats != null) state["stats"] = stats;
        _quiz.OnQuizStateUpdate(new Dictionary<string, object?> { ["quizId"] = QuizId, ["state"] = state });
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServiceProvider.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.Step(1, 1.0 / 600);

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
