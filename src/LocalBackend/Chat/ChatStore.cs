using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The chat service's SQLite data: sessions (kept only as token hashes, each with its own subscriber id), messages with
/// their one increasing id, and reports. Every store a client can grow is capped.
/// </summary>
public sealed class ChatStore
{
    public const long FirstMessageId = 1000;
    public const int MaxSessionsPerUser = 20;
    public const int MaxMessagesPerRoom = 10_000;
    public const int MaxReportsPerUser = 1000;
    private const string SequenceKey = "chat.nextMessageId";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly BackendDatabase _database;
    private readonly TimeProvider _clock;

    public ChatStore(BackendRuntime runtime)
    {
        _database = runtime.Database;
        _clock = runtime.Clock;
    }

    public long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Issues a session for the user with a subscriber id of its own, the client id of its broker connection: two
    /// sessions of one player (two windows) connect side by side instead of taking each other's connection.
    /// </summary>
    public (string Token, string SubscriberId) IssueSession(string userId, int lifetimeSeconds)
    {
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        string subscriberId = RandomNumberGenerator.GetString(Alphabet, 24);
        long now = NowMs;
        _database.Write((connection, transaction) =>
        {
            Execute(connection, transaction, "DELETE FROM chat_sessions WHERE uid = $uid AND expires_ms <= $now;", ("$uid", userId), ("$now", now));
            Execute(connection, transaction,
                "DELETE FROM chat_sessions WHERE token_hash IN (SELECT token_hash FROM chat_sessions WHERE uid = $uid ORDER BY expires_ms DESC LIMIT -1 OFFSET $keep);",
                ("$uid", userId), ("$keep", MaxSessionsPerUser - 1));
            Execute(connection, transaction, "INSERT INTO chat_sessions(token_hash, uid, subscriber_id, expires_ms) VALUES($hash, $uid, $sid, $exp);",
                ("$hash", HashOf(token)), ("$uid", userId), ("$sid", subscriberId), ("$exp", now + lifetimeSeconds * 1000L));
        });
        return (token, subscriberId);
    }

    /// <summary>The caller of a live session token, or the refusal reason.</summary>
    public ChatSessionCaller? ValidateSession(string? token, out string reason)
    {
        reason = ChatWire.Reasons.InvalidSession;
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        var row = _database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT uid, subscriber_id, expires_ms FROM chat_sessions WHERE token_hash = $hash;";
            command.Parameters.AddWithValue("$hash", HashOf(token));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : ((string, string, long)?)null;
        });
        if (row is not { } found) return null;
        if (found.Item3 <= NowMs)
        {
            reason = ChatWire.Reasons.SessionExpired;
            return null;
        }
        return new ChatSessionCaller(found.Item1, found.Item2);
    }

    /// <summary>Takes the next message id and, when <paramref name="persist"/>, stores the message, in one transaction.</summary>
    public ChatMessageRecord AddMessage(string room, string sender, string nick, string body, string data, bool persist)
    {
        long now = NowMs;
        return _database.Write((connection, transaction) =>
        {
            long id = Scalar(connection, transaction, "SELECT value FROM meta WHERE key = $key;", ("$key", SequenceKey)) is string text
                && long.TryParse(text, out var next) ? next : FirstMessageId;
            Execute(connection, transaction, "INSERT INTO meta(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = $value;",
                ("$key", SequenceKey), ("$value", (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var message = new ChatMessageRecord(id, room, sender, nick, body, data, now);
            if (persist)
            {
                Execute(connection, transaction,
                    "INSERT INTO chat_messages(id, room, sender, nick, body, data, created_ms) VALUES($id, $room, $sender, $nick, $body, $data, $created);",
                    ("$id", id), ("$room", room), ("$sender", sender), ("$nick", nick), ("$body", body), ("$data", data), ("$created", now));
                Execute(connection, transaction,
                    "DELETE FROM chat_messages WHERE room = $room AND id IN (SELECT id FROM chat_messages WHERE room = $room ORDER BY id DESC LIMIT -1 OFFSET $keep);",
                    ("$room", room), ("$keep", MaxMessagesPerRoom));
            }
            return message;
        });
    }

    public ChatMessageRecord? GetMessage(string room, long id) => _database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, room, sender, nick, body, data, created_ms FROM chat_messages WHERE id = $id AND room = $room;";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$room", room);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadMessage(reader) : null;
    });

    public void UpdateMessage(ChatMessageRecord message) => _database.Write((connection, transaction) =>
        Execute(connection, transaction, "UPDATE chat_messages SET nick = $nick, body = $body, data = $data WHERE id = $id;",
            ("$id", message.Id), ("$nick", message.Nick), ("$body", message.Body), ("$data", message.Data)));

    public void DeleteMessage(long id) => _database.Write((connection, transaction) =>
        Execute(connection, transaction, "DELETE FROM chat_messages WHERE id = $id;", ("$id", id)));

    /// <summary>The <paramref name="count"/> newest stored messages of the room below <paramref name="beforeId"/> (when given), newest first.</summary>
    public List<ChatMessageRecord> History(string room, int count, long? beforeId) => _database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, room, sender, nick, body, data, created_ms FROM chat_messages WHERE room = $room AND id < $before ORDER BY id DESC LIMIT $count;";
        command.Parameters.AddWithValue("$room", room);
        command.Parameters.AddWithValue("$before", beforeId ?? long.MaxValue);
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        var list = new List<ChatMessageRecord>();
        while (reader.Read()) list.Add(ReadMessage(reader));
        return list;
    });

    /// <summary>Stores a report; null when the reporter has reached the cap.</summary>
    public string? AddReport(string reporter, string reportJson) => _database.Write((connection, transaction) =>
    {
        if (Scalar(connection, transaction, "SELECT COUNT(*) FROM chat_reports WHERE reporter = $uid;", ("$uid", reporter)) is long n && n >= MaxReportsPerUser)
            return null;
        string id = RandomNumberGenerator.GetString(Alphabet, 20);
        Execute(connection, transaction, "INSERT INTO chat_reports(id, reporter, report, created_ms) VALUES($id, $uid, $report, $now);",
            ("$id", id), ("$uid", reporter), ("$report", reportJson), ("$now", NowMs));
        return id;
    });

    public int ReportCount(string reporter) => _database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM chat_reports WHERE reporter = $uid;";
        command.Parameters.AddWithValue("$uid", reporter);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    private static ChatMessageRecord ReadMessage(SqliteDataReader reader) => new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
        reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetInt64(6));

    private static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string, object)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string, object)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
