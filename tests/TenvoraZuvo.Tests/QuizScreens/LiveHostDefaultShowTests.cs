using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Show;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// The back end's default show against the app's own executors and frame: a live host, so the power-up strip and
/// the in-show chat sit over the host screen, for a participant and, once knocked out, for the watcher.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LiveHostDefaultShowTests
{
    [Fact]
    public async Task TheDefaultShowOffersPowerUpsAndChatToAParticipantAndChatToTheWatcher()
    {
        await using var show = await ShowHarness.StartAsync(bots: 2);
        string player = show.NewPlayer("livehost");
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        var quiz = AppBackendHost.RegisterShowServices(new Dictionary<string, object?> { ["chat"] = true });
        var kinds = new List<string>();
        quiz.ExecutorFactory = (q, live) =>
        {
            var executor = ShowExecutors.Create(q, live);
            kinds.Add(executor.GetType().Name);
            return executor;
        };
        quiz.Initialize();
        var frame = AppUISettings.Create().CreateUIInstance(true);
        var panel = (QuizChatAndPowerUpPanel)frame.PanelLayer!.ScreensById[Constants.View.VIEW_CHAT_POWERUP_PANEL];
        ServiceProvider.Get<FirestoreService>()!.Initialize(player);
        app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");
        quiz.SubscribeQuiz("");
        app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");

        string Strips() => (frame.IsPanelOpen(Constants.View.VIEW_CHAT_POWERUP_PANEL) ? "panel" : "-")
            + " " + (panel.powerupContainer!.ActiveSelf ? "powerups" : "-") + " " + (panel.chatView!.IsShown ? "chat" : "-");

        var seen = new List<string>();
        // The knock-out popup comes after the wrong answer's badge (frame time) or at the next question's check (show
        // time), whichever is first; the frames stepped while the test waits for each state decide which, so the
        // popup is kept apart from the states' order.
        var watched = new List<string>();
        Dictionary<string, object?>? latest = null;
        while (true)
        {
            latest = await show.StepToNextStateAsync(latest);
            var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
            app.StepToClientAt(show, quiz, latest);
            app.Host.StepSeconds(0.5);
            if (type == QuizState.INTRO) Assert.Equal(Constants.View.VIEW_LIVE_HOST, frame.CurrentWindowId());
            if (type is QuizState.INTRO or QuizState.ANSWER_SELECT or QuizState.POWER_ROUND_LOTTERY_SELECT)
                seen.Add(type + " " + quiz.PlayerState + ": " + Strips());
            if (type == QuizState.ANSWER_SELECT && quiz.CurrentQuestionIdx == 0)
            {
                var view = (QuestionView)frame.WindowLayer!.CurrentWindow!;
                var wrong = (ShowHarness.RightIndexIn(quiz.StateData) + 1) % 4;
                UiTestKit.Layout();
                UiTestKit.Click(app.Host, view.options[wrong].GameObject);
                // The show steps on only once the server took the selection: one it had not would be refused.
                app.StepUntil(() => quiz.GetQuestionCache(0).TakenIdx == wrong, "the server to take the wrong selection");
            }
            if (frame.CurrentPopupId() == Constants.View.VIEW_GAME_END)
            {
                var popup = (GameEndView)frame.PopupLayer!.CurrentPopup!;
                UiTestKit.Layout();
                UiTestKit.Click(app.Host, popup.okayButton!.GameObject);
                app.StepUntil(() => frame.CurrentPopupId() != Constants.View.VIEW_GAME_END, "the popup closed");
                watched.Add("watching " + quiz.PlayerState + ": " + Strips());
            }
            if (type == QuizState.POWER_ROUND_LOTTERY_SELECT) break;
        }

        Assert.Equal(["LiveQuizExecutor"], kinds);
        Assert.Equal("INTRO PARTICIPANT: panel - chat", seen[0]);
        Assert.Equal("ANSWER_SELECT PARTICIPANT: panel powerups chat", seen[1]);
        // Knocked out by the next question at the latest, the player watches on with the chat.
        Assert.Equal("ANSWER_SELECT VIEWER_WITH_CONSENT: panel - chat", seen[2]);
        Assert.Equal(["watching VIEWER_WITH_CONSENT: panel - chat"], watched);
        Assert.Equal("POWER_ROUND_LOTTERY_SELECT VIEWER_WITH_CONSENT: panel - chat", seen[^1]);
    }
}
