using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The typed-value encoding both sides use for documents and callable data.
/// Decoding: integers written without fraction or exponent become <see cref="long"/>, other numbers
/// <see cref="double"/>, objects <see cref="Dictionary{TKey,TValue}"/> of text to value, arrays
/// <see cref="List{T}"/>, and the tagged object <c>{"__ts":{"seconds":s,"nanos":n}}</c> a <see cref="Timestamp"/>.
/// Encoding writes doubles always with a fraction or exponent, so a double stays a double on the other side.
/// </summary>
public static class TypedJson
{
    public const string TimestampTag = "__ts";
    public const string TimestampSeconds = "seconds";
    public const string TimestampNanos = "nanos";

    /// <summary>Deepest nesting accepted in either direction; deeper input is refused, not truncated.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions _documentOptions = new() { MaxDepth = MaxDepth };
    private static readonly JsonWriterOptions _writerOptions = new() { SkipValidation = false };

    public static byte[] SerializeToUtf8Bytes(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
            Write(writer, value);
        return buffer.WrittenSpan.ToArray();
    }

    public static string Serialize(object? value) => System.Text.Encoding.UTF8.GetString(SerializeToUtf8Bytes(value));

    /// <summary>Parses one JSON text into typed values; throws <see cref="JsonException"/> for malformed or too deep input.</summary>
    public static object? Parse(ReadOnlyMemory<byte> utf8Json)
    {
        using var document = ParseDocument(utf8Json);
        return FromElement(document.RootElement);
    }

    public static object? Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Parses an envelope with the same depth limit; the caller disposes the document.</summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8Json) => JsonDocument.Parse(utf8Json, _documentOptions);

    /// <summary>Converts a parsed JSON element into typed values.</summary>
    /// <exception cref="JsonException">A text or key is not valid Unicode (a lone surrogate, invalid UTF-8).</exception>
    public static object? FromElement(JsonElement element)
    {
        try
        {
            return ConvertElement(element);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(InvalidTextMessage, e);
        }
    }

    /// <summary>A JSON text element as a string; malformed text is a malformed request, not a server fault.</summary>
    /// <exception cref="JsonException">The text is not valid Unicode.</exception>
    public static string ReadText(JsonElement element)
    {
        try
        {
            return element.GetString() ?? "";
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException(InvalidTextMessage, e);
        }
    }

    private const string InvalidTextMessage = "The JSON holds text that is not valid Unicode.";

    private static object? ConvertElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                if (element.TryGetInt64(out long integer)) return integer;
                return element.GetDouble();
            case JsonValueKind.Array:
            {
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(ConvertElement(item));
                return list;
            }
            case JsonValueKind.Object:
            {
                var map = new Dictionary<string, object?>();
                foreach (var property in element.EnumerateObject()) map[property.Name] = ConvertElement(property.Value);
                return TryReadTimestamp(map, out var timestamp) ? timestamp : map;
            }
            default:
                throw new JsonException("Unsupported JSON value kind " + element.ValueKind + ".");
        }
    }

    // Only the exact tagged shape is a time stamp; any other map that happens to use the key stays a map.
    private static bool TryReadTimestamp(Dictionary<string, object?> map, out Timestamp timestamp)
    {
        timestamp = default;
        if (map.Count != 1 || !map.TryGetValue(TimestampTag, out var inner)) return false;
        if (inner is not Dictionary<string, object?> parts || parts.Count != 2) return false;
        if (!parts.TryGetValue(TimestampSeconds, out var seconds) || seconds is not long s) return false;
        if (!parts.TryGetValue(TimestampNanos, out var nanos) || nanos is not long n) return false;
        if (n < 0 || n > Timestamp.MaxNanos) return false;
        timestamp = new Timestamp(s, (int)n);
        return true;
    }

    /// <summary>
    /// Writes a value: null, text, char, bool, any integer type, float, double, decimal, <see cref="Timestamp"/>,
    /// <see cref="DateTime"/>/<see cref="DateTimeOffset"/> (as time stamps), maps (keys written as text) and sequences.
    /// Throws <see cref="ArgumentException"/> for other types and for non-finite numbers.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, object? value) => Write(writer, value, 0);

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException("Value nested deeper than " + MaxDepth + " levels.");
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string text:
                writer.WriteStringValue(text);
                return;
            case char character:
                writer.WriteStringValue(character.ToString());
                return;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            case int i:
                writer.WriteNumberValue(i);
                return;
            case long l:
                writer.WriteNumberValue(l);
                return;
            case short s:
                writer.WriteNumberValue(s);
                return;
            case byte b:
                writer.WriteNumberValue(b);
                return;
            case sbyte sb:
                writer.WriteNumberValue(sb);
                return;
            case ushort us:
                writer.WriteNumberValue(us);
                return;
            case uint ui:
                writer.WriteNumberValue(ui);
                return;
            case ulong ul:
                writer.WriteNumberValue(ul);
                return;
            case double d:
                WriteDouble(writer, d);
                return;
            case float f:
                WriteDouble(writer, f);
                return;
            case decimal m:
                WriteDouble(writer, (double)m);
                return;
            case Timestamp timestamp:
                WriteTimestamp(writer, timestamp);
                return;
            case DateTimeOffset dateTimeOffset:
                WriteTimestamp(writer, Timestamp.FromDateTimeOffset(dateTimeOffset));
                return;
            case DateTime dateTime:
                WriteTimestamp(writer, Timestamp.FromDateTime(dateTime));
                return;
            case JsonElement element:
                Write(writer, FromElement(element), depth);
                return;
            case IDictionary<string, object?> typedMap:
                writer.WriteStartObject();
                foreach (var pair in typedMap)
                {
                    writer.WritePropertyName(pair.Key);
                    Write(writer, pair.Value, depth + 1);
                }
                writer.WriteEndObject();
                return;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    string key = entry.Key as string
                        ?? Convert.ToString(entry.Key, CultureInfo.InvariantCulture)
                        ?? throw new ArgumentException("A map key has no text form.");
                    writer.WritePropertyName(key);
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                return;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence) Write(writer, item, depth + 1);
                writer.WriteEndArray();
                return;
            default:
                throw new ArgumentException("Values of type " + value.GetType().Name + " have no typed JSON form.");
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException("Non-finite numbers have no JSON form.");
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        // "R" writes 2.0 as "2", which the other side would read back as an integer.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }

    private static void WriteTimestamp(Utf8JsonWriter writer, Timestamp timestamp)
    {
        if (!timestamp.IsValid) throw new ArgumentException("Time stamp nanoseconds out of range.");
        writer.WriteStartObject();
        writer.WritePropertyName(TimestampTag);
        writer.WriteStartObject();
        writer.WriteNumber(TimestampSeconds, timestamp.Seconds);
        writer.WriteNumber(TimestampNanos, timestamp.Nanos);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
