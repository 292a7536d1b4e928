namespace TenvoraZuvo.Platform.Engine;

/// <summary>A monotonic clock in seconds. The window host uses a stopwatch; tests inject a <see cref="ManualClock"/>.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary start; never goes back.</summary>
    double Now { get; }
}
