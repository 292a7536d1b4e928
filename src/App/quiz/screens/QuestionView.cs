/*
 * Drives the question window from quiz signals: OnQuizStateChange picks the select, submit or
 * result path, and each path redraws the question through PresentQuestion before it locks options
 * or shows a badge. The paths share _selectedOption, which a tap sets, submitting sends, and
 * PresentResult replaces with the answer on record. A result whose verdict is not settled yet only
 * locks the question; OnQuizVerdict then runs PresentResult again. Power-up, elimination and
 * refused-selection signals change the selection or the options in between. The answer shares and
 * the closing of a live result run later, so both check the quiz state again when they wake.
 */
using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;
using IconState = TenvoraZuvo.App.Quiz.Screens.QuestionStatusView.IconState;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "QuestionView": one regular question through ANSWER_SELECT (tap to select), ANSWER_SUBMIT (the
/// selection is sent) and QUESTION_RESULT (verdict, right option, answer shares), with the power-ups' effects. It
/// decides nothing about elimination or retries: the quiz service does. Main thread only.
/// </summary>
public sealed class QuestionView : AWindowController
{
    /// <summary>
    /// The badge waits its 0.25 s pop time before this span starts, so a badge's callback runs
    /// about 3.25 s after ShowIcon.
    /// </summary>
    public const float BadgeSeconds = 3f;
    /// <summary>
    /// Counted from the drawing of the result, so the shares appear at about 3 s, just before a
    /// verdict badge ends at about 3.25 s.
    /// </summary>
    public const float StatsWaitSeconds = 3f;

    public HostAvatarView? hostAvatar;
    public QuestionStatusView? statusView;
    public Button? homeButton;
    public GameObject? watchNode;
    public Label? questionText;
    /// <summary>
    /// The position in this array is the option index used for answers, the right option and the
    /// shares. Recorded answers and shares are only shown for indexes 0 to 3, even with more slots.
    /// </summary>
    public OptionView[] options = [];

    /// <summary>
    /// Null means nothing is chosen. SubmitAnswer sends whatever is held here without testing the
    /// player state, so code that takes the right to answer away must also clear it.
    /// </summary>
    private OptionView? _selectedOption;
    private QuizService? _quizService;
    private AudioService? _audioService;
    /// <summary>
    /// Number of the latest scheduled close; a delayed close that holds an older number does
    /// nothing.
    /// </summary>
    private int _resultClose;
    /// <summary>
    /// True while a result is on screen without its verdict; only then may OnQuizVerdict draw the
    /// result again.
    /// </summary>
    private bool _awaitingVerdict;

    protected override void OnPropertiesSet()
    {
        _quizService = ServiceProvider.Require<QuizService>();
        _audioService = ServiceProvider.Require<AudioService>();
    }

    /// <summary>
    /// Falls back to a lookup, so the service can be used even before OnPropertiesSet has filled
    /// the field.
    /// </summary>
    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    private AudioService Sounds => _audioService ??= ServiceProvider.Require<AudioService>();

    protected override void AddListeners()
    {
        Listening.On(homeButton?.OnClick, HandleBackToHome);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChange);
        Listening.On(Signals.Get<QuizLifeLineConsumedSignal>(), OnQuizLifeLineConsumed);
        Listening.On(Signals.Get<QuizPassConsumedSignal>(), OnQuizPassConsumed);
        Listening.On(Signals.Get<QuizTakeTwoConsumedSignal>(), OnQuizTakeTwoConsumed);
        Listening.On(Signals.Get<QuizSneakPeekConsumedSignal>(), OnQuizSneakPeekConsumed);
        Listening.On(Signals.Get<QuizPlayerStateChangeSignal>(), OnQuizPlayerStateChanged);
        Listening.On(Signals.Get<QuizTeamSneakPeekSignal>(), OnQuizTeamStatsUpdate);
        Listening.On(Signals.Get<QuizVerdictSignal>(), OnQuizVerdict);
        Listening.On(Signals.Get<QuizSelectionNotTakenSignal>(), OnSelectionNotTaken);
        // The signal only reports later changes, so a window opened in the middle of a question
        // draws the present state here.
        OnQuizStateChange(Quiz.CurrentState);
    }

    protected override void RemoveListeners()
    {
        // Stops share displays that are still waiting. The delayed close is not a coroutine and
        // goes on, which is why it checks for itself whether the window is active.
        StopAllCoroutines();
        Reset();
    }

    /// <summary>Does nothing: the executors own the state video.</summary>
    public void StopQuestionMedia()
    {
    }

    private bool IsParticipant => Quiz.PlayerState == PlayerState.PARTICIPANT;

    private void OnQuizStateChange(QuizState state)
    {
        switch (state)
        {
            case QuizState.QUESTION_RESULT:
                // Must come before PresentResult, which overwrites _selectedOption with the
                // recorded answer and would lose a choice not yet sent.
                CheckForSubmission();
                PresentResult();
                break;
            case QuizState.ANSWER_SUBMIT:
                SubmitAnswer();
                break;
            case QuizState.ANSWER_SELECT:
                // Only a new selection phase clears the choice; ANSWER_SUBMIT and QUESTION_RESULT
                // still need the one made before.
                Reset();
                SelectAnswer();
                break;
        }
        DisplayHomeButton();
    }

    private void DisplayHomeButton()
    {
        // Participants get no home button; anyone else sees it together with the watch node.
        var shown = !IsParticipant;
        homeButton?.GameObject.SetActive(shown);
        watchNode?.SetActive(shown);
    }

    private void PresentQuestion()
    {
        // A malformed state is logged and leaves the window partly drawn instead of breaking the
        // state change. The option count is checked before the first SetData, so a list that is
        // too long fills no option at all, though the title is already set.
        try
        {
            var state = Quiz.ShowState;
            var title = state.Title;
            if (questionText != null)
                questionText.Text = string.Format(CultureInfo.InvariantCulture, "Q{0}: {1}", Quiz.CurrentQuestionIdx + 1, OptionView.Escape(title));
            if (state.Options is not { } list) throw new FormatException("the state has no \"options\" list");
            if (list.Count > options.Length) throw new FormatException("the state has " + list.Count + " options");
            for (var i = 0; i < list.Count; i++)
                options[i].SetData(i, Convert.ToString(list[i], CultureInfo.InvariantCulture) ?? "", HandleOptionSelection, true);
            // Options are set up as tappable above, so those who may not answer are locked again
            // after each redraw.
            if (!IsParticipant) DisableOptions();
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or IndexOutOfRangeException)
        {
            Logger.LogError("PresentQuestion ex " + e);
        }
    }

    private void DisableOptions()
    {
        // -1 stands for no selection. The chosen option only loses its button and team shares,
        // while the others are disabled as a whole.
        var selected = _selectedOption?.Index ?? -1;
        foreach (var option in options)
        {
            if (option.Index == selected)
            {
                option.DisableButton();
                option.HideTeamStats();
            }
            else
            {
                option.Disable(false);
            }
        }
    }

    private void SelectAnswer()
    {
        if (Quiz.CurrentState != QuizState.ANSWER_SELECT) return;
        PresentQuestion();
        var duration = Quiz.ShowState.Duration(20);
        Sounds.PlayAudio(Audio.QUESTION_BEGIN);
        if (Quiz.PlayerState is PlayerState.VIEWER or PlayerState.VIEWER_WITH_CONSENT) DisableOptions();
        // Resetting the badge also drops its callback, and that callback is what brings the host
        // back; ShowAll therefore has to follow here.
        statusView?.Reset();
        hostAvatar?.ShowAll();
        PlayQuestionMedia();
        hostAvatar?.DisplayTimer(duration, null);
    }

    private void PlayQuestionMedia()
    {
        var state = Quiz.ShowState;
        hostAvatar?.UpdateMuteButton(state);
        // The live host plays only when the state has a live stream and the quiz is live hosted;
        // otherwise the state's media URL is played.
        if (state.LiveStreamEnabled && Quiz.IsLiveHost) hostAvatar?.PlayLiveHost();
        else hostAvatar?.PlayMedia(state.MediaUrl);
    }

    private void HandleOptionSelection(int index, OptionView option)
    {
        // A tap can arrive after the phase has moved on; it must not change a choice that is being
        // submitted or judged.
        if (Quiz.CurrentState != QuizState.ANSWER_SELECT) return;
        // Deselecting first keeps one option marked, and tapping the same option twice still
        // leaves it selected. The service may refuse the choice later, which OnSelectionNotTaken
        // undoes.
        _selectedOption?.SelectOption(false);
        option.SelectOption(true);
        _selectedOption = option;
        Quiz.SelectAnswer(index, Quiz.CurrentQuestionId, Quiz.CurrentQuestionIdx);
    }

    private void SubmitAnswer()
    {
        PresentQuestion();
        DisableOptions();
        // With no choice, a lifeline is forced only for a participant outside a live-hosted quiz
        // who has not used the skip on this question. In a live-hosted quiz that waits for the
        // verdict badge to end.
        if (_selectedOption != null) SubmitSelection();
        else if (!Quiz.IsLiveHost && IsParticipant && !Quiz.GetQuestionCache(Quiz.CurrentQuestionIdx).UsedSkip) Quiz.ForceLifeLineUse();
        Sounds.PlayAudio(Audio.TIMESUP);
        hostAvatar?.StopTick();
        hostAvatar?.HideAll();
        // Only a participant with a choice sees the submitting badge; everyone else sees that time
        // is up.
        var badge = IsParticipant && _selectedOption != null ? IconState.Submit : IconState.TimeUp;
        statusView?.ShowIcon(badge, "", () =>
        {
            hostAvatar?.ShowAll();
            if (Quiz.IsLiveHost) CloseSelf();
        }, BadgeSeconds);
    }

    private void SubmitSelection()
    {
        // PresentQuestion may just have redrawn the options, so the choice is marked again before
        // it is sent.
        _selectedOption!.SelectOption(true);
        Quiz.SubmitAnswer(_selectedOption.Index, Quiz.CurrentQuestionId, Quiz.CurrentQuestionIdx, false);
    }

    private void CheckForSubmission()
    {
        // Catches a choice still held when the result arrives with -1, no answer, on record, for
        // example when the submit phase was not seen by this window.
        if (IsParticipant && _selectedOption != null && Quiz.GetQuestionCache(Quiz.CurrentQuestionIdx).AnswerIdx == -1) SubmitSelection();
    }

    private void PresentResult()
    {
        if (Quiz.CurrentState != QuizState.QUESTION_RESULT) return;
        var idx = Quiz.CurrentQuestionIdx;
        // The verdict shown is the server's: until the quiz service has read it, the question waits without one.
        _awaitingVerdict = !Quiz.IsVerdictSettled(idx);
        // The question is drawn and locked but nothing is judged; the flag lets the verdict signal
        // re-enter this method.
        if (_awaitingVerdict)
        {
            PresentQuestion();
            DisableOptions();
            return;
        }
        if (Quiz.RightAnswer(idx) is not int correct)
        {
            Logger.Log("PresentResult Exception no decrypted results");
            return;
        }
        PresentQuestion();
        var record = Quiz.GetQuestionCache(idx);
        // From here on the recorded answer counts, not the last tap. Negative values such as -1
        // and -2 give no selection, so no option is marked as chosen.
        _selectedOption = record.AnswerIdx is >= 0 and <= 3 && record.AnswerIdx < options.Length ? options[record.AnswerIdx] : null;
        _selectedOption?.SelectOption(true);
        DisableOptions();
        var duration = Quiz.ShowState.Duration(10);
        if (correct < 0 || correct >= options.Length)
        {
            Logger.Log("PresentResult Exception the right option " + correct + " is not on the screen");
            return;
        }
        statusView?.Reset();
        hostAvatar?.ShowAll();
        PlayQuestionMedia();
        Verdict(record, correct);
        options[correct].Correct();
        if (Quiz.IsLiveHost)
        {
            // Each live result takes a new number. If this method runs again before the delay
            // ends, the first callback finds its number outdated and only the newest may close the
            // window, and only while it is active and still in QUESTION_RESULT.
            var ticket = ++_resultClose;
            var delayMs = (duration + (int)Quiz.ElapsedDuration) * 1000;
            ServiceProvider.Require<ActionDispatcherService>().Delay(delayMs, () =>
            {
                if (ticket != _resultClose || !GameObject.ActiveInHierarchy || Quiz.CurrentState != QuizState.QUESTION_RESULT) return;
                CloseSelf();
            });
        }
        if (Quiz.ShowState.Stats is { } stats)
            StartCoroutine(DisplayStats(StatsWaitSeconds, stats, QuizState.QUESTION_RESULT, false));
    }

    /// <summary>
    /// Picks the first matching case, so the order matters: right answer, retry under way, wrong or
    /// missing answer, failed submission (-2), then the rest, such as viewers or a used skip, who
    /// only hear the correct sound. With -1 on record and nothing in flight, RetriesLeft 1 reads as
    /// retrying and RetriesLeft 2 as failed.
    /// </summary>
    private void Verdict(QuestionCache record, int correct)
    {
        var idx = Quiz.CurrentQuestionIdx;
        // A try in flight, or one retry spent with no answer recorded, is a submission still being retried: that is
        // tested before the failure rows, so a retried answer never reads as failed.
        var retrying = Quiz.IsSubmitInFlight(idx) || (record.RetriesLeft < 2 && record.AnswerIdx == -1);
        if (IsParticipant && record.AnswerIdx == correct)
        {
            Badge(Audio.CORRECT_ANSWER, IconState.Correct, "", null);
        }
        else if (retrying)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, Constants.Data.TOAST_POOR_CONNECTION);
            Badge(null, IconState.Submit, Constants.Data.TOAST_POOR_CONNECTION, null);
        }
        else if (IsParticipant && !record.UsedSkip && record.AnswerIdx is >= -1 and <= 3)
        {
            _selectedOption?.Incorrect();
            Badge(Audio.INCORRECT_ANSWER, record.AnswerIdx == -1 ? IconState.Failed : IconState.Incorrect, "", () =>
            {
                // Runs when the badge ends, so the player sees the verdict before the lifeline is
                // used.
                if (Quiz.IsLiveHost) Quiz.ForceLifeLineUse();
            });
        }
        else if (record.AnswerIdx == -2)
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, Constants.Data.TOAST_POOR_CONNECTION);
            Badge(Audio.INCORRECT_ANSWER, IconState.Failed, Constants.Data.TOAST_POOR_CONNECTION, null);
        }
        else
        {
            Sounds.PlayAudio(Audio.CORRECT_ANSWER);
        }
    }

    /// <summary>
    /// Hides the host while the badge shows and brings it back in the badge's callback, before
    /// running the follow-up. A badge that is reset early runs neither.
    /// </summary>
    private void Badge(Audio? sound, IconState state, string reason, Action? after)
    {
        hostAvatar?.HideAll();
        if (sound != null) Sounds.PlayAudio(sound);
        statusView?.ShowIcon(state, reason, () =>
        {
            hostAvatar?.ShowAll();
            after?.Invoke();
        }, BadgeSeconds);
    }

    private void CloseSelf()
    {
        UI_Close();
        Signals.Get<ViewAutoHideSignal>().Dispatch();
    }

    /// <summary>The answer shares of <paramref name="stats"/> (option index to count), after <paramref name="wait"/> seconds, while the state holds.</summary>
    private IEnumerator DisplayStats(float wait, IDictionary stats, QuizState state, bool isTeam)
    {
        if (wait > 0) yield return new WaitForSeconds(wait);
        else yield return null;
        if (Quiz.CurrentState != state) yield break;
        var correct = state == QuizState.QUESTION_RESULT ? Quiz.RightAnswer(Quiz.CurrentQuestionIdx) ?? -1 : -1;
        var entries = new List<(int Index, int Count)>();
        var total = 0;
        // The total must be complete before any share is drawn, so the entries are collected
        // first. Counts 6, 3 and 1 for options 0, 1 and 7 give a total of 10: options 0 and 1 show
        // 6 and 3 of 10, and option 7 is skipped but still counted. Negative or unreadable counts
        // become 0.
        foreach (DictionaryEntry entry in stats)
        {
            var count = Math.Max(AsInt(entry.Value), 0);
            total += count;
            entries.Add((AsInt(entry.Key), count));
        }
        foreach (var (index, count) in entries)
        {
            if (index is < 0 or > 3 || index >= options.Length) continue;
            if (isTeam) options[index].SetTeamCount(count, total);
            else options[index].SetCount(count, total, state == QuizState.QUESTION_RESULT && index == correct);
        }
    }

    /// <summary>
    /// Accepts the number types and strings a decoded dictionary may hold; a double loses its
    /// fraction, so 2.9 gives 2. Anything else gives int.MinValue, which the caller turns into a
    /// count of 0 or skips as an index.
    /// </summary>
    private static int AsInt(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => int.MinValue,
    };

    private void OnQuizLifeLineConsumed(int questionIdx, bool consumed)
    {
        if (!consumed) return;
        // Cleared before DisableOptions, so the former choice is disabled like the others.
        _selectedOption = null;
        DisableOptions();
    }

    private void OnQuizPassConsumed(int questionIdx, bool consumed)
    {
        if (!consumed) return;
        _selectedOption?.SelectOption(false);
        _selectedOption = null;
        DisableOptions();
    }

    private void OnQuizVerdict(int questionIdx)
    {
        if (_awaitingVerdict && questionIdx == Quiz.CurrentQuestionIdx) PresentResult();
    }

    // A selection the server did not take shows as not taken: the option that stands is the selected one again.
    private void OnSelectionNotTaken(int questionIdx, int stands)
    {
        if (questionIdx != Quiz.CurrentQuestionIdx || Quiz.CurrentState is not (QuizState.ANSWER_SELECT or QuizState.ANSWER_SUBMIT)) return;
        _selectedOption?.SelectOption(false);
        // An index outside the options, such as -1, leaves nothing selected.
        _selectedOption = stands >= 0 && stands < options.Length ? options[stands] : null;
        _selectedOption?.SelectOption(true);
    }

    private void OnQuizTakeTwoConsumed(int questionIdx, bool consumed)
    {
        if (!consumed || questionIdx != Quiz.CurrentQuestionIdx || Quiz.Cache is null) return;
        var stay = Quiz.GetQuestionCache(questionIdx).TakeTwo;
        // An empty list means no known pair to keep; going on would disable every option.
        if (stay == null || stay.Count == 0) return;
        foreach (var option in options)
        {
            // With options 0 and 2 kept out of four, 1 and 3 are disabled. If 1 was chosen, it is
            // deselected and forgotten, so it cannot be submitted.
            if (stay.Contains(option.Index)) continue;
            if (ReferenceEquals(option, _selectedOption))
            {
                option.SelectOption(false);
                _selectedOption = null;
            }
            option.Disable(true);
        }
    }

    private void OnQuizSneakPeekConsumed(IDictionary counts)
    {
        if (counts != null) StartCoroutine(DisplayStats(0, counts, QuizState.ANSWER_SELECT, false));
    }

    private void OnQuizTeamStatsUpdate(IDictionary counts)
    {
        if (counts != null) StartCoroutine(DisplayStats(0, counts, QuizState.ANSWER_SELECT, true));
    }

    private void OnQuizPlayerStateChanged(PlayerState state)
    {
        if (state is not (PlayerState.VIEWER or PlayerState.VIEWER_WITH_CONSENT)) return;
        // Without this, the next submit phase would still send the choice of a player who is now
        // only watching.
        _selectedOption = null;
        DisplayHomeButton();
        hostAvatar?.HideAll();
        statusView?.ShowIcon(IconState.Eliminated, "", () => hostAvatar?.ShowAll(), BadgeSeconds);
        DisableOptions();
    }

    private void HandleBackToHome() => Quiz.ExitQuiz();

    private void Reset()
    {
        hostAvatar?.Reset();
        statusView?.Reset();
        if (questionText != null) questionText.Text = "";
        foreach (var option in options) option.Reset();
        _selectedOption = null;
    }
}
