using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Asks the Google stand-in for a one-time server auth code of an identity, for a web client id.</summary>
public sealed record GoogleCodeRequest(
    [property: JsonPropertyName("subject")] string Subject,
    [property: JsonPropertyName("clientId")] string ClientId);
