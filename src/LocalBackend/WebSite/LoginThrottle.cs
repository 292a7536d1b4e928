namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Slows password guessing per account: after the allowed wrong passwords within <see cref="Window"/>, each further
/// login must wait 1, 2, 4 … seconds (at most the configured longest wait) since the last wrong one. So guessing
/// crawls while nobody can lock a player out for longer than that wait. A success or a password reset clears the
/// count. Keys are the account's (or, for a login that names no account, the name tried, so both answer alike).
/// Thread-safe; capped at <see cref="MaxTracked"/> keys, the stalest going first.
/// </summary>
public sealed class LoginThrottle(TimeProvider clock, int attempts, int maxDelaySeconds)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public const int MaxTracked = 100_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    /// <summary>The key of an account's count.</summary>
    public static string AccountKey(long accountId) => "account:" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key of a login that names no account.</summary>
    public static string NameKey(string identifier) => "name:" + identifier;

    /// <summary>The refusal of a login that comes before its wait is over.</summary>
    public static string TooSoon(int seconds) =>
        "Too many attempts. Try again in " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds.";

    /// <summary>Whole seconds the next login of <paramref name="key"/> must still wait; 0 when it may go on.</summary>
    public int WaitSeconds(string key)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_failures.TryGetValue(key, out var failures)) return 0;
            Expire(failures, now);
            if (failures.Count < attempts) return 0;
            var ready = failures.Last() + Delay(failures.Count);
            return ready <= now ? 0 : (int)Math.Ceiling((ready - now).TotalSeconds);
        }
    }

    /// <summary>Counts a wrong password of <paramref name="key"/>.</summary>
    public void Failed(string key)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_failures.TryGetValue(key, out var failures))
            {
                if (_failures.Count >= MaxTracked) Prune(now);
                _failures[key] = failures = new Queue<DateTimeOffset>();
            }
            Expire(failures, now);
            failures.Enqueue(now);
            // Past the doubling to the longest wait, older failures change nothing.
            while (failures.Count > attempts + 32) failures.Dequeue();
        }
    }

    /// <summary>Forgets the wrong passwords of <paramref name="key"/> (a successful login, a password reset).</summary>
    public void Clear(string key)
    {
        lock (_gate) _failures.Remove(key);
    }

    private TimeSpan Delay(int failures)
    {
        int doublings = failures - attempts;
        double seconds = doublings >= 30 ? maxDelaySeconds : Math.Min(maxDelaySeconds, 1L << doublings);
        return TimeSpan.FromSeconds(seconds);
    }

    private static void Expire(Queue<DateTimeOffset> failures, DateTimeOffset now)
    {
        while (failures.Count > 0 && now - failures.Peek() >= Window) failures.Dequeue();
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, failures) in _failures.ToList())
        {
            Expire(failures, now);
            if (failures.Count == 0) _failures.Remove(key);
        }
        if (_failures.Count < MaxTracked) return;
        foreach (var key in _failures.OrderBy(pair => pair.Value.Last()).Take(_failures.Count - MaxTracked + 1).Select(pair => pair.Key).ToList())
            _failures.Remove(key);
    }
}
