/*
 * Covers the base pieces of the chat kit: the action dispatcher, the interval built on it, the
 * logger, the callback helpers, the language table and the flag test. Delays are measured on a
 * manual clock, so time moves only through Advance, and due actions run only in Process. One
 * dispatcher is instead built on the main thread's schedule, where stepping the host runs the
 * actions and Process does not. Tests that expect log lines hold a VocoraLogCapture while they
 * run.
 */
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Tests.Shell;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraFoundationTests
{
    private readonly ManualTimeProvider _clock = new(DateTimeOffset.UnixEpoch.AddDays(20000));

    [Fact]
    public void EqualDueTimesRunInPostingOrderAndDifferentOnesByDueTime()
    {
        var dispatcher = new VocoraActionDispatcher(_clock);
        var order = new List<string>();
        dispatcher.Delay(10, () => order.Add("first at 10"));
        dispatcher.Delay(10, () => order.Add("second at 10"));
        dispatcher.Delay(5, () => order.Add("at 5"));
        dispatcher.Delay(20, () => order.Add("at 20"));
        dispatcher.Delay(10, () => order.Add("third at 10"));
        dispatcher.Process();
        // No time has passed, so even the action at 5 is not due yet.
        Assert.Empty(order);
        _clock.Advance(TimeSpan.FromMilliseconds(10));
        dispatcher.Process();
        // At 10 ms the action at 5 comes first although it was posted third, then the three at 10
        // in the order they were posted. The one at 20 remains and is the single entry counted
        // below.
        Assert.Equal(["at 5", "first at 10", "second at 10", "third at 10"], order);
        Assert.Equal(1, dispatcher.Count);
    }

    // Messages that arrive in one millisecond (the clock does not move) reach the app in the order they came.
    [Fact]
    public void ThreePostsInOneMillisecondRunInPostingOrder()
    {
        var dispatcher = new VocoraActionDispatcher(_clock);
        var order = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy each action
            // would add the final value, 4.
            int n = i;
            dispatcher.Post(() => order.Add(n));
        }
        dispatcher.Process();
        Assert.Equal([1, 2, 3], order);
    }

    // In the game the kit's actions share the main thread's schedule with the app's posts and awaits.
    [Fact]
    public void OnTheMainThreadsScheduleTheKitsActionsRunInFramesInPostingOrderWithTheAppsPosts()
    {
        using var host = new TenvoraZuvo.Platform.Render.HeadlessHost();
        var dispatcher = new VocoraActionDispatcher(TenvoraZuvo.Platform.Engine.MainThread.Schedule);
        var order = new List<string>();
        dispatcher.Post(() => order.Add("kit 1"));
        TenvoraZuvo.Platform.Engine.MainThread.Post(() => order.Add("app"));
        // A delay of zero takes its turn behind posts already made, including the app's own, and
        // does not jump the queue.
        dispatcher.Delay(0, () => order.Add("kit 2"));
        dispatcher.Delay(20, () => order.Add("kit at 20"));

        dispatcher.Process();
        // Process leaves shared work alone, otherwise the kit's actions would run outside a frame
        // and ahead of the app's post.
        Assert.Empty(order);
        // Counts kit 1, kit 2 and kit at 20; the app's post is not the dispatcher's.
        Assert.Equal(3, dispatcher.Count);

        // One frame of 10 ms. The action at 20 needs the second frame, which brings the total to
        // 20 ms.
        host.Step(1, 0.010);
        Assert.Equal(["kit 1", "app", "kit 2"], order);
        host.Step(1, 0.010);
        Assert.Equal(["kit 1", "app", "kit 2", "kit at 20"], order);
        Assert.Equal(0, dispatcher.Count);
    }

    [Fact]
    public void ANegativeDelayWarnsAndAThrowingActionDoesNotStopTheNext()
    {
        using var log = new VocoraLogCapture();
        var dispatcher = new VocoraActionDispatcher(_clock);
        // The action is discarded, not run at once: the count stays at 0 and its exception never
        // appears.
        dispatcher.Delay(-1, () => throw new InvalidOperationException("must never run"));
        Assert.True(log.Has(VocoraLogType.Warning, "Vocora: Invalid timer scheduled"));
        Assert.Equal(0, dispatcher.Count);

        bool ran = false;
        dispatcher.Post(() => throw new InvalidOperationException("boom"));
        dispatcher.Post(() => ran = true);
        // Both posts are due in the same call. The first one's exception has to be caught per
        // action, or the second would be lost with it.
        dispatcher.Process();
        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.Type == VocoraLogType.Error && l.Line.StartsWith("Vocora: Dispatched action threw except:\n", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIntervalRestartedWithinItsPeriodKeepsOneChain()
    {
        var dispatcher = new VocoraActionDispatcher(_clock);
        int ticks = 0;
        var interval = new VocoraInterval(dispatcher, () => ticks++, 100);
        interval.Enable();
        interval.Disable();
        // The first Enable may already have scheduled a tick. If that one survived next to the new
        // one, each period would count two ticks, and the check in the loop would fail at period 1
        // with 2.
        interval.Enable();
        for (int period = 1; period <= 3; period++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(100));
            dispatcher.Process();
            Assert.Equal(period, ticks);
        }
        interval.Disable();
        // One more period after Disable shows that no tick follows and that nothing stays
        // scheduled in the dispatcher.
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        dispatcher.Process();
        Assert.Equal(3, ticks);
        Assert.Equal(0, dispatcher.Count);
    }

    [Fact]
    public void AThrowingIntervalCallbackEndsItsChain()
    {
        using var log = new VocoraLogCapture();
        var dispatcher = new VocoraActionDispatcher(_clock);
        int ticks = 0;
        new VocoraInterval(dispatcher, () => { ticks++; throw new InvalidOperationException("tick failed"); }, 50).Enable();
        _clock.Advance(TimeSpan.FromMilliseconds(50));
        dispatcher.Process();
        Assert.Equal(1, ticks);
        // The next tick is not scheduled once the callback has thrown, so a broken callback fails
        // once and not every 50 ms.
        Assert.Equal(0, dispatcher.Count);
    }

    /// <summary>
    /// The three flags say whether a debug, a warning and an error line get through at that level.
    /// The levels rise from Debug over Warning to Error, so Warning drops just the debug line.
    /// </summary>
    [Theory]
    [InlineData(VocoraLogType.Debug, true, true, true)]
    [InlineData(VocoraLogType.Warning, false, true, true)]
    [InlineData(VocoraLogType.Error, false, false, true)]
    public void TheLoggerSkipsLinesBelowItsLevel(VocoraLogType level, bool debug, bool warning, bool error)
    {
        using var log = new VocoraLogCapture(level);
        VocoraLogger.D("a debug line");
        VocoraLogger.W("a warning line");
        VocoraLogger.E("an error line");
        Assert.Equal(debug, log.Has(VocoraLogType.Debug, "Vocora: a debug line"));
        Assert.Equal(warning, log.Has(VocoraLogType.Warning, "Vocora: a warning line"));
        Assert.Equal(error, log.Has(VocoraLogType.Error, "Vocora: an error line"));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndSwallowed()
    {
        using var log = new VocoraLogCapture();
        // The two overloads, with and without a result value, must treat an exception alike, hence
        // the same line is expected twice.
        VocoraUtils.DoCallback<string>("x", null, (_, _) => throw new InvalidOperationException("app fault"));
        VocoraUtils.DoCallback(null, _ => throw new InvalidOperationException("app fault"));
        Assert.Equal(2, log.Lines.Count(l => l.Type == VocoraLogType.Warning && l.Line == "Vocora: Callback threw exception (InvalidOperationException: app fault)"));
    }

    [Fact]
    public void TheLanguageTableHasItsSixtyFourEntriesInOrder()
    {
        // The count together with the first and last entries catches an entry that was added,
        // dropped or moved at either end.
        Assert.Equal(64, VocoraLanguageCodes.AllLanguages.Count);
        Assert.Equal(("Afrikaans", "af"), (VocoraLanguageCodes.AllLanguages[0].Language, VocoraLanguageCodes.AllLanguages[0].Code));
        Assert.Equal("en", VocoraLanguageCodes.English.Code);
        Assert.Equal("yua", VocoraLanguageCodes.AllLanguages[^1].Code);
    }

    [Fact]
    public void HasFlagNamesATypeMismatchExactly()
    {
        Assert.True(VocoraUtils.HasFlag(VocoraServices.All, VocoraServices.Chat));
        Assert.False(VocoraUtils.HasFlag(VocoraServices.Chat, VocoraServices.Moderation));
        // Both arguments are enums, so the mismatch shows only at run time. The message is
        // compared character by character, including the two spaces after its first sentence.
        var e = Assert.Throws<ArgumentException>(() => VocoraUtils.HasFlag(VocoraServices.All, VocoraLogType.Warning));
        Assert.Equal("Enumeration type mismatch.  The flag is of type '" + typeof(VocoraLogType) + "', was expecting '" + typeof(VocoraServices) + "'.", e.Message);
    }
}
