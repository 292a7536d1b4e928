using System.Collections.Concurrent;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>
/// Delivers work to the main thread in the order it was queued, whatever order the poster runs its posts in:
/// each post runs the oldest queued item, not a particular one.
/// </summary>
internal sealed class MainThreadQueue(Action<Action> post)
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action)
    {
        _queue.Enqueue(action);
        post(RunOldest);
    }

    private void RunOldest()
    {
        if (_queue.TryDequeue(out var action)) action();
    }
}
