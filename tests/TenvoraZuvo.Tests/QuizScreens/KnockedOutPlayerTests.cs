/*
 * One long test plays a whole show on a test server through the app's own quiz, frame and lobby.
 * Its loop moves the server to the next state, brings the client level with it, and acts only at a
 * few points: it picks a wrong option at the first question, notes the status calls at that
 * result, and checks the game-over popup at the next preview. RecordingScreens passes each call on
 * to the real frame and keeps a list of the popups asked for, which the checks after the loop use
 * for count and order.
 */
using System.Text.Json.Nodes;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Show;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// A player knocked out of a recorded-host show against the real back end, with the app's frame, lobby and show
/// screens: the lobby comes back at every preview and asks the server for the player's status, which already says the
/// player is out. The player is told once, watches on, and is offered the share prompt after the show.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KnockedOutPlayerTests
{
    [Fact]
    public async Task AWrongAnswerOpensTheGameEndPopupOnceAndTheSharePromptAfterTheShow()
    {
        await using var show = await ShowHarness.StartAsync(bots: 2, show: new JsonObject { ["liveHost"] = false });
        string player = show.NewPlayer("knocked");
        using var app = new AppBackendHost(show.Server, Path.Combine(show.Root, "app"), player);
        var quiz = AppBackendHost.RegisterShowServices();
        // Shared with RecordingScreens, which appends to it, so it holds the popups in the order
        // they were asked for.
        var opened = new List<(string Id, IPopupProperties Properties)>();
        var screens = new RecordingScreens(opened);
        // The same recorder goes to the quiz and, on the next line, to the executor, so popups
        // opened by either end up in one list. Both are set before Initialize, so nothing started
        // there can bypass the recorder.
        quiz.Screens = screens;
        quiz.ExecutorFactory = (q, _) => new QuizExecutor(q, screens, new NoVideo());
        quiz.Initialize();
        var frame = AppUISettings.Create().CreateUIInstance(true);
        ServiceProvider.Get<FirestoreService>()!.Initialize(player);
        app.StepUntil(() => quiz.CurrentState == QuizState.SCHEDULED, "the scheduled show");
        frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        app.Host.StepSeconds(0.5);
        // Taken from the frame's registered screens rather than the current window, because the
        // loop needs it again each time the lobby returns.
        var home = (HomeView)frame.WindowLayer!.ScreensById[Constants.View.VIEW_MAIN];
        quiz.SubscribeQuiz("");
        app.StepUntil(() => quiz.PlayerState == PlayerState.PARTICIPANT, "the join");

        // -1 means the first question's result preview has not been reached. From then on it holds
        // the number of status calls completed by that point.
        int statusAsksBefore = -1;
        Dictionary<string, object?>? latest = null;
        while (true)
        {
            latest = await show.StepToNextStateAsync(latest);
            var type = Enum.Parse<QuizState>(ShowHarness.Type(latest));
            // The server going back to SCHEDULED marks the end of this show and is the only way
            // out of the loop.
            if (type == QuizState.SCHEDULED) break;
            // The client must reach the server's state before anything is checked; the half second
            // after it gives the screens time to change.
            app.StepToClientAt(show, quiz, latest);
            app.Host.StepSeconds(0.5);
            // A live show never shows the lobby's no-show banner.
            if (type is >= QuizState.INTRO and <= QuizState.OUTRO && frame.CurrentWindowId() == Constants.View.VIEW_MAIN)
                Assert.False(home.noQuizNode!.ActiveSelf, "the no-show banner at " + type);
            if (type == QuizState.ANSWER_SELECT && quiz.CurrentQuestionIdx == 0)
            {
                var view = (QuestionView)frame.WindowLayer.CurrentWindow!;
                // One past the right index, wrapped at four options, is always a wrong one: right
                // 1 gives 2, right 3 gives 0.
                var wrong = (ShowHarness.RightIndexIn(quiz.StateData) + 1) % 4;
                UiTestKit.Layout();
                UiTestKit.Click(app.Host, view.options[wrong].GameObject);
                // The show steps on only once the server took the selection: one it had not would be refused.
                app.StepUntil(() => quiz.GetQuestionCache(0).TakenIdx == wrong, "the server to take the wrong selection");
            }
            // The count is taken before the next preview brings the lobby back, so a later, higher
            // count proves a new status call.
            if (type == QuizState.RESULT_PREVIEW && quiz.CurrentQuestionIdx == 0)
                statusAsksBefore = app.Pushed.Count(l => l.EndsWith("[CF] quizPlayerStatus Complete", StringComparison.Ordinal));
            // Runs at the first preview after the wrong answer. Once the popup is in the list the
            // last condition is false, so later previews skip the block.
            if (type == QuizState.QUESTION_PREVIEW && statusAsksBefore >= 0 && !opened.Any(o => o.Id == Constants.View.VIEW_GAME_END))
            {
                // The lobby is back and asks the server, which has put the player out at this preview.
                Assert.Equal(Constants.View.VIEW_MAIN, frame.CurrentWindowId());
                // Waiting for a count above the noted one makes sure that the lobby's new call has
                // completed, and not one from before the result.
                app.StepUntil(() => app.Pushed.Count(l => l.EndsWith("[CF] quizPlayerStatus Complete", StringComparison.Ordinal)) > statusAsksBefore, "the lobby's status ask");
                app.StepUntil(() => frame.CurrentPopupId() == Constants.View.VIEW_GAME_END, "the game-over popup");
                Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, quiz.PlayerState);
                var popup = (GameEndView)frame.PopupLayer!.CurrentPopup!;
                Assert.Equal(GameEndView.SadText, popup.detailsText!.Text);
                Assert.False(popup.reasonText!.GameObject.ActiveSelf);
                UiTestKit.Layout();
                UiTestKit.Click(app.Host, popup.okayButton!.GameObject);
                // The popup must be gone before the loop moves the show on, or it would still
                // cover the screens of the next state.
                app.StepUntil(() => frame.CurrentPopupId() != Constants.View.VIEW_GAME_END, "the popup closed");
            }
        }

        // Checked over the whole show: later previews bring the lobby back too, and none of them
        // may open the popup again.
        Assert.Single(opened, o => o.Id == Constants.View.VIEW_GAME_END);
        var share = Assert.Single(opened, o => o.Id == Constants.View.VIEW_SHARE_RESULT_POPUP);
        Assert.True(opened.FindIndex(o => o.Id == Constants.View.VIEW_GAME_END) < opened.IndexOf(share));
        var properties = Assert.IsType<ShareResultViewProperties>(share.Properties);
        // The player failed at question index 0, and the share prompt is expected to carry 1
        // together with a prize of 0.
        Assert.Equal(1, properties.QuestionIdx);
        Assert.Equal(0, properties.Prize);
        // The rating prompt of a first show comes first; the share prompt waits behind it.
        var sharePopup = frame.PopupLayer!.ScreensById[Constants.View.VIEW_SHARE_RESULT_POPUP];
        // The share prompt was asked for already, but may be waiting behind the rating, so either
        // one ends this wait. The rating is closed only if the share prompt is not yet visible.
        app.StepUntil(() => sharePopup.IsVisible || frame.CurrentPopupId() == Constants.View.VIEW_RATEUS, "the share prompt or the rating before it");
        if (!sharePopup.IsVisible) frame.ClosePopup(Constants.View.VIEW_RATEUS);
        app.StepUntil(() => sharePopup.IsVisible && frame.CurrentPopupId() == Constants.View.VIEW_SHARE_RESULT_POPUP, "the share prompt");
    }

    /// <summary>
    /// Implements both screen interfaces so that one object can serve the quiz and the executor.
    /// Calls go on to the two real frame adapters, so the app behaves as usual, and only OpenPopup
    /// leaves a record.
    /// </summary>
    private sealed class RecordingScreens(List<(string Id, IPopupProperties Properties)> opened) : IShowScreens, IQuizScreens
    {
        private readonly FrameShowScreens _frame = new();
        private readonly FrameQuizScreens _popups = new();

        public void OpenWindow(string screenId) => _frame.OpenWindow(screenId);

        public void OpenWindow(string screenId, WindowProperties properties) => _frame.OpenWindow(screenId, properties);

        public void CloseWindow(string screenId) => _frame.CloseWindow(screenId);

        public string CurrentWindowId() => _frame.CurrentWindowId();

        public void OpenPopup(string screenId, IPopupProperties properties)
        {
            // Recorded before it is passed on, so an entry means the popup was asked for, not that
            // it is visible yet.
            opened.Add((screenId, properties));
            _popups.OpenPopup(screenId, properties);
        }

        public void CloseAllPopups() => _frame.CloseAllPopups();

        public void ShowPanel(string screenId) => _frame.ShowPanel(screenId);

        public void HidePanel(string screenId) => _frame.HidePanel(screenId);
    }

    /// <summary>
    /// Gives the executor the video service it takes, with no playback, so the test depends only on
    /// states and screens.
    /// </summary>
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
