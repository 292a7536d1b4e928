using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "PowerRoundPromotion": at POWER_ROUND_BEGIN it announces the daily prize every remaining player has won
/// and the jackpot. With a live host it closes itself after the state's duration, if the show is still there.
/// </summary>
public sealed class PowerRoundPromotionView : AWindowController
{
    public HostAvatarView? hostAvatarView;
    public Label? dailyPrize;
    public Label? jackpotPrize;

    private QuizService? _quizService;
    private int _closeTicket;

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    protected override void OnPropertiesSet()
    {
        _quizService = ServiceProvider.Require<QuizService>();
        UpdateView();
    }

    /// <summary>A whole amount with the device culture's group separators.</summary>
    public static string Amount(long value) => string.Format(CultureInfo.CurrentCulture, "{0:N0}", value);

    private void UpdateView()
    {
        if (Quiz.CurrentState != QuizState.POWER_ROUND_BEGIN) return;
        try
        {
            var state = Quiz.ShowState;
            var duration = state.Duration(10);
            if (state.RewardsMap is null) throw new FormatException("the state has no \"rewards\" map");
            var jackpot = state.Prizes.JackpotTotal;
            var daily = state.Prizes.DailyShare;
            if (dailyPrize != null) dailyPrize.Text = Amount(daily);
            if (jackpotPrize != null) jackpotPrize.Text = Amount(jackpot);
            PlayHost(hostAvatarView, Quiz);
            ServiceProvider.Require<AudioService>().PlayAudio(Audio.WINNER);
            if (Quiz.IsLiveHost)
            {
                // The close waits on the dispatcher, which outlives the screen: it acts only while this screen is
                // open and the same show is still at POWER_ROUND_BEGIN.
                var ticket = ++_closeTicket;
                var quizId = Quiz.ActiveQuizId;
                ServiceProvider.Require<ActionDispatcherService>().Delay(duration * 1000, () =>
                {
                    if (ticket != _closeTicket || !IsVisible || !GameObject.ActiveInHierarchy) return;
                    if (Quiz.CurrentState != QuizState.POWER_ROUND_BEGIN || Quiz.ActiveQuizId != quizId) return;
                    UI_Close();
                    Signals.Get<ViewAutoHideSignal>().Dispatch();
                });
            }
            ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsService.EVENT_DAILY_PRIZE_WINNERS);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or KeyNotFoundException)
        {
            Logger.LogError("PowerRoundPromotionView ex " + e.Message);
        }
    }

    /// <summary>The host circle of a power-round screen: the live stream when it runs in a live-host show, else the state video.</summary>
    internal static void PlayHost(HostAvatarView? host, QuizService quiz)
    {
        if (host == null) return;
        var state = quiz.ShowState;
        host.UpdateMuteButton(state);
        if (state.LiveStreamEnabled && quiz.IsLiveHost) host.PlayLiveHost();
        else host.PlayMedia("");
    }
}
