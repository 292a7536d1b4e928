using System.Net;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The kit's facade: builds every inner client once, opens them for one user with one session and closes them again.
/// An <see cref="Open"/> that arrives while a <see cref="Close"/> is still running is kept and runs when the close is done.
/// Main thread only; the queued reports run on the schedule of the options, else <see cref="Update"/> runs them.
/// </summary>
public sealed class VocoraClient : IVocoraClient, IDisposable
{
    public static readonly VocoraException ErrorInsecureEndpoint = new(VocoraError.ERROR_BAD_ARGUMENT, "insecure_endpoint");

    private readonly VocoraChatClient _chat;
    private readonly VocoraIngestionClient _ingestion;
    private readonly VocoraModerationClient _moderation;
    private readonly VocoraActionDispatcher _dispatcher;
    private readonly IVocoraRestClient _rest;
    private readonly VocoraAuthRestClient _auth;
    private readonly IVocoraSessionProvider _sessionProvider;
    private readonly Queue<Action> _afterClose = new();
    private readonly List<Action<VocoraException?>?> _closeCallbacks = new();
    private bool _closing;
    private bool _chatOpened;
    // Between an open's start and its session's answer; a close then calls the open off.
    private bool _opening;

    /// <summary>What an open's callback is answered with when a close came before its session did.</summary>
    public static readonly VocoraException ErrorClosedWhileOpening = new(VocoraError.ERROR_REQUEST_FAILED, "closed_while_opening");

    public VocoraClient(string? appId, string? appSecret, VocoraClientOptions options)
        : this(appId, Check(appId, appSecret, options), null, options)
    {
    }

    public VocoraClient(string? appId, IVocoraSessionProvider sessionProvider, VocoraClientOptions options)
        : this(appId, Check(appId, "-", options), sessionProvider, options)
    {
    }

    private VocoraClient(string? appId, string appSecret, IVocoraSessionProvider? sessionProvider, VocoraClientOptions options)
    {
        _dispatcher = options.Schedule is { } schedule ? new VocoraActionDispatcher(schedule) : new VocoraActionDispatcher(options.Clock);
        _chat = new VocoraChatClient(appId, _dispatcher, options);
        _rest = new VocoraRestClient(_dispatcher, options.RequestTimeoutMs, options.Clock);
        _sessionProvider = sessionProvider
            ?? new VocoraIdSecretSessionProvider(appId, appSecret, _rest, options.IdTokenSource, _dispatcher, options.ApiBaseUrl);
        _auth = new VocoraAuthRestClient(_rest);
        _ingestion = new VocoraIngestionClient(new VocoraInMemoryEventLog(), _dispatcher, options.ApiBaseUrl, options.Clock);
        _moderation = new VocoraModerationClient(options.ApiBaseUrl);
    }

    public IVocoraChatClient Chat => _chat;
    public IVocoraIngestionClient Ingestion => _ingestion;
    public IVocoraModerationClient Moderation => _moderation;
    public VocoraClientState State { get; private set; } = VocoraClientState.Closed;
    public string Version => "v1.6.6";

    internal VocoraActionDispatcher Dispatcher => _dispatcher;

    private static string Check(string? appId, string? appSecret, VocoraClientOptions options)
    {
        if (string.IsNullOrEmpty(appId)) throw VocoraException.ERROR_INVALID_APP_ID;
        if (string.IsNullOrEmpty(appSecret)) throw VocoraException.ERROR_INVALID_APP_SECRET;
        ArgumentNullException.ThrowIfNull(options);
        if (Uri.TryCreate(options.ApiBaseUrl, UriKind.Absolute, out var api)
            && api.Scheme != Uri.UriSchemeHttps && !IsLoopback(api.Host)) throw ErrorInsecureEndpoint;
        if (!options.MqttUseTls && !IsLoopback(options.MqttHost)) throw ErrorInsecureEndpoint;
        return appSecret;
    }

    /// <summary>127.0.0.0/8, ::1 or "localhost", read from the text alone: no name is looked up.</summary>
    public static bool IsLoopback(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    public void Open(string userId, IVocoraLanguageCode language, VocoraServices services, Action<VocoraException?>? callback)
    {
        if (_closing)
        {
            _afterClose.Enqueue(() => Open(userId, language, services, callback));
            return;
        }
        if (State == VocoraClientState.Opened) return;
        try
        {
            string code = language.Code;
            var repository = new VocoraSessionRepository(userId, code, _sessionProvider);
            _opening = true;
            _auth.Open(repository, error =>
            {
                // A close while the session was on its way called this open off: nothing opens for a user who has
                // gone (the chat's connection, the ingestion's session in the preferences).
                if (!_opening)
                {
                    VocoraUtils.DoCallback(ErrorClosedWhileOpening, callback);
                    return;
                }
                _opening = false;
                if (error is not null)
                {
                    VocoraUtils.DoCallback(error, callback);
                    return;
                }
                if (services.HasFlag(VocoraServices.Chat))
                {
                    _chat.Open(userId, _auth, repository);
                    _chatOpened = true;
                }
                if (services.HasFlag(VocoraServices.Analytics)) _ingestion.Open(userId, repository.Session.ServerTimestamp, _auth);
                if (services.HasFlag(VocoraServices.Moderation)) _moderation.Open(_auth);
                State = VocoraClientState.Opened;
                VocoraUtils.DoCallback(null, callback);
            });
        }
        catch (VocoraException e)
        {
            VocoraUtils.DoCallback(e, callback);
        }
    }

    /// <summary>Releases the REST client's connections; call after <see cref="Close"/> has answered or when the client is dropped.</summary>
    public void Dispose() => (_rest as IDisposable)?.Dispose();

    public void Close(Action<VocoraException?>? callback)
    {
        if (_closing)
        {
            _closeCallbacks.Add(callback);
            return;
        }
        if (State == VocoraClientState.Closed)
        {
            if (_opening)
            {
                _opening = false;
                // Answers the open's wait at once and drops its session's late answer.
                _auth.Close();
            }
            VocoraUtils.DoCallback(null, callback);
            return;
        }
        _closing = true;
        _closeCallbacks.Add(callback);
        try
        {
            // Without analytics the ingestion client was never opened and has nothing to flush.
            if (_ingestion.IsOpen) _ingestion.Close(AfterIngestion);
            else AfterIngestion();
        }
        catch (VocoraException e)
        {
            Finish(e);
        }
    }

    private void AfterIngestion()
    {
        try
        {
            _auth.Close();
            bool chatOpened = _chatOpened;
            _chatOpened = false;
            _moderation.Close();
            State = VocoraClientState.Closed;
            if (chatOpened) _chat.Close(() => Finish(null));
            else Finish(null);
        }
        catch (VocoraException e)
        {
            Finish(e);
        }
    }

    private void Finish(VocoraException? error)
    {
        _closing = false;
        State = VocoraClientState.Closed;
        var callbacks = _closeCallbacks.ToArray();
        _closeCallbacks.Clear();
        foreach (var callback in callbacks) VocoraUtils.DoCallback(error, callback);
        while (!_closing && _afterClose.Count > 0) _afterClose.Dequeue()();
    }

    public void Update() => _dispatcher.Process();
}
