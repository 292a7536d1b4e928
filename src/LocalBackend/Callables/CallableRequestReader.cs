using System.Text.Json;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>
/// Reads a callable request body, <c>{"data": value}</c>, in one pass into typed values, with the same results as
/// <see cref="CallableEnvelope.ReadRequestData"/>: the body must be one JSON object (nothing after it), a body
/// without "data" or an empty body carries no data, a repeated key counts with its last value, nesting deeper than
/// <see cref="TypedJson.MaxDepth"/> and text that is not valid Unicode are malformed, and the tagged time stamp reads
/// as a <see cref="Timestamp"/>.
/// </summary>
internal static class CallableRequestReader
{
    private static readonly JsonReaderOptions _options = new() { MaxDepth = TypedJson.MaxDepth };
    private static readonly byte[] _dataKey = System.Text.Encoding.UTF8.GetBytes(CallableEnvelope.DataKey);

    /// <exception cref="JsonException">The body is not a JSON object.</exception>
    public static object? ReadData(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) return null;
        var reader = new Utf8JsonReader(body, _options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("The request body must be a JSON object.");
            object? data = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isData = IsDataKey(ref reader);
                reader.Read();
                if (isData) data = ReadValue(ref reader);
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("The request body must be a JSON object.");
            // Only white space may follow the object.
            if (reader.Read()) throw new JsonException("The request body holds more than one JSON value.");
            return data;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The JSON holds text that is not valid Unicode.", e);
        }
    }

    private static bool IsDataKey(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped) return reader.ValueSpan.SequenceEqual(_dataKey);
        try
        {
            return reader.ValueTextEquals(CallableEnvelope.DataKey);
        }
        catch (InvalidOperationException)
        {
            // A key that is not valid Unicode is no "data", and like any other key it is passed over.
            return false;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return reader.TryGetInt64(out long integer) ? integer : (object)reader.GetDouble();
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.StartObject:
            {
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    map[name] = ReadValue(ref reader);
                }
                return TryReadTimestamp(map, out var timestamp) ? timestamp : map;
            }
            default:
                throw new JsonException("Unsupported JSON token " + reader.TokenType + ".");
        }
    }

    // Only the exact tagged shape is a time stamp; any other map that happens to use the key stays a map.
    private static bool TryReadTimestamp(Dictionary<string, object?> map, out Timestamp timestamp)
    {
        timestamp = default;
        if (map.Count != 1 || !map.TryGetValue(TypedJson.TimestampTag, out var inner)) return false;
        if (inner is not Dictionary<string, object?> parts || parts.Count != 2) return false;
        if (!parts.TryGetValue(TypedJson.TimestampSeconds, out var seconds) || seconds is not long s) return false;
        if (!parts.TryGetValue(TypedJson.TimestampNanos, out var nanos) || nanos is not long n) return false;
        if (n < 0 || n > Timestamp.MaxNanos) return false;
        timestamp = new Timestamp(s, (int)n);
        return true;
    }
}
