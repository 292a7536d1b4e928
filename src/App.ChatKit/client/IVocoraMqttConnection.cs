namespace TenvoraZuvo.App.Chat.Client;

/// <summary>One realtime connection for one session; every report reaches the handlers on the main thread.</summary>
public interface IVocoraMqttConnection
{
    bool IsConnected { get; }

    Action<IVocoraMqttConnection, bool>? Connected { get; set; }

    Action<IVocoraMqttConnection, VocoraMqttDisconnectedArgs>? Disconnected { get; set; }

    Action<IVocoraMqttConnection, byte[]>? MessageReceived { get; set; }

    void ConnectAsync();

    void DisconnectAsync();
}
