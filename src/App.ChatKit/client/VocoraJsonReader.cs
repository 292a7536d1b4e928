using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The kit's lenient JSON reading: a missing key is no text, numbers go through double to Int64, booleans read from
/// their text, and a text holding JSON is parsed again where a reader asks for it.
/// </summary>
public static class VocoraJsonReader
{
    private static readonly JsonNodeOptions _nodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions _documentOptions = new() { AllowTrailingCommas = false };

    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, _nodeOptions, _documentOptions);

    /// <exception cref="InvalidDataException">The text is not a JSON object.</exception>
    public static JsonObject ParseObject(string? text)
    {
        try
        {
            return Parse(text ?? "") as JsonObject ?? throw new InvalidDataException("The answer is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <exception cref="InvalidDataException">The text is not a JSON array.</exception>
    public static JsonArray ParseArray(string? text)
    {
        try
        {
            return Parse(text ?? "") as JsonArray ?? throw new InvalidDataException("The answer is not a JSON array.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>The object a text holds, or null when it is not the text of a JSON object.</summary>
    public static JsonObject? TryParseObject(string? text)
    {
        if (text is null) return null;
        try
        {
            return Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static bool Has(JsonObject obj, string key) => obj.ContainsKey(key);

    /// <summary>The key's text; null when the key is missing.</summary>
    public static string? Text(JsonObject obj, string key) => obj.TryGetPropertyValue(key, out var node) ? TextOf(node) : null;

    public static string? TextOf(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue value when value.TryGetValue(out string? s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>The key's number through double with the fraction dropped; 0 when missing or not a number.</summary>
    public static long Number(JsonObject obj, string key) => obj.TryGetPropertyValue(key, out var node) ? NumberOf(node) : 0;

    public static long NumberOf(JsonNode? node)
    {
        double number;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number) number = value.GetValue<double>();
        else if (!double.TryParse(TextOf(node), NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return 0;
        if (double.IsNaN(number)) return 0;
        if (number >= 9.2233720368547758E18) return long.MaxValue;
        if (number <= -9.2233720368547758E18) return long.MinValue;
        return (long)number;
    }

    /// <summary>"false" reads false, any other text true, no text false.</summary>
    public static bool Bool(JsonObject obj, string key)
    {
        var text = Text(obj, key);
        return !string.IsNullOrEmpty(text) && text != "false";
    }

    /// <summary>A map of the object's keys to their texts, in order.</summary>
    public static Dictionary<string, string> TextMap(JsonObject obj)
    {
        var map = new Dictionary<string, string>();
        foreach (var pair in obj) map[pair.Key] = TextOf(pair.Value) ?? "";
        return map;
    }
}
