using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

public sealed record GoogleCodeReply([property: JsonPropertyName("code")] string Code);
