using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>One server function, by name.</summary>
public sealed class CallableReference
{
    private readonly BackendHttp _http;
    private readonly AuthClient _auth;
    private readonly string _route;

    internal CallableReference(string name, BackendHttp http, AuthClient auth, TimeSpan timeout)
    {
        Name = name;
        _http = http;
        _auth = auth;
        _route = WireRoutes.Callable.TrimStart('/') + "/" + Uri.EscapeDataString(name);
        Timeout = timeout;
    }

    public string Name { get; }

    /// <summary>How long a call may take before it ends with code 13.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>
    /// Calls the function with one value (null for none: text, bool, numbers, time stamps, maps with text keys,
    /// arrays and lists). Returns at once; the task completes on a worker thread, as the signed-in user, with the
    /// result, faults with <see cref="FunctionsException"/> (the server's code and message, or code 13 for a failure on
    /// the way, a time-out or a reply of the wrong shape, so it never stays pending and no failure passes as success),
    /// or is cancelled through <paramref name="cancellation"/>.
    /// </summary>
    public Task<CallableResult> CallAsync(object? data = null, CancellationToken cancellation = default) =>
        Task.Run(() => CallCoreAsync(data, cancellation), CancellationToken.None);

    private async Task<CallableResult> CallCoreAsync(object? data, CancellationToken cancellation)
    {
        byte[] body;
        try
        {
            body = CallableEnvelope.WriteRequest(data);
        }
        catch (ArgumentException e)
        {
            throw new FunctionsException(BackendErrorCode.InvalidArgument, e.Message);
        }
        int status;
        byte[] reply;
        try
        {
            string? token = await _auth.TryGetIdTokenAsync(cancellation).ConfigureAwait(false);
            (status, reply) = await _http.SendAsync(HttpMethod.Post, _route, body, token, Timeout, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (AuthException e)
        {
            throw new FunctionsException(BackendErrorCode.Internal, e.Message);
        }
        catch (Exception e) when (BackendHttp.IsTransportFailure(e))
        {
            throw new FunctionsException(BackendErrorCode.Internal, e.Message);
        }
        var answer = CallableEnvelope.ReadReply(status, reply);
        if (answer.Error is { } error) throw new FunctionsException(error.Code, error.Message);
        return new CallableResult(answer.Result);
    }
}
