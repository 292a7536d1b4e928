namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// How a test walks a show on the stepped clock: each walk step returns the show's next state, once, in the order the
/// show published them, whatever else the clock's timers do.
/// </summary>
public sealed class ShowStepTests
{
    [Theory]
    // Simulated players' answers are timers that move no state.
    [InlineData(2, false)]
    // Timers armed from elsewhere all the time (a listener connecting again arms its token's expiry) end a step's wait
    // at once, before the runner has published the state its timer ended.
    [InlineData(0, true)]
    public async Task EachWalkStepReturnsTheShowsNextStateOnceAndInOrder(int bots, bool foreignTimers)
    {
        await using var show = await ShowHarness.StartAsync(bots: bots);
        var start = show.Clock.GetUtcNow();
        using var stop = new CancellationTokenSource();
        var arming = foreignTimers ? Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                show.Clock.CreateTimer(_ => { }, null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan).Dispose();
                await Task.Yield();
            }
        }) : Task.CompletedTask;
        var walked = new List<string>();
        var latest = show.Latest!;
        int from = show.Snapshots.Count - 1;
        while (ShowHarness.StateKey(latest) != "QUESTION_RESULT 1")
        {
            latest = await show.StepToNextStateAsync(latest);
            walked.Add(ShowHarness.StateKey(latest));
        }
        await stop.CancelAsync();
        await arming;

        // What the show published after the start, each state once.
        var published = new List<string>();
        foreach (var key in show.Snapshots.Skip(from).Select(ShowHarness.StateKey))
            if (published.Count == 0 || published[^1] != key) published.Add(key);
        Assert.Equal(published.Skip(1).TakeWhile(k => k != "QUESTION_RESULT 1").Append("QUESTION_RESULT 1"), walked);
        Assert.Equal(1, walked.Count(k => k == "ANSWER_SELECT 0"));
        // The clock went only as far as the show's stays: no far timer was taken for want of the show's own.
        Assert.True(show.Clock.GetUtcNow() - start < SteppedClock.ShowHorizon, "the clock is at " + (show.Clock.GetUtcNow() - start));
    }
}
