namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// How long the answer intake's writer keeps a batch short of its size open for answers on their way, read on the
/// intake's clock: while answers keep coming in, for at most <see cref="Longest"/>, and no longer than
/// <see cref="QuietSpell"/> after the last came (or after it was opened, when none came). Callers that send their
/// next answer only once their last is acknowledged cannot add to a batch whose acknowledgements they wait for, so
/// once arrivals stop the batch is committed rather than held for answers that come only after it: under a burst of
/// callers that come back at once the arrivals do not stop and the batch fills, and a few callers that come back
/// slowly are not kept waiting for one another.
/// </summary>
internal struct OpenBatch
{
    /// <summary>The longest a batch is kept open (a fraction of one commit's flush).</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromMicroseconds(200);

    /// <summary>How long after the last answer came in (or the batch was opened) it is kept open for the next.</summary>
    public static readonly TimeSpan QuietSpell = TimeSpan.FromMicroseconds(20);

    private readonly long _until;
    private readonly long _quietTicks;
    private long _lastArrival;

    /// <summary>A batch opened at <paramref name="now"/> on a clock of <paramref name="frequency"/> ticks a second.</summary>
    public OpenBatch(long now, long frequency)
    {
        _until = now + TicksOf(Longest, frequency);
        _quietTicks = TicksOf(QuietSpell, frequency);
        _lastArrival = now;
    }

    /// <summary>Whether the batch stays open at <paramref name="now"/>, with answers having come in since the last look or not.</summary>
    public bool StaysOpen(long now, bool arrived)
    {
        if (arrived) _lastArrival = now;
        return now < _until && now - _lastArrival < _quietTicks;
    }

    private static long TicksOf(TimeSpan span, long frequency) => span.Ticks * frequency / TimeSpan.TicksPerSecond;
}
