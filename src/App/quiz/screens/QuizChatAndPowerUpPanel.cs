/*
 * Shows or hides the power-up buttons and the chat strip over the show. State, player and
 * configuration signals lead to UpdateView, which reads both services afresh and sets both parts;
 * the auto-hide signal changes one part alone, until the next UpdateView sets it again.
 * _chatEnabled holds the chat setting of the last full update.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The panel "QuizChatAndPowerUpPanel" over the show: the power-up buttons and the inline chat strip along the bottom,
/// each shown by the show's and the player's state; chat also by the configuration. Main thread only.
/// </summary>
public sealed class QuizChatAndPowerUpPanel : APanelController
{
    public GameObject? powerupContainer;
    public InlineChatStrip? chatView;

    private bool _chatEnabled = true;
    private QuizService? _quiz;
    private ConfigService? _config;

    protected override void OnPropertiesSet()
    {
        _quiz = ServiceProvider.Require<QuizService>();
        _config = ServiceProvider.Require<ConfigService>();
    }

    protected override void AddListeners()
    {
        _quiz ??= ServiceProvider.Require<QuizService>();
        _config ??= ServiceProvider.Require<ConfigService>();
        Listening.On(Signals.Get<ConfigUpdateSignal>(), OnConfigUpdate);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnStateChanged);
        Listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), OnPlayerStateChanged);
        Listening.On(Signals.Get<ViewAutoHideSignal>(), OnViewAutoHide);
        // Signals report later changes only, so the present state is applied once here.
        UpdateView();
    }

    private QuizState State => _quiz?.CurrentState ?? QuizState.UNKNOWN;

    private PlayerState Player => _quiz?.PlayerState ?? PlayerState.UNKNOWN;

    private bool ChatEnabled => _config?.ChatEnabled ?? false;

    /// <summary>Whether the chat rule lets the player chat in the current state (the configuration aside).</summary>
    public static bool ChatAllowed(PlayerState player, QuizState state) => player == PlayerState.VIEWER_WITH_CONSENT
        ? state is >= QuizState.INTRO and <= QuizState.OUTRO and not QuizState.DISTRIBUTE_REWARDS
        : state is QuizState.INTRO or QuizState.ANSWER_SELECT or QuizState.ANSWER_SUBMIT or QuizState.QUESTION_RESULT or QuizState.OUTRO;

    public void UpdateView()
    {
        _chatEnabled = ChatEnabled;
        // The "or" joins the states inside the pattern, so the participant test covers both: a
        // viewer in QUESTION_RESULT gets no buttons.
        powerupContainer?.SetActive(Player == PlayerState.PARTICIPANT && State is QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT);
        SetChat(_chatEnabled && ChatAllowed(Player, State));
    }

    private void SetChat(bool shown)
    {
        if (chatView == null) return;
        if (shown) chatView.Show();
        else chatView.Hide();
    }

    private void OnConfigUpdate()
    {
        // Skipping an unchanged setting matters: UpdateView would also bring back power-up buttons
        // that the auto-hide has put away.
        if (ChatEnabled != _chatEnabled) UpdateView();
    }

    private void OnStateChanged(QuizState state) => UpdateView();

    private void OnPlayerStateChanged(PlayerState state) => UpdateView();

    private void OnViewAutoHide()
    {
        if (Player != PlayerState.PARTICIPANT) return;
        // In the power round the signal shows the chat by the configuration alone, though
        // ChatAllowed refuses a participant there. The range test relies on the order in which
        // QuizState declares its values.
        if (State is QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT) powerupContainer?.SetActive(false);
        else if (State is >= QuizState.POWER_ROUND_BEGIN and <= QuizState.POWER_ROUND_QUESTION_RESULT) SetChat(ChatEnabled);
    }
}
