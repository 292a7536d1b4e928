using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

public sealed record FacebookTokenReply([property: JsonPropertyName("accessToken")] string AccessToken);
