namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// A request built by <see cref="HttpRequestClient.Build"/> and not sent yet. Headers are added one by one, unchanged and
/// unparsed; a header the HTTP stack refuses fails at once. Send it once.
/// </summary>
public sealed class OutgoingRequest
{
    private readonly List<string> _cookieNames;

    internal OutgoingRequest(HttpRequestMessage message, string contentType, string referer, List<string> cookieNames)
    {
        Message = message;
        ContentType = contentType;
        Referer = referer;
        _cookieNames = cookieNames;
    }

    internal HttpRequestMessage Message { get; }

    internal bool Sent { get; set; }

    /// <summary>The absolute address the request goes to.</summary>
    public Uri Url => Message.RequestUri!;

    public string Method => Message.Method.Method;

    public string ContentType { get; }

    /// <summary>The body's length in bytes (0 without a body).</summary>
    public long ContentLength => Message.Content?.Headers.ContentLength ?? 0;

    /// <summary>The referer sent, or the empty text for none.</summary>
    public string Referer { get; }

    /// <summary>The names of the cookies the request carries, in the order given.</summary>
    public IReadOnlyList<string> CookieNames => _cookieNames;

    /// <summary>The names of the headers now on the request, request headers first, then the body's.</summary>
    public IReadOnlyList<string> HeaderNames
    {
        get
        {
            var names = new List<string>();
            foreach (var header in Message.Headers) names.Add(header.Key);
            if (Message.Content != null)
                foreach (var header in Message.Content.Headers) names.Add(header.Key);
            return names;
        }
    }

    /// <summary>
    /// Adds one header with its value as it stands (values such as "HMAC-SHA256 &lt;base64&gt;" are not parsed).
    /// </summary>
    /// <exception cref="InvalidOperationException">The stack refuses the name (a body header such as Content-Type, or a malformed name or value).</exception>
    public void AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Message.Headers.TryAddWithoutValidation(name, value ?? ""))
            throw new InvalidOperationException("The header \"" + name + "\" cannot be set on a request.");
    }
}
