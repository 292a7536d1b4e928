/*
 * Reads a user's profile from a JSON object, while the id comes from the caller because it is not
 * looked up in the JSON.
 */
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraJsonUser : IVocoraUser
{
    public VocoraJsonUser(string userId, JsonObject json)
    {
        Id = userId;
        Nick = VocoraJsonReader.Text(json, "nick");
        StatusMessage = VocoraJsonReader.Text(json, "status_message");
        ProfileUrl = VocoraJsonReader.Text(json, "profile_url");
        // A missing key reads as offline.
        Online = VocoraJsonReader.Bool(json, "is_online");
    }

    public string? Id { get; }
    public string? Nick { get; }
    public string? StatusMessage { get; }
    public string? ProfileUrl { get; }
    public bool Online { get; }
}
