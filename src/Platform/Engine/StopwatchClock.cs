using System.Diagnostics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>The real monotonic clock; unaffected by changes of the wall clock. Thread-safe.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
