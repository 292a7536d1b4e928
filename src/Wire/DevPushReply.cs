using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Answer of <c>POST /dev/push</c>: how many connected clients the message was handed to.</summary>
public sealed record DevPushReply([property: JsonPropertyName("delivered")] int Delivered);
