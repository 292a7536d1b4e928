using System.Text;

namespace TenvoraZuvo.Platform.Net;

/// <summary>
/// An answer of <see cref="WebRequestClient"/>: its status, body and "Set-Cookie" values joined with ", " (empty when
/// none). Never logged: bodies and cookies may hold credentials.
/// </summary>
public sealed record WebResponse(int StatusCode, byte[] Body, string SetCookie = "")
{
    /// <summary>The body as UTF-8 text (malformed bytes become U+FFFD).</summary>
    public string Text => Encoding.UTF8.GetString(Body);
}
