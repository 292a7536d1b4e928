namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The broker refused the connection with <see cref="Code"/> (an MQTT 3.1.1 return code).</summary>
public class VocoraMqttConnectException(byte code, string message) : Exception(message)
{
    public byte Code { get; } = code;
}
