namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Runs password hashes, at most <see cref="Slots"/> at once (half the cores, at least one), so guessers cannot take
/// the whole machine from the show. A hash that would start only after more than <see cref="MaxWait"/> (judged by
/// the hashes ahead of it and how long one takes) is not queued: the caller answers "busy" at once. Thread-safe.
/// </summary>
public sealed class PasswordHashLimiter : IDisposable
{
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(3);
    public const string Busy = "The server is busy. Please try again in a moment.";

    private readonly SemaphoreSlim _slots;
    private readonly TimeProvider _clock;
    private int _inFlight;
    private long _averageTicks;
    private long _hashesRun;

    /// <param name="clock">Times each hash (its timestamps).</param>
    /// <param name="cores">The machine's cores; half of them hash at once.</param>
    public PasswordHashLimiter(TimeProvider clock, int cores)
    {
        _clock = clock;
        Slots = Math.Max(cores / 2, 1);
        _slots = new SemaphoreSlim(Slots, Slots);
    }

    public int Slots { get; }

    /// <summary>How many hashes have run since the start.</summary>
    public long HashesRun => Interlocked.Read(ref _hashesRun);

    /// <summary>The result of <paramref name="hash"/>, run in a free slot; false without running it when the wait would be too long.</summary>
    public async Task<(bool Ran, T Result)> RunAsync<T>(Func<T> hash, CancellationToken cancellation = default)
    {
        int ahead = Interlocked.Increment(ref _inFlight) - 1;
        try
        {
            var oneHash = TimeSpan.FromSeconds(Interlocked.Read(ref _averageTicks) / (double)_clock.TimestampFrequency);
            if (ahead >= Slots && oneHash * (ahead / Slots) > MaxWait) return (false, default!);
            if (!await _slots.WaitAsync(MaxWait, cancellation).ConfigureAwait(false)) return (false, default!);
            try
            {
                long start = _clock.GetTimestamp();
                var result = hash();
                Record(_clock.GetTimestamp() - start);
                Interlocked.Increment(ref _hashesRun);
                return (true, result);
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public void Dispose() => _slots.Dispose();

    // A moving average over about the last eight hashes; the first one sets it.
    private void Record(long ticks)
    {
        long old, next;
        do
        {
            old = Interlocked.Read(ref _averageTicks);
            next = old == 0 ? ticks : old + (ticks - old) / 8;
        }
        while (Interlocked.CompareExchange(ref _averageTicks, next, old) != old);
    }
}
