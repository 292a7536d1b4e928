using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>
/// The callable transport: <c>POST /callable/{name}</c> with <c>{"data": value}</c>; success is 200 with
/// <c>{"result": value}</c>, failure a non-200 status with <c>{"error": {"code": n, "message": "text"}}</c>.
/// </summary>
public static class CallableEnvelope
{
    public const string DataKey = "data";
    public const string ResultKey = "result";

    public static byte[] WriteRequest(object? data) => WriteSingle(DataKey, data);

    public static byte[] WriteResult(object? result) => WriteSingle(ResultKey, result);

    private static byte[] WriteSingle(string key, object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WritePropertyName(key);
            TypedJson.Write(writer, value);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the request body; a body without "data" (or an empty body) carries no data.</summary>
    /// <exception cref="JsonException">The body is not a JSON object.</exception>
    public static object? ReadRequestData(ReadOnlyMemory<byte> body)
    {
        if (body.IsEmpty) return null;
        using var document = TypedJson.ParseDocument(body);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The request body must be a JSON object.");
        return root.TryGetProperty(DataKey, out var data) ? TypedJson.FromElement(data) : null;
    }

    /// <summary>
    /// Reads a reply body. A success status needs an object with "result"; anything else (an error body,
    /// a body of the wrong shape, a failure status) reads as an error, so no failure passes as success.
    /// </summary>
    public static CallableReply ReadReply(int httpStatus, ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            document = TypedJson.ParseDocument(body);
        }
        catch (JsonException)
        {
            return new CallableReply(null, new WireError(BackendErrorCode.Internal, MalformedMessage(httpStatus)));
        }
        using (document)
        {
            var root = document.RootElement;
            if (ErrorEnvelope.TryRead(root, out var error)) return new CallableReply(null, error);
            if (httpStatus is >= 200 and < 300
                && root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty(ResultKey, out var result))
                return new CallableReply(TypedJson.FromElement(result), null);
            return new CallableReply(null, new WireError(BackendErrorCode.Internal, MalformedMessage(httpStatus)));
        }
    }

    private static string MalformedMessage(int httpStatus) =>
        httpStatus is >= 200 and < 300 ? "Malformed reply." : "HTTP " + httpStatus + ".";
}
