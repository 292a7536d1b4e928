namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>
/// The most each route reads of a request body: the largest body the game can send there, with room to spare. A
/// body declared or sent longer is answered 413; a declared one before any of it is read.
/// </summary>
public static class BodyCaps
{
    /// <summary>
    /// Every function call. The largest is an invitation of 100 numbers of at most 64 characters each: about 7 KB as
    /// the game sends them, about 39 KB with every character escaped, the most such a batch can take.
    /// </summary>
    public const int Callable = 64 * 1024;

    /// <summary>A document query: a collection, a few filters, an order and a limit, well under 2 KB.</summary>
    public const int Query = 16 * 1024;

    /// <summary>An analytics batch of at most 100 events.</summary>
    public const int AnalyticsEvents = 256 * 1024;

    /// <summary>A chat kit's event batch of at most 128 events.</summary>
    public const int ChatEvents = 256 * 1024;

    /// <summary>A chat line, its edit, a report, or the texts sent for moderation (5 of at most 1,024 characters).</summary>
    public const int ChatPost = 64 * 1024;

    /// <summary>A chat session's request: the user id, the language and the app id.</summary>
    public const int ChatSession = 4 * 1024;

    /// <summary>A sign-in with a custom token, a refresh, a sign-out, a push token: one token each, about 1 KB.</summary>
    public const int SignIn = 16 * 1024;

    /// <summary>A form of the maker's web site: a login, a phone, names, a password, a code.</summary>
    public const int WebSite = 16 * 1024;

    /// <summary>A batch of log lines, the collector's own cap.</summary>
    public const int LogCollector = 64 * 1024;

    /// <summary>The identity stand-ins' account and token requests.</summary>
    public const int Identity = 4 * 1024;

    /// <summary>A stream join: the channel and the caller's token.</summary>
    public const int StreamJoin = 4 * 1024;

    /// <summary>A picture uploaded to the file store.</summary>
    public const int Upload = 8 << 20;

    /// <summary>The largest cap of a route that reads its body whole into memory (every route but uploads).</summary>
    public const int LargestRead = 256 * 1024;

    /// <summary>
    /// The cap of a function call's or a query's route under the settings' <c>maxRequestBytes</c>, which can narrow
    /// it further, never widen it.
    /// </summary>
    public static int Within(int routeCap, int maxRequestBytes) => Math.Min(routeCap, maxRequestBytes);
}
