using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Show;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// A recorded-host show end to end with the show's screens: the runner on a stepped clock and a headless app with the
/// real listener, callable client, quiz service, executor and templates. The player joins with the participation
/// panel's button and presses the right option of every question through scripted input.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShowScreensEndToEndTests
{
    [Fact]
    public async Task APlayerJoinsThroughThePanelAndAnswersEveryQuestionOnTheScreen()
    {
        await using var show = await ShowHarness.StartAsync(bots: 2);
        string player = show.NewPlayer("screens");
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        ServiceProvider.Register<TimeService>();
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<AnalyticsService>();
        // The host circle takes the video's texture from the media service, which the app always registers.
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        var quiz = ServiceProvider.Get<QuizService>()!;
        quiz.ExecutorFactory = (q, live) => new QuizExecutor(q, new FrameShowScreens(), new NoVideo());
        quiz.Initialize();
        var settings = new UISettings { FrameTemplate = new UIFrameTemplate() };
        settings.ScreensToRegister.AddRange(QuizScreenTemplates.All());
        var frame = settings.CreateUIInstance(true);
        ServiceProvider.Get<FirestoreService>()!.Initialize(player);
        app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");

        frame.ShowPanel(Constants.View.VIEW_PARTICIPATION_PANEL);
        app.Host.StepSeconds(0.5);
        var panel = (ParticipationView)frame.PanelLayer!.ScreensById[Constants.View.VIEW_PARTICIPATION_PANEL];
        Assert.Equal(ParticipationView.JoinAs, panel.joinIndvidualText!.Text);
        UiTestKit.Layout();
        UiTestKit.Click(app.Host, panel.indvidialButton!.GameObject);
        app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");

        var seen = new List<string>();
        while (true)
        {
            await show.Clock.StepAsync();
            var latest = show.Latest!;
            var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
            app.StepUntil(() => quiz.CurrentState == type, type.ToString());
            app.Host.StepSeconds(0.5);
            var idx = quiz.CurrentQuestionIdx;
            var view = frame.WindowLayer!.CurrentWindow as QuestionView;
            switch (type)
            {
                case QuizState.ANSWER_SELECT:
                    Assert.NotNull(view);
                    var title = Common.Utils.TryGetValue(quiz.StateData, "title", "");
                    Assert.Equal("Q" + (idx + 1) + ": " + OptionView.Escape(title), view.questionText!.Text);
                    var right = ShowHarness.RightIndexIn(quiz.StateData);
                    UiTestKit.Layout();
                    UiTestKit.Click(app.Host, view.options[right].GameObject);
                    // The selection counts once the server took it: the screen shows it at the click already, and a
                    // show stepped on before the server had it would refuse it. A click that chose another option, or
                    // a selection the server did not take, can never become the right one: the test says so at once.
                    string notTaken = "answerSelect not taken qIdx " + idx + ",";
                    app.StepUntil(() => quiz.GetQuestionCache(idx).TakenIdx == right, "the server to take option " + right + " of question " + idx,
                        () => quiz.GetQuestionCache(idx) is var cache && cache.SelectionIdx >= 0 && cache.SelectionIdx != right
                            ? "The click on option " + right + " of question " + idx + " chose option " + cache.SelectionIdx + "."
                            : app.Pushed.Any(l => l.Contains(notTaken, StringComparison.Ordinal))
                                ? "The selection was not taken: " + string.Join(" | ", app.Pushed.TakeLast(10))
                                : null);
                    break;
                case QuizState.ANSWER_SUBMIT:
                    Assert.NotNull(view);
                    seen.Add(idx + " " + view.statusView!.Text.Split('\n')[0]);
                    app.StepUntil(() => quiz.GetQuestionCache(idx) is { AnswerIdx: >= 0, SubmitInFlight: false }, "the answer taken");
                    break;
                case QuizState.QUESTION_RESULT:
                    Assert.NotNull(view);
                    // The verdict shown is the server's, read from the player's record of the show.
                    app.StepUntil(() => quiz.IsVerdictSettled(idx), "the verdict");
                    app.Host.Step();
                    seen.Add(idx + " " + view.statusView!.Text.Split('\n')[0]);
                    break;
            }
            if (type == QuizState.QUESTION_RESULT && idx == 9) break;
        }

        var expected = Enumerable.Range(0, 10).SelectMany(i => new[] { i + " Submitting Answer!", i + " Correct!" });
        Assert.Equal(expected, seen);
        Assert.Equal(PlayerState.PARTICIPANT, quiz.PlayerState);
        var record = show.Player(player);
        Assert.Equal("PARTICIPANT", record["status"]);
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
