using System.Text.Json;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// A web-site request body: a JSON object whose values are all texts. A field that is missing, not a text or
/// too long is refused with a sentence naming it.
/// </summary>
public sealed class WebSiteBody
{
    public const int MaxBytes = 64 * 1024;
    private readonly Dictionary<string, string> _fields;

    private WebSiteBody(Dictionary<string, string> fields) => _fields = fields;

    /// <summary>The body, or null when it is not a JSON object of texts.</summary>
    public static WebSiteBody? Parse(byte[]? utf8)
    {
        if (utf8 is null) return null;
        try
        {
            using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String) return null;
                fields[property.Name] = property.Value.GetString()!;
            }
            return new WebSiteBody(fields);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public bool Has(string name) => _fields.ContainsKey(name);

    /// <summary>The text of <paramref name="name"/>; false with <paramref name="refusal"/> set when it is missing or too long.</summary>
    public bool TryGet(string name, int maxLength, out string value, out string refusal)
    {
        refusal = "";
        if (!_fields.TryGetValue(name, out value!))
        {
            value = "";
            refusal = "The field \"" + name + "\" is missing.";
            return false;
        }
        if (value.Length > maxLength)
        {
            refusal = "The field \"" + name + "\" is longer than " + maxLength + " characters.";
            return false;
        }
        return true;
    }
}
