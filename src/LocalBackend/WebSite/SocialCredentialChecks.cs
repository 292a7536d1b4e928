using System.Collections.Concurrent;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// The credential check of each social-login "provider" value. A provider without a check is refused, so no
/// credential is ever taken on trust. Kept by the server across restarts, so checks plugged in by tests stay.
/// </summary>
public sealed class SocialCredentialChecks
{
    private readonly ConcurrentDictionary<string, Func<string, CancellationToken, Task<SocialIdentity?>>> _checks = new(StringComparer.Ordinal);

    /// <summary>Plugs in the check for <paramref name="provider"/>: the identity of a valid credential, or null.</summary>
    public void Register(string provider, Func<string, CancellationToken, Task<SocialIdentity?>> check) => _checks[provider] = check;

    public bool TryGet(string provider, out Func<string, CancellationToken, Task<SocialIdentity?>> check) =>
        _checks.TryGetValue(provider, out check!);
}
