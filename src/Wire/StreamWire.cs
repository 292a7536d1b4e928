using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>The host stream's join route: <c>POST /stream/{channel}/join</c>, the stream token in the body only.</summary>
public static class StreamWire
{
    public const string Prefix = "/stream";

    /// <summary>The join route of a channel (the show's id); the channel is escaped.</summary>
    public static string JoinPath(string channel) => Prefix + "/" + Uri.EscapeDataString(channel) + "/join";

    /// <summary>The stream user id of the show's host on the local back end.</summary>
    public const uint HostUid = 1000;

    public const string NotAllowed = "Not allowed.";
    public const string NoLiveStream = "The show has no live stream.";
}

/// <summary>Body of the join route. The token is the credential; it travels only here, never in a URL.</summary>
public sealed record StreamJoinRequest(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("uid")] uint Uid);

/// <summary>Answer of the join route: the host's stream user id and the media file its stream plays.</summary>
public sealed record StreamJoinReply(
    [property: JsonPropertyName("hostUid")] uint HostUid,
    [property: JsonPropertyName("videoUrl")] string VideoUrl);
