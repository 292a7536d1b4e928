namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>
/// Counts requests whose body was cut off: the connection closed under it (it gave its place to a newcomer, or the
/// client left) or it came too slowly. Each is expected under a flood and says nothing about the back end, so they
/// are told in one information line a minute, on the back end's clock, with the count since the last line.
/// </summary>
internal sealed partial class CutOffBodies(TimeProvider clock, ILogger log)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>The key set in a request's items when a read of its body failed because the body was cut off.</summary>
    public const string ItemKey = "tz.body-cut-off";

    private readonly object _lock = new();
    private long _count;
    private long _total;
    private DateTimeOffset? _lastLine;

    /// <summary>Bodies cut off since the start.</summary>
    public long Total
    {
        get
        {
            lock (_lock) return _total;
        }
    }

    /// <summary>
    /// Whether a failed read of a request body means the body was cut off: the connection closed under the read (given
    /// away, or the client left), or the body came too slowly (408). A body refused for what it is (any other
    /// <see cref="BadHttpRequestException"/>, which is an <see cref="IOException"/> too) is not.
    /// </summary>
    public static bool IsCutOff(Exception e) => e is BadHttpRequestException bad
        ? bad.StatusCode == StatusCodes.Status408RequestTimeout
        : e is OperationCanceledException or IOException or Microsoft.AspNetCore.Connections.ConnectionAbortedException;

    public void Add()
    {
        long count;
        lock (_lock)
        {
            _count++;
            _total++;
            var now = clock.GetUtcNow();
            if (_lastLine is { } last && now - last < Interval) return;
            _lastLine = now;
            count = _count;
            _count = 0;
        }
        LogCutOff(log, count);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} request bodies were cut off since the last such line (their connection closed, or they came too slowly)")]
    private static partial void LogCutOff(ILogger log, long count);
}
