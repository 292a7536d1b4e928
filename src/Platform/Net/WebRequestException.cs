namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// Why a request of <see cref="WebRequestClient"/> failed: an error status (<see cref="StatusCode"/> and the
/// <see cref="Response"/> set), or no answer at all (status 0; the cause is the inner exception).
/// </summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(int statusCode, WebResponse response)
        : base("HTTP " + statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        StatusCode = statusCode;
        Response = response;
    }

    public WebRequestException(string message, Exception? inner) : base(message, inner) { }

    /// <summary>The HTTP status of the refusal; 0 when no answer came.</summary>
    public int StatusCode { get; }

    public WebResponse? Response { get; }
}
