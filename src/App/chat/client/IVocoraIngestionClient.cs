namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Usage events of the chat users; what the facade calls of it.</summary>
public interface IVocoraIngestionClient
{
    bool IsOpen { get; }
}
