using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// POST /tenvoraS2S/users/login: turns a web-site login into a custom token. The HMAC over the exact body bytes
/// is an integrity check only, since the key ships inside the app; the trust comes from the body: a live
/// web-site session whose account has that e-mail and that verified phone (whole or masked). Answers are plain
/// text: the bare token, or a sentence the app shows as it came.
/// </summary>
public static class ServerToServerRoutes
{
    public const string BadSignature = "The sign-in request could not be verified.";
    public const string SessionEnded = "Your session has expired. Please sign in again.";
    public const string PhoneNotVerified = "Please verify your phone number first.";
    public const string Malformed = "The sign-in request is not complete.";
    public const string NotAvailable = "This sign-in method is not available here.";
    public const string TestIdNotAvailable = "This sign-in form is not available.";
    public const string TestIdRefused = "These test values are not accepted here.";
    public const string TestIdBadUid = "The user id is not valid.";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGroup(WebSitePaths.ServerToServerBase).MapPost(WebSitePaths.ServerToServerLogin, Login);
    }

    private static IResult Text(int status, string text) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    private static async Task<IResult> Login(HttpContext context, BackendRuntime runtime)
    {
        var body = await RequestBodies.ReadAsync(context.Request, BodyCaps.WebSite, context.RequestAborted);
        if (body is null) return Text(400, Malformed);
        if (!SignatureHolds(context.Request.Headers.Authorization, body, runtime.Settings.S2SAuthSecret)) return Text(401, BadSignature);
        var fields = WebSiteBody.Parse(body);
        if (fields is null) return Text(400, Malformed);
        if (fields.Has("uid")) return TestIdSignIn(fields, runtime);
        if (fields.Has("authCode")) return Text(400, NotAvailable);
        if (!fields.TryGet("email", 254, out var email, out _) || !fields.TryGet("sessionId", 128, out var sessionId, out _)
            || !fields.TryGet("phoneNumber", 254, out var phoneNumber, out _))
            return Text(400, Malformed);
        var accounts = new AccountStore(runtime);
        var session = accounts.FindSession(sessionId);
        if (session is not { Account: var account }) return Text(401, SessionEnded);
        if (!string.Equals(account.Login, email.Trim(), StringComparison.OrdinalIgnoreCase)) return Text(401, SessionEnded);
        // The social login names the phone masked ("+92300•••4567"), so that form of the verified phone holds too.
        string? phone = AccountIdentifier.NormalizePhone(phoneNumber);
        if (account.VerifiedPhone is null || (phone != account.VerifiedPhone && phoneNumber.Trim() != AccountIdentifier.Mask(account.VerifiedPhone)))
            return Text(401, PhoneNotVerified);
        string uid = accounts.UidOf(account.Id);
        return Results.Text(runtime.Tokens.CreateCustomToken(uid), "text/plain; charset=utf-8", Encoding.UTF8, 200);
    }

    /// <summary>
    /// The test-id form: only behind "enableTestIdSignIn", only with the back end's own fixed test e-mail and phone,
    /// and only for a valid user id. Its refusals are JSON {"message"}, since its client shows a JSON "message".
    /// </summary>
    private static IResult TestIdSignIn(WebSiteBody fields, BackendRuntime runtime)
    {
        var settings = runtime.Settings;
        if (!settings.EnableTestIdSignIn) return WebSiteResults.Refuse(400, TestIdNotAvailable);
        if (!fields.TryGet("uid", 128, out var uid, out _) || !fields.TryGet("email", 254, out var email, out _)
            || !fields.TryGet("phoneNumber", 254, out var phone, out _))
            return WebSiteResults.Refuse(400, Malformed);
        if (settings.TestIdEmail.Length == 0 || settings.TestIdPhone.Length == 0
            || !FixedTimeEquals(email, settings.TestIdEmail) || !FixedTimeEquals(phone, settings.TestIdPhone))
            return WebSiteResults.Refuse(401, TestIdRefused);
        if (!UserIds.IsValid(uid)) return WebSiteResults.Refuse(400, TestIdBadUid);
        return Results.Text(runtime.Tokens.CreateCustomToken(uid), "text/plain; charset=utf-8", Encoding.UTF8, 200);
    }

    private static bool FixedTimeEquals(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>Whether the header carries Base64(HMAC-SHA256(key, body)); compared in constant time. An empty key accepts nothing.</summary>
    public static bool SignatureHolds(string? header, byte[] body, string secret)
    {
        if (string.IsNullOrEmpty(secret) || header is null || !header.StartsWith(WebSitePaths.HmacPrefix, StringComparison.Ordinal)) return false;
        byte[] given;
        try
        {
            given = Convert.FromBase64String(header[WebSitePaths.HmacPrefix.Length..].Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
