namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUser
{
    string? Id { get; }
    string? Nick { get; }
    string? StatusMessage { get; }
    string? ProfileUrl { get; }
    bool Online { get; }
}
