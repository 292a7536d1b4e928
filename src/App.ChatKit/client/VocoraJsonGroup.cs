/*
 * Copies a group's fields out of a JSON object in the constructor and keeps no link to it
 * afterwards. A missing key leaves its text null, or its number 0.
 */
using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraJsonGroup : IVocoraGroup
{
    /// <summary>
    /// Not read by the constructor, so the group itself holds no members.
    /// </summary>
    public const string KEY_MEMBERS = "members";

    public VocoraJsonGroup(JsonObject json)
    {
        Id = VocoraJsonReader.Text(json, "id");
        ChannelId = VocoraJsonReader.Text(json, "channel_id");
        Title = VocoraJsonReader.Text(json, "title");
        ImageURL = VocoraJsonReader.Text(json, "image_url");
        Description = VocoraJsonReader.Text(json, "description");
        Type = VocoraJsonReader.Text(json, "type");
        Created = VocoraJsonReader.Number(json, "created");
        Updated = VocoraJsonReader.Number(json, "updated");
    }

    public string? Id { get; }
    public string? ChannelId { get; }
    /// <summary>
    /// Null even when the JSON names a creator.
    /// </summary>
    public string? CreatedBy => null;
    public string? Title { get; }
    public string? ImageURL { get; }
    public string? Description { get; }
    public string? Type { get; }
    public long Created { get; }
    public long Updated { get; }
}
