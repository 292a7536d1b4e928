using System.Text.Json;
using System.Text.Json.Nodes;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>
/// The usage events of POST /v1/events, appended as JSON lines to "chat/events.jsonl" in the data folder with the
/// session's user and without message texts. The file is capped; past the cap batches are accepted and dropped.
/// </summary>
public sealed class ChatEventLog(BackendRuntime runtime, ILogger<ChatEventLog> log)
{
    /// <summary>The chat's folder in the data folder.</summary>
    public const string FolderName = "chat";

    public const int MaxBatch = 128;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly HashSet<string> _types = ["session_started", "session_ended", "text_msg_sent", "product_purchased"];
    private static readonly HashSet<string> _keys =
    [
        "user_id", "type", "ver", "session_id", "time", "platform", "build", "custom_01", "custom_02", "custom_03",
        "duration", "channel_id", "content", "nick", "product_id", "currency", "receipt", "amount",
    ];

    private readonly object _writeLock = new();

    public string FilePath => Path.Combine(runtime.DataDirectory, FolderName, "events.jsonl");

    /// <summary>Checks and stores one batch; false when it is malformed (nothing is stored then).</summary>
    public bool Append(byte[] raw, string userId)
    {
        JsonArray? batch;
        using (var checkedTexts = Http.RequestJson.Parse(raw))
            if (checkedTexts is null) return false;
        try
        {
            batch = JsonNode.Parse(raw) as JsonArray;
        }
        catch (JsonException)
        {
            return false;
        }
        if (batch is null || batch.Count > MaxBatch) return false;
        var lines = new List<string>(batch.Count);
        foreach (var element in batch)
        {
            if (element is not JsonObject e || e["type"] is not JsonValue type || !type.TryGetValue(out string? name) || !_types.Contains(name)) return false;
            if (e.Any(pair => !_keys.Contains(pair.Key))) return false;
            e["user_id"] = userId;
            if (name == "text_msg_sent" && e["content"] is JsonNode content)
            {
                int length = content is JsonValue text && text.TryGetValue(out string? s) ? s.Length : 0;
                e.Remove("content");
                e["content_length"] = length;
            }
            lines.Add(e.ToJsonString());
        }
        lock (_writeLock)
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                log.LogWarning("Chat event log is full; a batch of {Count} events was dropped", lines.Count);
                return true;
            }
            Storage.PrivateFiles.AppendAllText(FilePath, string.Concat(lines.Select(line => line + Environment.NewLine)));
        }
        return true;
    }
}
