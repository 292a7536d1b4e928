using System.Collections.Concurrent;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>
/// Stands in for the frame loop: work posted from any thread waits until the test thread pumps it, so the test
/// thread plays the main thread.
/// </summary>
public sealed class TestMainThread
{
    private readonly ConcurrentQueue<Action> _posted = new();

    private int _pumpingThread = -1;

    /// <summary>True while the caller runs inside a pump, as work on the main thread does.</summary>
    public bool IsCurrent => Volatile.Read(ref _pumpingThread) == Environment.CurrentManagedThreadId;

    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs what was posted so far (one "frame").</summary>
    public int RunPending()
    {
        int count = _posted.Count, ran = 0;
        Volatile.Write(ref _pumpingThread, Environment.CurrentManagedThreadId);
        try
        {
            while (ran < count && _posted.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }
        finally
        {
            Volatile.Write(ref _pumpingThread, -1);
        }
        return ran;
    }

    /// <summary>Pumps frames until <paramref name="condition"/> holds; fails the test after <paramref name="timeout"/>.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            RunPending();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + (what ?? "the condition") + ".");
            Thread.Sleep(5);
        }
    }

    /// <summary>Pumps frames for a while (to show that nothing more arrives).</summary>
    public void PumpFor(TimeSpan duration)
    {
        var end = DateTime.UtcNow + duration;
        while (DateTime.UtcNow < end)
        {
            RunPending();
            Thread.Sleep(5);
        }
        RunPending();
    }
}
