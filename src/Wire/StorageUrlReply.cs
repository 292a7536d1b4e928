using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Answer of <c>GET /storage/url/{path}</c>: the object's download URL, which changes with every overwrite.</summary>
public sealed record StorageUrlReply([property: JsonPropertyName("url")] string Url);
