using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>The chat service's answers: 200 with a JSON body, or a refusal {"reason": code} (401 only for session problems).</summary>
public static class ChatReplies
{
    private static readonly byte[] _emptyObject = "{}"u8.ToArray();

    public static IResult Ok() => WireResults.Json(_emptyObject);

    public static IResult Ok(byte[] json) => WireResults.Json(json);

    public static IResult Refuse(string reason, int status = StatusCodes.Status400BadRequest) =>
        WireResults.Json(Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString(ChatWire.ReasonKey, reason);
            writer.WriteEndObject();
        }), status);

    public static IResult Unauthorized(string reason) => Refuse(reason, StatusCodes.Status401Unauthorized);

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            body(writer);
        return stream.ToArray();
    }

    public static string WriteText(Action<Utf8JsonWriter> body) => Encoding.UTF8.GetString(Write(body));
}
