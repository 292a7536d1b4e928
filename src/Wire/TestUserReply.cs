using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Answer of <c>POST /dev/testUser</c>: the user and a custom token to sign in with.</summary>
public sealed record TestUserReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("customToken")] string CustomToken);
