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
        Dictionary<string, object?>? latest = null;
        while (true)
        {
            // The show stays at this state until the next step, so the client is followed to this state of this
            // question, and a question's state is read once the question's window is current.
            latest = await show.StepToNextStateAsync(latest);
            var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
            app.StepToClientAt(show, quiz, latest);
            app.Host.StepSeconds(0.5);
            var idx = quiz.CurrentQuestionIdx;
            // Every state of a question is shown on the question's window; a window over it says which, with the lines
            // that led there.
            string NotOnTheQuestion() => type + " of question " + idx + " shows \"" + frame.CurrentWindowId() + "\" (popup \""
                + frame.CurrentPopupId() + "\"). The last lines pushed: " + string.Join(" | ", app.Pushed.TakeLast(20));
            if (type is QuizState.ANSWER_SELECT or QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT)
                app.StepUntil(() => frame.WindowLayer!.CurrentWindow is QuestionView, "the question's window", () => show.ClientAt(quiz, latest) ? null : NotOnTheQuestion());
            var view = frame.WindowLayer!.CurrentWindow as QuestionView;
            switch (type)
            {
                case QuizState.ANSWER_SELECT:
                    Assert.True(view is not null, NotOnTheQuestion());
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
                    Assert.True(view is not null, NotOnTheQuestion());
                    seen.Add(idx + " " + view.statusView!.Text.Split('\n')[0]);
                    app.StepUntil(() => quiz.GetQuestionCache(idx) is { AnswerIdx: >= 0, SubmitInFlight: false }, "the answer taken");
                    break;
                case QuizState.QUESTION_RESULT:
                    Assert.True(view is not null, NotOnTheQuestion());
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
