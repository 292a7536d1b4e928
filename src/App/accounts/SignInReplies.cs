using System.Text.Json;

namespace TenvoraZuvo.App.Accounts;

/// <summary>Reads the "message" of a reply text that is a JSON object of texts.</summary>
public static class SignInReplies
{
    /// <summary>The "message" when <paramref name="text"/> is a JSON object whose values are all texts; null otherwise.</summary>
    public static string? MessageOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? message = null;
            foreach (var property in root.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String) return null;
                if (property.Name == "message") message = property.Value.GetString();
            }
            return message;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
