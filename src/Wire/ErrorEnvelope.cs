using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>Writes and reads the error body every route of the back end answers with when it refuses.</summary>
public static class ErrorEnvelope
{
    public const string ErrorKey = "error";
    public const string CodeKey = "code";
    public const string MessageKey = "message";

    public static byte[] Write(BackendErrorCode code, string message)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            WriteErrorProperty(writer, code, message);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    internal static void WriteErrorProperty(Utf8JsonWriter writer, BackendErrorCode code, string message)
    {
        writer.WritePropertyName(ErrorKey);
        writer.WriteStartObject();
        writer.WriteNumber(CodeKey, (int)code);
        writer.WriteString(MessageKey, message);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads the "error" property of an object. An error whose code is missing or not one of the known
    /// numbers reads as <see cref="BackendErrorCode.Internal"/>: it must still arrive as a failure.
    /// </summary>
    public static bool TryRead(JsonElement root, out WireError error)
    {
        error = null!;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ErrorKey, out var body)) return false;
        var code = BackendErrorCode.Internal;
        string message = "";
        if (body.ValueKind == JsonValueKind.Object)
        {
            if (body.TryGetProperty(CodeKey, out var codeElement)
                && codeElement.ValueKind == JsonValueKind.Number
                && codeElement.TryGetInt32(out int number)
                && number > 0
                && Enum.IsDefined((BackendErrorCode)number))
                code = (BackendErrorCode)number;
            if (body.TryGetProperty(MessageKey, out var messageElement) && messageElement.ValueKind == JsonValueKind.String)
                message = messageElement.GetString() ?? "";
        }
        else if (body.ValueKind == JsonValueKind.String)
        {
            message = body.GetString() ?? "";
        }
        error = new WireError(code, message);
        return true;
    }

    public static bool TryRead(ReadOnlyMemory<byte> utf8Json, out WireError error)
    {
        error = null!;
        try
        {
            using var document = TypedJson.ParseDocument(utf8Json);
            return TryRead(document.RootElement, out error);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
