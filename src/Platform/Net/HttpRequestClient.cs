using System.Net;
using System.Net.Http.Headers;

namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// Sends single HTTP requests and reports each one's end exactly once, on a worker thread. It keeps no cookie jar
/// between requests: the cookies of a request are the ones it was built with, and a request built without any sends none.
/// Error statuses are answers like any other (status and body), never failures. Safe from any thread.
/// </summary>
public sealed class HttpRequestClient : IDisposable
{
    /// <summary>Size of the chunks a body is read in.</summary>
    public const int ChunkSize = 8192;

    private readonly HttpClient _client;

    public HttpRequestClient() : this(new SocketsHttpHandler { UseCookies = false })
    {
    }

    /// <summary>A client that sends through <paramref name="handler"/> (which it then owns), with the same guarantees.</summary>
    public HttpRequestClient(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _client = new HttpClient(handler)
        {
            // Each request carries its own deadline; the client-wide one would fire a second, later failure.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// Builds a request: method, absolute URL, the content type on the body (also on an empty body), the referer when not
    /// empty, and one cookie per entry scoped to the URL. Runs on the caller's thread.
    /// </summary>
    /// <exception cref="UriFormatException">The URL is not an absolute http or https address.</exception>
    /// <exception cref="CookieException">A cookie name or value is not valid.</exception>
    /// <exception cref="FormatException">The content type or the referer is malformed.</exception>
    public static OutgoingRequest Build(string method, string url, string contentType, byte[]? body, string? referer,
        IEnumerable<KeyValuePair<string, string>>? cookies)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(contentType);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UriFormatException("Not an absolute http or https address.");
        var message = new HttpRequestMessage(new HttpMethod(method), uri)
        {
            Content = new ByteArrayContent(body ?? []),
        };
        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        message.Content.Headers.ContentLength = body?.Length ?? 0;
        if (!string.IsNullOrEmpty(referer) && !message.Headers.TryAddWithoutValidation("Referer", referer))
            throw new FormatException("The referer cannot be set.");
        var cookieNames = new List<string>();
        if (cookies != null)
        {
            // The container checks each name and value and scopes it to the URL; the header is then written by hand,
            // since the handler keeps no container of its own.
            var container = new CookieContainer();
            foreach (var (name, value) in cookies)
            {
                container.Add(uri, new Cookie(name, value ?? ""));
                cookieNames.Add(name);
            }
            var header = container.GetCookieHeader(uri);
            if (header.Length > 0) message.Headers.TryAddWithoutValidation("Cookie", header);
        }
        return new OutgoingRequest(message, contentType, referer ?? "", cookieNames);
    }

    /// <summary>
    /// Sends <paramref name="request"/> and reads the whole reply in chunks of <see cref="ChunkSize"/> bytes, whatever its
    /// status. <paramref name="completion"/> runs once on a worker thread: with the status and body, or with the failure
    /// (refused or lost connection, unknown host, a failed read, <paramref name="timeout"/> passing, which counts from
    /// now to the last byte, or any other exception on the way).
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    public void Send(OutgoingRequest request, TimeSpan timeout, Action<HttpCompletion> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        if (request.Sent) throw new InvalidOperationException("A request is sent only once.");
        request.Sent = true;
        _ = Task.Run(async () =>
        {
            HttpCompletion outcome;
            // Any exception ends the request as its failure: the caller's completion is its only way to learn the end.
            try { outcome = await ExchangeAsync(request, timeout).ConfigureAwait(false); }
            catch (Exception e) { outcome = new HttpCompletion(0, null, e); }
            finally { request.Message.Dispose(); }
            completion(outcome);
        });
    }

    private async Task<HttpCompletion> ExchangeAsync(OutgoingRequest request, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await _client.SendAsync(request.Message, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            var body = await ReadAllAsync(response, deadline.Token).ConfigureAwait(false);
            string setCookie = response.Headers.TryGetValues("Set-Cookie", out var cookies) ? string.Join(", ", cookies) : "";
            return new HttpCompletion((int)response.StatusCode, body, null, setCookie);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new HttpCompletion(0, null, new TimeoutException(
                "No answer within " + timeout.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms."));
        }
    }

    // One chunk buffer per request; each read's bytes are copied out before the next read can overwrite them.
    private static async Task<byte[]> ReadAllAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        var chunk = new byte[ChunkSize];
        using var collected = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), cancellation).ConfigureAwait(false)) > 0)
            collected.Write(chunk, 0, read);
        return collected.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
