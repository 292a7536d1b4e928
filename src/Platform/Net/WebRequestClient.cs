using System.Text;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Promises;

namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// The promise-based web request: one request per call, no retry, a time-out per request. The promise settles on the
/// main thread: resolved with a 2xx answer, rejected with <see cref="WebRequestException"/> for any other status, a
/// transport failure or the time-out. It keeps no cookies between requests.
/// </summary>
public sealed class WebRequestClient : IDisposable
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>The time-out of <see cref="Get"/>, <see cref="Post"/> and <see cref="Patch"/>: long, so only a lost request ends by it.</summary>
    public static readonly TimeSpan SafetyTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpRequestClient _http = new();
    private readonly Action<Action> _postToMainThread;

    /// <param name="postToMainThread">Hands the settlement to the main thread; by default the engine's frame loop.</param>
    public WebRequestClient(Action<Action>? postToMainThread = null) => _postToMainThread = postToMainThread ?? MainThread.Post;

    /// <summary>POSTs an HTML form: the fields URL-encoded, in the order given.</summary>
    public Promise<WebResponse> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Send(HttpMethod.Post.Method, url, FormContentType, Encoding.ASCII.GetBytes(EncodeForm(fields)), null, timeout);
    }

    /// <summary>
    /// GETs <paramref name="url"/> with the content type and no body. The client keeps no cookie jar, so no cookie of an
    /// earlier answer is ever sent and <paramref name="clearCookieCache"/> holds by construction.
    /// </summary>
    public Promise<WebResponse> Get(string url, string contentType, IEnumerable<KeyValuePair<string, string>>? headers = null,
        bool clearCookieCache = false) =>
        Send(HttpMethod.Get.Method, url, contentType, null, headers, SafetyTimeout);

    /// <summary>POSTs <paramref name="body"/> as UTF-8 text; see <see cref="Get"/> for the cookie cache.</summary>
    public Promise<WebResponse> Post(string url, string contentType, string body, IEnumerable<KeyValuePair<string, string>>? headers = null,
        bool clearCookieCache = false) =>
        Send(HttpMethod.Post.Method, url, contentType, Encoding.UTF8.GetBytes(body), headers, SafetyTimeout);

    /// <summary>PATCHes <paramref name="body"/> as UTF-8 text; see <see cref="Get"/> for the cookie cache.</summary>
    public Promise<WebResponse> Patch(string url, string contentType, string body, IEnumerable<KeyValuePair<string, string>>? headers = null,
        bool clearCookieCache = false) =>
        Send(HttpMethod.Patch.Method, url, contentType, Encoding.UTF8.GetBytes(body), headers, SafetyTimeout);

    /// <summary>
    /// Sends one request with the given body (none for null) and headers. The promise settles exactly once: should the
    /// HTTP stack never report, it is rejected as a network error a little after <paramref name="timeout"/>.
    /// </summary>
    public Promise<WebResponse> Send(string method, string url, string contentType, byte[]? body,
        IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan timeout)
    {
        var promise = new Promise<WebResponse>();
        OutgoingRequest request;
        try
        {
            request = HttpRequestClient.Build(method, url, contentType, body, null, null);
            if (headers != null)
                foreach (var (name, value) in headers) request.AddHeader(name, value);
        }
        catch (Exception e) when (e is UriFormatException or FormatException or InvalidOperationException or ArgumentException)
        {
            var error = new WebRequestException("The request could not be built: " + e.Message, e);
            _postToMainThread(() => promise.TryReject(error));
            return promise;
        }
        int settled = 0;
        var guard = new CancellationTokenSource();
        void Settle(Action settle)
        {
            if (Interlocked.Exchange(ref settled, 1) != 0) return;
            guard.Cancel();
            guard.Dispose();
            _postToMainThread(settle);
        }
        _ = Task.Delay(timeout + TimeSpan.FromSeconds(1), guard.Token).ContinueWith(
            _ => Settle(() => promise.TryReject(new WebRequestException("No answer within the time-out.", new TimeoutException()))),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        try
        {
            _http.Send(request, timeout, outcome => Settle(() =>
            {
                if (outcome.Error != null)
                    promise.TryReject(new WebRequestException("No answer: " + outcome.Error.Message, outcome.Error));
                else if (outcome.Status is >= 200 and < 300)
                    promise.TryResolve(new WebResponse(outcome.Status, outcome.Body ?? [], outcome.SetCookie));
                else
                    promise.TryReject(new WebRequestException(outcome.Status, new WebResponse(outcome.Status, outcome.Body ?? [], outcome.SetCookie)));
            }));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Settle(() => promise.TryReject(new WebRequestException("The request could not be sent: " + e.Message, e)));
        }
        return promise;
    }

    /// <summary>"a=1&amp;b=x%20y": names and values escaped as URL data.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return text.ToString();
    }

    public void Dispose() => _http.Dispose();
}
