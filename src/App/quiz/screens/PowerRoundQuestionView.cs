/*
 * Takes the user through the power question, driven by the quiz state: PresentQuestion at the
 * select state, SubmitAnswer at the submit state, then CheckForSubmission and PresentResult at the
 * result state. A tap only changes _selectedOption; Send passes it to QuizService together with
 * the QuestionId and QuestionIdx kept since the question was presented. The verdict is judged on
 * the answer record held by QuizService, not on the tap. With a live host the window also submits
 * when its own countdown ends and closes itself after the badge.
 */
using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using IconState = TenvoraZuvo.App.Quiz.Screens.QuestionStatusView.IconState;
using ShellTimer = TenvoraZuvo.App.UI.Shell.Timer;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "PowerRoundQuestionView": the power question the lottery handed this user, with the tier's prize, the
/// selection (sent only at submission), and the verdict against the power round's results. A user without a power
/// question sees the elimination badge. Main thread only.
/// </summary>
public sealed class PowerRoundQuestionView : AWindowController
{
    public const string HeaderPattern = "Based on <b>matching pattern</b> power round question is";
    public const string HeaderWin = "Win <b>{0:N0}</b> by giving the correct answer.";
    // The power round's own toast; the error service's reads alike.
    public const string PoorConnectionToast = "Poor Internet Connection!";
    /// <summary>
    /// The key under which QuizService is asked for the power question's answer record and for a
    /// submission still in flight; both calls must use the same one.
    /// </summary>
    public const int PowerRecord = 10;

    private static readonly System.Text.CompositeFormat _headerWinComposite = System.Text.CompositeFormat.Parse(HeaderWin);

    public Label? headerText;
    public HostAvatarView? hostAvatar;
    public QuestionStatusView? statusView;
    public ShellTimer? timer;
    public Label? questionText;
    public OptionView[] options = [];
    public GameObject? OptionsContainer { get; internal set; }

    private QuizService? _quizService;
    private string _timerAudioLoopId = "";
    /// <summary>
    /// Null while nothing is chosen. Until the result it holds the player's tap; PresentResult then
    /// replaces it with the option that was recorded.
    /// </summary>
    private OptionView? _selectedOption;
    private readonly LiveBadgeEnd _badgeEnd;

    /// <summary>
    /// Created in the constructor because a field initializer can't refer to the instance's own
    /// UI_Close and visibility.
    /// </summary>
    public PowerRoundQuestionView() => _badgeEnd = new LiveBadgeEnd(UI_Close, () => IsVisible && GameObject.ActiveInHierarchy);

    /// <summary>
    /// Index of the won question, also used to look up its result. While it is -1, Send sends
    /// nothing.
    /// </summary>
    public int QuestionIdx { get; private set; } = -1;

    public int QuestionId { get; private set; } = -1;

    /// <summary>The screen's own tick loop, "" when none runs.</summary>
    public string TimerAudioLoopId => _timerAudioLoopId;

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    private static AudioService Audio => ServiceProvider.Require<AudioService>();

    // A loop stops on hide, which also runs while the scene is torn down after the services are gone.
    private static void StopLoop(string loopId) => ServiceProvider.Find<AudioService>()?.StopLoop(loopId);

    private bool IsParticipant => Quiz.PlayerState == PlayerState.PARTICIPANT;

    protected override void OnPropertiesSet() => _quizService = ServiceProvider.Require<QuizService>();

    protected override void AddListeners()
    {
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChange);
        _badgeEnd.Opened();
        // Replays the current state, so a window opened after the change was signalled still
        // catches up. It comes after _badgeEnd.Opened because the replay can lead straight to
        // SubmitAnswer, which starts the badge end.
        OnQuizStateChange(Quiz.CurrentState);
    }

    protected override void RemoveListeners()
    {
        _badgeEnd.Closed();
        StopTimerSound();
    }

    private void OnQuizStateChange(QuizState state)
    {
        switch (state)
        {
            case QuizState.POWER_ROUND_ANSWER_SELECT:
                PresentQuestion();
                break;
            case QuizState.POWER_ROUND_ANSWER_SUBMIT:
                SubmitAnswer();
                break;
            case QuizState.POWER_ROUND_QUESTION_RESULT:
                // Must run before PresentResult, which overwrites _selectedOption from the record:
                // a selection still unsent would be lost. Sending first also lets the verdict see
                // the submission if it is in flight.
                CheckForSubmission();
                PresentResult();
                break;
        }
    }

    /// <summary>The reward key of a tier, by the rule both sides share.</summary>
    public static string RewardKey(int rewardIdx) => Wire.Documents.QuizDocument.PrizeKey(rewardIdx);

    private void PresentQuestion()
    {
        if (Quiz.CurrentState != QuizState.POWER_ROUND_ANSWER_SELECT) return;
        try
        {
            var question = Quiz.PowerQuestion;
            if (question == null)
            {
                // Without a power question this show, nothing of an earlier one may decide the verdict.
                QuestionIdx = -1;
                QuestionId = -1;
                _selectedOption = null;
                OptionsContainer?.SetActive(false);
                hostAvatar?.HideAll();
                Audio.PlayAudio(Core.Audio.ELIMINATED);
                statusView?.ShowIcon(IconState.Eliminated, "", () => hostAvatar?.ShowAll(), QuestionView.BadgeSeconds);
                if (questionText != null) questionText.Text = "";
                return;
            }
            ShowHeaderWinnings(Quiz.WonPowerQuestion);
            var won = Quiz.WonPowerQuestion;
            // Both ids are stored before the options are read, so they already belong to this
            // question if the options turn out malformed and the rest is abandoned.
            QuestionId = won.QuestionId;
            QuestionIdx = won.QuestionIdx;
            if (questionText != null) questionText.Text = OptionView.Escape(won.Title);
            var duration = Quiz.ShowState.Duration(0);
            OptionsContainer?.SetActive(true);
            _selectedOption = null;
            statusView?.Reset();
            hostAvatar?.ShowAll();
            PowerRoundPromotionView.PlayHost(hostAvatar, Quiz);
            Audio.PlayAudio(Core.Audio.QUESTION_BEGIN);
            // The old loop is stopped first, because its id is overwritten on the next line and
            // could no longer be used to stop it.
            StopTimerSound();
            _timerAudioLoopId = Audio.PlayLoop(Core.Audio.COUNTDOWN_TIMER);
            hostAvatar?.DisplayTimer(duration, () =>
            {
                // Only a live-host show submits when the countdown ends; otherwise the submission
                // waits for POWER_ROUND_ANSWER_SUBMIT.
                if (Quiz.IsLiveHost) SubmitAnswer();
            });
            // A malformed list is only logged as a warning by the catch below, and by then the
            // title, host and countdown are already showing. A list longer than the option views
            // is refused whole, before any view is filled.
            if (won.Options is not IList list) throw new FormatException("the power question has no \"options\" list");
            if (list.Count > options.Length) throw new FormatException("the power question has " + list.Count + " options");
            for (var i = 0; i < list.Count; i++)
                options[i].SetData(i, Convert.ToString(list[i], CultureInfo.InvariantCulture) ?? "", HandleOptionSelection, true);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Logger.LogEngineWarning("PresentQuestion Exception " + e.Message);
        }
    }

    private void ShowHeaderWinnings(PowerQuestionReader question)
    {
        if (headerText == null) return;
        // The plain header goes in first, so it remains when the tier is unknown or its amount
        // can't be read or formatted.
        headerText.Text = HeaderPattern;
        try
        {
            var rewardIdx = question.RewardIdx;
            if (Quiz.Prizes.HasTier(rewardIdx))
                headerText.Text = string.Format(CultureInfo.CurrentCulture, _headerWinComposite, Quiz.Prizes.TierTotal(rewardIdx));
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Logger.LogError("Parsing Error " + e.Message);
        }
    }

    private void HandleOptionSelection(int index, OptionView option)
    {
        // Taps outside the select state are ignored, so the choice can't be changed once the show
        // has moved on to submission or result.
        if (Quiz.CurrentState != QuizState.POWER_ROUND_ANSWER_SELECT) return;
        _selectedOption?.SelectOption(false);
        _selectedOption = option;
        option.SelectOption(true);
    }

    /// <summary>Locks the options and sends the selection (once per question); without one nothing is sent.</summary>
    private void SubmitAnswer()
    {
        StopTimerSound();
        foreach (var option in options)
        {
            // The chosen option is locked through a different call than the rest.
            if (ReferenceEquals(option, _selectedOption)) option.DisableButton();
            else option.Disable(false);
        }
        Audio.PlayAudio(Core.Audio.TIMESUP);
        hostAvatar?.HideAll();
        // The submit badge needs both a participant and a selection; everyone else sees that time
        // is up.
        var badge = IsParticipant && _selectedOption != null ? IconState.Submit : IconState.TimeUp;
        statusView?.ShowIcon(badge, "", () =>
        {
            hostAvatar?.ShowAll();
            if (Quiz.IsLiveHost) _badgeEnd.Ended();
        }, QuestionView.BadgeSeconds);
        if (Quiz.IsLiveHost) _badgeEnd.Started(LiveBadgeEnd.Seconds(QuestionView.BadgeSeconds));
        if (_selectedOption != null) Send();
    }

    private void Send()
    {
        if (_selectedOption == null || QuestionIdx < 0) return;
        Quiz.SubmitAnswer(_selectedOption.Index, QuestionId, QuestionIdx, true);
    }

    /// <summary>
    /// Sends the selection again when the result arrives and the record still has -1, meaning no
    /// answer was recorded for it.
    /// </summary>
    private void CheckForSubmission()
    {
        if (IsParticipant && _selectedOption != null && Quiz.GetQuestionCache(PowerRecord).AnswerIdx == -1) Send();
    }

    private void PresentResult()
    {
        if (Quiz.CurrentState != QuizState.POWER_ROUND_QUESTION_RESULT) return;
        try
        {
            var element = Quiz.Results?[QuestionIdx];
            // Without a usable result only a warning is logged: no verdict is given, no option is
            // marked, and no badge runs that would close the window.
            if (QuestionIdx < 0 || element == null || element.ToString().Length == 0)
            {
                Logger.LogEngineWarning("PresentResult Exception no power result at " + QuestionIdx);
                return;
            }
            var correct = element.AsInt();
            var record = Quiz.GetQuestionCache(PowerRecord);
            // The record decides which option counts as chosen. A value such as -1 or -2, or one
            // beyond the option views, leaves none.
            _selectedOption = record.AnswerIdx is >= 0 and <= 3 && record.AnswerIdx < options.Length ? options[record.AnswerIdx] : null;
            Verdict(record, correct);
            // The right option is marked whatever the verdict: with 2 recorded and 1 correct, the
            // player gets the incorrect badge and option 1 is marked.
            if (correct >= 0 && correct < options.Length) options[correct].Correct();
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Logger.LogEngineWarning("PresentResult Exception " + e.Message);
        }
    }

    /// <summary>
    /// The first matching row wins. For a participant with correct = 2, a recorded 2 is correct
    /// even during a retry, and a recorded 0 with nothing in flight is incorrect and leads to
    /// elimination. A recorded -1 counts as retrying with one retry left, but as failed, with
    /// elimination, when two are left and nothing is in flight. A recorded -2 shows the connection
    /// failure without elimination.
    /// </summary>
    private void Verdict(QuestionCache record, int correct)
    {
        // A try in flight, or a retry spent with nothing recorded, is still being retried: that row comes before the
        // failure rows, so such a player is not put out while the answer may still land.
        var retrying = Quiz.IsSubmitInFlight(PowerRecord) || (record.RetriesLeft < 2 && record.AnswerIdx == -1);
        if (IsParticipant && record.AnswerIdx == correct)
        {
            Badge(Core.Audio.CORRECT_ANSWER, IconState.Correct, "", null);
        }
        else if (retrying)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, PoorConnectionToast);
            Badge(null, IconState.Submit, Constants.Data.TOAST_POOR_CONNECTION, null);
        }
        else if (IsParticipant && record.AnswerIdx is >= -1 and <= 3)
        {
            Badge(Core.Audio.INCORRECT_ANSWER, record.AnswerIdx == -1 ? IconState.Failed : IconState.Incorrect, "", () => Quiz.ShowPowerRoundElimination(false));
        }
        else if (record.AnswerIdx == -2)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, PoorConnectionToast);
            Badge(Core.Audio.INCORRECT_ANSWER, IconState.Failed, Constants.Data.TOAST_POOR_CONNECTION, null);
        }
        else
        {
            // Reached, for example, by a viewer with no answer recorded and no retry used. No
            // badge is shown, so a live-host window closes right away instead of after one.
            Audio.PlayAudio(Core.Audio.CORRECT_ANSWER);
            if (Quiz.IsLiveHost) CloseSelf();
        }
    }

    /// <summary>
    /// Hides the host while the badge shows and brings it back afterwards. The follow-up action
    /// runs last, so with a live host the elimination is requested after this window has been told
    /// to close. A null sound plays nothing.
    /// </summary>
    private void Badge(Audio? sound, IconState state, string reason, Action? after)
    {
        hostAvatar?.HideAll();
        if (sound != null) Audio.PlayAudio(sound);
        statusView?.ShowIcon(state, reason, () =>
        {
            hostAvatar?.ShowAll();
            if (Quiz.IsLiveHost) CloseSelf();
            after?.Invoke();
        }, QuestionView.BadgeSeconds);
    }

    private void CloseSelf()
    {
        UI_Close();
        Signals.Get<ViewAutoHideSignal>().Dispatch();
    }

    /// <summary>
    /// Clearing the id makes repeated calls harmless, which matters because presenting, submitting
    /// and hiding all come through here.
    /// </summary>
    private void StopTimerSound()
    {
        if (_timerAudioLoopId.Length > 0) StopLoop(_timerAudioLoopId);
        _timerAudioLoopId = "";
    }

    /// <summary>Clears the screen; nothing calls it during a show.</summary>
    public void Reset()
    {
        hostAvatar?.Reset();
        if (headerText != null) headerText.Text = "";
        if (questionText != null) questionText.Text = "";
        timer?.StopTimer();
        statusView?.Hide();
        foreach (var option in options) option.Reset();
        _selectedOption = null;
    }
}
