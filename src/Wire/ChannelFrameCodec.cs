using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>Writes and reads the frames of <see cref="ChannelOps"/>.</summary>
public static class ChannelFrameCodec
{
    public const string OpKey = "op";
    public const string IdKey = "id";
    public const string PathKey = "path";
    public const string ExistsKey = "exists";
    public const string DataKey = "data";

    /// <summary>Largest frame either side accepts; a longer one closes the channel.</summary>
    public const int MaxFrameBytes = 1 << 20;

    public static byte[] WriteListen(long id, string path) => Write(writer =>
    {
        writer.WriteString(OpKey, ChannelOps.Listen);
        writer.WriteNumber(IdKey, id);
        writer.WriteString(PathKey, path);
    });

    public static byte[] WriteUnlisten(long id) => Write(writer =>
    {
        writer.WriteString(OpKey, ChannelOps.Unlisten);
        writer.WriteNumber(IdKey, id);
    });

    /// <summary>Writes a snapshot around document data already encoded with <see cref="TypedJson"/> (null when missing).</summary>
    public static byte[] WriteSnapshot(long id, string path, ReadOnlySpan<byte> encodedData)
    {
        var head = WriteSnapshotHead(id);
        var tail = WriteSnapshotTail(path, encodedData);
        var frame = new byte[head.Length + tail.Length];
        head.CopyTo(frame, 0);
        tail.CopyTo(frame, head.Length);
        return frame;
    }

    /// <summary>
    /// The part of a snapshot frame that differs per listener: <c>{"op":"snapshot","id":n,</c>. Followed by
    /// <see cref="WriteSnapshotTail"/> it makes the frame <see cref="WriteSnapshot"/> writes, so one tail serves every
    /// listener of a document.
    /// </summary>
    public static byte[] WriteSnapshotHead(long id) =>
        System.Text.Encoding.UTF8.GetBytes("{\"" + OpKey + "\":\"" + ChannelOps.Snapshot + "\",\"" + IdKey + "\":"
            + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",");

    /// <summary>The shared rest of a snapshot frame: path, existence and data, and the closing brace.</summary>
    public static byte[] WriteSnapshotTail(string path, ReadOnlySpan<byte> encodedData)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(encodedData.Length + 64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(PathKey, path);
            writer.WriteBoolean(ExistsKey, !encodedData.IsEmpty);
            writer.WritePropertyName(DataKey);
            if (encodedData.IsEmpty) writer.WriteNullValue();
            else writer.WriteRawValue(encodedData, skipInputValidation: true);
            writer.WriteEndObject();
        }
        // Without the opening brace: the head opened the object.
        return buffer.WrittenSpan[1..].ToArray();
    }

    public static byte[] WriteError(long id, BackendErrorCode code, string message) => Write(writer =>
    {
        writer.WriteString(OpKey, ChannelOps.Error);
        writer.WriteNumber(IdKey, id);
        writer.WriteNumber(ErrorEnvelope.CodeKey, (int)code);
        writer.WriteString(ErrorEnvelope.MessageKey, message);
    });

    public static byte[] WritePushBind(string token) => Write(writer =>
    {
        writer.WriteString(OpKey, ChannelOps.PushBind);
        writer.WriteNumber(IdKey, PushWire.FrameId);
        writer.WriteStartObject(DataKey);
        writer.WriteString(PushWire.TokenKey, token);
        writer.WriteEndObject();
    });

    /// <summary>A push message; without <paramref name="title"/> and <paramref name="body"/> it carries no notification part.</summary>
    public static byte[] WritePushMessage(string from, string? title, string? body, IReadOnlyDictionary<string, string>? data) => Write(writer =>
    {
        writer.WriteString(OpKey, ChannelOps.Message);
        writer.WriteNumber(IdKey, PushWire.FrameId);
        writer.WriteStartObject(DataKey);
        writer.WriteString(PushWire.FromKey, from);
        if (title is not null || body is not null)
        {
            writer.WriteStartObject(PushWire.NotificationKey);
            writer.WriteString(PushWire.TitleKey, title ?? "");
            writer.WriteString(PushWire.BodyKey, body ?? "");
            writer.WriteEndObject();
        }
        writer.WriteStartObject(PushWire.DataKey);
        if (data is not null)
            foreach (var (key, value) in data) writer.WriteString(key, value);
        writer.WriteEndObject();
        writer.WriteEndObject();
    });

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads one frame.</summary>
    /// <exception cref="JsonException">Not a JSON object with a text "op" and an integer "id", or a text that is not valid Unicode.</exception>
    public static ChannelFrame Read(ReadOnlyMemory<byte> utf8Json)
    {
        using var document = TypedJson.ParseDocument(utf8Json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(OpKey, out var opElement) || opElement.ValueKind != JsonValueKind.String
            || !root.TryGetProperty(IdKey, out var idElement) || idElement.ValueKind != JsonValueKind.Number
            || !idElement.TryGetInt64(out long id))
            throw new JsonException("A channel frame needs a text \"op\" and an integer \"id\".");
        string op = TypedJson.ReadText(opElement);
        string? path = root.TryGetProperty(PathKey, out var pathElement) && pathElement.ValueKind == JsonValueKind.String
            ? TypedJson.ReadText(pathElement)
            : null;
        bool exists = root.TryGetProperty(ExistsKey, out var existsElement) && existsElement.ValueKind == JsonValueKind.True;
        object? data = root.TryGetProperty(DataKey, out var dataElement) ? TypedJson.FromElement(dataElement) : null;
        WireError? error = null;
        if (op == ChannelOps.Error)
        {
            var code = BackendErrorCode.Internal;
            if (root.TryGetProperty(ErrorEnvelope.CodeKey, out var codeElement) && codeElement.ValueKind == JsonValueKind.Number
                && codeElement.TryGetInt32(out int number)
                && number > 0 && Enum.IsDefined((BackendErrorCode)number))
                code = (BackendErrorCode)number;
            string message = root.TryGetProperty(ErrorEnvelope.MessageKey, out var messageElement)
                && messageElement.ValueKind == JsonValueKind.String ? TypedJson.ReadText(messageElement) : "";
            error = new WireError(code, message);
        }
        return new ChannelFrame(op, id, path, exists, data, error);
    }
}
