/*
 * Builds JSON text by walking a value recursively, with one StringBuilder passed down through the
 * calls. WriteValue picks the form by runtime type, WriteObject and WriteArray call it again for
 * what they contain, and WriteNode does the same for parsed JSON nodes. Texts and keys end up in
 * WriteString. Members keep the order in which they are enumerated, so that order, like the
 * spacing, is part of the bytes that get signed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// The kit's JSON text: ", " between members and elements, "[ " and " ]" around arrays, no other spaces. The session
/// request is signed over exactly these bytes, so the format is fixed here rather than left to a serializer.
/// </summary>
public static class VocoraJsonWriter
{
    /// <summary>Writes null, a text, a bool, a number, a <see cref="VocoraJsonMembers"/> object, a map, a list or a JSON node.</summary>
    public static string Write(object? value)
    {
        var text = new StringBuilder();
        WriteValue(text, value);
        return text.ToString();
    }

    private static void WriteValue(StringBuilder text, object? value)
    {
        // The order of the cases matters. A string and the JSON object and array nodes can be
        // enumerated too, so they must be caught before the list case, and so must the two kinds
        // of map.
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case int or long or short or byte or uint or ulong:
                // The invariant culture keeps the device's language settings out of the numbers,
                // here and for the fractions below, where a decimal comma would break the JSON.
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case double d:
                text.Append(d.ToString(CultureInfo.InvariantCulture));
                break;
            case float f:
                text.Append(f.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonNode node:
                WriteNode(text, node);
                break;
            case IEnumerable<KeyValuePair<string, object?>> members:
                WriteObject(text, members);
                break;
            // Needs its own case: KeyValuePair is a struct, so a map of strings does not match the
            // map of objects above. The pairs are wrapped and written the same way.
            case IEnumerable<KeyValuePair<string, string>> map:
                WriteObject(text, map.Select(pair => new KeyValuePair<string, object?>(pair.Key, pair.Value)));
                break;
            case System.Collections.IEnumerable list:
                WriteArray(text, list.Cast<object?>());
                break;
            default:
                // Types not listed, decimal among them, are refused rather than written in some
                // unplanned form.
                throw new ArgumentException("Not a JSON value: " + value.GetType().Name);
        }
    }

    private static void WriteNode(StringBuilder text, JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                // A null value in the node goes on to WriteValue and comes out as null.
                WriteObject(text, obj.Select(pair => new KeyValuePair<string, object?>(pair.Key, pair.Value)));
                break;
            case JsonArray array:
                WriteArray(text, array);
                break;
            // Texts go through WriteString because ToJsonString by default escapes more, such as
            // letters outside ASCII, and the bytes would differ from the same text given as a
            // string.
            case JsonValue scalar when scalar.TryGetValue(out string? s):
                WriteString(text, s);
                break;
            default:
                // Reached by numbers and booleans.
                text.Append(node.ToJsonString());
                break;
        }
    }

    /// <summary>
    /// Members a = 1 and b = "x" give {"a":1, "b":"x"}, with no space after the colon; no members
    /// give {}.
    /// </summary>
    private static void WriteObject(StringBuilder text, IEnumerable<KeyValuePair<string, object?>> members)
    {
        text.Append('{');
        bool first = true;
        foreach (var member in members)
        {
            if (!first) text.Append(", ");
            first = false;
            WriteString(text, member.Key);
            text.Append(':');
            WriteValue(text, member.Value);
        }
        text.Append('}');
    }

    /// <summary>
    /// The elements 1 and 2 give [ 1, 2 ]. An empty list keeps both inner spaces and gives [  ].
    /// </summary>
    private static void WriteArray(StringBuilder text, IEnumerable<object?> elements)
    {
        text.Append("[ ");
        bool first = true;
        foreach (var element in elements)
        {
            if (!first) text.Append(", ");
            first = false;
            WriteValue(text, element);
        }
        text.Append(" ]");
    }

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            // Only the quote, the backslash and control characters are changed; a slash or a
            // letter outside ASCII is written as it is.
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '"': text.Append("\\\""); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    // Every other control character too: a raw one makes the whole body invalid JSON.
                    if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }
}
