using System.Net.Mail;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Identity;

/// <summary>
/// The Google and Facebook stand-ins: list and add test identities, issue one-time Google codes and Facebook
/// access tokens for them, and confirm those credentials for the social login. They play the providers' own consent
/// screens, so every route wants the back end's identity key in <see cref="IdentityPaths.KeyHeader"/>, which only the
/// game that started it (or can read its key file) holds; without it a route answers a bare 404, as if it did not
/// exist. Refusals are 400 {"message"}.
/// </summary>
public static class IdentityRoutes
{
    public const string GoogleProvider = "google-oauth2";
    public const string FacebookProvider = "facebook";
    public const string WrongClientId = "This Google client is not known here.";
    public const string WrongPermissions = "The permissions must be \"public_profile\" and \"email\".";
    public const string UnknownIdentity = "This test identity does not exist.";
    public const string EmailTaken = "This e-mail address is used by another test identity.";
    public const string BadName = "The name must be 1 to 64 characters without control characters.";
    public const string BadEmail = "Enter a valid e-mail address.";
    public const string Malformed = "The request body is not valid.";

    /// <summary>The refusal past the cap of identities per provider.</summary>
    public static string Full(int max) =>
        "No more test identities can be added here: each provider holds at most " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";

    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = false, MaxDepth = 4 };

    public static void Map(IEndpointRouteBuilder routes, BackendRuntime runtime)
    {
        var credentials = new IdentityCredentials(runtime.Clock);
        runtime.SocialChecks.Register(GoogleProvider, (code, _) => Task.FromResult(credentials.Take(GoogleProvider, code)));
        runtime.SocialChecks.Register(FacebookProvider, (token, _) => Task.FromResult(credentials.Take(FacebookProvider, token)));

        var identity = routes.MapGroup("");
        identity.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var runtime = http.RequestServices.GetRequiredService<BackendRuntime>();
            if (!Dev.DevKeyFilter.CarriesKey(http.Request, IdentityPaths.KeyHeader, runtime.IdentityKey)) return Results.NotFound();
            return await next(context).ConfigureAwait(false);
        });
        identity.MapGet("/identity/{provider}/accounts", (string provider, BackendRuntime r) =>
            IdentityStore.IsProvider(provider) ? WebSiteResults.Json(new IdentityStore(r).List(provider)) : Results.NotFound());
        identity.MapPost("/identity/{provider}/accounts", AddAccount);
        identity.MapPost(IdentityPaths.GoogleCode, async (HttpContext context, BackendRuntime r) =>
        {
            var request = await ReadAsync<GoogleCodeRequest>(context);
            if (request is null || request.Subject is null || request.ClientId is null) return WebSiteResults.Refuse(400, Malformed);
            if (!string.Equals(request.ClientId, r.Settings.GoogleWebClientId, StringComparison.Ordinal)) return WebSiteResults.Refuse(400, WrongClientId);
            if (new IdentityStore(r).Find(IdentityPaths.Google, request.Subject) is not { } identity) return WebSiteResults.Refuse(400, UnknownIdentity);
            string code = credentials.Issue(GoogleProvider, new SocialIdentity(identity.Subject, identity.Email), "4/");
            return WebSiteResults.Json(new GoogleCodeReply(code));
        });
        identity.MapPost(IdentityPaths.FacebookToken, async (HttpContext context, BackendRuntime r) =>
        {
            var request = await ReadAsync<FacebookTokenRequest>(context);
            if (request is null || request.Subject is null) return WebSiteResults.Refuse(400, Malformed);
            if (request.Permissions is null || !request.Permissions.SequenceEqual(IdentityPaths.FacebookPermissions, StringComparer.Ordinal))
                return WebSiteResults.Refuse(400, WrongPermissions);
            if (new IdentityStore(r).Find(IdentityPaths.Facebook, request.Subject) is not { } identity) return WebSiteResults.Refuse(400, UnknownIdentity);
            string token = credentials.Issue(FacebookProvider, new SocialIdentity(identity.Subject, identity.Email), "EAA");
            return WebSiteResults.Json(new FacebookTokenReply(token));
        });
    }

    private static async Task<IResult> AddAccount(string provider, HttpContext context, BackendRuntime runtime)
    {
        if (!IdentityStore.IsProvider(provider)) return Results.NotFound();
        var request = await ReadAsync<NewIdentityRequest>(context);
        if (request is null || request.Name is null || request.Email is null) return WebSiteResults.Refuse(400, Malformed);
        string name = request.Name.Trim();
        if (name.Length is 0 or > IdentityPaths.MaxNameLength || name.Any(char.IsControl)) return WebSiteResults.Refuse(400, BadName);
        if (NormalEmail(request.Email) is not { } email) return WebSiteResults.Refuse(400, BadEmail);
        var store = new IdentityStore(runtime);
        var added = store.Add(provider, name, email, out bool full);
        if (full) return WebSiteResults.Refuse(400, Full(runtime.Settings.MaxIdentitiesPerProvider));
        return added is null ? WebSiteResults.Refuse(400, EmailTaken) : WebSiteResults.Json(added);
    }

    /// <summary>
    /// The e-mail as typed (trimmed) when it has the e-mail form (one "@", a dotted domain, no blanks or control
    /// characters). It is kept as typed and matched by its name key, as the web site keeps its logins: lower-casing
    /// first would turn capitals that read as Latin letters (a Greek "Η") into small letters that do not.
    /// </summary>
    public static string? NormalEmail(string text)
    {
        string email = text.Trim();
        if (email.Length is 0 or > 254 || email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        int at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@') || email.IndexOf('.', at) < at + 2 || email.EndsWith('.')) return null;
        if (!MailAddress.TryCreate(email, out var parsed) || parsed.Address != email) return null;
        return email;
    }

    private static async Task<T?> ReadAsync<T>(HttpContext context) where T : class
    {
        var bytes = await RequestBodies.ReadAsync(context.Request, BodyCaps.Identity, context.RequestAborted);
        using var document = RequestJson.Parse(bytes, _options.MaxDepth);
        if (document is null) return null;
        try
        {
            return document.RootElement.Deserialize<T>(_options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
