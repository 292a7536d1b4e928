using System.Net.Http.Headers;

namespace TenvoraZuvo.Platform.Backend;

/// <summary>The HTTP side of the clients: one connection pool, a time-out per request, capped reply bodies.</summary>
internal sealed class BackendHttp : IDisposable
{
    private const int MaxReplyBytes = 32 << 20;

    private readonly HttpClient _client;

    public BackendHttp(Uri baseUrl)
    {
        BaseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            // Shorter than the back end's keep-alive deadline, so a pooled connection is never reused just as the
            // server closes it for idleness.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri BaseUrl { get; }

    /// <summary>The pooled client itself, for requests that build their own message; it has no time-out of its own.</summary>
    public HttpClient Client => _client;

    /// <summary>
    /// Sends one request. Throws <see cref="TimeoutException"/> when <paramref name="timeout"/> passes,
    /// <see cref="OperationCanceledException"/> when <paramref name="cancellation"/> fires, and
    /// <see cref="HttpRequestException"/> or <see cref="IOException"/> when the transport fails.
    /// </summary>
    public async Task<(int Status, byte[] Body)> SendAsync(
        HttpMethod method, string relativePath, byte[]? body, string? bearerToken, TimeSpan timeout, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(timeout);
        using var request = new HttpRequestMessage(method, new Uri(BaseUrl, relativePath));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (bearerToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxReplyBytes) throw new IOException("The reply is too large.");
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxReplyBytes) throw new IOException("The reply is too large.");
                buffer.Write(chunk, 0, read);
            }
            return ((int)response.StatusCode, buffer.ToArray());
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException("No answer within " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s.");
        }
    }

    /// <summary>True for the exceptions <see cref="SendAsync"/> throws when the request did not get through.</summary>
    public static bool IsTransportFailure(Exception e) => e is HttpRequestException or IOException or TimeoutException;

    public void Dispose() => _client.Dispose();
}
