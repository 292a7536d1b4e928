using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>A checked publish or update body. The sender fields it carries are ignored: the server sets them.</summary>
public sealed record ChatMessageInput(string Body, bool Persist, IReadOnlyList<KeyValuePair<string, string>>? Data)
{
    public const int MaxDataBytes = 2048;
    public const int MaxLocaleLength = 16;

    /// <summary>Most combining marks a line may stack on one character: the bound of Unicode's stream-safe text.</summary>
    public const int MaxMarksOnOneCharacter = 30;
    private static readonly HashSet<string> _keys = ["nick", "body", "persist", "filter", "translate", "data", "locale"];

    /// <summary>The body, or null with the refusal reason.</summary>
    public static ChatMessageInput? Read(byte[] raw, int maxMessageLength, out string reason)
    {
        reason = ChatWire.Reasons.InvalidRequestContent;
        var document = RequestJson.Parse(raw);
        if (document is null) return null;
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            foreach (var property in root.EnumerateObject())
                if (!_keys.Contains(property.Name)) return null;
            reason = ChatWire.Reasons.InvalidMessage;
            if (!root.TryGetProperty("body", out var body) || body.ValueKind != JsonValueKind.String) return null;
            string text = body.GetString()!;
            if (text.Length > maxMessageLength || text.Any(c => char.IsControl(c) && c != '\n' && c != '\r')
                || NameCharacters.MostMarksOnOneCharacter(text) > MaxMarksOnOneCharacter) return null;
            if (root.TryGetProperty("nick", out var nick) && nick.ValueKind != JsonValueKind.String) return null;
            if (root.TryGetProperty("locale", out var locale) && (locale.ValueKind != JsonValueKind.String || locale.GetString()!.Length > MaxLocaleLength)) return null;
            bool persist = true;
            foreach (var flag in new[] { "persist", "filter", "translate" })
            {
                if (!root.TryGetProperty(flag, out var value)) continue;
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
                if (flag == "persist") persist = value.GetBoolean();
            }
            List<KeyValuePair<string, string>>? data = null;
            if (root.TryGetProperty("data", out var dataText))
            {
                if (dataText.ValueKind != JsonValueKind.String) return null;
                var inner = dataText.GetString()!;
                if (inner.Length > 0)
                {
                    if (System.Text.Encoding.UTF8.GetByteCount(inner) > MaxDataBytes) return null;
                    data = ReadData(inner);
                    if (data is null) return null;
                }
            }
            reason = "";
            return new ChatMessageInput(text, persist, data);
        }
    }

    private static List<KeyValuePair<string, string>>? ReadData(string text)
    {
        using var document = RequestJson.Parse(text);
        if (document is null || document.RootElement.ValueKind != JsonValueKind.Object) return null;
        var list = new List<KeyValuePair<string, string>>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String) return null;
            list.Add(new(property.Name, property.Value.GetString()!));
        }
        return list;
    }
}
