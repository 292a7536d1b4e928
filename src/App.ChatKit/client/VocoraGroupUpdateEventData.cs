namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraGroupUpdateEventData
{
    public enum UpdateReason
    {
        Profile = 0,
        Unknown = 1,
    }

    public UpdateReason Reason { get; set; } = UpdateReason.Unknown;
    public string? GroupId { get; set; }
    public string? Title { get; set; }
    public string? ImageURL { get; set; }
    public string? Description { get; set; }
    public string? Type { get; set; }
}
