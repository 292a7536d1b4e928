/*
 * Checks the time service's arithmetic with its clock replaced by one that stands still. The fixed
 * instant has a quarter-second fraction, so a calculation that dropped the fraction would give a
 * wrong result in each test.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Tests.Shared;

namespace TenvoraZuvo.Tests.Services;

/// <summary>The app's clock for countdowns: the device's UTC clock with its fraction, and differences to database time stamps.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ServerClockTests : IDisposable
{
    private static readonly DateTimeOffset _now = new(2024, 5, 1, 12, 0, 0, 250, TimeSpan.Zero);
    /// <summary>
    /// 2024-05-01 12:00:00 UTC in Unix seconds, the same instant as _now without its 250 ms. The
    /// two must be changed together.
    /// </summary>
    private const long NowSeconds = 1714564800;

    private readonly ServiceHost _services = new();
    private readonly TimeService _time;

    public ServerClockTests()
    {
        ServiceProvider.Register<TimeService>();
        _time = ServiceProvider.Get<TimeService>()!;
        _time.Clock = new FixedClock(_now);
    }

    public void Dispose()
    {
        _services.Dispose();
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void The_time_is_the_device_clock_in_seconds_with_fraction_and_in_milliseconds()
    {
        Assert.Equal(NowSeconds + 0.25, _time.UTCNow(), 6);
        Assert.Equal(NowSeconds * 1000.0 + 250, _time.UTCNowMilliseconds());
    }

    /// <summary>
    /// Seconds and nanoseconds are added and the clock is taken off: 10 + 0.5 - 0.25 = 10.25 ahead,
    /// and -60 - 0.25 = -60.25 behind.
    /// </summary>
    [Theory]
    [InlineData(NowSeconds + 10, 500_000_000, 10.25)]
    [InlineData(NowSeconds, 250_000_000, 0)]
    [InlineData(NowSeconds - 60, 0, -60.25)]
    public void A_time_stamp_ahead_gives_positive_seconds_and_one_behind_negative(long seconds, long nanos, double expected) =>
        Assert.Equal(expected, _time.GetTimestampDifference(seconds, nanos), 6);
}
