using TenvoraZuvo.LocalBackend.WebSite;

namespace TenvoraZuvo.Tests.WebSite;

/// <summary>Password hashes run in half the cores, and a hash that would wait more than a few seconds is refused at once.</summary>
public sealed class PasswordHashLimiterTests
{
    /// <summary>A clock whose timestamps move only when told, so a "hash" can take exactly as long as a test says.</summary>
    private sealed class SteppedTimestamps : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(15, 7)]
    [InlineData(16, 8)]
    public void HalfTheCoresHashAtOnceAndAtLeastOne(int cores, int slots)
    {
        using var limiter = new PasswordHashLimiter(TimeProvider.System, cores);
        Assert.Equal(slots, limiter.Slots);
    }

    [Fact]
    public async Task AHashThatWouldWaitLongerThanTheLimitIsRefusedAtOnceAndTheOthersRun()
    {
        var clock = new SteppedTimestamps();
        using var limiter = new PasswordHashLimiter(clock, cores: 2);
        // One hash of two seconds teaches the limiter how long a hash takes.
        Assert.Equal((true, 1), await limiter.RunAsync(() => { clock.Advance(TimeSpan.FromSeconds(2)); return 1; }));

        var release = new ManualResetEventSlim();
        var running = new CountdownEvent(1);
        int Blocked()
        {
            running.Signal();
            release.Wait(TimeSpan.FromSeconds(60));
            clock.Advance(TimeSpan.FromSeconds(2));
            return 2;
        }
        var first = Task.Run(() => limiter.RunAsync(Blocked));
        Assert.True(running.Wait(TimeSpan.FromSeconds(30)));
        // One hash ahead in the one slot: the next starts after about two seconds, within the limit, and queues (the
        // call returns once it waits).
        var second = limiter.RunAsync(() => 3);
        Assert.False(second.IsCompleted);
        // Two ahead: about four seconds of waiting, past the limit, so it is refused without waiting.
        var third = limiter.RunAsync(() => 4);
        Assert.True(third.IsCompleted);
        Assert.False((await third).Ran);

        release.Set();
        Assert.Equal((true, 2), await first);
        Assert.Equal((true, 3), await second);
        Assert.Equal(3, limiter.HashesRun);
    }
}
