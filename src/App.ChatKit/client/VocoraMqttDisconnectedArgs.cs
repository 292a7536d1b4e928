/*
 * Holds a connected flag and an optional exception, both fixed at construction.
 */
namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraMqttDisconnectedArgs(bool clientWasConnected, Exception? exception)
{
    public bool ClientWasConnected { get; } = clientWasConnected;

    public Exception? Exception { get; } = exception;
}
