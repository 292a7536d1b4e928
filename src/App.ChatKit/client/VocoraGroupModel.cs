namespace TenvoraZuvo.App.Chat.Client;

/// <summary>One chat group of the user with its channel model.</summary>
public class VocoraGroupModel
{
    public VocoraGroupModel(IVocoraGroup group, string groupTag)
    {
        ArgumentNullException.ThrowIfNull(group);
        Id = group.Id ?? "";
        ChannelId = group.ChannelId ?? "";
        CreatedBy = group.CreatedBy ?? "";
        Title = group.Title ?? "";
        ImageURL = group.ImageURL ?? "";
        Description = group.Description ?? "";
        Type = group.Type ?? "";
        Created = group.Created;
        Updated = group.Updated;
        Channel = new VocoraGroupChannelModel(Id, new VocoraChannelMeta(ChannelId, Title, groupTag));
    }

    public string Id { get; set; }
    public string ChannelId { get; set; }
    public string CreatedBy { get; set; }
    public string Title { get; set; }
    public string ImageURL { get; set; }
    public string Description { get; set; }
    public string Type { get; set; }
    public long Created { get; set; }
    public long Updated { get; set; }
    public VocoraGroupChannelModel Channel { get; set; }

    public void Update(VocoraGroupUpdateEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Title = data.Title ?? "";
        Description = data.Description ?? "";
        ImageURL = data.ImageURL ?? "";
        Type = data.Type ?? "";
        Channel.Meta.Name = Title;
    }
}
