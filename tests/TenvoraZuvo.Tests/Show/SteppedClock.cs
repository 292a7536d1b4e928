namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// A clock with timers that moves only when a test steps it: <see cref="StepAsync"/> jumps to the earliest timer,
/// fires it, and waits until something arms the next timer (the show runner does after each state), or
/// briefly when other timers of the show are pending. Timers due more than <see cref="ShowHorizon"/> ahead (the
/// store's daily pruning, a token's expiry) are never what the show waits for: a step neither jumps to one while the
/// show may still arm a nearer one, nor counts one as the show's pending work, however slowly the runner commits.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<SteppedTimer> _timers = new();
    private DateTimeOffset _now = start;
    private int _armed;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>How many timers were armed so far.</summary>
    public int Armed
    {
        get
        {
            lock (_lock) return _armed;
        }
    }

    /// <summary>The time of the earliest armed timer, if any.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            lock (_lock) return _timers.Count == 0 ? null : _timers.Min(t => t.Due);
        }
    }

    /// <summary>The farthest ahead a timer of the show is armed: its longest stay, or the wait for the next show.</summary>
    public static readonly TimeSpan ShowHorizon = TimeSpan.FromMinutes(10);

    // How long a step waits for the show to arm its next timer on a busy machine before it gives up.
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Jumps to the earliest timer, fires it, and waits until a new timer is armed. While only timers beyond
    /// <see cref="ShowHorizon"/> are armed it first waits for a nearer one, and takes the earliest far one only when
    /// none comes within a generous ceiling.
    /// </summary>
    public async Task StepAsync()
    {
        SteppedTimer? next;
        int armed;
        var looking = DateTime.UtcNow;
        while (true)
        {
            lock (_lock)
            {
                next = _timers.OrderBy(t => t.Due).FirstOrDefault();
                if (next is null) throw new InvalidOperationException("No timer is armed.");
                if (next.Due - _now <= ShowHorizon || DateTime.UtcNow - looking > _ceiling)
                {
                    _timers.Remove(next);
                    if (next.Due > _now) _now = next.Due;
                    armed = _armed;
                    break;
                }
            }
            await Task.Delay(1);
        }
        await Task.Run(() => next.Fire());
        var started = DateTime.UtcNow;
        // A timer whose callback arms nothing (a simulated player's) leaves the show's others pending: go on after a
        // moment. A far timer is no such sign: the runner may still be committing the state the fired timer ended.
        while (Armed == armed && !(ShowTimerPending() && DateTime.UtcNow - started > TimeSpan.FromMilliseconds(50)))
        {
            if (DateTime.UtcNow - started > _ceiling) throw new TimeoutException("Nothing armed a timer after " + GetUtcNow().ToString("O") + ".");
            await Task.Delay(1);
        }
    }

    private bool ShowTimerPending()
    {
        lock (_lock) return _timers.Any(t => t.Due - _now <= ShowHorizon);
    }

    /// <summary>How many timers are armed within <see cref="ShowHorizon"/>: the show's own waits and its simulated players'.</summary>
    public int ShowTimersPending
    {
        get
        {
            lock (_lock) return _timers.Count(t => t.Due - _now <= ShowHorizon);
        }
    }

    /// <summary>Moves the time on by <paramref name="by"/> without firing a timer (work that takes that long).</summary>
    public void Advance(TimeSpan by)
    {
        lock (_lock) _now += by;
    }

    private void Arm(SteppedTimer timer, TimeSpan due)
    {
        lock (_lock)
        {
            _timers.Remove(timer);
            if (due == Timeout.InfiniteTimeSpan) return;
            timer.Due = _now + (due < TimeSpan.Zero ? TimeSpan.Zero : due);
            _timers.Add(timer);
            _armed++;
        }
    }

    private void Disarm(SteppedTimer timer)
    {
        lock (_lock) _timers.Remove(timer);
    }

    private sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            clock.Arm(this, dueTime);
            return true;
        }

        public void Dispose() => clock.Disarm(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
