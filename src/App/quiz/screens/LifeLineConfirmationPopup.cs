using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;
using ShellTimer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The popup "LifelineConfirmationPopup": asks to use a power-up. A forced offer counts down on its confirm label and
/// cancels itself when the time is up; a pass, peek or 50/50 offer ends at ANSWER_SUBMIT, a lifeline offer at the next
/// question-index signal of another state. Main thread only.
/// </summary>
public sealed class LifeLineConfirmationPopup : APopupController<LifeLineConfirmationPopupProperties>
{
    /// <summary>The forced offer ends this long before the state does, and never counts down less than this.</summary>
    public const int ForcedMarginSeconds = 3;

    public PowerUpView? PowerUpView { get; internal set; }
    public Label? PowerUpLabel { get; set; }
    public Label? MessageLabel;
    public Label? ConfirmButtonLabel;
    public Label? CancelButtonLabel;
    public Button? ConfirmButton;
    public Button? CancelButton;
    public ShellTimer? timer;

    private int _openedIndex = -1;
    private string _openedType = "";

    protected override void OnPropertiesSet()
    {
        var props = Properties;
        if (props == null) return;
        if (PowerUpView != null) PowerUpView.PowerUp = props.powerUp;
        if (PowerUpLabel != null) PowerUpLabel.Text = Common.Utils.GetPowerUpName(props.powerUp);
        if (MessageLabel != null) MessageLabel.Text = props.message;
        if (ConfirmButtonLabel != null) ConfirmButtonLabel.Text = props.confirmButtonText;
        if (CancelButtonLabel != null) CancelButtonLabel.Text = props.cancelButtonText;
        var quiz = ServiceProvider.Require<QuizService>();
        // The state this offer opened in: a repeated snapshot of it (same index, same type) is not a new question.
        _openedIndex = quiz?.CurrentQuestionIdx ?? -1;
        _openedType = new ShowStateReader(quiz?.StateData).Type;
        timer?.StopTimer();
        if (!props.forceUse || quiz == null) return;
        var duration = Math.Max(quiz.GetCurrentStateDuration() - ForcedMarginSeconds, ForcedMarginSeconds);
        var confirm = props.confirmButtonText;
        ShowCountdown(confirm, duration);
        timer?.StartTimer(duration, 0f, p => ShowCountdown(confirm, duration - (int)Math.Ceiling(duration * p)), Cancel);
    }

    private void ShowCountdown(string confirm, int left)
    {
        if (ConfirmButtonLabel != null) ConfirmButtonLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} in {1}", confirm, left);
    }

    protected override void AddListeners()
    {
        Listening.On(ConfirmButton?.OnClick, Confirm);
        Listening.On(CancelButton?.OnClick, Cancel);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChanged);
        Listening.On(Signals.Get<QuizQuestionIndexSignal>(), OnQuizQuestionIndex);
    }

    protected override void RemoveListeners()
    {
        timer?.StopTimer();
    }

    protected override void OnBackPressed() => Cancel();

    private bool IsLifeline => Properties?.powerUp == PowerUp.POWER_UP_LIFELINE;

    private void OnQuizStateChanged(QuizState state)
    {
        if (state == QuizState.ANSWER_SUBMIT && !IsLifeline) Cancel();
    }

    private void OnQuizQuestionIndex(int index)
    {
        if (!IsLifeline) return;
        var type = ServiceProvider.Require<QuizService>().ShowState.Type;
        if (index == _openedIndex && string.Equals(type, _openedType, StringComparison.Ordinal)) return;
        Cancel();
    }

    private void Confirm()
    {
        var action = Properties?.confirmAction;
        Close();
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.USE_HINT);
        action?.Invoke();
    }

    private void Cancel()
    {
        var action = Properties?.cancelAction;
        Close();
        action?.Invoke();
    }

    private void Close()
    {
        timer?.StopTimer();
        // Closing twice (a countdown and a signal in one frame) runs its action once: the listeners are gone after the first.
        Listening.RemoveAll();
        RemoveListeners();
        UI_Close();
    }
}
