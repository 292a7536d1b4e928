using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// A power-up button of the show: seen, tappable and catching touches only by a participant up to the power-up's last
/// question; a tap asks to use it on the current question. Main thread only.
/// </summary>
public sealed class QuizPowerUpView : PowerUpView
{
    public const string NotAvailableText = "{0} not available for this question!";
    public const string AlreadyConsumedText = "{0} already consumed for this question";

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        _listening.On(Signals.Get<QuizQuestionIndexSignal>(), OnQuestionIndex);
        _listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), OnPlayerState);
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _listening.RemoveAll();
    }

    private void OnQuestionIndex(int index) => Refresh();

    private void OnPlayerState(PlayerState state) => Refresh();

    // The button refreshes on enable and on the quiz's signals, also while a screen is built before the services
    // exist or after they are gone: it then hides. A tap spends for real and asks for the quiz service.
    private static QuizService? Quiz => ServiceProvider.Find<QuizService>();

    /// <summary>Whether the button shows for the current question and player state.</summary>
    public bool IsAvailable =>
        Quiz is { } quiz && quiz.PlayerState == PlayerState.PARTICIPANT && quiz.CurrentQuestionIdx <= Common.Utils.GetQuestionIndexForPowerUp(PowerUp);

    public void Refresh()
    {
        if (CanvasGroup is not { } group) return;
        var on = IsAvailable;
        group.Alpha = on ? 1 : 0;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    protected override void OnClicked()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        var quiz = ServiceProvider.Require<QuizService>();
        var name = Common.Utils.GetPowerUpName(PowerUp);
        var index = quiz.CurrentQuestionIdx;
        if (index > Common.Utils.GetQuestionIndexForPowerUp(PowerUp))
        {
            Toast(NotAvailableText, name);
            return;
        }
        if (PowerUp == PowerUp.POWER_UP_LIFELINE && quiz.PlayerState == PlayerState.PARTICIPANT) return;
        if (index >= 0 && UsedOn(quiz.GetQuestionCache(index)))
        {
            Toast(AlreadyConsumedText, name);
            return;
        }
        ServiceProvider.Require<UserService>().ConsumePowerUp(PowerUp, false, null);
    }

    private bool UsedOn(QuestionCache record) => PowerUp switch
    {
        PowerUp.POWER_UP_LIFELINE => record.UsedLife,
        PowerUp.POWER_UP_TAKE_TWO => record.Used5050,
        PowerUp.POWER_UP_PASS => record.UsedSkip,
        _ => false,
    };

    private static void Toast(string format, string name) =>
        Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, string.Format(CultureInfo.InvariantCulture, format, name));
}
