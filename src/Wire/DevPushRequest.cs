using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>
/// Body of the development route <c>POST /dev/push</c>: one message to the clients subscribed to <see cref="Topic"/>.
/// Without a title and a body it is a data-only message.
/// </summary>
public sealed record DevPushRequest(
    [property: JsonPropertyName("topic")] string? Topic,
    [property: JsonPropertyName("title")] string? Title,
    [property: JsonPropertyName("body")] string? Body,
    [property: JsonPropertyName("data")] Dictionary<string, string>? Data);
