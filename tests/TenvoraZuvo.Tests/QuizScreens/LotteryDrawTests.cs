/*
 * Runs the lottery draw screen on simulated time and checks what it shows and what it does to the
 * player. Tests go through ToDraw, which feeds the selection state, stores the user's numbers and
 * feeds the result state; they then advance the rig's clock and read tiles, locks, player state
 * and window. Only the step formula is checked directly, without a screen. The constructor hooks a
 * counter to ViewAutoHideSignal, so a test can tell a screen that asked to close from one that
 * stayed.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"PowerRoundLotteryMatchView": the reveal, the marks, the unlock, the live close and the elimination.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LotteryDrawTests : IDisposable
{
    private readonly PowerRoundRig _rig = new();
    private int _autoHides;

    public LotteryDrawTests() => Signals.Get<ViewAutoHideSignal>().AddListener(OnAutoHide);

    public void Dispose()
    {
        // Signals is reached statically, so a listener left registered would outlive this instance
        // and keep counting during later tests.
        Signals.Get<ViewAutoHideSignal>().RemoveListener(OnAutoHide);
        _rig.Dispose();
    }

    private void OnAutoHide() => _autoHides++;

    private PowerRoundLotteryMatchView Draw => _rig.Window<PowerRoundLotteryMatchView>();

    private static Dictionary<string, object?> Drawn(object?[] regular, object? power) =>
        new() { ["regular"] = regular.ToList(), ["power"] = power };

    /// <summary>
    /// The order matters: the user's numbers must be stored before the result state opens the draw
    /// that compares them. A null questionIdx means the user won no power question.
    /// </summary>
    private void ToDraw(int power, int[] mine, int? questionIdx, bool liveHost = false, long? duration = 22, object? drawn = null)
    {
        _rig.ToPowerRound(liveHost: liveHost);
        _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", 20L), ("liveHost", liveHost));
        _rig.Lottery(power, mine, questionIdx);
        // The default draw mixes longs with the string "17", so the tests also need the view to
        // read a number sent as text.
        var keys = new List<(string, object?)> { ("liveHost", liveHost), ("lotteryNumbers", drawn ?? Drawn([5L, "17", 42L], 9L)) };
        // A null duration leaves the key out of the state altogether instead of sending a null
        // value.
        if (duration is long d) keys.Add(("duration", d));
        _rig.Feed("POWER_ROUND_LOTTERY_RESULT", keys.ToArray());
    }

    /// <summary>
    /// For 22 the step is (22 - 2) / 5 = 4 s and for 7 it is exactly 1 s. For 3 the formula gives
    /// 0.2 and for -20 it gives -4.4, both raised to 1.
    /// </summary>
    [Theory]
    [InlineData(22, 4f)]
    [InlineData(7, 1f)]
    [InlineData(3, 1f)]
    [InlineData(0, 1f)]
    [InlineData(-20, 1f)]
    public void TheStepIsAFifthOfTheDurationLessTwoSecondsAndNeverUnderOneSecond(int duration, float step) =>
        Assert.Equal(step, PowerRoundLotteryMatchView.StepFor(duration));

    [Fact]
    public void TheRevealMarksTheMatchesOneByOneThenEveryTileAndLightsTheWonLock()
    {
        // With a 4 s step the waits below add up to 4.2, 8.2, 12.2, 16.2 and 17.4 s, so each check
        // falls just after a step has settled.
        ToDraw(9, [17, 3, 42], questionIdx: 3);
        var view = Draw;
        Assert.Equal(4f, view.DurationPerAction);
        Assert.Equal("17", view.myRegularNumberText[0].numberText!.Text);
        // The locks carry their tiers' pools, the jackpot last.
        Assert.Equal("1,000,000", view.questionLocks[6].label!.Text);
        Assert.Equal("10,000", view.questionLocks[0].label!.Text);

        // 5 settles at 4 s: not among the user's numbers.
        _rig.Seconds(4.2);
        Assert.Equal("<b>5</b>", view.slotMachineText!.Text);
        Assert.Equal(LotterySprites.Normal, view.myRegularNumberText[0].bgImage!.Sprite);
        // 17 at 8 s matches the first tile; 42 at 12 s the third.
        _rig.Seconds(4);
        Assert.Equal(LotterySprites.Match, view.myRegularNumberText[0].bgImage!.Sprite);
        _rig.Seconds(4);
        Assert.Equal(LotterySprites.Match, view.myRegularNumberText[2].bgImage!.Sprite);
        // The 3 is not in the draw, yet its tile stays Normal here: a miss is marked only once the
        // power number has settled.
        Assert.Equal(LotterySprites.Normal, view.myRegularNumberText[1].bgImage!.Sprite);
        // The power number at 16 s, then every tile is marked.
        _rig.Seconds(4);
        Assert.Equal("<b>9</b>", view.slotMachineText.Text);
        Assert.Equal(LotterySprites.Match, view.myPowerNumberText!.bgImage!.Sprite);
        Assert.Equal(LotterySprites.Unmatch, view.myRegularNumberText[1].bgImage!.Sprite);
        Assert.False(view.questionLocks[3].IsUnlocked);
        // The unlock at 17 s; no live host, so the screen stays.
        _rig.Seconds(1.2);
        Assert.True(view.questionLocks[3].IsUnlocked);
        Assert.Equal(1, view.questionLocks.Count(l => l.IsUnlocked));
        // This reaches 23.4 s, past the 22 s duration, so a late close would be caught too.
        _rig.Seconds(6);
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_LOTTERY_MATCH, _rig.WindowId);
        Assert.Equal(PlayerState.PARTICIPANT, _rig.Quiz.PlayerState);
        Assert.Equal(0, _autoHides);
    }

    [Fact]
    public void ADrawnPowerNumberThatDoesNotMatchLeavesThePowerTileUnmatched()
    {
        ToDraw(11, [5, 17, 42], questionIdx: 4);
        var view = Draw;
        _rig.Seconds(16.2);
        // A missed power number must be marked Unmatch, not left Normal, even when the three
        // regular tiles match.
        Assert.Equal(LotterySprites.Unmatch, view.myPowerNumberText!.bgImage!.Sprite);
        Assert.All(view.myRegularNumberText, t => Assert.Equal(LotterySprites.Match, t.bgImage!.Sprite));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoPowerQuestionEndsThePowerRoundForTheUserWithOrWithoutALiveHost(bool liveHost)
    {
        ToDraw(1, [2, 3, 4], questionIdx: null, liveHost: liveHost);
        _rig.Seconds(17.2);
        // The role change and the game end popup come with the unlock step at 17 s and do not
        // depend on the live host; only the request to close does.
        Assert.Equal(PlayerState.VIEWER_WITH_CONSENT, _rig.Quiz.PlayerState);
        Assert.Equal(Constants.View.VIEW_GAME_END, _rig.PopupId);
        Assert.Equal(liveHost ? 1 : 0, _autoHides);
    }

    [Fact]
    public void ALockIndexOutsideTheLocksLightsNothingAndTheLiveScreenStillCloses()
    {
        // The locks end at index 6, so 9 points past them.
        ToDraw(9, [5, 17, 42], questionIdx: 9, liveHost: true);
        var view = Draw;
        _rig.Seconds(17.2);
        Assert.DoesNotContain(view.questionLocks, l => l.IsUnlocked);
        _rig.Seconds(4);
        Assert.Equal(1, _autoHides);
        Assert.NotEqual(Constants.View.VIEW_POWER_ROUND_LOTTERY_MATCH, _rig.WindowId);
    }

    [Fact]
    public void WithoutADurationTheStepsTakeOneSecondAndTheNumbersSettleAtOnce()
    {
        ToDraw(9, [5, 17, 42], questionIdx: 6, duration: null);
        var view = Draw;
        Assert.Equal(1f, view.DurationPerAction);
        // With 1 s steps the four numbers settle by 4 s and the unlock follows at 5 s, just as 4 ×
        // 4 + 1 gives 17 s in the long draw.
        _rig.Seconds(5.2);
        Assert.Equal("<b>9</b>", view.slotMachineText!.Text);
        Assert.True(view.questionLocks[6].IsUnlocked);
    }
}
