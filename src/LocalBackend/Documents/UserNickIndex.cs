using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>
/// The shown nick of every profile with its <see cref="NameKey"/> in an indexed column ("nick_lower", named for the
/// lower-cased form it held before the key), so that a search by nick prefix
/// reads a few index rows instead of decoding every profile, and finds look-alikes of the text too. Each profile
/// write keeps its row in the same transaction. A profile whose shown nick is empty, blank or its own user id has no
/// row: it is not found by nick.
/// </summary>
public static class UserNickIndex
{
    private const string PendingKey = "user_nicks_backfill";

    /// <summary>Keeps the row of the profile at <paramref name="path"/>; other collections are left alone.</summary>
    internal static void Write(SqliteConnection connection, SqliteTransaction transaction, string path, Dictionary<string, object?>? profile)
    {
        if (DocumentPath.CollectionOf(path) != ProfileDocuments.Collection) return;
        string userId = DocumentPath.IdOf(path);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        if (profile?.GetValueOrDefault(ProfileDocuments.DisplayNick) is string nick && nick.Length > 0 && nick != userId
            && NameKey.Of(nick) is { Length: > 0 } key)
        {
            command.CommandText = """
                INSERT INTO user_nicks(uid, nick, nick_lower) VALUES($uid, $nick, $key)
                ON CONFLICT(uid) DO UPDATE SET nick = excluded.nick, nick_lower = excluded.nick_lower;
                """;
            command.Parameters.AddWithValue("$nick", nick);
            command.Parameters.AddWithValue("$key", key);
        }
        else
        {
            command.CommandText = "DELETE FROM user_nicks WHERE uid = $uid;";
        }
        command.Parameters.AddWithValue("$uid", userId);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The users whose shown nick starts with <paramref name="prefix"/> or a look-alike of it (any letter case), by
    /// nick key then user id, at most <paramref name="limit"/>, with the profile's "avatar" when it is a text ("" otherwise).
    /// </summary>
    public static List<(string UserId, string Nick, string Avatar)> Search(BackendDatabase database, string prefix, int limit) => database.Read(connection =>
    {
        string lower = NameKey.Of(prefix);
        if (lower.Length == 0) return [];
        using var command = connection.CreateCommand();
        // Every text that starts with the prefix sorts between the prefix and the prefix followed by the last code point.
        command.CommandText = """
            SELECT n.uid, n.nick,
                CASE WHEN json_type(d.data, '$.avatar') = 'text' THEN json_extract(d.data, '$.avatar') ELSE '' END
            FROM user_nicks n JOIN documents d ON d.path = $collection || '/' || n.uid
            WHERE n.nick_lower >= $low AND n.nick_lower < $high
            ORDER BY n.nick_lower, n.uid LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$low", lower);
        command.Parameters.AddWithValue("$high", lower + char.ConvertFromUtf32(0x10FFFF));
        command.Parameters.AddWithValue("$limit", limit);
        command.Parameters.AddWithValue("$collection", ProfileDocuments.Collection);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    });

    /// <summary>Fills the index from the stored profiles once, after the step of the schema that made it.</summary>
    internal static void BackfillIfPending(BackendDatabase database) => database.Write((connection, transaction) =>
    {
        using (var pending = connection.CreateCommand())
        {
            pending.Transaction = transaction;
            pending.CommandText = "DELETE FROM meta WHERE key = $key;";
            pending.Parameters.AddWithValue("$key", PendingKey);
            if (pending.ExecuteNonQuery() == 0) return;
        }
        var profiles = new List<(string Path, string Data)>();
        using (var select = connection.CreateCommand())
        {
            select.Transaction = transaction;
            select.CommandText = "SELECT path, data FROM documents WHERE collection = $collection;";
            select.Parameters.AddWithValue("$collection", ProfileDocuments.Collection);
            using var reader = select.ExecuteReader();
            while (reader.Read()) profiles.Add((reader.GetString(0), reader.GetString(1)));
        }
        foreach (var (path, data) in profiles)
            Write(connection, transaction, path, TypedJson.Parse(data) as Dictionary<string, object?>);
    });
}
