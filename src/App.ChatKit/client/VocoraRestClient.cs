/*
 * Sends JSON requests and reports each answer as either text or an exception. Post, Delete and Get
 * all go through Send, which checks host and path and starts SendCoreAsync on the thread pool.
 * SendCoreAsync packs the status and bytes, or the failure, into an Outcome, and Deliver maps that
 * to the callback on the dispatcher. A request with a body also gets a VocoraTimer, which competes
 * with the answer to report first.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The kit's REST client on one <see cref="HttpClient"/> without cookies, redirects or proxy: a redirect would carry the
/// session token elsewhere. Work runs on the thread pool; exactly one outcome per request is posted to the dispatcher.
/// </summary>
public sealed class VocoraRestClient : IVocoraRestClient, IDisposable
{
    public const string CONTENT_TYPE = "application/json";
    public const int REQ_TIMEOUT = 15000;

    public static readonly VocoraException ERROR_INVALID_DISPATCHER = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_dispatcher");
    public static readonly VocoraException ERROR_INVALID_HOST = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_host");
    public static readonly VocoraException ERROR_INVALID_PATH = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_path");
    public static readonly VocoraException ERROR_INVALID_REQUEST_CONTENT = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_request_content");
    public static readonly VocoraException ERROR_INVALID_RESPONSE_FORMAT = new(VocoraError.ERROR_REQUEST_FAILED, "invalid_response_format");
    public static readonly VocoraException ERROR_REQUEST_TIMEOUT = new(VocoraError.ERROR_REQUEST_FAILED, "request_timeout");

    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly HttpClient _http;
    private readonly int _timeoutMs;
    private readonly TimeProvider _clock;

    public VocoraRestClient(IVocoraActionDispatcher? dispatcher, int timeoutMs = REQ_TIMEOUT, TimeProvider? clock = null)
    {
        _dispatcher = dispatcher ?? throw ERROR_INVALID_DISPATCHER;
        _timeoutMs = timeoutMs;
        _clock = clock ?? TimeProvider.System;
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, UseProxy = false })
        {
            // Switches off HttpClient's own timeout, leaving the token made for each request in
            // Send as the limit.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Releases the HTTP connections; a request sent afterwards fails.</summary>
    public void Dispose() => _http.Dispose();

    public void Post(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback)
    {
        if (json is null)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_REQUEST_CONTENT, callback);
            return;
        }
        Send(HttpMethod.Post, host, path, Encoding.UTF8.GetBytes(json), headers, callback);
    }

    public void Delete(string? host, string? path, string? json, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback)
    {
        if (json is null)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_REQUEST_CONTENT, callback);
            return;
        }
        // Empty json becomes a null body, which Send runs without a timer. Post turns the same
        // string into a zero-length array and does get one.
        Send(HttpMethod.Delete, host, path, json.Length == 0 ? null : Encoding.UTF8.GetBytes(json), headers, callback);
    }

    public void Get(string? host, string? path, IEnumerable<KeyValuePair<string, string>>? headers, Action<string?, VocoraException?> callback) =>
        Send(HttpMethod.Get, host, path, null, headers, callback);

    private void Send(HttpMethod method, string? host, string? path, byte[]? body, IEnumerable<KeyValuePair<string, string>>? headers,
        Action<string?, VocoraException?> callback)
    {
        var safe = VocoraUtils.SafeCallback(callback);
        // Only null is refused. Host and path are later joined without adding a slash, so one of
        // them must supply it.
        if (host is null)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_HOST, safe);
            return;
        }
        if (path is null)
        {
            VocoraUtils.DoCallback(null, ERROR_INVALID_PATH, safe);
            return;
        }
        // Copied before the pool task starts, so the caller's sequence is not enumerated on
        // another thread or after the caller changes it.
        var headerList = headers?.ToList() ?? new List<KeyValuePair<string, string>>();
        // Limits the whole exchange, including reading the body. When this token ends a request
        // without a timer, the caller gets the cancellation exception's message, not
        // ERROR_REQUEST_TIMEOUT.
        var cancellation = new CancellationTokenSource(TimeSpan.FromMilliseconds(_timeoutMs), _clock);
        VocoraTimer? timer = null;
        if (body is not null)
        {
            // On expiry this stops the transfer and reports the timeout itself, without waiting
            // for the pool task to notice the cancellation.
            timer = new VocoraTimer(_timeoutMs, _dispatcher, () =>
            {
                cancellation.Cancel();
                VocoraUtils.DoCallback(null, ERROR_REQUEST_TIMEOUT, safe);
            });
        }
        _ = Task.Run(async () =>
        {
            var outcome = await SendCoreAsync(method, host + path, body, headerList, cancellation.Token).ConfigureAwait(false);
            cancellation.Dispose();
            // A failed abort means the timer has taken over the reporting, so this outcome is
            // dropped; otherwise the caller could be answered twice.
            if (timer is not null && !timer.TryAbort()) return;
            _dispatcher.Post(() => Deliver(outcome, safe));
        });
    }

    private async Task<Outcome> SendCoreAsync(HttpMethod method, string url, byte[]? body,
        List<KeyValuePair<string, string>> headers, CancellationToken cancellation)
    {
        try
        {
            using var request = new HttpRequestMessage(method, url);
            // Content is set even for Get, because the type and length headers belong to it; a
            // null body goes out with length 0.
            request.Content = new ByteArrayContent(body ?? []);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(CONTENT_TYPE);
            request.Content.Headers.ContentLength = body?.Length ?? 0;
            // The result is ignored: a content header such as Content-Type is not accepted here
            // and is skipped without an error.
            foreach (var header in headers) request.Headers.TryAddWithoutValidation(header.Key, header.Value);
            // Returns once the headers arrive, leaving the body to the loop below. An error status
            // does not throw; it travels in the Outcome for Deliver to judge.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            using var all = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0) all.Write(chunk, 0, read);
            return new Outcome((int)response.StatusCode, all.ToArray(), null);
        }
        catch (Exception e)
        {
            // The caller gets the failure's message as the reason; the log keeps its type.
            VocoraLogger.D("A " + method + " request got no answer", e);
            // Cancellation, a malformed URL and connection failures all end here. Status 0 never
            // reaches the switch in Deliver, which tests Error first.
            return new Outcome(0, [], new VocoraException(VocoraError.ERROR_REQUEST_FAILED, e.Message));
        }
    }

    private static void Deliver(Outcome outcome, Action<string?, VocoraException?> callback)
    {
        if (outcome.Error is not null)
        {
            VocoraUtils.DoCallback(null, outcome.Error, callback);
            return;
        }
        string text = Encoding.UTF8.GetString(outcome.Body);
        switch (outcome.Status)
        {
            // Only 200 is a success. A 204 or an unfollowed redirect falls to the default case and
            // becomes ERROR_REQUEST_FAILED with the body as its reason.
            case (int)HttpStatusCode.OK:
                VocoraUtils.DoCallback(text, null, callback);
                break;
            case (int)HttpStatusCode.BadRequest:
            case (int)HttpStatusCode.Unauthorized:
                VocoraException error;
                try
                {
                    // A readable body gives ERROR_BAD_ARGUMENT for 400 and ERROR_AUTH_FAILED for
                    // 401. If parsing throws, that distinction is lost: a 401 with an unreadable
                    // body is reported as ERROR_REQUEST_FAILED.
                    var json = VocoraJsonReader.ParseObject(text);
                    int code = outcome.Status == 400 ? VocoraError.ERROR_BAD_ARGUMENT : VocoraError.ERROR_AUTH_FAILED;
                    error = new VocoraException(code, VocoraJsonReader.Text(json, Wire.ChatWire.ReasonKey));
                }
                catch (Exception e)
                {
                    VocoraLogger.D("The error answer of status " + outcome.Status + " could not be read", e);
                    error = new VocoraException(VocoraError.ERROR_REQUEST_FAILED, e.Message);
                }
                VocoraUtils.DoCallback(null, error, callback);
                break;
            default:
                VocoraUtils.DoCallback(null, new VocoraException(VocoraError.ERROR_REQUEST_FAILED, text), callback);
                break;
        }
    }

    private readonly record struct Outcome(int Status, byte[] Body, VocoraException? Error);
}
