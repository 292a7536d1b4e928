namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The kinds of usage event; sent by name.</summary>
#pragma warning disable CA1707 // the names are the wire's
public enum VocoraEventType
{
    session_started = 0,
    session_ended = 1,
    text_msg_sent = 2,
    product_purchased = 3,
}
#pragma warning restore CA1707
