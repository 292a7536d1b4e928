using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Teams;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.LocalBackend.WebSite;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions;

/// <summary>
/// Moves names stored under their lower-cased form to their <see cref="NameKey"/>, once, at the start after the
/// schema step that asks for it: every login gets its key, and every nick and team-name claim moves to the path of
/// its key. A claim whose new path another holder already has (two look-alike names claimed before keys existed)
/// stays with the first one moved; the other holder keeps its name as stored, only without a claim on it. Nothing
/// else is changed or removed. After it, keys stored under an earlier <see cref="NameKey.Rule"/> are computed again in
/// the same way: the logins' keys, the nick index and the claims; two names that come to share a key both stay with
/// their holders, the claim with the one already at that key (or else the first moved), and only new names are
/// refused as look-alikes.
/// </summary>
internal static class NameKeyBackfill
{
    private const string PendingKey = "name_keys_backfill";
    private const string RuleKey = "name_key_rule";

    public static void RunIfPending(BackendDatabase database)
    {
        MoveLegacyIfPending(database);
        RekeyIfRuleChanged(database);
    }

    private static void RekeyIfRuleChanged(BackendDatabase database) => database.Write((connection, transaction) =>
    {
        string rule = NameKey.Rule.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Rows(connection, transaction, "SELECT value FROM meta WHERE key = $key;", reader => reader.GetString(0), ("$key", RuleKey)) is [var stored]
            && stored == rule) return;

        foreach (var (id, login) in Rows(connection, transaction, "SELECT id, login FROM web_accounts;", reader => (reader.GetInt64(0), reader.GetString(1))))
            Execute(connection, transaction,
                "INSERT INTO web_login_keys(account_id, login_key) VALUES($id, $k) ON CONFLICT(account_id) DO UPDATE SET login_key = excluded.login_key;",
                ("$id", id), ("$k", AccountIdentifier.KeyOfLogin(login)));
        foreach (var (uid, nick) in Rows(connection, transaction, "SELECT uid, nick FROM user_nicks;", reader => (reader.GetString(0), reader.GetString(1))))
        {
            if (NameKey.Of(nick) is { Length: > 0 } key)
                Execute(connection, transaction, "UPDATE user_nicks SET nick_lower = $k WHERE uid = $uid;", ("$k", key), ("$uid", uid));
            else
                Execute(connection, transaction, "DELETE FROM user_nicks WHERE uid = $uid;", ("$uid", uid));
        }

        RekeyClaims(connection, transaction, NickClaims.Collection, "userId",
            holder => Field(connection, transaction, ProfileDocuments.PathOf(holder), ProfileDocuments.Nick), NickClaims.PathOf);
        RekeyClaims(connection, transaction, TeamDocuments.NameCollection, TeamDocuments.TeamId,
            holder => Field(connection, transaction, TeamDocuments.PathOf(holder), TeamDocuments.DisplayName), TeamDocuments.NamePathOf);

        Execute(connection, transaction, "INSERT INTO meta(key, value) VALUES($key, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;",
            ("$key", RuleKey), ("$v", rule));
    });

    // Claims already at their key come first, so a holder there keeps its claim against one that comes to share it.
    private static void RekeyClaims(SqliteConnection connection, SqliteTransaction transaction, string collection, string holderField,
        Func<string, string?> currentNameOf, Func<string, string> keyedPath)
    {
        var claims = Rows(connection, transaction, "SELECT path, data FROM documents WHERE collection = $c ORDER BY update_seconds, update_nanos, path;",
            reader => (reader.GetString(0), reader.GetString(1)), ("$c", collection));
        var moves = new List<(string Path, string Keyed)>();
        foreach (var (path, data) in claims)
        {
            if ((TypedJson.Parse(data) as Dictionary<string, object?>)?.GetValueOrDefault(holderField) is not string holder) continue;
            if (currentNameOf(holder) is not { } name) continue;
            string keyed = keyedPath(name);
            if (keyed != path) moves.Add((path, keyed));
        }
        // A claim waits while its key is held by one that moves away too; it goes (its holder keeps the name as stored)
        // when another holder keeps that key.
        while (moves.Count > 0)
        {
            var leaving = moves.Select(move => move.Path).ToHashSet(StringComparer.Ordinal);
            var waiting = new List<(string Path, string Keyed)>();
            foreach (var (path, keyed) in moves)
            {
                bool taken = Rows(connection, transaction, "SELECT 1 FROM documents WHERE path = $p;", _ => true, ("$p", keyed)).Count > 0;
                if (!taken) Execute(connection, transaction, "UPDATE documents SET path = $new WHERE path = $old;", ("$new", keyed), ("$old", path));
                else if (leaving.Contains(keyed)) waiting.Add((path, keyed));
                else Execute(connection, transaction, "DELETE FROM documents WHERE path = $p;", ("$p", path));
                leaving.Remove(path);
            }
            // Claims that only wait on each other: the first keeps its place, the others go on.
            if (waiting.Count == moves.Count) waiting.RemoveAt(0);
            moves = waiting;
        }
    }

    private static void MoveLegacyIfPending(BackendDatabase database) => database.Write((connection, transaction) =>
    {
        if (Execute(connection, transaction, "DELETE FROM meta WHERE key = $key;", ("$key", PendingKey)) == 0) return;

        foreach (var (id, login) in Rows(connection, transaction, "SELECT id, login FROM web_accounts;", reader => (reader.GetInt64(0), reader.GetString(1))))
            Execute(connection, transaction,
                "INSERT INTO web_login_keys(account_id, login_key) VALUES($id, $k) ON CONFLICT(account_id) DO UPDATE SET login_key = excluded.login_key;",
                ("$id", id), ("$k", AccountIdentifier.KeyOfLogin(login)));

        MoveClaims(connection, transaction, NickClaims.Collection, "userId",
            holder => Field(connection, transaction, ProfileDocuments.PathOf(holder), ProfileDocuments.Nick),
            nick => nick.ToLowerInvariant(), NickClaims.PathOf);
        MoveClaims(connection, transaction, TeamDocuments.NameCollection, TeamDocuments.TeamId,
            holder => Field(connection, transaction, TeamDocuments.PathOf(holder), TeamDocuments.DisplayName),
            name => name.Trim().ToLowerInvariant(), TeamDocuments.NamePathOf);
    });

    // A claim is moved only while it still belongs to its holder's current name under the lower-cased form.
    private static void MoveClaims(SqliteConnection connection, SqliteTransaction transaction, string collection, string holderField,
        Func<string, string?> currentNameOf, Func<string, string> lowerCasedForm, Func<string, string> keyedPath)
    {
        var claims = Rows(connection, transaction, "SELECT path, data FROM documents WHERE collection = $c ORDER BY update_seconds, update_nanos, path;",
            reader => (reader.GetString(0), reader.GetString(1)), ("$c", collection));
        foreach (var (path, data) in claims)
        {
            if ((TypedJson.Parse(data) as Dictionary<string, object?>)?.GetValueOrDefault(holderField) is not string holder) continue;
            if (currentNameOf(holder) is not { } name) continue;
            string legacy = DocumentPath.Join(collection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lowerCasedForm(name)))));
            string keyed = keyedPath(name);
            if (path != legacy || keyed == path) continue;
            bool taken = Rows(connection, transaction, "SELECT 1 FROM documents WHERE path = $p;", _ => true, ("$p", keyed)).Count > 0;
            if (taken) Execute(connection, transaction, "DELETE FROM documents WHERE path = $p;", ("$p", path));
            else Execute(connection, transaction, "UPDATE documents SET path = $new WHERE path = $old;", ("$new", keyed), ("$old", path));
        }
    }

    private static string? Field(SqliteConnection connection, SqliteTransaction transaction, string path, string field)
    {
        var rows = Rows(connection, transaction, "SELECT data FROM documents WHERE path = $p;", reader => reader.GetString(0), ("$p", path));
        return rows.Count == 1 && TypedJson.Parse(rows[0]) is Dictionary<string, object?> data ? data.GetValueOrDefault(field) as string : null;
    }

    private static List<T> Rows<T>(SqliteConnection connection, SqliteTransaction transaction, string sql, Func<SqliteDataReader, T> read,
        params (string Name, object Value)[] parameters)
    {
        using var command = AccountStore.Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    private static int Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = AccountStore.Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }
}
