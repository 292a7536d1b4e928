/*
 * Runs the life of a power-up from offer to spend: ConsumePowerUp opens a confirmation, and its
 * confirm action changes the local count, calls usePowerUp on the local back end and raises a
 * signal and an analytics event. The show's state has to be set on both the server and the quiz
 * service before an offer, since the offer and its confirmation both depend on it. A test may
 * replace usePowerUp to record the request, fake the answer or hold it back. Outcomes are read
 * from recorded popups, events, analytics calls and counts.
 */
using System.Collections;
using System.Collections.Concurrent;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>
/// Spending power-ups during a show on the local back end: the confirmation offer, the spend on confirmation with its
/// signal and event, the server's own count, the state check at confirmation and the sneak peek's time-out.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class PowerUpSpendingTests : IDisposable
{
    private readonly UserServiceHost _host;
    /// <summary>
    /// A fresh id for each test, because the back end is shared and would otherwise still hold the
    /// show of an earlier test.
    /// </summary>
    private readonly string _quiz = "pu-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Filled by the back end's handler and read by the test, which may be on different threads.
    /// </summary>
    private readonly ConcurrentQueue<object?> _received = new();
    /// <summary>
    /// Keeps the held answer back until the test ends. The option makes the waiting handler
    /// continue elsewhere and not inside the call that releases it.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PowerUpSpendingTests(BackendFixture fixture)
    {
        _host = new UserServiceHost(fixture);
        _host.SignIn();
        // A valid pass and two of each power-up: two left lets a single deduction (1) be told from
        // none (2) and from a double one (0).
        _host.Deliver(new Dictionary<string, object?>
        {
            ["quizPassExpiry"] = FunctionsHost.InAnHour,
            ["powerUps"] = new Dictionary<string, object?>
            {
                ["POWER_UP_LIFELINE"] = 2L, ["POWER_UP_PASS"] = 2L, ["POWER_UP_SNEAK_PEAK"] = 2L, ["POWER_UP_TAKE_TWO"] = 2L,
            },
        });
        _host.Functions.SetShow(_quiz, "INTRO");
        Assert.Equal((true, null), _host.Functions.Call<bool>(callback => _host.Functions.Functions.SubscribeQuiz("", callback)));
        // Signing in and the first snapshot raise events too; they are dropped so that a test sees
        // only its own.
        _host.Events.Clear();
    }

    public void Dispose()
    {
        // Comes before the host is disposed, so that a handler still waiting can finish.
        // TrySetResult also does no harm in tests that hold nothing back.
        _release.TrySetResult();
        _host.Dispose();
    }

    private UserService User => _host.User;

    private static List<LifeLineConfirmationPopupProperties> Opened => RecordingLifelinePopup.Opened;

    // The show's state on the server and as the quiz service reads it, at the first question.
    private void Show(QuizState state)
    {
        // Merely setting the state would not do: a spend names its question, so the server gets
        // index 0 and id 100, the same as the quiz service below.
        _host.Functions.SetShow(_quiz, state.ToString(), new Dictionary<string, object?>
        {
            ["questionIdx"] = 0L, ["questionId"] = 100L, ["options"] = new List<object?> { "a", "b", "c", "d" },
            ["takeTwo"] = new List<object?> { 0L, 2L },
        });
        _host.Quiz.CurrentState = state;
        (_host.Quiz.ActiveQuizId, _host.Quiz.CurrentQuestionId, _host.Quiz.CurrentQuestionIdx) = (_quiz, 100, 0);
    }

    private LifeLineConfirmationPopupProperties Offer(PowerUp powerUp, bool force = false, Action? onCancel = null)
    {
        // The popup opens on the next frame, hence the step. Single demands that it is the only
        // one recorded, so a test that makes a second offer has to clear the list first.
        User.ConsumePowerUp(powerUp, force, onCancel);
        _host.Functions.App.Host.Step();
        return Assert.Single(Opened);
    }

    // Records what usePowerUp receives, then answers as the real one does (or as given).
    private void RecordUsePowerUp(Func<CallableContext, Task<object?>>? answer = null)
    {
        // Fetched before it is replaced, since afterwards the name leads to the recording handler.
        _host.Functions.Registry.TryGet("usePowerUp", out var original);
        _host.Functions.Replace("usePowerUp", async context =>
        {
            // Recorded before the answer is awaited, so a request that is refused or held back is
            // seen as well.
            _received.Enqueue(context.Data);
            return answer != null ? await answer(context) : await original!(context);
        });
    }

    /// <summary>
    /// The window depends on the power-up: a lifeline is offered once the answer was sent, a pass
    /// and a 50/50 while answering. The first row is in the right window and fails only on its
    /// count of 0.
    /// </summary>
    public static TheoryData<string, int, QuizState, PowerUp, bool> Offers => new()
    {
        { "none left", 0, QuizState.ANSWER_SELECT, PowerUp.POWER_UP_PASS, false },
        { "a pass after the answer was sent", 1, QuizState.ANSWER_SUBMIT, PowerUp.POWER_UP_PASS, false },
        { "a lifeline while answering", 1, QuizState.ANSWER_SELECT, PowerUp.POWER_UP_LIFELINE, false },
        { "a 50/50 while answering", 1, QuizState.ANSWER_SELECT, PowerUp.POWER_UP_TAKE_TWO, true },
        { "a lifeline after the answer was sent", 1, QuizState.ANSWER_SUBMIT, PowerUp.POWER_UP_LIFELINE, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void APowerUpIsOfferedOnlyWithOneLeftInItsWindow(string _, int left, QuizState state, PowerUp powerUp, bool offered)
    {
        // Counts arrive from documents as long, so the test hands over the same type.
        User.UpdatePowerUps(new Dictionary<string, object?> { [powerUp.ToString()] = (long)left });
        Show(state);

        User.ConsumePowerUp(powerUp, false, null);
        _host.Functions.App.Host.Step();

        Assert.Equal(offered, Opened.Count == 1);
        if (!offered) return;
        var offer = Opened[0];
        Assert.Equal((powerUp, false, Common.Utils.GetPowerUpConsumeMessage(powerUp), "Use Now", "Cancel"),
            (offer.powerUp, offer.forceUse, offer.message, offer.confirmButtonText, offer.cancelButtonText));
    }

    /// <summary>
    /// Each row is confirmed in the window where the power-up is allowed. The event names do not
    /// follow the enum: a pass is logged as "skip_use".
    /// </summary>
    public static TheoryData<PowerUp, QuizState, string, string> Spends => new()
    {
        { PowerUp.POWER_UP_LIFELINE, QuizState.ANSWER_SUBMIT, "life 0 True", "life_use" },
        { PowerUp.POWER_UP_PASS, QuizState.ANSWER_SELECT, "pass 0 True", "skip_use" },
        { PowerUp.POWER_UP_TAKE_TWO, QuizState.ANSWER_SELECT, "takeTwo 0 True", "taketwo_use" },
    };

    // The server's answer to a spend on the show on air (its own rules are pinned against the show runner): the
    // count taken from the profile in the same write, and for a 50/50 the options that stay.
    private Task<object?> SpendOnServer(CallableContext context)
    {
        var powerUp = (string)((IDictionary)context.Data!)["powerUp"]!;
        string path = "userProfiles/" + context.UserId;
        var profile = _host.Functions.Documents.Get(path).Data;
        // Takes one from the profile as stored, so 2 becomes 1 there and the listener brings the
        // new count back to the client.
        _host.Functions.Documents.Merge(path, new Dictionary<string, object?> { ["powerUps"] = ProfileDocuments.WithPowerUps(profile, powerUp, -1) });
        return Task.FromResult<object?>(powerUp == nameof(PowerUp.POWER_UP_TAKE_TWO) ? new List<object?> { 0L, 2L } : true);
    }

    [Theory]
    [MemberData(nameof(Spends))]
    public void AConfirmedSpendCountsDownAtOnceSignalsAndTheServerCountsDownToo(PowerUp powerUp, QuizState state, string signal, string analyticsEvent)
    {
        RecordUsePowerUp(SpendOnServer);
        Show(state);

        Offer(powerUp).confirmAction!();

        // No frame has been stepped since the confirmation, so 2 has become 1 locally without
        // waiting for the server.
        Assert.Equal(1, User.GetPowerUpCount(powerUp));
        // A 50/50 is signalled with the server's answer, the options that stay for this player.
        _host.Functions.App.StepUntil(() => _host.Events.Contains(signal), "the spend's signal");
        // (The server's new counts may have come in meanwhile: their updates are not the spend's.)
        Assert.Equal("powerUps set", _host.Events[0]);
        Assert.Single(_host.Events, signal);
        // Filed under question index 0, the one set by Show.
        if (powerUp == PowerUp.POWER_UP_TAKE_TWO) Assert.Equal([0, 2], _host.Quiz.TakeTwo[0]);
        Assert.Contains(analyticsEvent + " lifeline_type=" + powerUp, _host.Analytics.Calls);
        // Waits for the server's own 1, which is a separate deduction from the local one.
        _host.StepUntilSnapshot(s => s["powerUps"] is IDictionary counts && Equals(counts[powerUp.ToString()], 1L), "the server's count in a snapshot");
        // Single proves that one confirmation sends one request; the dictionary comparison also
        // rejects any extra key.
        var sent = Assert.IsType<Dictionary<string, object?>>(Assert.Single(_received));
        Assert.Equal(new Dictionary<string, object?> { ["quizId"] = _quiz, ["questionId"] = 100L, ["questionIdx"] = 0L, ["powerUp"] = powerUp.ToString() }, sent);
        // Still 1 after the snapshot: the server's count replaces the local one and is not
        // subtracted again, which would give 0.
        Assert.Equal(1, User.GetPowerUpCount(powerUp));
    }

    [Fact]
    public void AConfirmationAfterTheStateMovedOnChangesNothing()
    {
        // The handler is recorded only to prove that nothing reaches it.
        RecordUsePowerUp();
        Show(QuizState.ANSWER_SUBMIT);
        var offer = Offer(PowerUp.POWER_UP_LIFELINE);
        // The popup is already open when the show moves to a state where a lifeline is not
        // allowed, so the state has to be checked again on confirmation.
        Show(QuizState.ANSWER_SELECT);

        offer.confirmAction!();
        // Leaves time for a request or signal that was sent by mistake to turn up before the lists
        // are checked.
        _host.Functions.App.Host.StepSeconds(0.3);

        Assert.True(_host.Logged(UserService.InvalidStateLine));
        Assert.Equal("2 2 2 2", _host.Counts());
        Assert.Empty(_host.Events);
        Assert.Empty(_received);
        Assert.DoesNotContain(_host.Analytics.Calls, call => call.Contains("lifeline_type", StringComparison.Ordinal));
    }

    [Fact]
    public void ASneakPeekAnsweredInTimeShowsTheServersCountsWithoutALocalDeduction()
    {
        // The faked answer changes no profile, so a lower count afterwards could come only from
        // the client.
        RecordUsePowerUp(_ => Task.FromResult<object?>(new Dictionary<string, object?> { ["0"] = 5L, ["1"] = 2L }));
        Show(QuizState.ANSWER_SELECT);

        Offer(PowerUp.POWER_UP_SNEAK_PEAK).confirmAction!();
        _host.Functions.App.StepUntil(() => _host.Events.Count > 0, "the peek");

        // The absence of "powerUps set" shows that the local count was not touched; the peek
        // carries the server's numbers, 5 and 2.
        Assert.Equal(["peek 0:5,1:2"], _host.Events);
        Assert.Equal(2, User.GetPowerUpCount(PowerUp.POWER_UP_SNEAK_PEAK));
        Assert.Contains("peek_use lifeline_type=POWER_UP_SNEAK_PEAK", _host.Analytics.Calls);
    }

    [Fact]
    public void ASneakPeekHeldPastTwoSecondsOfFrameTimeCountsDownAndShowsMadeUpCounts()
    {
        RecordUsePowerUp(async _ =>
        {
            // Never answers during the test. The 5 it would return differs from the made-up
            // counts, so the two cannot be confused.
            await _release.Task;
            return new Dictionary<string, object?> { ["0"] = 5L };
        });
        Show(QuizState.ANSWER_SELECT);

        Offer(PowerUp.POWER_UP_SNEAK_PEAK).confirmAction!();
        // One frame of 1.5 seconds stays below the limit; the quarter-second frames that follow
        // then carry it past two seconds. The limit counts frame time, so the test need not wait
        // in real time.
        _host.Functions.App.Host.Step(1, 1.5);
        bool earlyPeek = _host.Events.Count > 0;
        _host.Functions.App.StepUntil(() => _host.Events.Any(e => e.StartsWith("peek", StringComparison.Ordinal)), "the made-up peek", frameSeconds: 0.25);

        Assert.False(earlyPeek);
        // The deduction comes before the peek, unlike in the answered case, where there is none.
        Assert.Equal(["powerUps set", "peek 0:7,1:3"], _host.Events);
        Assert.Equal(1, User.GetPowerUpCount(PowerUp.POWER_UP_SNEAK_PEAK));
        Assert.Contains("peek_use lifeline_type=POWER_UP_SNEAK_PEAK", _host.Analytics.Calls);
    }

    [Fact]
    public void CancellingAForcedOfferRunsTheCallersCancelAction()
    {
        Show(QuizState.ANSWER_SUBMIT);
        int cancelled = 0;

        var forced = Offer(PowerUp.POWER_UP_LIFELINE, force: true, onCancel: () => cancelled++);
        forced.cancelAction!();
        // The cancel action was called directly and not by a button, so the popup is closed by
        // hand; the list is then cleared for the next Offer.
        UIFrame.Instance.ClosePopup(Constants.View.VIEW_LIFELINE_CONFIRMATION_POPUP);
        _host.Functions.App.Host.Step();
        Opened.Clear();
        // This offer has no cancel action from its caller, so cancelling must still work and leave
        // the counter at 1.
        Offer(PowerUp.POWER_UP_LIFELINE).cancelAction!();

        Assert.True(forced.forceUse);
        Assert.Equal(1, cancelled);
        Assert.Equal("2 2 2 2", _host.Counts());
    }
}
