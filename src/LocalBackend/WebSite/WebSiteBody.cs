using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;

namespace TenvoraZuvo.LocalBackend.WebSite;

/// <summary>
/// A web-site request body: a JSON object whose values are all texts. A field that is missing, not a text or
/// too long is refused with a sentence naming it.
/// </summary>
public sealed class WebSiteBody
{
    private readonly Dictionary<string, string> _fields;
    private readonly HashSet<string> _notTexts;

    private WebSiteBody(Dictionary<string, string> fields, HashSet<string> notTexts)
    {
        _fields = fields;
        _notTexts = notTexts;
    }

    /// <summary>The body, or null when it is not a JSON object or holds a text that is not valid Unicode. Fields that are not texts are refused when read.</summary>
    public static WebSiteBody? Parse(byte[]? utf8)
    {
        if (utf8 is null) return null;
        using var document = RequestJson.Parse(utf8, maxDepth: 4);
        if (document is null || document.RootElement.ValueKind != JsonValueKind.Object) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var notTexts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.String) fields[property.Name] = property.Value.GetString()!;
            else notTexts.Add(property.Name);
        }
        return new WebSiteBody(fields, notTexts);
    }

    /// <summary>The refusal of the first field that is not a text, or null when every field is one.</summary>
    public string? NotTextRefusal => _notTexts.Count == 0 ? null : "The field \"" + _notTexts.Order(StringComparer.Ordinal).First() + "\" must be a text.";

    public bool Has(string name) => _fields.ContainsKey(name) || _notTexts.Contains(name);

    /// <summary>The text of <paramref name="name"/>; false with <paramref name="refusal"/> set when it is missing or too long.</summary>
    public bool TryGet(string name, int maxLength, out string value, out string refusal)
    {
        refusal = "";
        if (_notTexts.Contains(name))
        {
            value = "";
            refusal = "The field \"" + name + "\" must be a text.";
            return false;
        }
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
