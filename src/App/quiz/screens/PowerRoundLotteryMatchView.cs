/*
 * Plays the lottery result as a timed sequence. When the window opens in
 * POWER_ROUND_LOTTERY_RESULT, UpdateView works out the step length, labels the locks, fills the
 * user's tiles and starts the Reveal coroutine. Reveal sends each drawn number through Settle,
 * whose completion callback compares it with the user's numbers. The drawn numbers collect in
 * _regularNumbers and PowerNumber, which MarkAll reads once the power number has settled. The last
 * step depends on Quiz.WonPowerQuestion and not on the matches counted here, and RemoveListeners
 * clears the draw for the next opening.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Tween;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "PowerRoundLotteryMatchView": the user's numbers, the drawn numbers revealed one by one like a slot
/// machine, the matches marked, then the lock of the won power question lit, or the end of the power round for this
/// user. What was won is the server's answer to the numbers; the draw only shows it. Main thread only.
/// </summary>
public sealed class PowerRoundLotteryMatchView : AWindowController
{
    public const string SlotCharacters = "023456789";
    public const float MinimumStep = 1f;

    public HostAvatarView? hostAvatarView;
    public LotteryNumberView[] myRegularNumberText = [];
    public LotteryNumberView? myPowerNumberText;
    public Label? slotMachineText;
    public LockView[] questionLocks = [];

    private QuizService? _quizService;
    private readonly List<int> _regularNumbers = new();

    /// <summary>The drawn power number, -1 before it is revealed.</summary>
    public int PowerNumber { get; private set; } = -1;

    /// <summary>Seconds per reveal step.</summary>
    public float DurationPerAction { get; private set; } = 3;

    public IReadOnlyList<int> RegularNumbers => _regularNumbers;

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    private static AudioService Audio => ServiceProvider.Require<AudioService>();

    protected override void OnPropertiesSet() => _quizService = ServiceProvider.Require<QuizService>();

    protected override void AddListeners() => UpdateView();

    /// <summary>
    /// Stops the coroutine before clearing what it writes to, so a reveal cut short adds no further
    /// numbers to the emptied list.
    /// </summary>
    protected override void RemoveListeners()
    {
        StopAllCoroutines();
        foreach (var l in questionLocks) l.Reset();
        _regularNumbers.Clear();
        PowerNumber = -1;
        slotMachineText?.GameObject.SetActive(false);
    }

    /// <summary>The step of a draw lasting <paramref name="duration"/> seconds: five steps after a first second, at least one second each.</summary>
    public static float StepFor(int duration) => Math.Max((duration - 2) / 5f, MinimumStep);

    private void UpdateView()
    {
        var state = Quiz.ShowState;
        if (Quiz.CurrentState != QuizState.POWER_ROUND_LOTTERY_RESULT || !state.IsPresent) return;
        DurationPerAction = StepFor(state.Duration(0));
        // Locks are labelled before the user's numbers are looked up, so the prizes show even for
        // a user who has none. Such a user gets no reveal, and so none of its closing steps.
        LabelLocks();
        if (Quiz.RegularNumber is not { } mine) return;
        for (var i = 0; i < myRegularNumberText.Length && i < mine.Count; i++) myRegularNumberText[i].SetNumber(mine[i]);
        myPowerNumberText?.SetNumber(Quiz.PowerNumber);
        if (!state.TryGetLotteryNumbers(out var drawn)) return;
        PowerRoundPromotionView.PlayHost(hostAvatarView, Quiz);
        StartCoroutine(Reveal(drawn, DurationPerAction));
    }

    // Each lock shows its tier's pool; lock k is the question of reward index k, the jackpot last.
    private void LabelLocks()
    {
        var prizes = Quiz.Prizes;
        for (var i = 0; i < questionLocks.Length; i++)
        {
            if (questionLocks[i].label is not { } label) continue;
            var total = prizes.TierTotal(i);
            label.Text = PowerRoundPromotionView.Amount(total);
        }
    }

    /// <summary>
    /// With three regular numbers and d = 3, the draws start at 1, 4 and 7 seconds, the power
    /// number at 10, and the outcome follows at 13. A live-host win closes the window at 16.
    /// </summary>
    private IEnumerator Reveal(object? drawn, float d)
    {
        // The scramble takes one second less than the step, so the settled number stands for a
        // second before the next draw. At the minimum step of 1 this is 0 and Settle shows the
        // number at once.
        var tweenSeconds = Math.Max(d - 1, 0);
        yield return new WaitForSeconds(1);
        if (slotMachineText != null)
        {
            slotMachineText.GameObject.SetActive(true);
            slotMachineText.Text = "0";
        }
        // Data of the wrong shape, here or in a single number below, ends the coroutine: no lock
        // is lit, no elimination is shown and the window does not close itself.
        if (drawn is not IDictionary numbers || numbers[Constants.Data.KEY_REGULAR_NUM] is not IList regularList) yield break;
        foreach (var item in regularList)
        {
            if (!TryNumber(item, out var n)) yield break;
            // The number is stored when its scramble starts, but it is checked against the user's
            // tiles only when the scramble ends, so the match sound does not give the result away.
            _regularNumbers.Add(n);
            Settle(n, tweenSeconds, () => CheckRegular(n));
            yield return new WaitForSeconds(d);
        }
        if (!TryNumber(numbers[Constants.Data.KEY_POWER_NUM], out var powerNumber)) yield break;
        // Set before Settle because MarkAll, run from the callback, compares the power tile with
        // this property. Settle may call back immediately.
        PowerNumber = powerNumber;
        Settle(powerNumber, tweenSeconds, () =>
        {
            CheckPower(powerNumber);
            MarkAll();
        });
        yield return new WaitForSeconds(d);
        if (Quiz.WonPowerQuestion is { IsPresent: true } question)
        {
            UnlockQuestion(question);
            // A winner gets one more step to see the lit lock before the window closes. In the
            // other branch a live-host show closes at once, ahead of the elimination.
            if (Quiz.IsLiveHost)
            {
                yield return new WaitForSeconds(d);
                CloseSelf();
            }
        }
        else
        {
            if (Quiz.IsLiveHost) CloseSelf();
            Quiz.ShowPowerRoundElimination(true);
        }
    }

    private void CloseSelf()
    {
        UI_Close();
        Signals.Get<ViewAutoHideSignal>().Dispatch();
    }

    /// <summary>
    /// Runs onSettled exactly when the number is readable on the label. Without a label or with no
    /// time to scramble, that happens before this method returns, so callers must have their state
    /// ready first.
    /// </summary>
    private void Settle(int number, float seconds, Action onSettled)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (slotMachineText is not { } label)
        {
            onSettled();
            return;
        }
        label.Text = "00";
        void Done()
        {
            label.Text = "<b>" + text + "</b>";
            onSettled();
        }
        if (seconds <= 0)
        {
            Done();
            return;
        }
        label.TweenScrambleText(text, seconds, SlotCharacters).SetEase(Ease.Linear).OnComplete(Done);
    }

    /// <summary>
    /// Borrows the shared dictionary lookup for its conversion by wrapping the value under a
    /// throwaway key. int.MinValue marks failure, so that one number can't be told from an
    /// unreadable value.
    /// </summary>
    private static bool TryNumber(object? value, out int number)
    {
        number = Common.Utils.TryGetValue(new Dictionary<string, object?> { ["n"] = value }, "n", int.MinValue);
        return number != int.MinValue;
    }

    private void CheckRegular(int drawn)
    {
        var mine = Quiz.RegularNumber;
        // The position in the user's list is also the tile index, because UpdateView filled the
        // tiles in that order. No list, no match or a position beyond the tiles all end in the
        // no-match sound.
        var at = mine?.IndexOf(drawn) ?? -1;
        if (at >= 0 && at < myRegularNumberText.Length) Matched(myRegularNumberText[at]);
        else Audio.PlayAudio(Core.Audio.POWERROUND_NO_NUMBER_MATCH);
    }

    /// <summary>
    /// Unlike a regular number, a missed power number plays no sound.
    /// </summary>
    private void CheckPower(int drawn)
    {
        if (myPowerNumberText != null && drawn == Quiz.PowerNumber) Matched(myPowerNumberText);
    }

    private static void Matched(LotteryNumberView tile)
    {
        Audio.PlayAudio(Core.Audio.POWERROUND_NUMBER_MATCH);
        tile.NumberMatched(true);
        tile.GetComponent<RectTransform>()?.TweenPunchScale(new Vector3(0.15f, 0.15f, 0), 0.2f);
    }

    /// <summary>
    /// Sets every tile from the complete draw, so tiles that matched nothing are explicitly marked
    /// false, which the checks after each number leave undone.
    /// </summary>
    private void MarkAll()
    {
        foreach (var tile in myRegularNumberText) tile.NumberMatched(_regularNumbers.Contains(tile.GetNumber()));
        myPowerNumberText?.NumberMatched(myPowerNumberText.GetNumber() == PowerNumber);
    }

    /// <summary>Lights the lock of the won question; an index outside the locks lights nothing.</summary>
    private void UnlockQuestion(PowerQuestionReader question)
    {
        var index = question.QuestionIdx;
        if (index < 0 || index >= questionLocks.Length) return;
        Audio.PlayAudio(Core.Audio.POWERROUND_NUMBER_MATCH);
        questionLocks[index].Unlock();
    }
}
