using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using static TenvoraZuvo.LocalBackend.WebSite.WebSiteRequests;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// Phone verification and password recovery by one-time code. Sending a verification code and the verification
/// itself need the session (its cookies and the matching "X-CSRFToken"); a code may also be sent without one to the
/// phone of an account whose password recovery is under way. The recovery check grants nothing, and the reset checks
/// the code again, uses it up and ends every session of the account.
/// </summary>
public static class WebSiteCodeRoutes
{
    public const string InvalidCode = "Invalid code";
    public const string ExpiredCode = "The code has expired. Ask for a new code.";
    public const string NoAttemptsLeft = "Too many wrong codes. Ask for a new code.";
    public const string NoAccount = "No account was found for this email address or phone number.";

    // How many times one request for a phone code is held for its place (under a second each).
    private const int MaxHolds = 3;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(WebSitePaths.SendVerificationCode + "{phone}", SendVerificationCode);
        routes.MapPost(WebSitePaths.VerifyPhoneCode, VerifyPhone);
        routes.MapPost(WebSitePaths.ForgotPassword, SendRecoveryCode);
        routes.MapMethods(WebSitePaths.ForgotPassword, ["PATCH"], CheckRecoveryCode);
        routes.MapPost(WebSitePaths.ResetPassword, ResetPassword);
    }

    /// <summary>The code store's key for an account's recovery code.</summary>
    public static string RecoveryTarget(long accountId) => "account:" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Who asked for a phone code: an account's session, or (without one) a password recovery of the account.</summary>
    public static string SessionAsker(long accountId) => LoginThrottle.AccountKey(accountId);

    public static string RecoveryAsker(long accountId) => "recovery:" + RecoveryTarget(accountId);

    private static string CodeText(CodeCheck check) => check switch
    {
        CodeCheck.Expired => ExpiredCode,
        CodeCheck.NoAttemptsLeft => NoAttemptsLeft,
        _ => InvalidCode,
    };

    // The code screens show a refusal's message as it is, so it names the wait that asking again needs.
    private static IResult Sent(CodeIssueOutcome issue, string deliverTo) => issue.Kind switch
    {
        CodeIssue.Sent => WebSiteResults.Reply(new WebSiteReply(true, "A code was sent to " + AccountIdentifier.Mask(deliverTo) + ".",
            SentTo: AccountIdentifier.Mask(deliverTo))),
        CodeIssue.TooSoon => WebSiteResults.NotOk("Please wait " + Wait(issue.WaitSeconds) + " before asking for another code."),
        _ => WebSiteResults.NotOk("Too many codes were asked for. Please try again in " + Wait(issue.WaitSeconds) + "."),
    };

    /// <summary>
    /// A wait as the refusals name it, to the second, in hours, minutes and seconds ("an hour", "1 minute 6 seconds",
    /// "6 hours 40 minutes"): a place in a phone's line is held for the second it was told, so an asker that comes back
    /// after the wait it read finds it.
    /// </summary>
    public static string Wait(int seconds)
    {
        static string Count(long count, string unit) =>
            count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + unit + (count == 1 ? "" : "s");
        if (seconds <= 1) return "1 second";
        if (seconds == 3600) return "an hour";
        long hours = seconds / 3600, minutes = seconds % 3600 / 60, rest = seconds % 60;
        var parts = new List<string>(3);
        if (hours > 0) parts.Add(Count(hours, "hour"));
        if (minutes > 0) parts.Add(Count(minutes, "minute"));
        if (rest > 0) parts.Add(Count(rest, "second"));
        return string.Join(' ', parts);
    }

    // The segment arrives percent-decoded; a "+" in it is literal. The code belongs to its asker and the sending
    // limits count per asker and per phone, so nobody else's asking voids or uses up the code of the player who
    // verifies that phone, and a phone others keep asking for still gets its owner's code in turn.
    private static async Task<IResult> SendVerificationCode(string phone, HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        if (AccountIdentifier.NormalizePhone(phone) is not { } normalized) return WebSiteResults.Refuse(400, "Enter a valid phone number");
        var accounts = new AccountStore(runtime);
        var codes = new VerificationCodes(runtime, loggers);
        string asker;
        if (SessionOf(context.Request, accounts) is { Account: var account })
        {
            if (accounts.IsPhoneVerifiedElsewhere(normalized, account.Id))
                return WebSiteResults.NotOk("This phone number is already verified on another account.");
            asker = SessionAsker(account.Id);
        }
        else if (accounts.WithPhone(normalized).FirstOrDefault(id => codes.IsLive(RecoveryTarget(id), CodePurpose.PasswordRecovery)) is > 0 and var recovering)
        {
            if (accounts.IsPhoneVerifiedElsewhere(normalized, recovering))
                return WebSiteResults.NotOk("This phone number is already verified on another account.");
            asker = RecoveryAsker(recovering);
        }
        else return WebSiteResults.Refuse(401, SessionEnded);
        var issue = codes.Issue(normalized, CodePurpose.PhoneVerification, normalized, asker);
        // An asker back just ahead of the place held for it is answered at its place rather than told a second more,
        // which its way back could carry past the place; a place moved on by a second while it was held is waited
        // for too, a few times at most.
        for (int held = 0; issue.HoldMillis > 0 && held < MaxHolds; held++)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(issue.HoldMillis), runtime.Clock, context.RequestAborted);
            issue = codes.Issue(normalized, CodePurpose.PhoneVerification, normalized, asker);
        }
        return Sent(issue, normalized);
    }

    private static async Task<IResult> VerifyPhone(HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        var accounts = new AccountStore(runtime);
        var session = SessionOf(context.Request, accounts);
        if (session is null) return WebSiteResults.Refuse(401, SessionEnded);
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("phone_number", MaxIdentifier), ("otp", MaxCode))) return WebSiteResults.Refuse(400, refusal);
        if (AccountIdentifier.NormalizePhone(f[0]) is not { } phone) return WebSiteResults.Refuse(400, "Enter a valid phone number");
        var account = session.Value.Account;
        if (accounts.IsPhoneVerifiedElsewhere(phone, account.Id)) return WebSiteResults.NotOk("This phone number is already verified on another account.");
        // The account's own code: asked for in its session, or else during its password recovery.
        var codes = new VerificationCodes(runtime, loggers);
        var check = codes.Check(phone, CodePurpose.PhoneVerification, f[1], consume: true, SessionAsker(account.Id));
        if (check != CodeCheck.Accepted
            && codes.Check(phone, CodePurpose.PhoneVerification, f[1], consume: true, RecoveryAsker(account.Id)) is var recovery
            && (recovery == CodeCheck.Accepted || check == CodeCheck.NoCode))
            check = recovery;
        if (check != CodeCheck.Accepted) return WebSiteResults.NotOk(CodeText(check));
        if (!accounts.SetVerifiedPhone(account.Id, phone)) return WebSiteResults.NotOk("This phone number is already verified on another account.");
        return WebSiteResults.Ok("Your phone number is verified.");
    }

    private static async Task<IResult> SendRecoveryCode(HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("email_or_phone", MaxIdentifier))) return WebSiteResults.Refuse(400, refusal);
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        var account = new AccountStore(runtime).Find(identifier);
        if (account is null) return WebSiteResults.NotOk(NoAccount);
        string deliverTo = account.VerifiedPhone ?? account.Login;
        return Sent(new VerificationCodes(runtime, loggers).Issue(RecoveryTarget(account.Id), CodePurpose.PasswordRecovery, deliverTo), deliverTo);
    }

    private static async Task<IResult> CheckRecoveryCode(HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("email_or_phone", MaxIdentifier), ("otp_pin", MaxCode))) return WebSiteResults.Refuse(400, refusal);
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        var account = new AccountStore(runtime).Find(identifier);
        if (account is null) return WebSiteResults.Refuse(400, NoAccount);
        var check = new VerificationCodes(runtime, loggers).Check(RecoveryTarget(account.Id), CodePurpose.PasswordRecovery, f[1], consume: false);
        return check == CodeCheck.Accepted ? WebSiteResults.Ok("The code is correct. Choose a new password.") : WebSiteResults.Refuse(400, CodeText(check));
    }

    private static async Task<IResult> ResetPassword(HttpContext context, BackendRuntime runtime, ILoggerFactory loggers)
    {
        var body = await ReadAsync(context);
        if (body is null) return WebSiteResults.Refuse(400, MalformedBody);
        if (!TryFields(body, out var f, out var refusal, ("email_or_phone", MaxIdentifier), ("otp_pin", MaxCode),
                ("new_password", PasswordHashes.MaxLength)))
            return WebSiteResults.Refuse(400, refusal);
        if (AccountIdentifier.Parse(f[0]) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        // The policy is checked before the code, so a refused password does not use the code up.
        if (!PasswordHashes.MeetsPolicy(f[2])) return WebSiteResults.Refuse(400, PasswordHashes.PolicyMessage);
        var accounts = new AccountStore(runtime);
        var account = accounts.Find(identifier);
        if (account is null) return WebSiteResults.Refuse(400, NoAccount);
        // The code is checked before the hash is paid for, and used up only once the hash is made, so a busy server
        // leaves it good for another try.
        var codes = new VerificationCodes(runtime, loggers);
        var check = codes.Check(RecoveryTarget(account.Id), CodePurpose.PasswordRecovery, f[1], consume: false);
        if (check != CodeCheck.Accepted) return WebSiteResults.Refuse(400, CodeText(check));
        var (ran, hash) = await runtime.PasswordHashing.RunAsync(() => PasswordHashes.Hash(f[2], runtime.Settings.PasswordHashIterations), context.RequestAborted);
        if (!ran) return WebSiteResults.Refuse(429, PasswordHashLimiter.Busy);
        check = codes.Check(RecoveryTarget(account.Id), CodePurpose.PasswordRecovery, f[1], consume: true);
        if (check != CodeCheck.Accepted) return WebSiteResults.Refuse(400, CodeText(check));
        accounts.ResetPassword(account.Id, hash);
        runtime.LoginThrottle.Clear(LoginThrottle.AccountKey(account.Id));
        return WebSiteResults.Ok("Your password was changed. Sign in with the new password.");
    }
}
