/*
 * Exercises the power round promotion and the number selection screen the way a player meets them,
 * from a fed quiz state to the numbers that are sent. ToSelection opens the selection; Tap, Drag
 * and PressHandle act as the player; feeding POWER_ROUND_LOTTERY_SUBMIT makes the screen send, and
 * the outcome is read from RegularNumber and PowerNumber on the rig's quiz. Tests that need
 * predictable fills replace RandomBetween on the open screen before submitting. The filling rule
 * itself is also tested alone through the static Complete. The auto-hide listener and the current
 * culture reach beyond one test, so Dispose puts both back.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>"PowerRoundPromotion" and "PowerRoundLotteryView" in the app's frame, opened by the executors.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LotterySelectionTests : IDisposable
{
    private const long RegularMax = 49;
    private readonly PowerRoundRig _rig = new();
    /// <summary>
    /// Captured before a test can change it, because CurrentCulture stays with the running thread
    /// and would alter number formatting in whatever runs there next.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private int _autoHides;

    public LotterySelectionTests() => Signals.Get<ViewAutoHideSignal>().AddListener(OnAutoHide);

    public void Dispose()
    {
        Signals.Get<ViewAutoHideSignal>().RemoveListener(OnAutoHide);
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    private void OnAutoHide() => _autoHides++;

    private PowerRoundLotteySelectView Select => _rig.Window<PowerRoundLotteySelectView>();

    /// <summary>
    /// The limits fed here, 1 to 49 for regular numbers and 1 to 99 for the power number, are what
    /// the range texts and the clamping checks below rely on.
    /// </summary>
    private void ToSelection(bool participant = true, bool liveHost = false, long duration = 20)
    {
        _rig.ToPowerRound(participant, liveHost);
        _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", duration), ("liveHost", liveHost), ("lotteryLimits", new Dictionary<string, object?>
        {
            ["regular"] = new Dictionary<string, object?> { ["min"] = 1L, ["max"] = RegularMax },
            ["power"] = new Dictionary<string, object?> { ["min"] = 1L, ["max"] = 99L },
        }));
        if (!participant)
        {
            // The executors show a viewer no selection; opened directly, it lets them try the slider.
            _rig.Frame.OpenWindow(Constants.View.VIEW_POWER_ROUND_LOTTERY);
            _rig.Rig.Host.Step();
        }
        // Checks the precondition for both roles, so a screen that failed to open is reported here
        // and not as a confusing failure in the calling test.
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_LOTTERY, _rig.WindowId);
    }

    private void Tap(LotteryNumberView tile)
    {
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, tile.GameObject);
        _rig.Rig.Host.Step();
    }

    // A drag that ends at value n, then the release.
    private void Drag(int n)
    {
        // Setting Value stands for the movement only. No pointer is involved, so the release
        // handler has to be called by hand.
        Select.numberSlider!.Value = n;
        Select.HandleSliderPointerUp();
    }

    [Theory]
    [InlineData("en-US", 1234567L, "1,234,567", "1,000,000")]
    [InlineData("de-DE", 25000L, "25.000", "1.000.000")]
    [InlineData("en-US", null, "", "")]
    public void ThePromotionShowsTheDailyShareAndTheJackpotInTheDevicesGrouping(string culture, long? daily, string dailyText, string jackpotText)
    {
        // The culture must be set before the promotion opens, since its texts are formatted with
        // whatever grouping applies then: 25000 becomes 25.000 under de-DE.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // A state without "rewards": the failure is logged and no prize is shown.
        _rig.ToPowerRound(rewards: daily is long d ? PowerRoundRig.Rewards(d) : null, withRewards: daily is not null);
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_BEGIN, _rig.WindowId);
        var view = _rig.Window<PowerRoundPromotionView>();
        if (daily is null) Assert.Contains(_rig.Lines, l => l.Contains("PowerRoundPromotionView ex ", StringComparison.Ordinal));
        Assert.Equal(dailyText, view.dailyPrize!.Text);
        Assert.Equal(jackpotText, view.jackpotPrize!.Text);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ThePromotionClosesItselfOnlyWhileItsStateLasts(bool moveOn, int closes)
    {
        _rig.ToPowerRound(liveHost: true);
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_BEGIN, _rig.WindowId);
        _rig.Seconds(2);
        // The 60 s duration outlasts the 10 s waited below, so the selection's own countdown
        // cannot cause an auto-hide. A count above zero would therefore come from the promotion's
        // timer surviving its state.
        if (moveOn) _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", 60L), ("liveHost", true));
        _rig.Seconds(10);
        Assert.Equal(closes, _autoHides);
        Assert.Equal(moveOn ? Constants.View.VIEW_POWER_ROUND_LOTTERY : Constants.View.VIEW_LIVE_HOST, _rig.WindowId);
    }

    public static TheoryData<string, int[], (int, int), (int, int), int[]> Completions() => new()
    {
        // (case, values with -1 to fill, regular range, power range, expected; 0 = any fresh number)
        { "untouched tiles", [-1, -1, -1, -1], (1, 49), (1, 99), [0, 0, 0, 0] },
        { "set numbers are kept", [5, 17, 42, 9], (1, 49), (1, 99), [5, 17, 42, 9] },
        { "a power number equal to a regular one is kept", [5, 17, 42, 17], (1, 49), (1, 99), [5, 17, 42, 17] },
        { "a range too small stops with the position unfilled", [1, 2, -1, -1], (1, 2), (1, 99), [1, 2, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void CheckNumbersFillsOnlyTheGapsWithNumbersNotInTheList(string name, int[] values, (int, int) regular, (int, int) power, int[] expected)
    {
        // A fixed source that repeats itself first, so a draw of a number already in the list must be drawn again.
        var script = new Queue<int>([17, 17, 3, 3, 8, 3, 44, 8, 61]);
        // When all four tiles are empty the script yields 17, then 3 after a repeated 17, 8 after
        // a repeated 3, and 44 after another 3, which makes seven draws.
        var draws = 0;
        // Remembers how much was already logged, so that only lines written by Complete are
        // searched at the end.
        var before = _rig.Lines.Count;
        var filled = values.ToArray();
        // The 3 is the count of regular positions: indexes 0 to 2 are filled from the regular
        // range and index 3 from the power range.
        PowerRoundLotteySelectView.Complete(filled, 3, regular, power, (min, max) =>
        {
            draws++;
            var n = script.Count > 0 ? script.Dequeue() : min;
            // In the (1, 2) case every scripted value clamps to 2 and the fallback gives 1. Both
            // are taken, so drawing can never succeed and Complete has to give up by itself.
            return Math.Clamp(n, min, max);
        });
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] != 0) Assert.Equal(expected[i], filled[i]);
            else Assert.InRange(filled[i], 1, i < 3 ? 49 : 99);
        }
        if (expected.All(e => e == 0)) Assert.Equal(4, filled.Distinct().Count());
        Assert.True(draws < 20, name);
        // The log line is expected only when a gap went in and a gap came out; a completed or
        // already full list must not produce it.
        Assert.Equal(values.Contains(-1) && expected.Contains(-1), _rig.Lines.Skip(before).Any(l => l.Contains("CheckNumbers: no free number", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADuplicateIsRefusedOnReleaseAndRefilledAtSendingWhileTheSameRegularAndPowerNumberIsSent()
    {
        ToSelection();
        var calls = 0;
        // The first draw offers 7, which the first tile already holds, so the refill must draw
        // again and gets 30 + 1 = 31.
        Select.RandomBetween = (min, _) => ++calls == 1 ? 7 : 30 + min;
        // The first regular tile is selected on opening, which is why the first drag needs no tap
        // before it.
        Assert.Same(Select.regular[0], Select.SelectedNumber);
        Assert.Equal("Set 1st number", Select.headerText!.Text);
        Drag(7);
        Tap(Select.regular[1]);
        Assert.Equal("Set 2nd number", Select.headerText.Text);
        Assert.Equal("Drag and set numbers\nbetween 1 - 49", Select.numberRangeText!.Text);
        Drag(7);
        Assert.Contains("Failure " + PowerRoundLotteySelectView.DuplicateToast, _rig.Rig.Toasts);
        // A refused number is not kept: the tile falls back to 0 in its error colour and counts as
        // a gap when the numbers are sent.
        Assert.Equal("0", Select.regular[1].numberText!.Text);
        Assert.Equal(Select.regular[1].errorColor, Select.regular[1].numberText!.Color);
        Tap(Select.regular[2]);
        Drag(42);
        Tap(Select.power!);
        Assert.Equal("Set power number", Select.headerText.Text);
        Assert.Equal("Drag and set numbers\nbetween 1 - 99", Select.numberRangeText.Text);
        // The third regular tile already holds 42. The duplicate rule covers regular numbers among
        // themselves, so the power tile may repeat it.
        Drag(42);

        _rig.Feed("POWER_ROUND_LOTTERY_SUBMIT");
        Assert.StartsWith("Submitting Numbers!", Select.statusView!.Text, StringComparison.Ordinal);
        Assert.Equal(PowerRoundLotteySelectView.AllSet, Select.headerText.Text);
        Assert.False(Select.inputContainer!.ActiveSelf);
        Assert.Equal(42, _rig.Quiz.PowerNumber);
        Assert.Equal(7, _rig.Quiz.RegularNumber![0]);
        Assert.NotEqual(7, _rig.Quiz.RegularNumber[1]);
        Assert.InRange(_rig.Quiz.RegularNumber[1], 1, 49);
        Assert.Equal(42, _rig.Quiz.RegularNumber[2]);
    }

    // A press on the slider's handle where it stands moves nothing: the slider reports no change.
    private void PressHandle()
    {
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Rig.Host, Select.numberSlider!.HandleRect!.GameObject);
        _rig.Rig.Host.Step();
    }

    [Fact]
    public void NumbersTakenWithoutADragAreSentAsChosen()
    {
        ToSelection();
        var draws = 30;
        // Random fills start at 31, so a 1 among the sent numbers can only be the value the slider
        // stood at, not a draw.
        Select.RandomBetween = (_, _) => ++draws;
        Tap(Select.regular[0]);
        PressHandle();
        Assert.Equal("1", Select.regular[0].numberText!.Text);
        Tap(Select.regular[1]);
        Drag(17);
        Tap(Select.regular[2]);
        Drag(42);
        Tap(Select.power!);
        PressHandle();

        _rig.Feed("POWER_ROUND_LOTTERY_SUBMIT");
        Assert.Equal([1, 17, 42], _rig.Quiz.RegularNumber!);
        Assert.Equal(1, _rig.Quiz.PowerNumber);
    }

    [Fact]
    public void ATileTappedAtALaterOpeningKeepsTheNumberItShows()
    {
        ToSelection();
        var draws = 30;
        Select.RandomBetween = (_, _) => ++draws;
        Drag(5);
        Tap(Select.regular[1]);
        Drag(17);
        // The screen closes and opens again within the selection: the tiles show their numbers, none chosen yet.
        _rig.Frame.CloseWindow(Constants.View.VIEW_POWER_ROUND_LOTTERY);
        _rig.Rig.Host.StepSeconds(0.5);
        _rig.Frame.OpenWindow(Constants.View.VIEW_POWER_ROUND_LOTTERY);
        _rig.Rig.Host.StepSeconds(0.5);
        // The tile shows 17 but does not count as chosen. This flag, not the visible text, decides
        // what is kept: the untouched first tile loses its 5 and is drawn as 31, and the empty
        // third gets 32.
        Assert.False(Select.regular[1].IsValidAndEdited);
        Tap(Select.regular[1]);
        Assert.Equal(17, Select.regular[1].GetNumber());

        _rig.Feed("POWER_ROUND_LOTTERY_SUBMIT");
        Assert.Equal(17, _rig.Quiz.RegularNumber![1]);
        // The first tile was not touched at this opening: it is drawn again.
        Assert.Equal([31, 17, 32], _rig.Quiz.RegularNumber);
    }

    [Fact]
    public void APowerNumberAboveTheRegularRangeIsClampedIntoTheNextRegularTile()
    {
        ToSelection();
        Tap(Select.power!);
        Drag(80);
        Tap(Select.regular[1]);
        // Switching tiles carries the slider's 80 into the range 1 to 49, where it becomes 49 and
        // counts as an edited choice. The clamped value must land in the newly tapped tile and
        // leave the power tile at 80.
        Assert.Equal(49, Select.regular[1].GetNumber());
        Assert.True(Select.regular[1].IsValidAndEdited);
        Assert.Equal(80, Select.power!.GetNumber());
    }

    [Fact]
    public void AViewerCanDragButSendsNothingAndStillSeesTheBadge()
    {
        ToSelection(participant: false);
        // A viewer cannot pick another tile, but the slider still moves the one selected on
        // opening.
        Assert.False(Select.regular[0].button!.Interactable);
        Assert.True(Select.numberSlider!.Interactable);
        Drag(12);
        Assert.Equal(12, Select.regular[0].GetNumber());
        _rig.Feed("POWER_ROUND_LOTTERY_SUBMIT");
        Assert.StartsWith("Submitting Numbers!", Select.statusView!.Text, StringComparison.Ordinal);
        Assert.Null(_rig.Quiz.RegularNumber);
        // The status text appears for viewers as well, so only the send counter and the null
        // RegularNumber prove that nothing went out.
        Assert.Equal(0, Select.Sends);
    }

    [Fact]
    public void WithALiveHostTheCountdownEndSendsAndTheFollowingSubmitStateDoesNotSendAgain()
    {
        ToSelection(liveHost: true, duration: 2);
        var view = Select;
        // Runs just past the 2 s countdown, so the one send counted below happens before the
        // submission state arrives.
        _rig.Seconds(2.5);
        Assert.Equal(1, view.Sends);
        Assert.NotNull(_rig.Quiz.RegularNumber);
        _rig.Feed("POWER_ROUND_LOTTERY_SUBMIT", ("liveHost", true));
        _rig.Seconds(4);
        Assert.Equal(1, view.Sends);
    }

    [Fact]
    public void TheScreensTickLoopStopsWhenItClosesBeforeSending()
    {
        ToSelection();
        // The reference is taken while the screen is open, because its sound id is read after the
        // window has changed.
        var view = Select;
        Assert.NotEqual("", view.TimerSoundId);
        // The screen's loop and the host circle's.
        Assert.Equal(2, _rig.Rig.Audio.LoopCount);
        // The show skips the submission state: the executor closes the screen at the draw.
        _rig.Feed("POWER_ROUND_LOTTERY_RESULT", ("duration", 22L));
        Assert.NotEqual(Constants.View.VIEW_POWER_ROUND_LOTTERY, _rig.WindowId);
        Assert.Equal("", view.TimerSoundId);
        Assert.Equal(0, _rig.Rig.Audio.LoopCount);
    }
}
