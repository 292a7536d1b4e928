using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.QuizScreens;

/// <summary>
/// A participant's chat strip over the live host after the power round's two submission screens: the screen's badge
/// may end before the submission state arrives (the strip shows, and the state then hides it for good) or after it,
/// when the executor has already closed the screen (the strip shows when the badge would have ended).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PowerRoundChatStripTests : IDisposable
{
    private readonly PowerRoundRig _rig = new();
    private int _autoHides;

    public PowerRoundChatStripTests()
    {
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?> { ["chat"] = true });
        Signals.Get<ViewAutoHideSignal>().AddListener(OnAutoHide);
    }

    public void Dispose()
    {
        Signals.Get<ViewAutoHideSignal>().RemoveListener(OnAutoHide);
        _rig.Dispose();
    }

    private void OnAutoHide() => _autoHides++;

    private bool StripShown =>
        ((QuizChatAndPowerUpPanel)_rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_CHAT_POWERUP_PANEL]).chatView!.IsShown;

    // The screen's countdown of `duration` seconds; the badge starts when it ends (or at the submission state).
    private string ToScreen(bool lottery, long duration)
    {
        _rig.ToPowerRound(liveHost: true);
        _rig.Feed("POWER_ROUND_LOTTERY_SELECT", ("duration", lottery ? duration : 20L), ("liveHost", true));
        if (lottery) return "POWER_ROUND_LOTTERY_SUBMIT";
        _rig.Lottery(9, [5, 17, 42], 2);
        _rig.Feed("POWER_ROUND_ANSWER_SELECT", ("duration", duration), ("liveHost", true));
        return "POWER_ROUND_ANSWER_SUBMIT";
    }

    private static string WindowOf(bool lottery) =>
        lottery ? Constants.View.VIEW_POWER_ROUND_LOTTERY : Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABadgeThatEndsBeforeTheSubmissionStateShowsTheStripUntilTheStateHidesIt(bool lottery)
    {
        string submit = ToScreen(lottery, duration: 2);
        Assert.False(StripShown);

        // The countdown ends at 2 s and the badge 3.25 s later, while the selection state still lasts.
        _rig.Seconds(6);
        Assert.Equal((Constants.View.VIEW_LIVE_HOST, 1, true), (_rig.WindowId, _autoHides, StripShown));

        _rig.Feed(submit, ("liveHost", true));
        Assert.False(StripShown);
        _rig.Seconds(5);
        Assert.Equal((1, false), (_autoHides, StripShown));
    }

    // lottery screen or power question; the countdown's length; when the submission state arrives
    [Theory]
    [InlineData(true, 2L, 2.5)]
    [InlineData(true, 60L, 1.0)]
    [InlineData(false, 2L, 2.5)]
    [InlineData(false, 60L, 1.0)]
    public void ABadgeThatEndsAfterTheExecutorClosedItsScreenStillBringsTheStrip(bool lottery, long duration, double stateAt)
    {
        string submit = ToScreen(lottery, duration);
        _rig.Seconds(stateAt);
        Assert.Equal(WindowOf(lottery), _rig.WindowId);

        // The screen takes the state first (its badge shows), then the executor closes it.
        _rig.Feed(submit, ("liveHost", true));
        _rig.Seconds(0.5);
        Assert.Equal((Constants.View.VIEW_LIVE_HOST, 0, false), (_rig.WindowId, _autoHides, StripShown));

        _rig.Seconds(4);
        Assert.Equal((1, true), (_autoHides, StripShown));
        _rig.Seconds(5);
        Assert.Equal((1, true), (_autoHides, StripShown));
    }

    // lottery screen or power question
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondBadgeInOneOpeningKeepsTheFirstBadgesEndForTheStrip(bool lottery)
    {
        string submit = ToScreen(lottery, duration: 2);
        // The countdown's end at 2 s starts the first badge (it ends at 5.25 s); the state at 2.5 s starts a second
        // one in the same opening, which would end at 5.75 s, and the executor closes the screen.
        _rig.Seconds(2.5);
        _rig.Feed(submit, ("liveHost", true));
        _rig.Seconds(0.5);
        Assert.Equal((Constants.View.VIEW_LIVE_HOST, 0, false), (_rig.WindowId, _autoHides, StripShown));

        _rig.Seconds(2.5);
        Assert.Equal((1, true), (_autoHides, StripShown));
    }

    [Fact]
    public void TheResultOpeningIsNotClosedByTheEndOfTheSubmissionBadgeBeforeIt()
    {
        ToScreen(lottery: false, duration: 2);
        _rig.Seconds(2.5);
        _rig.Feed("POWER_ROUND_ANSWER_SUBMIT", ("liveHost", true));
        _rig.Seconds(0.5);
        _rig.Feed("POWER_ROUND_QUESTION_RESULT", ("liveHost", true), ("results", PowerRoundRig.PowerResults(2, 1, 3, 0, 1, 2, 3)));
        Assert.Equal(Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW, _rig.WindowId);

        // The submission badge would have ended at 5.25 s; the verdict's badge, which began at 3 s, ends at 6.25 s.
        _rig.Seconds(2.5);
        Assert.Equal((Constants.View.VIEW_POWER_ROUND_QUESTION_VIEW, 0, false), (_rig.WindowId, _autoHides, StripShown));
        _rig.Seconds(2);
        Assert.Equal((Constants.View.VIEW_LIVE_HOST, 1, true), (_rig.WindowId, _autoHides, StripShown));
    }
}
