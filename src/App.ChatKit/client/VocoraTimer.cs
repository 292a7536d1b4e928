namespace TenvoraZuvo.App.Chat.Client;

/// <summary>A one-shot time-out on the dispatcher; its lock makes the time-out and the completion exclusive.</summary>
public sealed class VocoraTimer
{
    private readonly object _lock = new();
    private readonly Action _onTimeout;
    private bool _timedOut;
    private bool _aborted;

    public VocoraTimer(int delayMS, IVocoraActionDispatcher dispatcher, Action onTimeout)
    {
        _onTimeout = onTimeout;
        dispatcher.Delay(delayMS, Check);
    }

    /// <summary>False when the timer already fired; otherwise stops it.</summary>
    public bool TryAbort()
    {
        lock (_lock)
        {
            if (_timedOut) return false;
            _aborted = true;
            return true;
        }
    }

    private void Check()
    {
        lock (_lock)
        {
            if (_aborted) return;
            _timedOut = true;
            _onTimeout();
        }
    }
}
