namespace TenvoraZuvo.Platform.Backend;

/// <summary>A running listener. Stop it on the main thread: nothing is delivered to it after that.</summary>
public sealed class ListenerRegistration
{
    private readonly Action _stop;
    private int _stopped;

    internal ListenerRegistration(Action stop) => _stop = stop;

    public bool IsStopped => Volatile.Read(ref _stopped) == 1;

    /// <summary>Stops the listener; calling it again does nothing.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0) _stop();
    }
}
