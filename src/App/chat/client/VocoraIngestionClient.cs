namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The usage-event client as far as the facade needs it: <see cref="Open"/> keeps the user and the REST client, and
/// <see cref="Close"/> reports back at once, since no event is recorded yet.
/// </summary>
public sealed class VocoraIngestionClient : IVocoraIngestionClient
{
    private readonly IVocoraEventLog _log;
    private readonly IVocoraActionDispatcher _dispatcher;
    private string _userId = "";
    private IVocoraAuthRestClient? _rest;

    public VocoraIngestionClient(IVocoraEventLog log, IVocoraActionDispatcher dispatcher)
    {
        _log = log;
        _dispatcher = dispatcher;
    }

    public bool IsOpen => _userId.Length > 0;

    public void Open(string? userId, long serverTime, IVocoraAuthRestClient? restClient)
    {
        if (IsOpen)
        {
            VocoraLogger.W("Ingestion is already opened");
            return;
        }
        if (string.IsNullOrEmpty(userId)) throw VocoraException.ERROR_INVALID_USER_ID;
        _rest = restClient ?? throw new VocoraException(VocoraError.ERROR_BAD_ARGUMENT, "invalid_rest_client");
        _userId = userId;
        _ = serverTime;
        _ = _log;
        _ = _dispatcher;
    }

    public void Close(Action? callback)
    {
        if (!IsOpen)
        {
            VocoraLogger.W("Ingestion must be opened before use.");
            return;
        }
        _userId = "";
        _rest = null;
        VocoraUtils.DoCallback(callback);
    }
}
