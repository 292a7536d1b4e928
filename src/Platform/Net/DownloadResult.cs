namespace TenvoraZuvo.Platform.Net;

/// <summary>How a <see cref="DownloadRequest"/> ended.</summary>
public enum DownloadResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A 2xx answer; its body is in <see cref="DownloadRequest.Data"/>.</summary>
    Success,

    /// <summary>No usable answer: refused or lost connection, unknown host, the time-out, or a body over the size cap.</summary>
    ConnectionError,

    /// <summary>An answer with a status other than 2xx (redirects included: they are not followed).</summary>
    ProtocolError,
}
