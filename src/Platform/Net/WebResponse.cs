using System.Text;

namespace TenvoraZuvo.Platform.Net;

/// <summary>A successful (2xx) answer of <see cref="WebRequestClient"/>.</summary>
public sealed record WebResponse(int StatusCode, byte[] Body)
{
    /// <summary>The body as UTF-8 text (malformed bytes become U+FFFD).</summary>
    public string Text => Encoding.UTF8.GetString(Body);
}
