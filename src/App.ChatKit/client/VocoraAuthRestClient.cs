namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Adds the session token to every request and survives one session expiry. Concurrent renewals share one session
/// request; their completions run in order; a request refused with a session already renewed is sent again without
/// another renewal. <see cref="Close"/> answers every waiting completion and forgets the
/// fetch in flight, so the next <see cref="Open"/> starts its own. Main thread only.
/// </summary>
public sealed class VocoraAuthRestClient : IVocoraAuthRestClient
{
    private readonly IVocoraRestClient _rest;
    private readonly Queue<Action<VocoraException?>> _queue = new();
    private VocoraSessionRepository? _repository;
    private int _generation;

    public VocoraAuthRestClient(IVocoraRestClient restClient) => _rest = restClient;

    public void Open(VocoraSessionRepository? sessionRepository, Action<VocoraException?> callback)
    {
        _repository = sessionRepository ?? throw VocoraException.ERROR_INVALID_SESSION_REPOSITORY;
        FetchSessionToken(callback);
    }

    public void Close()
    {
        _repository = null;
        _generation++;
        var waiting = _queue.ToArray();
        _queue.Clear();
        foreach (var completion in waiting) VocoraUtils.DoCallback(VocoraException.ERROR_INVALID_SESSION_REPOSITORY, completion);
    }

    public void FetchSessionToken(Action<VocoraException?> callback)
    {
        var repository = _repository;
        if (repository is null)
        {
            VocoraUtils.DoCallback(VocoraException.ERROR_INVALID_SESSION_REPOSITORY, callback);
            return;
        }
        _queue.Enqueue(callback);
        if (_queue.Count > 1) return;
        int generation = _generation;
        repository.FetchToken((_, error) =>
        {
            if (generation != _generation) return;
            while (_queue.Count > 0) VocoraUtils.DoCallback(error, _queue.Dequeue());
        });
    }

    public void Post(string? host, string? path, string? json, Action<string?, VocoraException?> callback) =>
        Send((headers, done) => _rest.Post(host, path, json, headers, done), callback);

    public void Delete(string? host, string? path, string? json, Action<string?, VocoraException?> callback) =>
        Send((headers, done) => _rest.Delete(host, path, json, headers, done), callback);

    public void Get(string? host, string? path, Action<string?, VocoraException?> callback) =>
        Send((headers, done) => _rest.Get(host, path, headers, done), callback);

    private Dictionary<string, string>? SessionHeaders() => Headers(_repository?.Session.Token);

    private static Dictionary<string, string>? Headers(string? token) => string.IsNullOrEmpty(token) ? null : VocoraUtils.Headers(token);

    private void Send(Action<Dictionary<string, string>?, Action<string?, VocoraException?>> request, Action<string?, VocoraException?> callback)
    {
        var sentWith = _repository?.Session.Token;
        request(Headers(sentWith), (text, error) =>
        {
            if (error is null)
            {
                VocoraUtils.DoCallback(text, null, callback);
                return;
            }
            if (error.Code != VocoraError.ERROR_AUTH_FAILED || _repository is not { } repository)
            {
                VocoraUtils.DoCallback(null, error, callback);
                return;
            }
            // A refusal of a session that a renewal has already replaced is sent again with the new one: it was
            // sent before that renewal ended, and one expiry asks for one renewal, however late its refusals come.
            var current = repository.Session.Token;
            if (_queue.Count == 0 && !string.IsNullOrEmpty(current) && current != sentWith)
            {
                request(Headers(current), (again, secondError) => VocoraUtils.DoCallback(again, secondError, callback));
                return;
            }
            var first = error;
            FetchSessionToken(renewal =>
            {
                if (renewal is not null)
                {
                    VocoraUtils.DoCallback(null, first, callback);
                    return;
                }
                request(SessionHeaders(), (again, secondError) => VocoraUtils.DoCallback(again, secondError, callback));
            });
        });
    }
}
