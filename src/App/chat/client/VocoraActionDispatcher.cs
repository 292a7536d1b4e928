namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Due-time queue of actions on the injected clock. Post and Delay from any thread; <see cref="Process"/> on the main
/// thread runs the due actions outside the lock, earliest first and, among equal due times, in posting order (messages
/// that arrive in one millisecond reach the lists in the order they came).
/// </summary>
public sealed class VocoraActionDispatcher : IVocoraActionDispatcher
{
    private readonly object _lock = new();
    private readonly List<KeyValuePair<long, Action>> _timers = new();
    private readonly DuplicateKeyComparer<long> _comparer = new();
    private readonly TimeProvider _clock;

    public VocoraActionDispatcher(TimeProvider? clock = null) => _clock = clock ?? TimeProvider.System;

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Post(Action? action)
    {
        if (action is null)
        {
            VocoraLogger.W("Empty action scheduled posted");
            return;
        }
        Delay(0, action);
    }

    public void Delay(int delayMS, Action? action)
    {
        if (delayMS < 0 || action is null)
        {
            VocoraLogger.W("Invalid timer scheduled");
            return;
        }
        long due = Now() + delayMS;
        lock (_lock)
        {
            // The first waiting entry the new key compares below; the new key compares greater than an equal one, so
            // the new action goes behind those already waiting with the same due time.
            int low = 0, high = _timers.Count;
            while (low < high)
            {
                int mid = (low + high) / 2;
                if (_comparer.Compare(due, _timers[mid].Key) < 0) high = mid;
                else low = mid + 1;
            }
            _timers.Insert(low, new KeyValuePair<long, Action>(due, action));
        }
    }

    /// <summary>Number of waiting actions (for tests).</summary>
    public int Count
    {
        get { lock (_lock) return _timers.Count; }
    }

    public void Process()
    {
        long now = Now();
        List<Action> due = new();
        lock (_lock)
        {
            foreach (var entry in _timers)
            {
                if (entry.Key > now) break;
                due.Add(entry.Value);
            }
            _timers.RemoveRange(0, due.Count);
        }
        foreach (var action in due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                VocoraLogger.E("Dispatched action threw except:\n" + e.StackTrace);
            }
        }
    }
}
