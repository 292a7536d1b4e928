using System.Text.Json.Nodes;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The envelope of every push; <see cref="Data"/> is a JSON object written as a string.</summary>
public sealed class VocoraTopicMessage
{
    public VocoraTopicMessage(JsonObject json)
    {
        Id = VocoraJsonReader.Number(json, "id");
        Type = VocoraJsonReader.Text(json, "type");
        From = VocoraJsonReader.Text(json, "from");
        Data = VocoraJsonReader.Text(json, "data");
        Created = VocoraJsonReader.Number(json, "created");
    }

    public long Id { get; }
    public string? Type { get; }
    public string? From { get; }
    public string? Data { get; }
    public long Created { get; }
}
