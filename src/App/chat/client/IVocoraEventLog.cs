namespace TenvoraZuvo.App.Chat.Client;

/// <summary>Where usage events wait for their post.</summary>
public interface IVocoraEventLog
{
    int Count { get; }
}
