namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// A repeating tick on the dispatcher. Each <see cref="Enable"/> starts a chain of its own generation; a pending tick of
/// an older generation ends its chain, so a quick disable and enable never leaves two chains running.
/// </summary>
public sealed class VocoraInterval
{
    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly Action _callback;
    private readonly int _intervalMS;
    private bool _enabled;
    private int _generation;

    public VocoraInterval(IVocoraActionDispatcher? dispatcher, Action? callback, int intervalMS)
    {
        _dispatcher = dispatcher ?? throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");
        _callback = callback ?? throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_interval_callback");
        if (intervalMS <= 0) throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_interval");
        _intervalMS = intervalMS;
    }

    public bool Enabled => _enabled;

    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        int generation = ++_generation;
        _dispatcher.Delay(_intervalMS, () => Tick(generation));
    }

    public void Disable() => _enabled = false;

    private void Tick(int generation)
    {
        if (!_enabled || generation != _generation) return;
        _callback();
        _dispatcher.Delay(_intervalMS, () => Tick(generation));
    }
}
