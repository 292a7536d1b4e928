using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// The web site's accounts and sessions in the back end's database. Session ids are stored only as their
/// SHA-256; a session lives for the configured days and ends at a password reset.
/// </summary>
public sealed class AccountStore
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string AccountColumns = "id, login, contact_phone, verified_phone, password_hash, uid";

    // The accounts whose login has the key $k (web_login_keys holds each login's NameKey form).
    private const string WithLoginKey = "id IN (SELECT account_id FROM web_login_keys WHERE login_key = $k)";

    /// <summary>At most this many accounts; registering beyond it is refused.</summary>
    public const int MaxAccounts = 100_000;

    /// <summary>At most this many live sessions per account; a new login ends the oldest beyond it.</summary>
    public const int MaxSessionsPerAccount = 20;

    private readonly BackendDatabase _database;
    private readonly BackendSettings _settings;
    private readonly TimeProvider _clock;

    public AccountStore(BackendRuntime runtime)
    {
        _database = runtime.Database;
        _settings = runtime.Settings;
        _clock = runtime.Clock;
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A new session: 128 random bits in letters and digits for each of the three cookie values.</summary>
    public sealed record NewSession(string SessionId, string CsrfToken, string BasketId);

    /// <summary>The account whose login (or a look-alike of it) or verified phone is <paramref name="identifier"/>.</summary>
    public StoredAccount? Find(AccountIdentifier identifier) => _database.Read(connection =>
        // Two logins that came to share a key when the key's rule changed are each found by their own text first.
        ReadAccount(connection, null, "SELECT " + AccountColumns + " FROM web_accounts WHERE " + WithLoginKey + " OR verified_phone = $v ORDER BY "
            + WithLoginKey + " DESC, login = $v DESC, id LIMIT 1;", ("$k", identifier.Key), ("$v", identifier.Value)));

    public bool IsTaken(AccountIdentifier identifier) => Find(identifier) is not null;

    /// <summary>Whether some account has <paramref name="phone"/> verified (other than <paramref name="exceptAccount"/>).</summary>
    public bool IsPhoneVerifiedElsewhere(string phone, long exceptAccount = -1) => _database.Read(connection =>
        Scalar(connection, null, "SELECT COUNT(*) FROM web_accounts WHERE verified_phone = $p AND id <> $id;", ("$p", phone), ("$id", exceptAccount)) > 0);

    /// <summary>The accounts whose sign-up or verified phone is <paramref name="phone"/> (at most a few).</summary>
    public IReadOnlyList<long> WithPhone(string phone) => _database.Read(connection =>
    {
        using var command = Command(connection, null,
            "SELECT id FROM web_accounts WHERE verified_phone = $p OR contact_phone = $p OR login = $p ORDER BY id LIMIT 16;", ("$p", phone));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read()) ids.Add(reader.GetInt64(0));
        return (IReadOnlyList<long>)ids;
    });

    public bool IsFull => _database.Read(connection => Scalar(connection, null, "SELECT COUNT(*) FROM web_accounts;") >= MaxAccounts);

    /// <summary>Creates an account with its phone unverified; null when the login or a look-alike of it is taken.</summary>
    public StoredAccount? Create(string login, string contactPhone, string firstName, string lastName, string passwordHash) =>
        _database.Write((connection, transaction) =>
        {
            string key = AccountIdentifier.KeyOfLogin(login);
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM web_accounts WHERE " + WithLoginKey + " OR verified_phone = $v OR login = $v;",
                    ("$k", key), ("$v", login)) > 0)
                return null;
            Execute(connection, transaction,
                "INSERT INTO web_accounts(login, contact_phone, first_name, last_name, password_hash, created_seconds) VALUES($l, $c, $f, $n, $h, $now);",
                ("$l", login), ("$c", contactPhone), ("$f", firstName), ("$n", lastName), ("$h", passwordHash), ("$now", Now));
            Execute(connection, transaction, "INSERT INTO web_login_keys(account_id, login_key) VALUES(last_insert_rowid(), $k);", ("$k", key));
            return ReadAccount(connection, transaction, "SELECT " + AccountColumns + " FROM web_accounts WHERE login = $l;", ("$l", login));
        });

    /// <summary>The account of a (provider, subject), created on first sight (null when the store is full); <paramref name="created"/> tells which.</summary>
    public StoredAccount? FindOrCreateSocial(string provider, string subject, string? email, out bool created) =>
        FindOrCreateSocial(provider, subject, email, out created, out _);

    /// <summary>
    /// As above; <paramref name="emailInUse"/> tells that no account was made because the identity's e-mail is the
    /// login of another account (an identity is never linked to an existing account by e-mail).
    /// </summary>
    public StoredAccount? FindOrCreateSocial(string provider, string subject, string? email, out bool created, out bool emailInUse)
    {
        bool made = false;
        bool inUse = false;
        var account = _database.Write((connection, transaction) =>
        {
            var existing = ReadAccount(connection, transaction,
                "SELECT a.id, a.login, a.contact_phone, a.verified_phone, a.password_hash, a.uid FROM web_social_identities s "
                + "JOIN web_accounts a ON a.id = s.account_id WHERE s.provider = $p AND s.subject = $s;", ("$p", provider), ("$s", subject));
            if (existing is not null) return existing;
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM web_accounts;") >= MaxAccounts) return null;
            if (email is not null && AccountIdentifier.Parse(email) is { IsPhone: false } given
                && Scalar(connection, transaction, "SELECT COUNT(*) FROM web_accounts WHERE " + WithLoginKey + " OR login = $l;", ("$k", given.Key), ("$l", given.Value)) > 0)
            {
                inUse = true;
                return null;
            }
            string login = email is not null && AccountIdentifier.Parse(email) is { IsPhone: false } parsed
                ? parsed.Value
                : provider + ":" + subject;
            Execute(connection, transaction,
                "INSERT INTO web_accounts(login, contact_phone, first_name, last_name, password_hash, created_seconds) VALUES($l, '', '', '', $h, $now);",
                ("$l", login), ("$h", PasswordHashes.Unusable()), ("$now", Now));
            long id = Scalar(connection, transaction, "SELECT last_insert_rowid();");
            Execute(connection, transaction, "INSERT INTO web_login_keys(account_id, login_key) VALUES($id, $k);", ("$id", id), ("$k", AccountIdentifier.KeyOfLogin(login)));
            Execute(connection, transaction, "INSERT INTO web_social_identities(provider, subject, account_id) VALUES($p, $s, $id);",
                ("$p", provider), ("$s", subject), ("$id", id));
            made = true;
            return ReadAccount(connection, transaction, "SELECT " + AccountColumns + " FROM web_accounts WHERE id = $id;", ("$id", id))!;
        });
        created = made;
        emailInUse = inUse;
        return account;
    }

    /// <summary>Marks <paramref name="phone"/> verified on the account; false when another account has it verified.</summary>
    public bool SetVerifiedPhone(long accountId, string phone) => _database.Write((connection, transaction) =>
    {
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM web_accounts WHERE verified_phone = $p AND id <> $id;", ("$p", phone), ("$id", accountId)) > 0)
            return false;
        Execute(connection, transaction, "UPDATE web_accounts SET verified_phone = $p WHERE id = $id;", ("$p", phone), ("$id", accountId));
        return true;
    });

    /// <summary>Stores a new password hash and ends every session of the account.</summary>
    public void ResetPassword(long accountId, string passwordHash) => _database.Write((connection, transaction) =>
    {
        Execute(connection, transaction, "UPDATE web_accounts SET password_hash = $h WHERE id = $id;", ("$h", passwordHash), ("$id", accountId));
        Execute(connection, transaction, "DELETE FROM web_sessions WHERE account_id = $id;", ("$id", accountId));
    });

    /// <summary>The account's platform user id, made once with <see cref="UserIds.NewId"/> and kept.</summary>
    public string UidOf(long accountId) => _database.Write((connection, transaction) =>
    {
        Execute(connection, transaction, "UPDATE web_accounts SET uid = $uid WHERE id = $id AND uid IS NULL;", ("$uid", UserIds.NewId()), ("$id", accountId));
        using var command = Command(connection, transaction, "SELECT uid FROM web_accounts WHERE id = $id;", ("$id", accountId));
        return (string)command.ExecuteScalar()!;
    });

    public NewSession CreateSession(long accountId)
    {
        var session = new NewSession(RandomToken(), RandomToken(), RandomToken());
        long now = Now;
        _database.Write((connection, transaction) =>
        {
            Execute(connection, transaction, "DELETE FROM web_sessions WHERE expires_seconds <= $now;", ("$now", now));
            Execute(connection, transaction,
                "INSERT INTO web_sessions(session_hash, account_id, csrftoken, created_seconds, expires_seconds) VALUES($h, $a, $c, $now, $exp);",
                ("$h", HashOf(session.SessionId)), ("$a", accountId), ("$c", session.CsrfToken), ("$now", now),
                ("$exp", now + _settings.WebSessionLifetimeDays * 86400L));
            Execute(connection, transaction,
                "DELETE FROM web_sessions WHERE account_id = $a AND session_hash NOT IN "
                + "(SELECT session_hash FROM web_sessions WHERE account_id = $a ORDER BY created_seconds DESC, rowid DESC LIMIT $max);",
                ("$a", accountId), ("$max", MaxSessionsPerAccount));
        });
        return session;
    }

    /// <summary>The account of a live session and the session's csrftoken, or null.</summary>
    public (StoredAccount Account, string CsrfToken)? FindSession(string? sessionId)
    {
        if (string.IsNullOrEmpty(sessionId) || sessionId.Length > 128) return null;
        long now = Now;
        return _database.Read<(StoredAccount, string)?>(connection =>
        {
            using var command = Command(connection, null,
                "SELECT a.id, a.login, a.contact_phone, a.verified_phone, a.password_hash, a.uid, s.csrftoken FROM web_sessions s "
                + "JOIN web_accounts a ON a.id = s.account_id WHERE s.session_hash = $h AND s.expires_seconds > $now;",
                ("$h", HashOf(sessionId)), ("$now", now));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            return (ToAccount(reader), reader.GetString(6));
        });
    }

    private static string RandomToken() => RandomNumberGenerator.GetString(Alphabet, 22);

    private static string HashOf(string sessionId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sessionId)));

    private static StoredAccount ToAccount(SqliteDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
        reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5));

    private static StoredAccount? ReadAccount(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ToAccount(reader) : null;
    }

    internal static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    internal static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    internal static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
