namespace TenvoraZuvo.App.Chat.Client;

#pragma warning disable CA1008 // the values are the ones the chat screens store
public enum VocoraChatCellDeliveryState
{
    Pending = 1,
    Sent = 2,
    Published = 3,

    /// <summary>An own message given up after its tries: the service never took it.</summary>
    NotSent = 4,
}
