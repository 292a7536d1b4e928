using System.Security.Cryptography;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Identity;

/// <summary>
/// The test identities of the Google and Facebook stand-ins: a random subject, a display name and an e-mail each.
/// A provider without any is seeded with three at its first use.
/// </summary>
public sealed class IdentityStore
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;
    private readonly int _maxPerProvider;

    public IdentityStore(BackendRuntime runtime)
    {
        _database = runtime.Database;
        _clock = runtime.Clock;
        _maxPerProvider = runtime.Settings.MaxIdentitiesPerProvider;
    }

    public static bool IsProvider(string provider) => provider is IdentityPaths.Google or IdentityPaths.Facebook;

    /// <summary>The display name of seeded identity <paramref name="n"/>: "Google test player 1" and so on.</summary>
    public static string SeedName(string provider, int n) =>
        (provider == IdentityPaths.Google ? "Google" : "Facebook") + " test player " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string SeedEmail(string provider, int n) =>
        provider + "-player-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@example.test";

    public IReadOnlyList<IdentityAccountRecord> List(string provider) => _database.Write((connection, transaction) =>
    {
        if (AccountStore.Scalar(connection, transaction, "SELECT COUNT(*) FROM identity_accounts WHERE provider = $p;", ("$p", provider)) == 0)
            for (int n = 1; n <= 3; n++)
                Insert(connection, transaction, provider, SeedName(provider, n), SeedEmail(provider, n));
        var list = new List<IdentityAccountRecord>();
        using var command = AccountStore.Command(connection, transaction,
            "SELECT subject, name, email FROM identity_accounts WHERE provider = $p ORDER BY created_seconds, rowid;", ("$p", provider));
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(new IdentityAccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return (IReadOnlyList<IdentityAccountRecord>)list;
    });

    /// <summary>
    /// Adds an identity; null when the e-mail or a look-alike of it (<see cref="NameKey"/>) is used by that provider
    /// already, or when the provider holds its cap of identities ("maxIdentitiesPerProvider", the seeded ones
    /// included), which <paramref name="full"/> tells.
    /// </summary>
    public IdentityAccountRecord? Add(string provider, string name, string email, out bool full)
    {
        bool atCap = false;
        var added = _database.Write((connection, transaction) =>
        {
            if (AccountStore.Scalar(connection, transaction, "SELECT COUNT(*) FROM identity_accounts WHERE provider = $p;", ("$p", provider)) >= _maxPerProvider)
            {
                atCap = true;
                return null;
            }
            if (EmailTaken(connection, transaction, provider, email)) return null;
            return Insert(connection, transaction, provider, name, email);
        });
        full = atCap;
        return added;
    }

    public IdentityAccountRecord? Find(string provider, string subject) => _database.Read(connection =>
    {
        using var command = AccountStore.Command(connection, null,
            "SELECT subject, name, email FROM identity_accounts WHERE provider = $p AND subject = $s;", ("$p", provider), ("$s", subject));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new IdentityAccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    });

    // The keys are made as the e-mails are read, so identities stored before any key existed match as well; a provider
    // holds few identities.
    private static bool EmailTaken(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction, string provider, string email)
    {
        string key = NameKey.Of(email);
        using var command = AccountStore.Command(connection, transaction, "SELECT email FROM identity_accounts WHERE provider = $p;", ("$p", provider));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (NameKey.Of(reader.GetString(0)) == key) return true;
        return false;
    }

    private IdentityAccountRecord Insert(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction,
        string provider, string name, string email)
    {
        string subject = RandomNumberGenerator.GetString(Alphabet, 21);
        AccountStore.Execute(connection, transaction,
            "INSERT INTO identity_accounts(provider, subject, name, email, created_seconds) VALUES($p, $s, $n, $e, $now);",
            ("$p", provider), ("$s", subject), ("$n", name), ("$e", email), ("$now", _clock.GetUtcNow().ToUnixTimeSeconds()));
        return new IdentityAccountRecord(subject, name, email);
    }
}
