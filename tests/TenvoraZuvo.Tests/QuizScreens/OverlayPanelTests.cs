/*
 * Checks the overlay panels that lie over the quiz screens: the strip panel with power-ups and
 * chat, and the celebration animations. Most tests put the player in a role, push a quiz state
 * with Feed, open the panel with ShowPanel and compare the text from Shown with the expected
 * strips. Configuration updates and ViewAutoHideSignal then change the conditions while the panel
 * is open. The animation test works through ShowAnimation signals instead and counts the plays of
 * each clip.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Quiz;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"QuizChatAndPowerUpPanel" by role and state, its configuration and auto-hide rules, and "AnimationView".</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OverlayPanelTests : IDisposable
{
    private readonly QuestionScreenRig _rig = new();
    private readonly ConfigService _config;

    public OverlayPanelTests()
    {
        ServiceProvider.Register<ConfigService>();
        _config = ServiceProvider.Get<ConfigService>()!;
        // Chat starts switched on, so a hidden chat strip in the table of cases comes from the
        // role or the state and not from the configuration.
        _config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["chat"] = true });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sends a whole quiz snapshot, as an update would arrive, then steps the host once so that
    /// screens can react before the test reads them.
    /// </summary>
    private void Feed(string type, params (string, object?)[] keys)
    {
        _rig.Quiz.OnQuizStateUpdate(QuizTestRig.Snapshot(QuizTestRig.QuizId, QuizTestRig.State(type, keys)));
        _rig.Host.Step();
    }

    private QuizChatAndPowerUpPanel ShowPanel()
    {
        _rig.Frame.ShowPanel(Constants.View.VIEW_CHAT_POWERUP_PANEL);
        _rig.Host.StepSeconds(0.5);
        return (QuizChatAndPowerUpPanel)_rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_CHAT_POWERUP_PANEL];
    }

    /// <summary>
    /// Reduces the panel to one comparable text with a dash for each hidden strip: "- chat" means
    /// that only chat is visible.
    /// </summary>
    private static string Shown(QuizChatAndPowerUpPanel panel) =>
        (panel.powerupContainer!.ActiveSelf ? "powerups" : "-") + " " + (panel.chatView!.IsShown ? "chat" : "-");

    // player role, state -> power-up strip and chat strip shown
    public static TheoryData<PlayerState, string, string> Cases() => new()
    {
        { PlayerState.PARTICIPANT, "INTRO", "- chat" },
        { PlayerState.PARTICIPANT, "QUESTION_PREVIEW", "- -" },
        { PlayerState.PARTICIPANT, "ANSWER_SELECT", "powerups chat" },
        { PlayerState.PARTICIPANT, "ANSWER_SUBMIT", "- chat" },
        { PlayerState.PARTICIPANT, "QUESTION_RESULT", "powerups chat" },
        { PlayerState.PARTICIPANT, "POWER_ROUND_BEGIN", "- -" },
        { PlayerState.PARTICIPANT, "OUTRO", "- chat" },
        { PlayerState.VIEWER_WITH_CONSENT, "ANSWER_SELECT", "- chat" },
        { PlayerState.VIEWER_WITH_CONSENT, "POWER_ROUND_LOTTERY_SELECT", "- chat" },
        { PlayerState.VIEWER_WITH_CONSENT, "DISTRIBUTE_REWARDS", "- -" },
        { PlayerState.VIEWER, "QUESTION_RESULT", "- chat" },
        { PlayerState.VIEWER, "POWER_ROUND_LOTTERY_SELECT", "- -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStripsFollowTheRoleAndTheState(PlayerState player, string state, string expected)
    {
        _rig.Quiz.UpdatePlayerState(player);
        Feed(state, ("questionIdx", 0L), ("questionId", 100L));
        // A state can change the role (a participant who answered nothing goes out); the table is about the role given.
        _rig.Quiz.UpdatePlayerState(player);
        // The panel opens only after state and role are in place, so the table tests what it works
        // out on opening, not how it reacts to a change.
        var panel = ShowPanel();
        // Guards the table itself: if the role had shifted, the row would be testing a different
        // player.
        Assert.Equal(player, _rig.Quiz.PlayerState);
        Assert.Equal(expected, Shown(panel));
    }

    [Fact]
    public void ChatSwitchedOffHidesTheStripAtOnceAndAnUnrelatedChangeChangesNothing()
    {
        _rig.Join();
        Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 100L));
        var panel = ShowPanel();
        Assert.Equal("powerups chat", Shown(panel));

        // The panel's own choice is left alone by a configuration change that does not flip chat.
        panel.powerupContainer!.SetActive(false);
        // This update does not mention chat. If the panel recalculated its strips here,
        // ANSWER_SELECT would bring the participant's power-ups back.
        _config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["team"] = true });
        Assert.Equal("- chat", Shown(panel));

        _config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["chat"] = false });
        // Flipping chat does recalculate both strips, so the power-ups hidden by hand above return
        // while chat disappears.
        Assert.Equal("powerups -", Shown(panel));
        Feed("ANSWER_SUBMIT", ("questionIdx", 0L), ("questionId", 100L));
        // The switch outlasts the state change: ANSWER_SUBMIT would otherwise show chat.
        Assert.Equal("- -", Shown(panel));
    }

    [Theory]
    [InlineData("ANSWER_SELECT", true, "- chat")]
    [InlineData("QUESTION_RESULT", true, "- chat")]
    [InlineData("POWER_ROUND_ANSWER_SELECT", true, "- chat")]
    [InlineData("POWER_ROUND_ANSWER_SELECT", false, "- -")]
    public void AScreenThatHidItselfLeavesTheHostFreeOfPowerUpsAndBringsChatToThePowerRound(string state, bool chat, string expected)
    {
        _config.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["chat"] = chat });
        _rig.Join();
        Feed(state, ("questionIdx", 3L), ("questionId", 103L));
        var panel = ShowPanel();
        // Sent with the panel already open. For ANSWER_SELECT it turns "powerups chat" into "-
        // chat"; in the power round it brings chat in, but only if the configuration allows it.
        Signals.Get<ViewAutoHideSignal>().Dispatch();
        Assert.Equal(expected, Shown(panel));
    }

    [Fact]
    public void TheComposedAppFillsTheChatStripWithTheInShowChatThatFollowsTheStrip()
    {
        _rig.ChatFiller = App.AppUISettings.InShowChat;
        _rig.Join();
        Feed("INTRO");
        var panel = ShowPanel();
        // Inactive objects are included so that the lookup does not depend on the strip being
        // visible at that moment.
        var chat = panel.chatView!.GameObject.GetComponentInChildren<App.Chat.Screens.InlineChatView>(includeInactive: true);
        Assert.NotNull(chat);
        Assert.True(chat.GameObject.ActiveInHierarchy);
        Feed("QUESTION_PREVIEW", ("questionIdx", 0L), ("questionId", 100L));
        // ActiveInHierarchy also takes in the parents, so hiding the strip is enough to hide the
        // chat inside it.
        Assert.False(chat.GameObject.ActiveInHierarchy);
        Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 100L));
        Assert.True(chat.GameObject.ActiveInHierarchy);
        // The same instance must come back after hiding and showing; a second one would mean the
        // strip had been filled again.
        Assert.Same(chat, panel.chatView.GameObject.GetComponentInChildren<App.Chat.Screens.InlineChatView>(includeInactive: true));
    }

    [Fact]
    public void TheChatStripIsFilledOnceByTheChatScreensAndChatsInThePlayersChannel()
    {
        var filled = new List<GameObject>();
        _rig.ChatFiller = filled.Add;
        _rig.Join();
        Feed("INTRO");
        var panel = ShowPanel();
        Feed("QUESTION_PREVIEW", ("questionIdx", 0L), ("questionId", 100L));
        Feed("ANSWER_SELECT", ("questionIdx", 0L), ("questionId", 100L));
        // The strip was hidden and shown again in between, yet the filler ran once and received
        // the strip's own object.
        Assert.Equal([panel.chatView!.GameObject], filled);
        Assert.Equal(Constants.Data.CHAT_GLOBAL_CHANNEL_ID, InlineChatStrip.Channel);
        _rig.Quiz.Cache!.TeamId = "t9";
        // The channel is worked out on each read: the global one without a team, and the team's id
        // as soon as it is set, with no refresh of the panel.
        Assert.Equal("t9", InlineChatStrip.Channel);
    }

    [Fact]
    public void EachCelebrationRequestPlaysItsClip()
    {
        _rig.Frame.ShowPanel(Constants.View.VIEW_QUIZ_ANIMATION_VIEW);
        _rig.Host.StepSeconds(0.5);
        var view = (AnimationsView)_rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_QUIZ_ANIMATION_VIEW];
        Signals.Get<ShowAnimation>().Dispatch(AnimationType.Toofani);
        _rig.Host.StepSeconds(0.3);
        Signals.Get<ShowAnimation>().Dispatch(AnimationType.Toofani);
        // The value 7 matches neither clip, so the counts stay at (0, 2): no Halwa play, and one
        // Toofani play for each of the two requests.
        Signals.Get<ShowAnimation>().Dispatch((AnimationType)7);
        Assert.Equal((0, 2), (view.HalwaPlays, view.ToofaniPlays));
        Assert.True(view.toofaniAnimator!.GameObject.ActiveSelf);
        Assert.Equal(AnimationsView.ToofaniState, view.toofaniAnimator.CurrentClip!.Name);
        // The Halwa object stays inactive until a request of its own arrives.
        Assert.False(view.halwaAnimator!.GameObject.ActiveSelf);
        Signals.Get<ShowAnimation>().Dispatch(AnimationType.Halwa);
        Assert.True(view.halwaAnimator.IsPlaying);
        Assert.Equal(1, view.HalwaPlays);
    }
}
