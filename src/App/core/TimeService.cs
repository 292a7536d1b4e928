using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's clock for countdowns: the device's UTC clock, less a correction that stays 0, so a device clock set
/// wrongly shifts every countdown by the same amount. Main thread.
/// </summary>
public sealed class TimeService : Component
{
    // The correction to the device clock. Nothing sets it: the server's time is asked for but not used.
    private const double TimeDelta = 0;

    /// <summary>The device clock; replaceable for tests.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, with fraction, less the correction.</summary>
    public double UTCNow() => UnixSeconds() - TimeDelta;

    /// <summary>Milliseconds since 1970-01-01 UTC, without the correction.</summary>
    public double UTCNowMilliseconds() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Seconds from now until the database time stamp (positive when it lies ahead), less the correction.</summary>
    public double GetTimestampDifference(long timestamp_seconds, long timestamp_nanoseconds) =>
        timestamp_seconds + timestamp_nanoseconds / 1e9 - UnixSeconds() - TimeDelta;

    /// <summary>
    /// Asks the server for its time. The answer is not used (the correction stays 0); a failure is written to the
    /// engine log as "[CF]GetServerTime " + its message.
    /// </summary>
    public void Initialize()
    {
        ServiceProvider.Require<CloudFunctionsService>().GetServerTime().Catch(error => Logger.LogEngineWarning("[CF]GetServerTime " + error?.Message));
    }

    private double UnixSeconds() => (Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;
}
