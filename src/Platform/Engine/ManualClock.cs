namespace TenvoraZuvo.Platform.Engine;

/// <summary>A clock that moves only when told to; for tests. Thread-safe.</summary>
public sealed class ManualClock : IFrameClock
{
    private long _ticks; // in 100 ns units, so that sums of decimal seconds stay exact enough

    public double Now => Interlocked.Read(ref _ticks) / 1e7;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A monotonic clock cannot go back.");
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * 1e7));
    }
}
