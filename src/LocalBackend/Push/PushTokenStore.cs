using System.Security.Cryptography;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Push;

/// <summary>Push tokens (each bound to the user it was issued to) and the topics each token is subscribed to.</summary>
internal static class PushTokenStore
{
    /// <summary>Tokens kept per user; a registration past it drops the oldest.</summary>
    public const int MaxTokensPerUser = 4;

    /// <summary>
    /// Answers <paramref name="held"/> when it is a token of <paramref name="userId"/>, otherwise a new token issued to
    /// that user, which replaces the user's oldest token past <see cref="MaxTokensPerUser"/> (a token is never handed to a second user).
    /// </summary>
    public static string Register(BackendDatabase database, string userId, string? held, long nowSeconds) =>
        database.Write((connection, transaction) =>
        {
            if (PushWire.IsValidToken(held))
            {
                using var owner = connection.CreateCommand();
                owner.Transaction = transaction;
                owner.CommandText = "SELECT uid FROM push_tokens WHERE token = $token;";
                owner.Parameters.AddWithValue("$token", held);
                if (owner.ExecuteScalar() as string == userId) return held!;
            }
            var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO push_tokens(token, uid, created_seconds) VALUES($token, $uid, $now);";
            insert.Parameters.AddWithValue("$token", token);
            insert.Parameters.AddWithValue("$uid", userId);
            insert.Parameters.AddWithValue("$now", nowSeconds);
            insert.ExecuteNonQuery();
            // The new token replaces the user's older ones (their topics go with them). The few newest stay: two
            // registrations of one client may cross, and the one the client keeps must still be valid.
            using var replaced = connection.CreateCommand();
            replaced.Transaction = transaction;
            replaced.CommandText = """
                DELETE FROM push_tokens WHERE uid = $uid AND token NOT IN
                    (SELECT token FROM push_tokens WHERE uid = $uid ORDER BY created_seconds DESC, rowid DESC LIMIT $keep);
                """;
            replaced.Parameters.AddWithValue("$uid", userId);
            replaced.Parameters.AddWithValue("$keep", MaxTokensPerUser);
            replaced.ExecuteNonQuery();
            return token;
        });

    /// <summary>The user a token was issued to, or null for an unknown token.</summary>
    public static string? OwnerOf(BackendDatabase database, string token) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM push_tokens WHERE token = $token;";
        command.Parameters.AddWithValue("$token", token);
        return command.ExecuteScalar() as string;
    });

    public static void Subscribe(BackendDatabase database, string token, IReadOnlyList<string> topics) =>
        database.Write((connection, transaction) =>
        {
            foreach (var topic in topics)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "INSERT OR IGNORE INTO push_topics(token, topic) VALUES($token, $topic);";
                command.Parameters.AddWithValue("$token", token);
                command.Parameters.AddWithValue("$topic", topic);
                command.ExecuteNonQuery();
            }
        });

    public static void Unsubscribe(BackendDatabase database, string token, IReadOnlyList<string> topics) =>
        database.Write((connection, transaction) =>
        {
            foreach (var topic in topics)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "DELETE FROM push_topics WHERE token = $token AND topic = $topic;";
                command.Parameters.AddWithValue("$token", token);
                command.Parameters.AddWithValue("$topic", topic);
                command.ExecuteNonQuery();
            }
        });

    public static List<string> TokensOf(BackendDatabase database, string topic) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token FROM push_topics WHERE topic = $topic;";
        command.Parameters.AddWithValue("$topic", topic);
        using var reader = command.ExecuteReader();
        var tokens = new List<string>();
        while (reader.Read()) tokens.Add(reader.GetString(0));
        return tokens;
    });

    public static List<string> TopicsOf(BackendDatabase database, string token) => database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT topic FROM push_topics WHERE token = $token ORDER BY topic;";
        command.Parameters.AddWithValue("$token", token);
        using var reader = command.ExecuteReader();
        var topics = new List<string>();
        while (reader.Read()) topics.Add(reader.GetString(0));
        return topics;
    });
}
