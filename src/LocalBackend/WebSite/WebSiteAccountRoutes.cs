/*
 * Answers the web site's four account POST routes. Each handler reads the JSON body, picks its
 * fields out by name and returns at the first check that fails, with the store lookups and the
 * password hash kept behind the plain input checks. Login, Register and SocialLogin end by
 * creating a session in AccountStore and setting its cookies, while RegisterCheck only answers and
 * changes nothing. Login and Register share the runtime's password hashing limiter and answer 429
 * when it is busy. Login also counts tries in the runtime's throttle, and Register issues the
 * phone code that WebSiteCodeRoutes later checks.
 */
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.LocalBackend.WebSite.WebSiteRequests;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Login, register, the register check and social login. These take no bearer token: the web site knows its
/// players by their password or social credential, and afterwards by its own session cookies.
/// </summary>
public static class WebSiteAccountRoutes
{
    /// <summary>
    /// Given both for an unknown name and for a wrong password, so the reply does not tell which of
    /// the two it was.
    /// </summary>
    public const string WrongCredentials = "The email address, phone number or password is not correct.";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(WebSitePaths.Login, Login);
        routes.MapPost(WebSitePaths.Register, Register);
        routes.MapPost(WebSitePaths.RegisterCheck, RegisterCheck);
        routes.MapPost(WebSitePaths.SocialLogin, SocialLogin);
    }

    private static async Task<IResult> Login(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        // The values land in f in the order the names are listed here, so f[0] is the username,
        // f[1] the password and f[2] the platform; adding a name in the middle shifts every index
        // used below.
        if (!TryFields(body, out var f, out var refusal, ("username", MaxIdentifier), ("password", PasswordHashes.MaxLength), ("platform", MaxName)))
            return WebSiteResults.Refuse(400, refusal);
        if (CheckPlatform(f[2]) is { } wrongPlatform) return WebSiteResults.Refuse(400, wrongPlatform);
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        var accounts = new AccountStore(runtime);
        var account = accounts.Find(identifier);
        // A known account is counted by its id, so tries by its email address and by its phone add
        // up under one key, the same key a password reset clears. A name without an account is
        // counted by the name itself.
        string throttleKey = account is null ? LoginThrottle.NameKey(identifier.Value) : LoginThrottle.AccountKey(account.Id);
        // The slot is taken before the hash, so logins fired together cannot all pass the wait before any has failed.
        if (runtime.LoginThrottle.Reserve(throttleKey, out var slot) is > 0 and var wait) return WebSiteResults.Refuse(429, LoginThrottle.TooSoon(wait));
        // Every login costs one hash, with or without a password to check, so the answer's time tells nothing.
        bool ran = false, right = false;
        try
        {
            (ran, right) = await runtime.PasswordHashing.RunAsync(
                () => PasswordHashes.VerifyOrDummy(f[1], account?.PasswordHash, runtime.Settings.PasswordHashIterations), context.RequestAborted);
        }
        finally
        {
            // ran stays false when the limiter refuses and also when RunAsync throws, as on an
            // aborted request; no password was judged then, so the try must not count against the
            // key.
            if (!ran) runtime.LoginThrottle.Release(throttleKey, slot);
        }
        // Must come before the test of right, which is false here too: a busy server would
        // otherwise be reported as a wrong password.
        if (!ran) return WebSiteResults.Refuse(429, PasswordHashLimiter.Busy);
        // A wrong password stays counted by its slot.
        if (!right) return WebSiteResults.Refuse(400, WrongCredentials);
        runtime.LoginThrottle.Clear(throttleKey);
        // The account is null for an unknown name, so this line relies on VerifyOrDummy never
        // answering true without a stored hash.
        SetLoginCookies(context.Response, accounts.CreateSession(account!.Id));
        return WebSiteResults.Reply(new WebSiteReply(true, "", AccountData(account)));
    }

    /// <summary>
    /// The outcome of issuing the first code is not looked at, so a refusal by the sending limits
    /// does not undo the registration; the player can ask again. The code is issued under the
    /// account's session asker, the owner VerifyPhone tries first.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("email", MaxIdentifier), ("first_name", MaxName), ("last_name", MaxName),
                ("password", PasswordHashes.MaxLength), ("phone", MaxIdentifier), ("platform", MaxName)))
            return WebSiteResults.Refuse(400, refusal);
        if (CheckPlatform(f[5]) is { } wrongPlatform) return WebSiteResults.Refuse(400, wrongPlatform);
        // The field is named "email" but goes through the same parser as the login name.
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        if (AccountIdentifier.NormalizePhone(f[4]) is not { } phone) return WebSiteResults.Refuse(400, "Enter a valid phone number");
        if (!PasswordHashes.MeetsPolicy(f[3])) return WebSiteResults.Refuse(400, PasswordHashes.PolicyMessage);
        var accounts = new AccountStore(runtime);
        if (accounts.IsFull) return WebSiteResults.Refuse(400, "No new accounts can be made here right now.");
        // Only a phone verified on another account stops the registration; one that is merely
        // entered elsewhere passes.
        if (accounts.IsPhoneVerifiedElsewhere(phone)) return WebSiteResults.Refuse(400, "This phone number is already verified on another account.");
        var (ran, hash) = await runtime.PasswordHashing.RunAsync(() => PasswordHashes.Hash(f[3], runtime.Settings.PasswordHashIterations), context.RequestAborted);
        if (!ran) return WebSiteResults.Refuse(429, PasswordHashLimiter.Busy);
        var account = accounts.Create(identifier.Value, phone, f[1].Trim(), f[2].Trim(), hash);
        // A taken login name is found only here, after the hash is paid for. Create has to decide
        // it, since another request may take the name while the hash runs.
        if (account is null) return WebSiteResults.Refuse(400, "An account with this email address or phone number already exists.");
        // The app goes straight to the code screen after registering, so the first code goes out now.
        new VerificationCodes(runtime, loggers).Issue(phone, CodePurpose.PhoneVerification, phone, WebSiteCodeRoutes.SessionAsker(account.Id));
        SetLoginCookies(context.Response, accounts.CreateSession(account.Id));
        return WebSiteResults.Reply(new WebSiteReply(true, "", AccountData(account)));
    }

    /// <summary>
    /// A passing answer reserves nothing: Register checks the password policy again, and its Create
    /// may still find the name taken.
    /// </summary>
    private static async Task<IResult> RegisterCheck(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("email_or_phone", MaxIdentifier), ("password1", PasswordHashes.MaxLength),
                ("password2", PasswordHashes.MaxLength)))
            return WebSiteResults.Refuse(400, refusal);
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        if (new AccountStore(runtime).IsTaken(identifier))
            return WebSiteResults.Refuse(400, "An account with this email address or phone number already exists.");
        if (f[1] != f[2]) return WebSiteResults.Refuse(400, "The passwords do not match.");
        if (!PasswordHashes.MeetsPolicy(f[1])) return WebSiteResults.Refuse(400, PasswordHashes.PolicyMessage);
        return WebSiteResults.Ok("");
    }

    private static async Task<IResult> SocialLogin(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        // The credential is not listed here because its field name depends on the provider; it is
        // read separately below.
        if (!TryFields(body, out var f, out var refusal, ("provider", MaxName), ("platform", MaxName))) return WebSiteResults.Refuse(400, refusal);
        if (CheckPlatform(f[1]) is { } wrongPlatform) return WebSiteResults.Refuse(400, wrongPlatform);
        string provider = f[0];
        if (provider == "apple-id") return WebSiteResults.Refuse(400, "Sign in with Apple is not available here.");
        // Any provider other than Google is expected to send "access_token", even an unknown one,
        // which then finds no check and ends in the 401 below.
        string credentialKey = provider == "google-oauth2" ? "auth_code" : "access_token";
        if (!body.TryGet(credentialKey, MaxCredential, out var credential, out refusal)) return WebSiteResults.Refuse(400, refusal);
        SocialIdentity? identity = null;
        if (runtime.SocialChecks.TryGet(provider, out var check)) identity = await check(credential, context.RequestAborted);
        // The subject is what the account is looked up by, so an empty one is refused rather than
        // letting different people share an account.
        if (identity is null || string.IsNullOrEmpty(identity.Subject) || identity.Subject.Length > MaxIdentifier)
            return WebSiteResults.Refuse(401, "This sign-in could not be confirmed.");
        var accounts = new AccountStore(runtime);
        var account = accounts.FindOrCreateSocial(provider, identity.Subject, identity.Email, out bool created, out bool emailInUse);
        // Tested before the null account, so an email clash gets its own advice and is not
        // reported as a full store.
        if (emailInUse) return WebSiteResults.Refuse(400, "An account with this email address already exists. Sign in with your email address.");
        if (account is null) return WebSiteResults.Refuse(400, "No new accounts can be made here right now.");
        SetLoginCookies(context.Response, accounts.CreateSession(account.Id));
        // A provider's credential proves the identity, not the phone: the reply names the phone masked, as the code
        // message does, and the server-to-server route takes that form beside the session.
        var data = AccountData(account, created);
        // The pattern fails for a null or empty phone, which is answered as an empty text and
        // never reaches Mask.
        return WebSiteResults.Reply(new WebSiteReply(true, "", data with { PhoneNumber = data.PhoneNumber is { Length: > 0 } phone ? AccountIdentifier.Mask(phone) : "" }));
    }
}
