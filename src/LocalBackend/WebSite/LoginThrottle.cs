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

    /// <summary>
    /// Takes the slot of one login of <paramref name="key"/> before its password is checked, or refuses it: 0 when it
    /// may go on, else the whole seconds it must still wait. A login that goes on counts as a wrong password from now
    /// on, so logins arriving together see each other: at most the allowed wrong passwords, then one per wait, get
    /// their passwords checked. A success <see cref="Clear"/>s the count; a login whose password was not checked
    /// after all gives its slot back with <see cref="Release"/>.
    /// </summary>
    public int Reserve(string key, out DateTimeOffset slot)
    {
        var now = clock.GetUtcNow();
        slot = now;
        lock (_gate)
        {
            if (!_failures.TryGetValue(key, out var failures))
            {
                if (_failures.Count >= MaxTracked) Prune(now);
                _failures[key] = failures = new Queue<DateTimeOffset>();
            }
            Expire(failures, now);
            if (failures.Count >= attempts)
            {
                var ready = failures.Last() + Delay(failures.Count);
                if (ready > now) return (int)Math.Ceiling((ready - now).TotalSeconds);
            }
            failures.Enqueue(now);
            // Past the doubling to the longest wait, older failures change nothing.
            while (failures.Count > attempts + 32) failures.Dequeue();
            return 0;
        }
    }

    /// <summary>Gives back the slot <see cref="Reserve"/> took when the password was not checked (the server was busy, the caller left).</summary>
    public void Release(string key, DateTimeOffset slot)
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue(key, out var failures)) return;
            var kept = failures.ToList();
            int at = kept.LastIndexOf(slot);
            if (at < 0) return;
            kept.RemoveAt(at);
            if (kept.Count == 0)
            {
                _failures.Remove(key);
                return;
            }
            _failures[key] = new Queue<DateTimeOffset>(kept);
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
