namespace TenvoraZuvo.Platform.Promises;

/// <summary>
/// Waits measured in the time fed to <see cref="Update"/> (frame time), not in clock time: a wait does not advance while
/// no updates come (the app paused or not drawing). Main thread only.
/// </summary>
public sealed class PromiseTimer
{
    private sealed class Wait(float seconds)
    {
        public readonly float Seconds = seconds;
        public double Elapsed;
        public readonly Promise Promise = new();
    }

    private readonly List<Wait> _waits = new();
    private readonly List<Wait> _due = new();

    /// <summary>Number of waits not yet over.</summary>
    public int PendingCount => _waits.Count;

    /// <summary>
    /// A promise that resolves during the first <see cref="Update"/> after which the time summed by updates since this call
    /// reaches <paramref name="seconds"/> (0 or less: the next update).
    /// </summary>
    public Promise WaitFor(float seconds)
    {
        var wait = new Wait(seconds);
        _waits.Add(wait);
        return wait.Promise;
    }

    /// <summary>Advances every wait by <paramref name="deltaTime"/> seconds (a negative value counts as 0) and resolves those that are over, oldest first.</summary>
    public void Update(float deltaTime)
    {
        if (_waits.Count == 0) return;
        var dt = Math.Max(0f, deltaTime);
        for (var i = 0; i < _waits.Count; i++)
        {
            var wait = _waits[i];
            wait.Elapsed += dt;
            if (wait.Elapsed < wait.Seconds) continue;
            _due.Add(wait);
            _waits.RemoveAt(i);
            i--;
        }
        if (_due.Count == 0) return;
        // Resolved after the walk: a step that starts a new wait must not see it advanced by this update.
        var due = _due.ToArray();
        _due.Clear();
        foreach (var wait in due) wait.Promise.TryResolve();
    }
}
