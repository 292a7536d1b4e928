namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// How fast one account may publish chat messages: a burst of <see cref="Burst"/>, then <see cref="PerSecond"/> a
/// second, on the back end's clock. A person typing never meets it; one account posting in a loop cannot push the
/// others' lines out of a room's kept history. At most <see cref="MaxAccounts"/> accounts are remembered: one whose
/// burst has come back whole is forgotten first, and while every remembered one is still spending its burst, a new
/// one is refused. Safe from any thread.
/// </summary>
public sealed class ChatPostRate(TimeProvider clock)
{
    public const int Burst = 10;
    public const double PerSecond = 2;
    public const int MaxAccounts = 100_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (double Left, DateTimeOffset At)> _accounts = new(StringComparer.Ordinal);

    // When a full table has no whole account, none can become whole before this moment: the sweep waits for it, so a
    // stream of new accounts against a full table costs no walk of it a post.
    private DateTimeOffset _nextWhole = DateTimeOffset.MinValue;

    /// <summary>Takes one message of <paramref name="userId"/>'s allowance: false when it has none left now.</summary>
    public bool TryTake(string userId)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            double left = Burst;
            if (_accounts.TryGetValue(userId, out var kept))
                left = Math.Min(Burst, kept.Left + Math.Max(0, (now - kept.At).TotalSeconds) * PerSecond);
            else if (_accounts.Count >= MaxAccounts && !ForgetWhole(now))
                return false;
            if (left < 1)
            {
                _accounts[userId] = (left, now);
                return false;
            }
            _accounts[userId] = (left - 1, now);
            return true;
        }
    }

    // Under the lock: forgets every account whose burst has come back whole (remembering it or not is the same).
    private bool ForgetWhole(DateTimeOffset now)
    {
        if (now < _nextWhole) return false;
        var whole = new List<string>();
        var nextWhole = DateTimeOffset.MaxValue;
        foreach (var (userId, (left, at)) in _accounts)
        {
            var wholeAt = at + TimeSpan.FromSeconds((Burst - left) / PerSecond);
            if (wholeAt <= now) whole.Add(userId);
            else if (wholeAt < nextWhole) nextWhole = wholeAt;
        }
        foreach (var userId in whole) _accounts.Remove(userId);
        _nextWhole = whole.Count == 0 ? nextWhole : DateTimeOffset.MinValue;
        return _accounts.Count < MaxAccounts;
    }
}
