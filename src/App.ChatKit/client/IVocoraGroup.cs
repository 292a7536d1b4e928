namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraGroup
{
    string? Id { get; }
    string? ChannelId { get; }
    string? CreatedBy { get; }
    string? Title { get; }
    string? ImageURL { get; }
    string? Description { get; }
    string? Type { get; }
    long Created { get; }
    long Updated { get; }
}
