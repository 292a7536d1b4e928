namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraChannelMessageListener
{
    Action<bool>? OnConnected { get; set; }

    Action<VocoraException?>? OnDisconnected { get; set; }

    Action<VocoraChannelMessage>? OnMessagePublished { get; set; }

    Action<VocoraChannelMessage>? OnMessageUpdated { get; set; }

    Action<VocoraChannelMessage>? OnMessageDeleted { get; set; }
}
