using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>Development route: the latest live code of a phone or e-mail, so tests and people need not read the log.</summary>
public static class WebSiteDevRoutes
{
    public static IResult LatestCode(string target, BackendRuntime runtime, ILoggerFactory loggers)
    {
        if (AccountIdentifier.Parse(target) is not { } identifier) return WebSiteResults.Refuse(400, AccountIdentifier.InvalidMessage);
        var targets = new List<string>();
        if (identifier.IsPhone) targets.Add(identifier.Value);
        if (new AccountStore(runtime).Find(identifier) is { } account) targets.Add(WebSiteCodeRoutes.RecoveryTarget(account.Id));
        var latest = new VerificationCodes(runtime, loggers).Latest(targets);
        return latest is { } code
            ? WebSiteResults.Json(new WebSiteCodeReply(code.Code, code.Purpose, code.ExpiresAt))
            : WebSiteResults.Refuse(404, "No live code for this phone number or email address.");
    }
}
