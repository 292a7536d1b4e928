using System.Text.Json;

namespace TenvoraZuvo.LocalBackend.Http;

/// <summary>
/// The one way request bodies are read as JSON documents: a body counts as JSON only when every name and text in it is
/// well-formed Unicode (no invalid UTF-8, no lone surrogate), so reading any of its texts afterwards cannot fail.
/// </summary>
public static class RequestJson
{
    /// <summary>The document, or null when the bytes are not JSON, nest deeper than <paramref name="maxDepth"/> or hold a bad text.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8, int maxDepth = 64)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (JsonException)
        {
            return null;
        }
        if (TextsAreValid(document.RootElement)) return document;
        document.Dispose();
        return null;
    }

    /// <summary>The document of a JSON text that arrived inside a request (a text holding JSON); null as for <see cref="Parse(ReadOnlyMemory{byte}, int)"/>.</summary>
    public static JsonDocument? Parse(string json, int maxDepth = 64) => Parse(System.Text.Encoding.UTF8.GetBytes(json), maxDepth);

    private static bool TextsAreValid(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return TryText(element);
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (!TextsAreValid(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    try
                    {
                        _ = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return false;
                    }
                    if (!TextsAreValid(property.Value)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    // The reader transcodes a text only when asked, and refuses invalid UTF-8 and unpaired surrogate escapes then.
    private static bool TryText(JsonElement element)
    {
        try
        {
            return element.GetString() is not null;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
