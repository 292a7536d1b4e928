using System.Globalization;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// One HTTP GET that the main thread polls frame by frame, as game code polls a web request: <see cref="IsDone"/>,
/// <see cref="Result"/>, <see cref="ResponseCode"/>, <see cref="Error"/> and <see cref="Data"/> change together, once, on
/// the main thread (through the frame loop's queue); <see cref="DownloadProgress"/> may be read at any time.
/// The body is capped (a larger answer fails without keeping it), the whole request has a time-out counted from
/// <see cref="Send"/> to the last byte, redirects are not followed and no cookies are sent or kept.
/// </summary>
public sealed class DownloadRequest : IDisposable
{
    /// <summary>The body cap used unless another is given: 10 MiB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    /// <summary>Size of the chunks a body is read in.</summary>
    public const int ChunkSize = 16 * 1024;

    /// <summary>The time-out used unless another is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // One pooled client for every download. Redirects stay off: a redirect could lead away from the host the caller
    // checked before asking.
    private static readonly Lazy<HttpClient> _sharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly string _accept;
    private readonly long _maxBytes;
    private readonly TimeSpan _timeout;
    private readonly Action<Action> _postToMainThread;
    private readonly HttpClient? _client;
    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _length = -1;
    private bool _sent;
    private bool _disposed;
    private volatile bool _finished;

    /// <param name="url">An absolute http or https address.</param>
    /// <param name="accept">The Accept header, e.g. "image/*".</param>
    /// <param name="maxBytes">The largest body accepted.</param>
    /// <param name="timeout">The time the whole request may take.</param>
    /// <param name="postToMainThread">Hands the end to the main thread; by default the engine's frame loop.</param>
    /// <param name="client">Sends the request (the download does not dispose it); by default one pooled client without redirects or cookies.</param>
    /// <exception cref="ArgumentException">The address is not an absolute http or https URL, or a limit is not positive.</exception>
    public DownloadRequest(string url, string accept = "*/*", long maxBytes = DefaultMaxBytes, TimeSpan? timeout = null,
        Action<Action>? postToMainThread = null, HttpClient? client = null)
    {
        _client = client;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException("Only absolute http and https addresses are downloaded.", nameof(url));
        if (maxBytes <= 0) throw new ArgumentException("The size cap must be positive.", nameof(maxBytes));
        _timeout = timeout ?? DefaultTimeout;
        if (_timeout <= TimeSpan.Zero) throw new ArgumentException("The time-out must be positive.", nameof(timeout));
        Url = uri;
        _accept = string.IsNullOrWhiteSpace(accept) ? "*/*" : accept;
        _maxBytes = maxBytes;
        _postToMainThread = postToMainThread ?? MainThread.Post;
    }

    public Uri Url { get; }

    /// <summary>True once the request has ended; set on the main thread.</summary>
    public bool IsDone { get; private set; }

    public DownloadResult Result { get; private set; } = DownloadResult.InProgress;

    /// <summary>The HTTP status; 0 while running and when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why it failed; the empty text while running and on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The whole body of a successful answer; null otherwise.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>0 to 1: the share of the body received when its length is known (0 until then), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var length = Interlocked.Read(ref _length);
            if (length <= 0) return 0f;
            return Math.Clamp(Interlocked.Read(ref _received) / (float)length, 0f, 1f);
        }
    }

    /// <summary>Starts the request on a worker thread. Main thread; only once.</summary>
    /// <exception cref="InvalidOperationException">Sent before, or disposed.</exception>
    public void Send()
    {
        if (_sent) throw new InvalidOperationException("A download is sent only once.");
        if (_abort.IsCancellationRequested) throw new InvalidOperationException("The download was disposed.");
        _sent = true;
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        // Any exception ends the download as a connection error: pollers wait for IsDone and nothing else.
        try { await ExchangeAsync().ConfigureAwait(false); }
        catch (Exception e) { End(DownloadResult.ConnectionError, 0, e.Message, null); }
    }

    private async Task ExchangeAsync()
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        deadline.CancelAfter(_timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Url);
            message.Headers.TryAddWithoutValidation("Accept", _accept);
            using var response = await (_client ?? _sharedClient.Value).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 200 or >= 300)
            {
                End(DownloadResult.ProtocolError, status, "HTTP " + status.ToString(CultureInfo.InvariantCulture)
                    + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase), null);
                return;
            }
            var declared = response.Content.Headers.ContentLength;
            if (declared > _maxBytes)
            {
                End(DownloadResult.ConnectionError, status, TooLarge(), null);
                return;
            }
            if (declared is > 0) Interlocked.Exchange(ref _length, declared.Value);
            var body = await ReadCappedAsync(response, deadline.Token).ConfigureAwait(false);
            if (body == null) End(DownloadResult.ConnectionError, status, TooLarge(), null);
            else End(DownloadResult.Success, status, "", body);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            End(DownloadResult.ConnectionError, 0, "The download was aborted.", null);
        }
        catch (OperationCanceledException)
        {
            End(DownloadResult.ConnectionError, 0, "No answer within "
                + _timeout.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms.", null);
        }
    }

    // Null when the body grows past the cap (an answer without a declared length is cut off there).
    private async Task<byte[]?> ReadCappedAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        var chunk = new byte[ChunkSize];
        using var collected = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (collected.Length + read > _maxBytes) return null;
            collected.Write(chunk, 0, read);
            Interlocked.Exchange(ref _received, collected.Length);
        }
        return collected.ToArray();
    }

    private string TooLarge() => "The answer is larger than " + _maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes.";

    private void End(DownloadResult result, long status, string error, byte[]? data)
    {
        if (_finished) return;
        _finished = true;
        _postToMainThread(() =>
        {
            Result = result;
            ResponseCode = status;
            Error = error;
            Data = _disposed ? null : data;
            IsDone = true;
        });
    }

    /// <summary>Aborts a running request (it then ends as a connection error) and drops the body. Main thread.</summary>
    public void Dispose()
    {
        _disposed = true;
        if (!_abort.IsCancellationRequested) _abort.Cancel();
        Data = null;
    }
}
