using System.Security.Cryptography;
using TenvoraZuvo.LocalBackend.WebSite;

namespace TenvoraZuvo.LocalBackend.Identity;

/// <summary>
/// The one-time credentials the stand-ins issued: each bound to a provider's identity, valid five minutes and
/// taken at most once. Capped: past <see cref="MaxLive"/> the expired ones go, then the oldest. Credentials are
/// never logged.
/// </summary>
public sealed class IdentityCredentials(TimeProvider clock)
{
    public const int MaxLive = 10_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly object _gate = new();
    private readonly Dictionary<string, Issued> _live = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();

    private sealed record Issued(string Provider, SocialIdentity Identity, DateTimeOffset Expires);

    /// <summary>A new credential of <paramref name="prefix"/> form for the identity.</summary>
    public string Issue(string provider, SocialIdentity identity, string prefix)
    {
        string credential = prefix + RandomNumberGenerator.GetString(Alphabet, 40);
        var expires = clock.GetUtcNow() + Lifetime;
        lock (_gate)
        {
            if (_live.Count >= MaxLive) Prune();
            _live[credential] = new Issued(provider, identity, expires);
            _order.Enqueue(credential);
        }
        return credential;
    }

    /// <summary>The identity of an unexpired, unused credential of <paramref name="provider"/>, which it consumes; null otherwise.</summary>
    public SocialIdentity? Take(string provider, string credential)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_live.TryGetValue(credential, out var issued) || issued.Provider != provider) return null;
            _live.Remove(credential);
            return issued.Expires > now ? issued.Identity : null;
        }
    }

    private void Prune()
    {
        var now = clock.GetUtcNow();
        foreach (var key in _live.Where(pair => pair.Value.Expires <= now).Select(pair => pair.Key).ToList()) _live.Remove(key);
        while (_live.Count >= MaxLive && _order.TryDequeue(out var oldest)) _live.Remove(oldest);
        if (_order.Count > 2 * MaxLive)
        {
            var keep = _order.Where(_live.ContainsKey).ToList();
            _order.Clear();
            foreach (var key in keep) _order.Enqueue(key);
        }
    }
}
