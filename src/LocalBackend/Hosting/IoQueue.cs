using System.Collections.Concurrent;
using System.IO.Pipelines;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// A scheduler for the sockets' side of the connections' pipes: the work of many connections queued here runs one
/// after another on a single thread-pool item, so a reply sent to thousands of connections at once wakes a few
/// workers instead of queueing one item for each. Work is run in the order it was queued.
/// </summary>
internal sealed class IoQueue : PipeScheduler, IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<(Action<object?> Action, object? State)> _work = new();
    private int _draining;

    public override void Schedule(Action<object?> action, object? state)
    {
        _work.Enqueue((action, state));
        // One item drains the queue; a new one is queued only when none is running.
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) System.Threading.ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (_work.TryDequeue(out var item)) item.Action(item.State);
            Volatile.Write(ref _draining, 0);
            // Work queued between the last dequeue and the flag's reset found the flag set and queued no item.
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }
}
