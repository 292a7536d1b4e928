using System.Net;
using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Net;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The REST client of the web site and the server-to-server routes: one JSON request per call, answered with
/// (body text, failure) on the main thread in a later frame. Failures found before anything is sent (no JSON, no host,
/// no path, a request that cannot be built or a refused header) are answered at once, inside the call.
/// Every request ends exactly once; nothing is retried, cancelled or kept after its callback ran.
/// </summary>
public class RestService : Component, IDisposable
{
    public const string CONTENT_TYPE = "application/json";
    public const int REQ_TIMEOUT = 15000;

    public static readonly Exception INVALID_CONTENT = new ArgumentException("Invalid Content");
    public static readonly Exception INVALID_HOST = new ArgumentException("Invalid Host");
    public static readonly Exception INVALID_PATH = new ArgumentException("Invalid Path");

    // Strict for answers: a body that is not UTF-8 is a failure of its own, not text with replacement characters.
    // Request bodies are encoded like the request signer encodes them, so a signature always covers the bytes sent.
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private ActionDispatcherService? _dispatcher;
    // Built by the first request: the HTTP stack's start is no part of the first frame.
    private HttpRequestClient? _http;

    /// <summary>The dispatcher kept at <see cref="Initialize"/>; null before.</summary>
    internal ActionDispatcherService? Dispatcher => _dispatcher;

    /// <summary>The time-out of each request; <see cref="REQ_TIMEOUT"/> unless a test shortens it.</summary>
    internal int RequestTimeoutMilliseconds { get; set; } = REQ_TIMEOUT;

    /// <summary>Stores the dispatcher. Must run before the first request.</summary>
    public void Initialize() => _dispatcher = ServiceProvider.Require<ActionDispatcherService>();

    /// <summary>
    /// POSTs the UTF-8 bytes of <paramref name="json"/> to <paramref name="host"/> + <paramref name="path"/> with the
    /// headers, the referer when not empty, and one cookie per entry of <paramref name="cookies"/>.
    /// </summary>
    public virtual void PostExtended(string? host, string? path, string? json, Dictionary<string, string>? headers, string? referer,
        Dictionary<string, string>? cookies, Action<string?, Exception?>? callback)
    {
        var safe = Common.Utils.SafeCallback(callback);
        if (json == null)
        {
            safe(null, INVALID_CONTENT);
            return;
        }
        Send(HttpMethod.Post.Method, host, path, Encoding.UTF8.GetBytes(json), headers, referer ?? "", cookies,
            (status, body, error) => Map(status, body, error, safe, viaDoCallbackOnFailure: false));
    }

    /// <summary>As <see cref="PostExtended"/> without referer and cookies; also writes the answer's HTTP status name to the engine log.</summary>
    public virtual void Post(string? host, string? path, string? json, Dictionary<string, string>? headers, Action<string?, Exception?>? callback)
    {
        var safe = Common.Utils.SafeCallback(callback);
        if (json == null)
        {
            safe(null, INVALID_CONTENT);
            return;
        }
        Send(HttpMethod.Post.Method, host, path, Encoding.UTF8.GetBytes(json), headers, "", null, (status, body, error) =>
        {
            if (error == null) Logger.LogEngine(((HttpStatusCode)status).ToString());
            Map(status, body, error, safe, viaDoCallbackOnFailure: false);
        });
    }

    /// <summary>DELETE, with <paramref name="json"/> as the body unless it is empty (then no body, length 0).</summary>
    public void Delete(string? host, string? path, string? json, Dictionary<string, string>? headers, Action<string?, Exception?>? callback)
    {
        var safe = Common.Utils.SafeCallback(callback);
        if (json == null)
        {
            safe(null, INVALID_CONTENT);
            return;
        }
        Send(HttpMethod.Delete.Method, host, path, json.Length == 0 ? null : Encoding.UTF8.GetBytes(json), headers, "", null,
            (status, body, error) => Map(status, body, error, safe, viaDoCallbackOnFailure: false));
    }

    /// <summary>GET without a body (content length 0, the JSON content type all the same).</summary>
    public void Get(string? host, string? path, Dictionary<string, string>? headers, Action<string?, Exception?>? callback)
    {
        var safe = Common.Utils.SafeCallback(callback);
        Send(HttpMethod.Get.Method, host, path, null, headers, "", null,
            (status, body, error) => Map(status, body, error, safe, viaDoCallbackOnFailure: true));
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Releases the HTTP client; a later request builds a new one.</summary>
    public void Dispose()
    {
        _http?.Dispose();
        _http = null;
        GC.SuppressFinalize(this);
    }

    private void Send(string verb, string? host, string? path, byte[]? body, Dictionary<string, string>? headers, string referer,
        Dictionary<string, string>? cookies, Action<int, byte[]?, Exception?> completion)
    {
        if (host == null)
        {
            completion(0, null, INVALID_HOST);
            return;
        }
        if (path == null)
        {
            completion(0, null, INVALID_PATH);
            return;
        }
        var http = _http ??= new HttpRequestClient();
        OutgoingRequest request;
        try
        {
            // Plain concatenation: callers pass the host with or without a trailing slash, and the path as they mean it.
            request = HttpRequestClient.Build(verb, host + path, CONTENT_TYPE, body, referer, cookies);
            Logger.LogEngine(DescribeRequest(request));
            if (headers != null)
                foreach (var (name, value) in headers) request.AddHeader(name, value);
        }
        catch (Exception e) when (e is UriFormatException or FormatException or CookieException or InvalidOperationException or ArgumentException)
        {
            completion(0, null, e);
            return;
        }
        // The answer reaches the main thread through its one queue, where the dispatcher's actions run too.
        http.Send(request, TimeSpan.FromMilliseconds(RequestTimeoutMilliseconds),
            outcome => MainThread.Post(() => completion(outcome.Status, outcome.Body, outcome.Error)));
    }

    private static void Map(int status, byte[]? body, Exception? error, Action<string?, Exception?> callback, bool viaDoCallbackOnFailure)
    {
        if (error != null)
        {
            if (viaDoCallbackOnFailure) Common.Utils.DoCallback(null, error, callback);
            else callback(null, error);
            return;
        }
        string text;
        try
        {
            text = _strictUtf8.GetString(body ?? []);
        }
        catch (DecoderFallbackException e)
        {
            Common.Utils.DoCallback(null, e, callback);
            return;
        }
        Common.Utils.DoCallback(text, StatusFailure(status), callback);
    }

    /// <summary>The failure that goes with an HTTP status: none for 200, a named one for 400, 401 and 502, "Failed" for all others.</summary>
    internal static Exception? StatusFailure(int status) => status switch
    {
        200 => null,
        400 => new RestStatusException(status, "BadRequest"),
        401 => new RestStatusException(status, "Unauthorized"),
        502 => new RestStatusException(status, "BadGateway"),
        _ => new RestStatusException(status, "Failed"),
    };

    /// <summary>The engine-log line of a built request: names only, never a header's or a cookie's value.</summary>
    internal static string DescribeRequest(OutgoingRequest request)
    {
        var text = new StringBuilder("@@ Request ")
            .Append(request.Url.AbsoluteUri).Append('\n')
            .Append(request.Method).Append('\n')
            .Append(request.ContentType).Append('\n')
            .Append(request.Referer).Append('\n');
        foreach (var name in request.HeaderNames) text.Append(name).Append('\n');
        foreach (var name in request.CookieNames) text.Append(name).Append('\n');
        return text.ToString();
    }
}
