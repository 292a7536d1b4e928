using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>What the web-site handlers share: reading a capped body, the field limits and the login cookies.</summary>
internal static class WebSiteRequests
{
    public const int MaxIdentifier = 254;
    public const int MaxName = 100;
    public const int MaxCredential = 8192;
    public const int MaxCode = 16;

    public const string MalformedBody = "The request body must be a JSON object of texts.";
    public const string SessionEnded = "Your session has expired. Please sign in again.";

    public static async Task<WebSiteBody?> ReadAsync(HttpContext context) =>
        WebSiteBody.Parse(await RequestBodies.ReadAsync(context.Request, BodyCaps.WebSite, context.RequestAborted));

    /// <summary>Reads the named fields in order; the first refusal names its field.</summary>
    public static bool TryFields(WebSiteBody body, out string[] values, out string refusal, params (string Name, int Max)[] fields)
    {
        values = new string[fields.Length];
        refusal = body.NotTextRefusal ?? "";
        if (refusal.Length > 0) return false;
        for (int i = 0; i < fields.Length; i++)
            if (!body.TryGet(fields[i].Name, fields[i].Max, out values[i], out refusal)) return false;
        return true;
    }

    /// <summary>
    /// The live web-site session a request carries: its "sessionid" cookie, with the session's csrftoken both in the
    /// "csrftoken" cookie and in "X-CSRFToken", so that no request another site starts counts. Null otherwise.
    /// </summary>
    public static (StoredAccount Account, string CsrfToken)? SessionOf(HttpRequest request, AccountStore accounts)
    {
        string? csrfCookie = request.Cookies[WebSitePaths.CsrfCookie];
        string? csrfHeader = request.Headers[WebSitePaths.CsrfHeader];
        var session = accounts.FindSession(request.Cookies[WebSitePaths.SessionCookie]);
        if (session is null || string.IsNullOrEmpty(csrfHeader) || csrfHeader != csrfCookie || csrfHeader != session.Value.CsrfToken) return null;
        return session;
    }

    public static string? CheckPlatform(string platform) =>
        platform == WebSitePaths.Platform ? null : "The field \"platform\" must be \"" + WebSitePaths.Platform + "\".";

    /// <summary>
    /// The three login cookies: every value is followed by ";" so a reader can find where it ends. The session and its
    /// CSRF token go with no request another site's page makes in the background (SameSite=Lax), and no page script
    /// reads the session (HttpOnly).
    /// </summary>
    public static void SetLoginCookies(HttpResponse response, AccountStore.NewSession session)
    {
        response.Headers.Append("Set-Cookie", WebSitePaths.CsrfCookie + "=" + session.CsrfToken + "; Path=/; SameSite=Lax");
        response.Headers.Append("Set-Cookie", WebSitePaths.SessionCookie + "=" + session.SessionId + "; Path=/; HttpOnly; SameSite=Lax");
        response.Headers.Append("Set-Cookie", WebSitePaths.BasketCookie + "=" + session.BasketId + "; Path=/");
    }

    public static WebSiteAccount AccountData(StoredAccount account, bool? isNew = null) =>
        new(account.VerifiedPhone is not null, account.Login, account.VerifiedPhone ?? "", isNew);
}
